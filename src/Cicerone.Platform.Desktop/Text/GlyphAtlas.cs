using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>Where a rasterized glyph lies in the atlas, and where its picture sits from the pen on the baseline.</summary>
internal readonly record struct AtlasGlyph(int Page, Rectangle Source, Vector2 Offset)
{
    public bool IsEmpty => Source.Width <= 0;
}

/// <summary>
/// Glyphs rasterized by Skia (hinted, anti-aliased) on demand, once per face, size and glyph, and packed in
/// rows into grey-and-alpha textures that labels draw from. Pages are only ever added, so a glyph once placed
/// stays where it is until <see cref="Unload"/>. Main thread only (it uploads to the graphics card).
/// </summary>
internal sealed class GlyphAtlas
{
    private const int PageSize = 1024;
    private const int Padding = 1;

    private readonly List<Texture2D> _pages = [];
    private readonly Dictionary<(FontFace Face, float Em, uint Glyph), AtlasGlyph> _glyphs = [];
    private readonly Dictionary<(FontFace Face, float Em), SKFont> _fonts = [];
    private SKPaint? _paint;
    private int _x = PageSize;
    private int _y = PageSize;
    private int _rowHeight;

    public int PageCount => _pages.Count;

    public Texture2D Page(int index) => _pages[index];

    public AtlasGlyph Get(FontFace face, float em, uint glyph)
    {
        if (!_glyphs.TryGetValue((face, em, glyph), out var placed))
        {
            placed = Rasterize(FontOf(face, em), (ushort)glyph);
            _glyphs[(face, em, glyph)] = placed;
        }

        return placed;
    }

    public void Unload()
    {
        if (_pages.Count == 0)
        {
            return; // nothing was drawn: there may be no window at all
        }

        Rlgl.DrawRenderBatchActive(); // glyphs already queued still read the pages
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page);
        }

        foreach (var font in _fonts.Values)
        {
            font.Dispose();
        }

        _paint?.Dispose();
        _paint = null;
        _pages.Clear();
        _glyphs.Clear();
        _fonts.Clear();
        _x = _y = PageSize;
        _rowHeight = 0;
    }

    private SKFont FontOf(FontFace face, float em)
    {
        if (!_fonts.TryGetValue((face, em), out var font))
        {
            font = new SKFont(face.Typeface, em)
            {
                Hinting = SKFontHinting.Slight, // vertical hinting only: sharp baselines and x-heights, shapes kept
                Edging = SKFontEdging.Antialias,
                Subpixel = false,
                BaselineSnap = true,
            };
            _fonts[(face, em)] = font;
        }

        return font;
    }

    private unsafe AtlasGlyph Rasterize(SKFont font, ushort glyph)
    {
        ReadOnlySpan<ushort> glyphs = [glyph];
        _paint ??= new SKPaint { Color = SKColors.White, IsAntialias = true };
        font.MeasureText(glyphs, out var bounds, _paint);
        if (bounds.IsEmpty)
        {
            return default; // a space
        }

        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = Math.Min(PageSize, (int)MathF.Ceiling(bounds.Right) + Padding - left);
        var height = Math.Min(PageSize, (int)MathF.Ceiling(bounds.Bottom) + Padding - top);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, font, SKPoint.Empty);
            canvas.DrawText(blob, -left, -top, _paint);
        }

        var (page, x, y) = Reserve(width, height);
        var coverage = bitmap.GetPixelSpan();
        var rows = bitmap.RowBytes;
        var greyAlpha = new byte[width * height * 2];
        for (var row = 0; row < height; row++)
        {
            for (var column = 0; column < width; column++)
            {
                var at = ((row * width) + column) * 2;
                greyAlpha[at] = 255;
                greyAlpha[at + 1] = coverage[(row * rows) + column];
            }
        }

        var source = new Rectangle(x, y, width, height);
        fixed (byte* pixels = greyAlpha)
        {
            Raylib.UpdateTextureRec(_pages[page], source, pixels);
        }

        return new AtlasGlyph(page, source, new Vector2(left, top));
    }

    /// <summary>A free spot on the current row, else on a new row, else on a new page.</summary>
    private (int Page, int X, int Y) Reserve(int width, int height)
    {
        if (_x + width > PageSize)
        {
            _x = 0;
            _y += _rowHeight;
            _rowHeight = 0;
        }

        if (_y + height > PageSize)
        {
            _pages.Add(NewPage());
            _x = _y = _rowHeight = 0;
        }

        var spot = (_pages.Count - 1, _x, _y);
        _x += width;
        _rowHeight = Math.Max(_rowHeight, height);
        return spot;
    }

    private static unsafe Texture2D NewPage()
    {
        var blank = new byte[PageSize * PageSize * 2];
        Texture2D page;
        fixed (byte* pixels = blank)
        {
            var image = new Image
            {
                Data = pixels,
                Width = PageSize,
                Height = PageSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            page = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        return page;
    }
}
