namespace Cicerone.Platform.UI;

/// <summary>Shows a texture as it is (a video's output), optionally keeping its aspect ratio; it holds the texture while it has it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set => field = HoldTexture(value, field); }

    public bool PreserveAspect { get; set; } = true;
}
