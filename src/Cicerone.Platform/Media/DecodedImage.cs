namespace Cicerone.Platform.Media;

/// <summary>Pixels decoded from a PNG or JPEG: RGBA, row by row from the top.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
