namespace Cicerone.Layouts;

/// <summary>The sample files the gallery shows: a photo (PNG or JPEG), an MP3 clip and a video.</summary>
public sealed record GalleryMedia(string PicturePath, string ClipPath, string VideoPath);
