namespace Cicerone.Platform.Desktop.Text;

/// <summary>A character placed on a line: its face and its pen position from the line's left, in pixels.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, FontFace? Face, float X);

internal sealed record TextLine(IReadOnlyList<PlacedGlyph> Glyphs, float Width);

/// <summary>
/// Breaks a text into lines that fit a width: at spaces, at line feeds, and between CJK characters, which
/// have no spaces; a word wider than the whole line is broken between characters.
/// </summary>
internal sealed class TextLayout
{
    private TextLayout(IReadOnlyList<TextLine> lines, int generation)
    {
        Lines = lines;
        Generation = generation;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The chain's generation it was made with; a newer one means glyph sizes may have changed.</summary>
    public int Generation { get; }

    public static TextLayout Make(string text, FontChain chain, int pixels, float maxWidth, bool wrap)
    {
        var codepoints = Codepoints(text);
        var faces = chain.Resolve(codepoints, pixels);
        var advances = new float[codepoints.Count];
        for (var i = 0; i < codepoints.Count; i++)
        {
            if (faces[i]?.At(pixels) is { } font && codepoints[i] != '\n')
            {
                advances[i] = faces[i]!.Advance(font, codepoints[i]) * pixels / font.BaseSize;
            }
        }

        var lines = new List<TextLine>();
        var start = 0;
        for (var i = 0; i <= codepoints.Count; i++)
        {
            if (i == codepoints.Count || codepoints[i] == '\n')
            {
                Wrap(codepoints, faces, advances, start, i, wrap ? maxWidth : float.PositiveInfinity, lines);
                start = i + 1;
            }
        }

        return new TextLayout(lines, chain.Generation);
    }

    private static void Wrap(List<int> cps, FontFace?[] faces, float[] advances, int start, int end, float maxWidth, List<TextLine> lines)
    {
        var lineStart = start;
        while (true)
        {
            var breakAt = -1;
            var width = 0f;
            var i = lineStart;
            for (; i < end; i++)
            {
                if (width + advances[i] > maxWidth && i > lineStart && cps[i] != ' ')
                {
                    break;
                }

                width += advances[i];
                if (cps[i] == ' ' || IsCjk(cps[i]) || (i + 1 < end && IsCjk(cps[i + 1])))
                {
                    breakAt = i + 1;
                }
            }

            if (i >= end)
            {
                lines.Add(Line(cps, faces, advances, lineStart, end));
                return;
            }

            var lineEnd = breakAt > lineStart ? breakAt : i;
            lines.Add(Line(cps, faces, advances, lineStart, lineEnd));
            lineStart = lineEnd;
            while (lineStart < end && cps[lineStart] == ' ')
            {
                lineStart++;
            }

            if (lineStart >= end)
            {
                return;
            }
        }
    }

    private static TextLine Line(List<int> cps, FontFace?[] faces, float[] advances, int start, int end)
    {
        while (end > start && cps[end - 1] == ' ')
        {
            end--; // trailing spaces take no room at a line's end
        }

        var glyphs = new PlacedGlyph[end - start];
        var x = 0f;
        for (var i = start; i < end; i++)
        {
            glyphs[i - start] = new PlacedGlyph(cps[i], faces[i], x);
            x += advances[i];
        }

        return new TextLine(glyphs, x);
    }

    private static List<int> Codepoints(string text)
    {
        var codepoints = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != '\r')
            {
                codepoints.Add(rune.Value == '\t' ? ' ' : rune.Value);
            }
        }

        return codepoints;
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
