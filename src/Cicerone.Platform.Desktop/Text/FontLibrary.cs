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
    /// Loads ICU with its line-break rules, opens every face for shaping and rasterizing and runs the code
    /// once, on a worker: about a tenth of a second the first time, which the first frame with text would
    /// otherwise wait for. A label drawn before the worker is done waits for what it still needs.
    /// </summary>
    public void WarmUpInBackground()
    {
        var chains = _chains.Values.Distinct().ToArray();
        _warmUp = Task.Run(() =>
        {
            try
            {
                foreach (var chain in chains)
                {
                    WarmUp(chain);
                }
            }
            catch (Exception error) when (error is DllNotFoundException or IOException or InvalidOperationException)
            {
                Log.Warning($"[Fonts]: loading the typesetting libraries failed: {error.Message}");
            }
        });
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

    /// <summary>Typesets and rasterizes (into nothing) a line in every script of the chain, as the first label would.</summary>
    private static void WarmUp(FontChain chain)
    {
        var layout = TextLayout.Make(WarmUpSample, chain, 40, float.PositiveInfinity, wrap: false);
        using var paint = GlyphRaster.NewPaint();
        foreach (var faceGlyphs in layout.Lines.SelectMany(l => l.Glyphs).GroupBy(g => g.Face))
        {
            using var font = GlyphRaster.NewFont(faceGlyphs.Key.Typeface, layout.Em);
            foreach (var glyph in faceGlyphs)
            {
                GlyphRaster.Render(font, (ushort)glyph.Glyph, paint)?.Dispose();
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
