using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// One .ttf file, loaded at each pixel size that labels need, with the glyphs of the characters asked for so
/// far. Asking for new characters reloads the sizes lazily (a few milliseconds for the glyphs of a text).
/// </summary>
internal sealed class FontFace
{
    private readonly byte[] _data;
    private readonly HashSet<int> _requested = [.. CommonCharacters()];
    private readonly Dictionary<int, Font> _sizes = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly Dictionary<int, bool> _has = [];
    private bool _stale;

    private FontFace(string path, byte[] data)
    {
        Path = path;
        _data = data;
    }

    public string Path { get; }

    /// <summary>Grows whenever the loaded glyphs change, so that laid-out texts know to lay out again.</summary>
    public int Generation { get; private set; }

    /// <summary>The face, or null (with a warning) when the file is missing or is not a .ttf raylib can read.</summary>
    public static FontFace? Load(string path)
    {
        if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"[Fonts]: \"{path}\" is not a .ttf or .otf file; it is left out");
            return null;
        }

        try
        {
            return new FontFace(path, File.ReadAllBytes(path));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Fonts]: cannot read \"{path}\": {error.Message}");
            return null;
        }
    }

    /// <summary>Makes sure the given characters are loaded (or known to be missing) at the next use.</summary>
    public void Request(IEnumerable<int> codepoints)
    {
        foreach (var codepoint in codepoints)
        {
            if (_requested.Add(codepoint))
            {
                _stale = true;
            }
        }
    }

    /// <summary>The font at <paramref name="pixels"/> px, or null when raylib cannot read the file.</summary>
    public Font? At(int pixels)
    {
        if (_stale)
        {
            Unload();
            _stale = false;
            Generation++;
        }

        if (_sizes.TryGetValue(pixels, out var font))
        {
            return font;
        }

        var codepoints = _requested.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", _data, pixels, codepoints, codepoints.Length);
        if (font.BaseSize != pixels || font.GlyphCount != codepoints.Length)
        {
            // raylib hands back its built-in font when it cannot read the file
            Log.Warning($"[Fonts]: raylib cannot read \"{Path}\"");
            return null;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _sizes[pixels] = font;
        return font;
    }

    /// <summary>True when the file has a glyph for the character; it must have been requested.</summary>
    public unsafe bool Has(Font font, int codepoint)
    {
        if (_has.TryGetValue(codepoint, out var has))
        {
            return has;
        }

        var index = IndexOf(font, codepoint);
        var glyph = font.Glyphs[index];
        has = glyph.Value == codepoint && (glyph.AdvanceX > 0 || font.Recs[index].Width > 0);
        _has[codepoint] = has;
        return has;
    }

    /// <summary>How far the pen moves after the character at the font's own size.</summary>
    public unsafe float Advance(Font font, int codepoint)
    {
        var index = IndexOf(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public void Unload()
    {
        if (_sizes.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive(); // glyphs already queued still use the old atlas
        foreach (var font in _sizes.Values)
        {
            Raylib.UnloadFont(font);
        }

        _sizes.Clear();
        _glyphIndex.Clear();
    }

    /// <summary>
    /// Loaded from the start, so that ordinary Latin text (and a clock's digits) never reloads the font:
    /// printable ASCII, Latin-1 and the usual typographic punctuation.
    /// </summary>
    private static IEnumerable<int> CommonCharacters() =>
        Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0x60)).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);

    private int IndexOf(Font font, int codepoint)
    {
        // GetGlyphIndex scans every glyph; every size holds the same glyphs in the same order
        if (!_glyphIndex.TryGetValue(codepoint, out var index))
        {
            index = Raylib.GetGlyphIndex(font, codepoint);
            _glyphIndex[codepoint] = index;
        }

        return index;
    }
}
