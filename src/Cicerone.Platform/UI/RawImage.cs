namespace Cicerone.Platform.UI;

/// <summary>Shows a texture as it is (a video's output), optionally keeping its aspect ratio.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public bool PreserveAspect { get; set; } = true;
}
