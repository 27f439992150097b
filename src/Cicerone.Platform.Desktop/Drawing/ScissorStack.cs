/*
 * Raylib holds a single scissor rectangle, so the stack remembers the outer ones: Push narrows and
 * applies, and Pop, called once for each Push, reapplies the enclosing clip or ends clipping.
 */
using Raylib_cs;
using UiRect = Cicerone.Platform.UI.Rect;

namespace Cicerone.Platform.Desktop.Drawing;

/// <summary>Nested clipping rectangles in window pixels: each one is cut to the one around it.</summary>
internal sealed class ScissorStack
{
    private readonly Stack<UiRect> _clips = new();

    public void Push(UiRect pixels)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(pixels) : pixels;
        _clips.Push(clip);
        Apply(clip);
    }

    public void Pop()
    {
        _clips.Pop();
        if (_clips.Count > 0)
        {
            Apply(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Apply(UiRect clip)
    {
        // Edges round outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes 10
        // to 21.
        var left = (int)MathF.Floor(clip.X);
        var top = (int)MathF.Floor(clip.Y);
        var right = (int)MathF.Ceiling(clip.Right);
        var bottom = (int)MathF.Ceiling(clip.Bottom);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
