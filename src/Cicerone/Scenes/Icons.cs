using System.Numerics;
using Cicerone.Platform.UI;

namespace Cicerone.Scenes;

/// <summary>
/// The interface's pictograms, drawn once in white from distance functions (so their edges are smooth) and tinted
/// by the image views that show them: play, pause, home, close, the four volume states and the spinner's arc.
/// </summary>
public static class Icons
{
    private const int Size = 128;

    /// <summary>Signed distance in pixels from a point of the 0..1 square to the shape (negative inside).</summary>
    private delegate float Shape(Vector2 p);

    public static Picture Play() => Draw("play", p => Polygon(p, new(0.3f, 0.18f), new(0.82f, 0.5f), new(0.3f, 0.82f)));

    public static Picture Pause() => Draw("pause", p => MathF.Min(Box(p, new(0.34f, 0.5f), new(0.08f, 0.3f)), Box(p, new(0.66f, 0.5f), new(0.08f, 0.3f))));

    public static Picture Home() => Draw("home", p => MathF.Min(
        Polygon(p, new(0.5f, 0.14f), new(0.88f, 0.48f), new(0.12f, 0.48f)),
        MathF.Max(Box(p, new(0.5f, 0.66f), new(0.26f, 0.2f)), -Box(p, new(0.5f, 0.76f), new(0.08f, 0.12f)))));

    public static Picture Close() => Draw("close", p => MathF.Min(Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f), 0.06f), Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f), 0.06f)));

    /// <summary>The speaker with two waves (loud), one wave (soft), none (volume 0) or a cross (muted).</summary>
    public static Picture Volume(int waves, bool crossed = false) => Draw($"volume-{waves}{(crossed ? "-off" : "")}", p =>
    {
        var d = MathF.Min(Box(p, new(0.2f, 0.5f), new(0.08f, 0.12f)), Polygon(p, new(0.2f, 0.5f), new(0.48f, 0.2f), new(0.48f, 0.8f)));
        for (var wave = 1; wave <= waves; wave++)
        {
            d = MathF.Min(d, Arc(p, new(0.46f, 0.5f), 0.14f + (0.14f * wave), 0.035f, MathF.PI / 3.2f, 0));
        }

        return crossed
            ? MathF.Min(d, MathF.Min(Segment(p, new(0.62f, 0.38f), new(0.86f, 0.62f), 0.045f), Segment(p, new(0.86f, 0.38f), new(0.62f, 0.62f), 0.045f)))
            : d;
    });

    /// <summary>Three quarters of a ring with a fading tail, for a spinner that turns.</summary>
    public static Picture Spinner() => Draw("spinner", p => Arc(p, new(0.5f, 0.5f), 0.38f, 0.07f, MathF.PI * 0.75f, MathF.PI * 0.25f));

    /// <summary>A dot under three rising waves, struck through: the network is gone.</summary>
    public static Picture NoNetwork() => Draw("no-network", p =>
    {
        var d = Vector2.Distance(p, new(0.5f, 0.78f)) - 0.06f;
        for (var wave = 1; wave <= 3; wave++)
        {
            d = MathF.Min(d, Arc(p, new(0.5f, 0.8f), 0.16f * wave, 0.035f, MathF.PI / 4.2f, -MathF.PI / 2));
        }

        return MathF.Min(d, Segment(p, new(0.2f, 0.16f), new(0.82f, 0.86f), 0.04f));
    });

    /// <summary>A plain picture of one colour, for views that wait for their own picture.</summary>
    public static Picture Plain(Color color)
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));
        }

        var texture = new Texture2D(4, 4, TextureFormat.Rgba32) { Name = "plain", KeepLoaded = true };
        texture.SetPixels(4, 4, pixels);
        return Picture.Whole(texture);
    }

    private static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255), 0, 255);

    private static Picture Draw(string name, Shape shape)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var distance = shape(new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size)) * Size;
                var i = ((y * Size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(0.5f - distance, 0, 1) * 255);
            }
        }

        var texture = new Texture2D(Size, Size, TextureFormat.Rgba32) { Name = "icon:" + name, KeepLoaded = true };
        texture.SetPixels(Size, Size, pixels);
        return Picture.Whole(texture);
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half)
    {
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t)) - radius;
    }

    /// <summary>A convex polygon given clockwise on the screen (y down): the largest signed distance to its edges.</summary>
    private static float Polygon(Vector2 p, params Vector2[] corners)
    {
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = Vector2.Normalize(corners[(i + 1) % corners.Length] - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }

        return d;
    }

    /// <summary>A ring of the given half width, kept within <paramref name="halfAngle"/> of the direction <paramref name="facing"/>.</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float halfWidth, float halfAngle, float facing)
    {
        var v = p - centre;
        var ring = MathF.Abs(v.Length() - radius) - halfWidth;
        var angle = MathF.Abs(Wrap(MathF.Atan2(v.Y, v.X) - facing));
        var past = (angle - halfAngle) * radius;
        return past <= 0 ? ring : MathF.Max(ring, past);
    }

    private static float Wrap(float angle) => MathF.IEEERemainder(angle, MathF.Tau);
}
