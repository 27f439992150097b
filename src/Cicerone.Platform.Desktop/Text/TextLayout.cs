using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// A glyph placed on a line: its pen position from the line's left and its drop below the baseline, in pixels,
/// and the offset in its paragraph of the first character it shows.
/// </summary>
internal readonly record struct PlacedGlyph(FontFace Face, uint Glyph, float X, float Y, int Cluster);

/// <summary>A line as drawn: its glyphs left to right, the logical text it shows, its width, and whether its paragraph reads from the right.</summary>
internal sealed record TextLine(IReadOnlyList<PlacedGlyph> Glyphs, float Width, bool RightToLeft, string Text);

/// <summary>
/// A text typeset at one size: paragraphs at line feeds, each shaped by HarfBuzz run by run, broken into lines
/// at the Unicode line-break opportunities that fit the width (a word wider than the whole line is broken
/// between its letters), and each line put in visual order by the bidirectional algorithm. Made once per text
/// and size; drawing only reads it.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// The em of the type as a share of a label's size: its size is the height a line of DejaVu Sans needed,
    /// as the screens were designed, so that Latin text keeps its size.
    /// </summary>
    public const float EmPerPixel = 0.86f;

    private TextLayout(IReadOnlyList<TextLine> lines, float em, float baseline)
    {
        Lines = lines;
        Em = em;
        Baseline = baseline;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The em in pixels, at which glyphs are rasterized.</summary>
    public float Em { get; }

    /// <summary>From the top of a line box as tall as the size to the baseline, in pixels.</summary>
    public float Baseline { get; }

    public static TextLayout Make(string text, FontChain chain, int pixels, float maxWidth, bool wrap, string? language = null)
    {
        var em = pixels * EmPerPixel;
        var lang = TextLanguage.Of(language, text);
        var lines = new List<TextLine>();
        using var buffer = new HbBuffer();
        foreach (var paragraph in Paragraphs(text))
        {
            new Paragraph(paragraph, chain, em, lang, buffer).Break(wrap ? maxWidth : float.PositiveInfinity, lines);
        }

        var baseline = pixels / 2f;
        if (chain.Primary is { } primary)
        {
            baseline += em * (primary.Ascender + primary.Descender) / (2f * primary.UnitsPerEm);
        }

        return new TextLayout(lines, em, baseline);
    }

    private static IEnumerable<string> Paragraphs(string text) =>
        text.Replace("\r", "", StringComparison.Ordinal).Replace('\t', ' ').Split('\n');

    /// <summary>One paragraph shaped in logical order, with the width of any stretch of it at hand.</summary>
    private sealed class Paragraph
    {
        private readonly string _text;
        private readonly bool _rightToLeft;
        private readonly List<(TextRun Run, ShapedGlyph[] Glyphs)> _runs = [];
        private readonly float[] _widthBefore;
        private readonly bool[] _clusterStart;
        private readonly int[] _breaks;

        public Paragraph(string text, FontChain chain, float em, TextLanguage language, HbBuffer buffer)
        {
            _text = text;
            var bidi = UnicodeRules.Bidi(text, language.IsRightToLeft);
            _rightToLeft = bidi.RightToLeft;
            var advances = new float[text.Length + 1];
            _clusterStart = new bool[text.Length + 1];
            foreach (var run in TextRuns.Itemize(text, bidi.Levels, chain))
            {
                var glyphs = Shape(run, em, language, buffer);
                foreach (var glyph in glyphs)
                {
                    advances[glyph.Cluster] += glyph.Advance;
                    _clusterStart[glyph.Cluster] = true;
                }

                _runs.Add((run, glyphs));
            }

            _clusterStart[text.Length] = true;
            _widthBefore = new float[text.Length + 1];
            for (var i = 0; i < text.Length; i++)
            {
                _widthBefore[i + 1] = _widthBefore[i] + advances[i];
            }

            _breaks = UnicodeRules.LineBreaks(text, language.IcuLocale);
        }

        /// <summary>Adds the paragraph's lines, each up to the furthest break opportunity that fits.</summary>
        public void Break(float maxWidth, List<TextLine> lines)
        {
            if (_text.Length == 0)
            {
                lines.Add(new TextLine([], 0, _rightToLeft, ""));
                return;
            }

            var start = 0;
            while (start < _text.Length)
            {
                var end = FurthestFit(start, maxWidth);
                if (end < 0)
                {
                    end = SplitWord(start, _breaks.First(b => b > start), maxWidth);
                }

                lines.Add(Line(start, TrimEnd(start, end)));
                start = end;
            }
        }

        /// <summary>The furthest break opportunity after <paramref name="start"/> whose line fits; -1 when not even the first does.</summary>
        private int FurthestFit(int start, float maxWidth)
        {
            var end = -1;
            foreach (var opportunity in _breaks)
            {
                if (opportunity <= start)
                {
                    continue;
                }

                if (Width(start, TrimEnd(start, opportunity)) > maxWidth)
                {
                    break;
                }

                end = opportunity;
            }

            return end;
        }

        private float Width(int start, int end) => _widthBefore[end] - _widthBefore[start];

        private int TrimEnd(int start, int end)
        {
            while (end > start && char.IsWhiteSpace(_text[end - 1]))
            {
                end--; // spaces at a line's end take no room
            }

            return end;
        }

        /// <summary>Where a word too wide for a whole line is cut: after as many clusters as fit, at least one.</summary>
        private int SplitWord(int start, int wordEnd, float maxWidth)
        {
            var end = start + 1;
            while (end < wordEnd && !_clusterStart[end])
            {
                end++;
            }

            for (var i = end + 1; i <= wordEnd; i++)
            {
                if (_clusterStart[i])
                {
                    if (Width(start, i) > maxWidth)
                    {
                        break;
                    }

                    end = i;
                }
            }

            return end;
        }

        private TextLine Line(int start, int end)
        {
            var pieces = new List<(byte Level, IEnumerable<ShapedGlyph> Glyphs)>();
            foreach (var (run, glyphs) in _runs)
            {
                if (run.End > start && run.Start < end)
                {
                    pieces.Add((run.Level, glyphs.Where(g => g.Cluster >= start && g.Cluster < end)));
                }
            }

            var placed = new List<PlacedGlyph>();
            var x = 0f;
            foreach (var (_, glyphs) in VisualOrder(pieces))
            {
                foreach (var glyph in glyphs)
                {
                    placed.Add(new PlacedGlyph(glyph.Face, glyph.Glyph, x + glyph.OffsetX, glyph.OffsetY, glyph.Cluster));
                    x += glyph.Advance;
                }
            }

            return new TextLine(placed, x, _rightToLeft, _text[start..end]);
        }

        /// <summary>Reverses every stretch of runs at each level from the highest down to the lowest odd one (rule L2).</summary>
        private static List<(byte Level, IEnumerable<ShapedGlyph> Glyphs)> VisualOrder(List<(byte Level, IEnumerable<ShapedGlyph> Glyphs)> pieces)
        {
            if (pieces.Count < 2)
            {
                return pieces;
            }

            var highest = pieces.Max(p => p.Level);
            var lowestOdd = pieces.Select(p => p.Level).Where(l => l % 2 == 1).DefaultIfEmpty(byte.MaxValue).Min();
            for (var level = highest; level >= lowestOdd && level > 0; level--)
            {
                for (var i = 0; i < pieces.Count; i++)
                {
                    if (pieces[i].Level < level)
                    {
                        continue;
                    }

                    var end = i;
                    while (end + 1 < pieces.Count && pieces[end + 1].Level >= level)
                    {
                        end++;
                    }

                    pieces.Reverse(i, end - i + 1);
                    i = end;
                }
            }

            return pieces;
        }

        private ShapedGlyph[] Shape(TextRun run, float em, TextLanguage language, HbBuffer buffer)
        {
            buffer.ClearContents();
            buffer.AddUtf16(_text, run.Start, run.End - run.Start);
            buffer.Direction = run.RightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Script = run.Script;
            if (language.HarfBuzz is { } tag)
            {
                buffer.Language = tag;
            }

            run.Face.Shape(buffer);
            var scale = em / run.Face.UnitsPerEm;
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ShapedGlyph[infos.Length];
            for (var i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = new ShapedGlyph(run.Face, infos[i].Codepoint, (int)infos[i].Cluster,
                    positions[i].XAdvance * scale, positions[i].XOffset * scale, -positions[i].YOffset * scale);
            }

            return glyphs;
        }
    }

    /// <summary>A glyph as shaped: its cluster is the offset of its first character in the paragraph.</summary>
    private readonly record struct ShapedGlyph(FontFace Face, uint Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);
}
