using System.Numerics;

namespace Cicerone.Platform.UI;

/// <summary>A rectangle of a texture shown by an image view, with its pivot and pixels per unit.</summary>
public sealed class Picture(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 1f)
{
    public Texture2D Texture { get; } = texture;

    public Rect Rect { get; } = rect;

    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>A picture of the whole texture, pivot at its centre.</summary>
    public static Picture Whole(Texture2D texture) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public float AspectRatio => Rect.Height == 0 ? 1 : Rect.Width / Rect.Height;
}
