using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// The font chains that labels name (<c>Label.Font</c>); a label without a name, or with an unknown one, uses
/// the default chain. Each face is opened once, whichever chains share it; glyphs go to one atlas.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string DefaultChain = "default";

    private readonly Dictionary<string, FontChain> _chains = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontFace?> _faces = [];
    private readonly HashSet<string> _reportedUnknown = [];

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

    /// <summary>Frees the atlas's textures (the window must still be open) and the faces.</summary>
    public void Dispose()
    {
        Atlas.Unload();
        foreach (var face in _faces.Values)
        {
            face?.Dispose();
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
