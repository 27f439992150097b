using System.Runtime.InteropServices;
using SkiaSharp;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>One glyph drawn by Skia into an 8-bit coverage bitmap, and where its top-left lies from the pen on the baseline.</summary>
internal sealed class GlyphRaster(SKBitmap bitmap, int left, int top) : IDisposable
{
    private const int Padding = 1;

    public SKBitmap Bitmap { get; } = bitmap;

    public int Left { get; } = left;

    public int Top { get; } = top;

    public static SKPaint NewPaint() => new() { Color = SKColors.White, IsAntialias = true };

    public static SKFont NewFont(SKTypeface typeface, float em) => new(typeface, em)
    {
        Hinting = SKFontHinting.Slight, // vertical hinting only: sharp baselines and x-heights, shapes kept
        Edging = SKFontEdging.Antialias,
        Subpixel = false,
        BaselineSnap = true,
    };

    /// <summary>The glyph's picture, or null for a glyph without ink (a space). Any thread, with its own paint.</summary>
    public static GlyphRaster? Render(SKFont font, ushort glyph, SKPaint paint)
    {
        ReadOnlySpan<ushort> glyphs = [glyph];
        font.MeasureText(glyphs, out var bounds, paint);
        if (bounds.IsEmpty)
        {
            return null;
        }

        var left = (int)MathF.Floor(bounds.Left) - Padding;
        var top = (int)MathF.Floor(bounds.Top) - Padding;
        var width = Math.Min(GlyphAtlas.PageSize, (int)MathF.Ceiling(bounds.Right) + Padding - left);
        var height = Math.Min(GlyphAtlas.PageSize, (int)MathF.Ceiling(bounds.Bottom) + Padding - top);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var blob = SKTextBlob.Create(MemoryMarshal.AsBytes(glyphs), SKTextEncoding.GlyphId, font, SKPoint.Empty);
        canvas.DrawText(blob, -left, -top, paint);
        return new GlyphRaster(bitmap, left, top);
    }

    public void Dispose() => Bitmap.Dispose();
}
