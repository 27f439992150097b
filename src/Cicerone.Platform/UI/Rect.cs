/*
 * Describes a rectangle by its top-left corner and size, computing the far edges on each read for
 * hit tests and clipping.
 */
using System.Numerics;

namespace Cicerone.Platform.UI;

/// <summary>An axis-aligned rectangle; y grows downwards, as on the screen.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Edges count as inside, so a point on a shared border is in both rectangles.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        // Without overlap the size stops at 0 instead of going negative: spans 0 to 10 and 20 to
        // 30 give x 20, width 0.
        return new Rect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
