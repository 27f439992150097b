/*
 * Paints a scene from back to front on one canvas and returns it as a bitmap. Paint creates one
 * painter per picture; its constructor settles the horizon, the sun's position and the sky
 * colours, which the later layers share. Sky, hills and ground come first, then the subject, then
 * the overall light, and Grain finally alters the finished pixels. All the painter's steps draw
 * from one random sequence, so adding, removing or moving a single draw changes everything painted
 * after it for the same seed.
 */
using SkiaSharp;

namespace Cicerone.BackOffice.SampleSite;

/// <summary>What a sample picture shows.</summary>
internal enum SceneKind
{
    Castle,
    Garden,
    Village,
}

/// <summary>
/// Paints a picture that passes for a photograph of the place: a sky by the hour, a sun and its glow, hills in
/// haze, the buildings or trees of the kind, ground, light from the sun's side, a vignette and a film grain.
/// No text: a picture is shown enlarged and dimmed behind texts of every language. The seed makes each
/// picture its own and the same at every run.
/// </summary>
internal sealed class ScenePainter
{
    private readonly SKCanvas _canvas;
    private readonly Random _random;
    private readonly int _width;
    private readonly int _height;
    /// <summary>
    /// In pixels from the top. As y grows downwards, subtracting a share of the height raises a
    /// shape, and adding one brings it nearer to the viewer.
    /// </summary>
    private readonly float _horizon;
    /// <summary>
    /// Also tells Wall which side is lit and Light where the warm side lies, so shading agrees with
    /// the sun in the sky.
    /// </summary>
    private readonly float _sunX;
    private readonly (SKColor Top, SKColor Bottom, SKColor Sun) _sky;

    /// <summary>
    /// The generator must exist before the first call to Between. With a height of 1000 the horizon
    /// falls between 480 and 620.
    /// </summary>
    private ScenePainter(SKCanvas canvas, int width, int height, int seed)
    {
        _canvas = canvas;
        _width = width;
        _height = height;
        _random = new Random(seed);
        _horizon = height * Between(0.48f, 0.62f);
        _sunX = width * Between(0.15f, 0.85f);
        _sky = Skies[_random.Next(Skies.Length)];
    }

    /// <summary>
    /// The constructor picks an entry by index, so adding or reordering skies changes the pictures
    /// that existing seeds give.
    /// </summary>
    private static (SKColor, SKColor, SKColor)[] Skies { get; } =
    [
        (new SKColor(0x3B, 0x6F, 0xB6), new SKColor(0xBF, 0xD9, 0xEE), new SKColor(0xFF, 0xF6, 0xD8)), // midday
        (new SKColor(0x24, 0x3E, 0x6B), new SKColor(0xF2, 0xB0, 0x7A), new SKColor(0xFF, 0xD2, 0x8C)), // evening
        (new SKColor(0x56, 0x7E, 0xA8), new SKColor(0xF4, 0xD8, 0xC2), new SKColor(0xFF, 0xEC, 0xC8)), // morning
        (new SKColor(0x6E, 0x7C, 0x8A), new SKColor(0xC9, 0xCF, 0xD2), new SKColor(0xF0, 0xF0, 0xEA)), // overcast
    ];

    /// <summary>A new picture of the kind; the caller owns it.</summary>
    public static SKBitmap Paint(SceneKind kind, int width, int height, int seed)
    {
        // Grain relies on this format: four bytes per pixel, with alpha last.
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            var painter = new ScenePainter(canvas, width, height, seed);
            painter.Sky();
            painter.Hills();
            painter.Ground();
            switch (kind)
            {
                case SceneKind.Castle:
                    painter.Castle();
                    break;
                case SceneKind.Garden:
                    painter.Garden();
                    break;
                // Takes Village and also any value the enum does not define.
                default:
                    painter.Village();
                    break;
            }

            painter.Light();
        }

