using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// The font chains that labels name (<c>Label.Font</c>); a label without a name, or with an unknown one, uses
/// the default chain. Each face is opened once, whichever chains share it; glyphs go to one atlas.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string DefaultChain = "default";

    private const string WarmUpSample = "Ab 12, بيت עברית हिन्दी ไทย 中文。かな";

    private readonly Dictionary<string, FontChain> _chains = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontFace?> _faces = [];
    private readonly HashSet<string> _reportedUnknown = [];
    private Task? _warmUp;

    public FontLibrary(IReadOnlyDictionary<string, IReadOnlyList<string>> chains)
    {
        foreach (var (name, files) in chains)
        {
            var faces = files.Select(FaceFor).OfType<FontFace>().ToArray();
            if (faces.Length == 0)
            {
                Log.Warning($"[Fonts]: the font chain \"{name}\" has no usable font");
            }

            _chains[name] = new FontChain(name, faces);
        }

        if (!_chains.ContainsKey(DefaultChain))
        {
            _chains[DefaultChain] = _chains.Values.FirstOrDefault() ?? new FontChain(DefaultChain, []);
        }
    }

    public GlyphAtlas Atlas { get; } = new();

    public FontChain ChainFor(string? name)
    {
        if (name is null)
        {
            return _chains[DefaultChain];
        }

        if (_chains.TryGetValue(name, out var chain))
        {
            return chain;
        }

        if (_reportedUnknown.Add(name))
        {
            Log.Warning($"[Fonts]: no font chain is named \"{name}\"; using the default one");
        }

        return _chains[DefaultChain];
    }

    /// <summary>
    /// Loads ICU with its line-break rules and HarfBuzz, and apart from them Skia with every face, and runs their
    /// code once, on two workers: a few tenths of a second the first time (Skia's native start alone takes
    /// more than a tenth), which the first frame with text would otherwise wait for. A label drawn before the
    /// workers are done waits for what it still needs.
    /// </summary>
    public void WarmUpInBackground()
    {
        var chains = _chains.Values.Distinct().ToArray();
        var faces = chains.SelectMany(c => c.Faces).Distinct().ToArray();
        _warmUp = Task.WhenAll(
            Task.Run(() => Attempt(() => Typeset(chains))),
            Task.Run(() => Attempt(() => Rasterize(faces))));
    }

    /// <summary>Frees the atlas's textures (the window must still be open) and the faces.</summary>
    public void Dispose()
    {
        _warmUp?.Wait();
        Atlas.Unload();
        foreach (var face in _faces.Values)
        {
            face?.Dispose();
        }
    }

    private static void Attempt(Action warmUp)
    {
        try
        {
            warmUp();
        }
        catch (Exception error) when (error is DllNotFoundException or IOException or InvalidOperationException)
        {
            Log.Warning($"[Fonts]: loading the typesetting libraries failed: {error.Message}");
        }
    }

    /// <summary>Typesets a line in every script of each chain, as the first label would.</summary>
    private static void Typeset(IEnumerable<FontChain> chains)
    {
        foreach (var chain in chains)
        {
            TextLayout.Make(WarmUpSample, chain, 40, float.PositiveInfinity, wrap: false);
        }
    }

    /// <summary>Opens every face in Skia and rasterizes (into nothing) the first glyph of the sample it has.</summary>
    private static void Rasterize(IEnumerable<FontFace> faces)
    {
        using var paint = GlyphRaster.NewPaint();
        foreach (var face in faces)
        {
            using var font = GlyphRaster.NewFont(face.Typeface, 40);
            if (font.GetGlyphs(WarmUpSample).FirstOrDefault(g => g != 0) is var glyph and not 0)
            {
                GlyphRaster.Render(font, glyph, paint)?.Dispose();
            }
        }
    }

    private FontFace? FaceFor(string spec)
    {
        if (!_faces.TryGetValue(spec, out var face))
        {
            face = FontFace.Load(spec);
            _faces[spec] = face;
        }

        return face;
    }
}
