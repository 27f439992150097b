namespace Cicerone.Platform.UI;

/// <summary>
/// A text label. <see cref="Font"/> names a font chain of the window (a per-character fallback list);
/// null uses the default chain.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => IsPointerTarget = false;

    public string Text { get; set; } = "";

    public string? Font { get; set; }

    /// <summary>
    /// The locale code of the text ("fr", "cn", "ar"), or null when unknown: it picks local glyph forms, the
    /// line-breaking customs and, for a language written from the right, the side the lines start from.
    /// </summary>
    public string? Language { get; set; }

    /// <summary>Height of a line in design units.</summary>
    public float FontSize { get; set; } = 40;

    /// <summary>The visitor's larger-text factor, kept apart from <see cref="FontSize"/>, which screens set for their own reasons.</summary>
    public float TextScale { get; set; } = 1;

    /// <summary>Height of a line as drawn, in design units.</summary>
    public float DrawnSize => FontSize * TextScale;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.25f;
}