        // Runs once the canvas is disposed, because it writes to the pixel memory directly.
        Grain(bitmap, seed);
        return bitmap;
    }

    /// <summary>A stable seed for a name (string hashes change from one run to the next).</summary>
    public static int SeedOf(string name)
    {
        // FNV-1a hashing, applied to UTF-16 units instead of bytes. An empty name skips the loop
        // and still gives a valid seed.
        var hash = 2166136261u;
        foreach (var c in name)
        {
            // Counts on uint multiplication wrapping around, as it does in an unchecked context.
            hash = (hash ^ c) * 16777619u;
        }

        // Clears the top bit, so the seed is never negative.
        return (int)(hash & 0x7FFFFFFF);
    }

    private void Sky()
    {
        using var paint = new SKPaint();
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, _horizon), [_sky.Top, _sky.Bottom], SKShaderTileMode.Clamp);
        // Runs two pixels past the horizon so that no gap shows at the seam; Ground then paints
        // over the excess.
        _canvas.DrawRect(0, 0, _width, _horizon + 2, paint);
        var sunY = _horizon * Between(0.25f, 0.8f);
        var radius = _width * 0.035f;
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(_sunX, sunY), radius * 9, [_sky.Sun.WithAlpha(150), _sky.Sun.WithAlpha(0)], SKShaderTileMode.Clamp);
        _canvas.DrawRect(0, 0, _width, _horizon, paint);
        // A shader takes precedence over the paint's colour, so it has to go before the disc can
        // be drawn in the sun's colour.
        paint.Shader = null;
        paint.Color = _sky.Sun;
        paint.IsAntialias = true;
        _canvas.DrawCircle(_sunX, sunY, radius, paint);
        Clouds();
    }

    private void Clouds()
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) };
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, _width * 0.01f);
        // The upper bound is exclusive: two to five clouds. The puffs of a cloud stand 4% of the
        // width apart and are at least 8% wide, so they overlap and the cloud is denser where they
        // do.
        for (var i = _random.Next(2, 6); i > 0; i--)
        {
            var (x, y) = (_width * Between(0, 1), _horizon * Between(0.1f, 0.6f));
            for (var puff = 0; puff < 5; puff++)
            {
                _canvas.DrawOval(x + (puff * _width * 0.04f), y + (_width * Between(-0.01f, 0.01f)), _width * Between(0.04f, 0.08f), _width * Between(0.015f, 0.03f), paint);
            }
        }
    }

    private void Hills()
    {
        // From the farthest layer to the nearest. The share of sky colour falls from 0.7 to 0.49
        // and 0.28, and the baseline from 9% of the height above the horizon to 6% and 3%.
        for (var layer = 0; layer < 3; layer++)
        {
            var haze = 1 - (layer * 0.3f);
            var colour = Mix(new SKColor(0x4E, 0x6B, 0x4A), _sky.Bottom, haze * 0.7f);
            var baseline = _horizon - (_height * (0.09f - (layer * 0.03f)));
            using var path = new SKPath();
            path.MoveTo(0, _horizon + 1);
            for (var x = 0f; x <= _width; x += _width / 24f)
            {
                // The frequency is drawn anew at each point, which makes the ridge irregular
                // instead of a smooth wave. The swing of 2.5% stays below the lowest baseline of
                // 3%, so no ridge dips under the horizon.
                path.LineTo(x, baseline + (MathF.Sin((x / _width * Between(3, 7)) + (layer * 2)) * _height * 0.025f));
            }

            path.LineTo(_width, _horizon + 1);
            path.Close();
            using var paint = new SKPaint { IsAntialias = true, Color = colour };
            _canvas.DrawPath(path, paint);
        }
    }

    private void Ground()
    {
        using var paint = new SKPaint();
        var (near, far) = (new SKColor(0x3D, 0x5A, 0x2E), new SKColor(0x7D, 0x93, 0x5A));
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, _horizon), new SKPoint(0, _height), [far, near], SKShaderTileMode.Clamp);
        _canvas.DrawRect(0, _horizon, _width, _height - _horizon, paint);
        paint.Shader = null;
        paint.IsAntialias = true;
        paint.Color = new SKColor(0xC8, 0xB4, 0x8E);
        using var path = new SKPath(); // a gravel path leading in
        var centre = _width * Between(0.35f, 0.65f);
        // Only 2% of the width across at the far end, and 15 to 30% on each side of the centre at
        // the bottom edge, which gives the perspective.
        path.MoveTo(centre - (_width * 0.01f), _horizon + (_height * 0.04f));
        path.LineTo(centre + (_width * 0.01f), _horizon + (_height * 0.04f));
        path.LineTo(centre + (_width * Between(0.15f, 0.3f)), _height);
        path.LineTo(centre - (_width * Between(0.15f, 0.3f)), _height);
        path.Close();
        _canvas.DrawPath(path, paint);
    }

    private void Castle()
    {
        var stone = Mix(new SKColor(0xB9, 0xAE, 0x9A), _sky.Sun, 0.15f);
        var left = _width * Between(0.1f, 0.3f);
        var right = _width * Between(0.7f, 0.9f);
        var top = _horizon - (_height * Between(0.18f, 0.26f));
        var foot = _horizon + (_height * 0.03f);
        Wall(left, right, top, foot, stone);
        var towers = _random.Next(2, 4);
        for (var t = 0; t < towers; t++)
        {
            // Spreads two or three towers evenly from end to end: three stand at the left, the
            // middle and the right. There must be at least two, as the divisor is one less than
            // their number.
            var x = left + ((right - left) * t / (towers - 1));
            var towerWidth = _width * Between(0.05f, 0.08f);
            var towerTop = top - (_height * Between(0.06f, 0.14f));
            Wall(x - (towerWidth / 2), x + (towerWidth / 2), towerTop, foot, Mix(stone, SKColors.Black, 0.08f));
            Roof(x - (towerWidth * 0.6f), x + (towerWidth * 0.6f), towerTop, towerTop - (towerWidth * 1.2f), new SKColor(0x4A, 0x50, 0x5C));
        }

        Windows(left, right, top, foot, rows: 2);
    }

    private void Village()
    {
        var x = _width * Between(-0.05f, 0.05f);
        // Each round advances by at least 14% of the width, so the row ends; the canvas clips the
        // houses that overlap its edges.
        while (x < _width)
        {
            var houseWidth = _width * Between(0.12f, 0.2f);
            var top = _horizon - (_height * Between(0.08f, 0.16f));
            var foot = _horizon + (_height * Between(0.02f, 0.06f));
            var walls = Mix(new SKColor(0xE4, 0xD6, 0xB8), new SKColor(0xB0, 0x8A, 0x66), Between(0, 0.6f));
            Wall(x, x + houseWidth, top, foot, walls);
            Roof(x - (houseWidth * 0.05f), x + (houseWidth * 1.05f), top, top - (houseWidth * Between(0.3f, 0.5f)), new SKColor(0x9C, 0x4A, 0x32));
            Windows(x, x + houseWidth, top, foot, rows: 1);
            x += houseWidth + (_width * Between(0.02f, 0.08f));
        }

        Trees(count: _random.Next(2, 5), scale: 0.8f);
    }

    private void Garden()
    {
        using var hedge = new SKPaint { IsAntialias = true, Color = new SKColor(0x2F, 0x55, 0x2A) };
        for (var row = 0; row < 4; row++)
        {
            // The squared row widens the spacing towards the viewer: 6, 10, 22 and 42% of the
            // height below the horizon.
            var y = _horizon + (_height * (0.06f + (row * row * 0.04f)));
            var thickness = _height * (0.01f + (row * 0.012f));
            _canvas.DrawRoundRect(0, y, _width * Between(0.3f, 0.45f), thickness, thickness / 2, thickness / 2, hedge);
            // Given the full width although it starts past the middle, so it runs off the right
            // edge. At least 10% of the width stays open between the two hedges.
            _canvas.DrawRoundRect(_width * Between(0.55f, 0.7f), y, _width, thickness, thickness / 2, thickness / 2, hedge);
        }

        Trees(count: _random.Next(4, 9), scale: 1.2f);
    }

    private void Trees(int count, float scale)
    {
        using var trunk = new SKPaint { IsAntialias = true, Color = new SKColor(0x4B, 0x36, 0x24) };
        using var leaves = new SKPaint { IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            var x = _width * Between(0, 1);
            var foot = _horizon + (_height * Between(0.01f, 0.12f));
            // The lower a tree stands, the nearer it seems and the larger it is: a foot 12% of the
            // height below the horizon multiplies its size by 1.36.
            var size = _height * Between(0.06f, 0.12f) * scale * (1 + ((foot - _horizon) / _height * 3));
            _canvas.DrawRect(x - (size * 0.06f), foot - (size * 0.9f), size * 0.12f, size * 0.9f, trunk);
            leaves.Color = Mix(new SKColor(0x35, 0x6B, 0x2E), new SKColor(0x8A, 0xA4, 0x4A), Between(0, 0.7f));
            _canvas.DrawOval(x, foot - (size * 1.2f), size * 0.55f, size * 0.6f, leaves);
            leaves.Color = leaves.Color.WithAlpha(150);
            _canvas.DrawOval(x + ((x < _sunX ? 1 : -1) * size * 0.12f), foot - (size * 1.35f), size * 0.3f, size * 0.3f, leaves);
        }
    }

    private void Wall(float left, float right, float top, float foot, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The wall's middle decides: a sun to its left lights the left edge. Both gradient points
        // have the same y, so the shading runs purely sideways.
        var lit = _sunX < (left + right) / 2 ? new SKPoint(left, 0) : new SKPoint(right, 0);
        var shade = _sunX < (left + right) / 2 ? new SKPoint(right, 0) : new SKPoint(left, 0);
        paint.Shader = SKShader.CreateLinearGradient(lit, shade, [Mix(colour, _sky.Sun, 0.2f), Mix(colour, SKColors.Black, 0.25f)], SKShaderTileMode.Clamp);
        _canvas.DrawRect(left, top, right - left, foot - top, paint);
    }

    private void Roof(float left, float right, float eaves, float ridge, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(left, eaves);
        path.LineTo((left + right) / 2, ridge);
        path.LineTo(right, eaves);
        path.Close();
        using var paint = new SKPaint { IsAntialias = true, Color = colour };
        _canvas.DrawPath(path, paint);
    }

    private void Windows(float left, float right, float top, float foot, int rows)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x2C, 0x33, 220) };
        // Window size follows the wall's height, divided by 3.5 for one row and 5.5 for two. A
        // wall 100 wide and 35 high with one row gets size 10 and four windows, at 10, 32, 54 and
        // 76 from its left; a very narrow wall gets none.
        var size = (foot - top) / ((rows * 2) + 1.5f);
        for (var row = 0; row < rows; row++)
        {
            for (var x = left + size; x + size < right - (size / 2); x += size * 2.2f)
            {
                _canvas.DrawRect(x, top + size + (row * size * 2), size * 0.8f, size * 1.1f, paint);
            }
        }
    }

    /// <summary>Warm light from the sun's side, and a darker frame, as a lens gives.</summary>
    private void Light()
    {
        using var paint = new SKPaint();
        paint.BlendMode = SKBlendMode.SoftLight;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(_sunX, 0), new SKPoint(_width - _sunX, _height), [_sky.Sun.WithAlpha(120), SKColors.Black.WithAlpha(60)], SKShaderTileMode.Clamp);
        _canvas.DrawRect(0, 0, _width, _height, paint);
        // Back to normal blending for the vignette. At 1600 by 900 its radius is 1200 and the
        // picture stays clear up to 720 from the centre, so the corners, about 918 away, are
        // darkened.
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(_width / 2f, _height / 2f), MathF.Max(_width, _height) * 0.75f,
            [SKColors.Transparent, SKColors.Transparent, SKColors.Black.WithAlpha(110)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        _canvas.DrawRect(0, 0, _width, _height, paint);
    }

    private static void Grain(SKBitmap bitmap, int seed)
    {
        // A separate generator, so the grain does not depend on how many draws the painting used.
        var random = new Random(seed);
        var pixels = bitmap.GetPixelSpan();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // From -6 to 6, added equally to red, green and blue, so the grain changes brightness
            // and alpha is left alone.
            var noise = random.Next(-6, 7);
            for (var c = 0; c < 3; c++)
            {
                // Without the clamp, 252 + 6 would wrap round to 2 and leave a dark speck in a
                // bright area.
                pixels[i + c] = (byte)Math.Clamp(pixels[i + c] + noise, 0, 255);
            }
        }
    }

    /// <summary>
    /// Uses up one draw per call; low can be returned, and may be negative.
    /// </summary>
    private float Between(float low, float high) => low + ((float)_random.NextDouble() * (high - low));

    /// <summary>
    /// With t at 0 the result is a, at 1 it is b; t has to stay within that range for the casts to
    /// hold. Going from 100 to 200 at 0.25 gives 125. The alpha of both inputs is ignored and the
    /// result is opaque.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)), (byte)(a.Blue + ((b.Blue - a.Blue) * t)));
}
