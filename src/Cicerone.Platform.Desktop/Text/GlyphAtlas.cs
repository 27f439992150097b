using System.Numerics;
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
/// stays where it is until <see cref="Unload"/>. New glyphs go to a copy of the page in memory and reach the
/// graphics card at the next <see cref="Upload"/>, one band of rows per page rather than one call per glyph.
/// Main thread only.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;

    private readonly List<Page> _pages = [];
    private readonly Dictionary<(FontFace Face, float Em, uint Glyph), AtlasGlyph> _glyphs = [];
    private readonly Dictionary<(FontFace Face, float Em), SKFont> _fonts = [];
    private SKPaint? _paint;
    private int _x = PageSize;
    private int _y = PageSize;
    private int _rowHeight;

    public int PageCount => _pages.Count;

    public Texture2D Texture(int page) => _pages[page].Texture;

    /// <summary>Sends the glyphs placed since the last call to the graphics card.</summary>
    public unsafe void Upload()
    {
        foreach (var page in _pages)
        {
            if (page.DirtyBottom <= page.DirtyTop)
            {
                continue;
            }

            fixed (byte* pixels = &page.Pixels[page.DirtyTop * PageSize * 2])
            {
                Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, page.DirtyTop, PageSize, page.DirtyBottom - page.DirtyTop), pixels);
            }

            (page.DirtyTop, page.DirtyBottom) = (PageSize, 0);
        }
    }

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
            Raylib.UnloadTexture(page.Texture);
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
            font = GlyphRaster.NewFont(face.Typeface, em);
            _fonts[(face, em)] = font;
        }

        return font;
    }

    private AtlasGlyph Rasterize(SKFont font, ushort glyph)
    {
        _paint ??= GlyphRaster.NewPaint();
        using var raster = GlyphRaster.Render(font, glyph, _paint);
        if (raster is not { Bitmap: var bitmap, Left: var left, Top: var top })
        {
            return default; // a space
        }

        var (width, height) = (bitmap.Width, bitmap.Height);
        var (index, x, y) = Reserve(width, height);
        var page = _pages[index];
        var coverage = bitmap.GetPixelSpan();
        for (var row = 0; row < height; row++)
        {
            var line = coverage.Slice(row * bitmap.RowBytes, width);
            var at = (((y + row) * PageSize) + x) * 2;
            for (var column = 0; column < width; column++)
            {
                page.Pixels[at + (column * 2) + 1] = line[column];
            }
        }

        (page.DirtyTop, page.DirtyBottom) = (Math.Min(page.DirtyTop, y), Math.Max(page.DirtyBottom, y + height));
        var source = new Rectangle(x, y, width, height);
        return new AtlasGlyph(index, source, new Vector2(left, top));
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
            _pages.Add(Page.New());
            _x = _y = _rowHeight = 0;
        }

        var spot = (_pages.Count - 1, _x, _y);
        _x += width;
        _rowHeight = Math.Max(_rowHeight, height);
        return spot;
    }

    /// <summary>A texture of the atlas, its copy in memory (grey always white, coverage in alpha) and the rows not yet uploaded.</summary>
    private sealed class Page
    {
        private Page(Texture2D texture, byte[] pixels)
        {
            Texture = texture;
            Pixels = pixels;
        }

        public Texture2D Texture { get; }

        public byte[] Pixels { get; }

        public int DirtyTop { get; set; } = PageSize;

        public int DirtyBottom { get; set; }

        public static unsafe Page New()
        {
            var pixels = new byte[PageSize * PageSize * 2];
            for (var i = 0; i < pixels.Length; i += 2)
            {
                pixels[i] = 255; // white where the edges of a glyph are sampled between texels
            }

            Texture2D texture;
            fixed (byte* data = pixels)
            {
                var image = new Image
                {
                    Data = data,
                    Width = PageSize,
                    Height = PageSize,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Page(texture, pixels);
        }
    }
}
