using System.Collections.Concurrent;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using Cicerone.Platform.Logging;
using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// One face of a font file: a .ttf or .otf, or one face of a .ttc collection named "file.ttc#index". HarfBuzz
/// shapes with it (in font units) and Skia rasterizes its glyphs; both map the file rather than copy it.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly ConcurrentDictionary<int, bool> _has = [];
    private readonly Lazy<SKTypeface> _typeface;

    private FontFace(string spec, string path, int index, Blob blob, Face face)
    {
        Spec = spec;
        Path = path;
        Index = index;
        _blob = blob;
        _face = face;
        _font = new HbFont(face);
        _font.SetFunctionsOpenType();
        UnitsPerEm = face.UnitsPerEm;
        _font.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        _typeface = new(() => SKTypeface.FromFile(path, index) ?? SKTypeface.Default);
    }

    /// <summary>As the settings name it: the file, with "#index" for a face of a collection.</summary>
    public string Spec { get; }

    public string Path { get; }

    public int Index { get; }

    public int UnitsPerEm { get; }

    /// <summary>Above the baseline, in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Below the baseline, in font units (negative).</summary>
    public int Descender { get; }

    /// <summary>The face, or null (with a warning) when the file is missing or holds no such face.</summary>
    public static FontFace? Load(string spec)
    {
        var (path, index) = Parse(spec);
        if (!File.Exists(path))
        {
            Log.Warning($"[Fonts]: \"{path}\" does not exist; it is left out");
            return null;
        }

        var blob = MapFile(path);
        if (index < 0 || index >= Math.Max(1, blob.FaceCount))
        {
            Log.Warning($"[Fonts]: \"{spec}\" names no face of its file (it has {blob.FaceCount}); it is left out");
            blob.Dispose();
            return null;
        }

        var face = new Face(blob, index);
        if (face.GlyphCount == 0)
        {
            Log.Warning($"[Fonts]: \"{spec}\" is not a font file; it is left out");
            face.Dispose();
            blob.Dispose();
            return null;
        }

        return new FontFace(spec, path, index, blob, face);
    }

    /// <summary>True when the face maps the character to a glyph of its own.</summary>
    public bool Has(int codepoint)
    {
        if (!_has.TryGetValue(codepoint, out var has))
        {
            has = _font.TryGetNominalGlyph(codepoint, out var glyph) && glyph != 0;
            _has[codepoint] = has;
        }

        return has;
    }

    /// <summary>Shapes a span of the buffer's text; positions come back in font units.</summary>
    public void Shape(HbBuffer buffer) => _font.Shape(buffer);

    /// <summary>The Skia face for rasterizing, opened on first use (from any thread).</summary>
    public SKTypeface Typeface => _typeface.Value;


    public override string ToString() => Spec;

    public void Dispose()
    {
        if (_typeface.IsValueCreated && _typeface.Value != SKTypeface.Default)
        {
            _typeface.Value.Dispose();
        }

        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    /// <summary>
    /// The file mapped into memory, not read: a CJK collection is 20 MB, of which a label touches a few pages.
    /// The mapping lives as long as the blob.
    /// </summary>
    private static unsafe Blob MapFile(string path)
    {
        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        var length = (int)Math.Min(int.MaxValue, new FileInfo(path).Length);
        return new Blob((IntPtr)(start + view.PointerOffset), length, MemoryMode.ReadOnly, () =>
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file.Dispose();
        });
    }

    private static (string Path, int Index) Parse(string spec)
    {
        var hash = spec.LastIndexOf('#');
        if (hash > 0 && int.TryParse(spec.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return (spec[..hash], index);
        }

        return (spec, 0);
    }
}
