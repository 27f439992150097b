using System.Numerics;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>
/// Sizes the transcript's scroll content to its text whenever the text changes, and scrolls back to the top,
/// so that a long transcript can be dragged through and a short one stays put.
/// </summary>
public sealed class TranscriptScroll : Component
{
    private const float LatinWidth = 0.55f;
    private const float WideWidth = 1.0f;
    private string? _measured;

    public ScrollView View { get; set; } = null!;

    public Label Text { get; set; } = null!;

    /// <summary>Height the text takes when wrapped to <paramref name="width"/>, estimated from average glyph widths.</summary>
    public static float EstimateHeight(string text, float fontSize, float lineSpacing, float width)
    {
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            var units = paragraph.Sum(c => c >= 0x2E80 ? WideWidth : LatinWidth) * fontSize;
            lines += Math.Max(1, (int)MathF.Ceiling(units / Math.Max(1, width)));
        }

        return lines * fontSize * lineSpacing;
    }

    protected override void Update()
    {
        if (Text.Text == _measured)
        {
            return;
        }

        _measured = Text.Text;
        var width = View.SceneObject.Rect.Size.X;
        View.ContentHeight = EstimateHeight(_measured, Text.FontSize, Text.LineSpacing, width) + Text.FontSize;
        View.Content!.Rect.Place(Vector2.Zero, new Vector2(width, Math.Max(View.ContentHeight, View.SceneObject.Rect.Size.Y)), Vector2.Zero, Vector2.Zero);
        View.Offset = 0;
    }
}
