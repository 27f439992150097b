using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Cicerone.Platform;
using static Cicerone.Layouts.SignedDistance;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>
/// The interface's pictograms, drawn once in white from distance functions (so their edges are smooth) and tinted
/// by the image views that show them: play, pause, home, close, the four volume states and the spinner's arc.
/// Their pixels are drawn once per process (<see cref="DrawInBackground"/> does it on a worker while the window
/// opens) and each engine makes one picture of each, which it holds for the engine's life (they go when the
/// engine does): a home scene built again shows the textures already on the graphics card, and a component
/// that keeps one of them to show later is never left with a freed texture.
/// </summary>
public static class Icons
{
    private const int Size = 128;

    private static readonly Dictionary<string, Shape> Shapes = new()
    {
        ["play"] = p => Polygon(p, new(0.3f, 0.18f), new(0.82f, 0.5f), new(0.3f, 0.82f)),
        ["pause"] = p => MathF.Min(Box(p, new(0.34f, 0.5f), new(0.08f, 0.3f)), Box(p, new(0.66f, 0.5f), new(0.08f, 0.3f))),
        ["home"] = p => MathF.Min(
            Polygon(p, new(0.5f, 0.14f), new(0.88f, 0.48f), new(0.12f, 0.48f)),
            MathF.Max(Box(p, new(0.5f, 0.66f), new(0.26f, 0.2f)), -Box(p, new(0.5f, 0.76f), new(0.08f, 0.12f)))),
        ["close"] = p => MathF.Min(Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f), 0.06f), Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f), 0.06f)),
        ["volume-2"] = p => Speaker(p, waves: 2, crossed: false),
        ["volume-1"] = p => Speaker(p, waves: 1, crossed: false),
        ["volume-0"] = p => Speaker(p, waves: 0, crossed: false),
        ["volume-0-off"] = p => Speaker(p, waves: 0, crossed: true),
        ["spinner"] = p => Arc(p, new(0.5f, 0.5f), 0.38f, 0.07f, MathF.PI * 0.75f, MathF.PI * 0.25f),
        ["no-network"] = NoNetworkShape,
    };

    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Drawn = new();
    private static readonly ConditionalWeakTable<Engine, ConcurrentDictionary<string, Picture>> Made = [];

    /// <summary>Signed distance in pixels from a point of the 0..1 square to the shape (negative inside).</summary>
    private delegate float Shape(Vector2 p);

    public static Picture Play() => Draw("play");

    public static Picture Pause() => Draw("pause");

    public static Picture Home() => Draw("home");

    public static Picture Close() => Draw("close");

    /// <summary>The speaker with two waves (loud), one wave (soft), none (volume 0) or a cross (muted).</summary>
    public static Picture Volume(int waves, bool crossed = false) => Draw($"volume-{waves}{(crossed ? "-off" : "")}");

    /// <summary>Three quarters of a ring with a fading tail, for a spinner that turns.</summary>
    public static Picture Spinner() => Draw("spinner");

    /// <summary>A dot under three rising waves, struck through: the network is gone.</summary>
    public static Picture NoNetwork() => Draw("no-network");

    /// <summary>Draws every pictogram's pixels on a worker; a picture asked for meanwhile waits for its own.</summary>
    public static void DrawInBackground() => Task.Run(() =>
    {
        foreach (var name in Shapes.Keys)
        {
            _ = PixelsOf(name);
        }
    });

    /// <summary>A plain picture of one colour, for views that wait for their own picture.</summary>
    public static Picture Plain(Color color) => PictureOf($"plain:{color}", () =>
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));
        }

        var texture = new Texture2D(4, 4, TextureFormat.Rgba32) { Name = "plain" };
        texture.SetPixels(4, 4, pixels);
        return Picture.Whole(texture);
    });

    private static float Speaker(Vector2 p, int waves, bool crossed)
    {
        var d = MathF.Min(Box(p, new(0.2f, 0.5f), new(0.08f, 0.12f)), Polygon(p, new(0.2f, 0.5f), new(0.48f, 0.2f), new(0.48f, 0.8f)));
        for (var wave = 1; wave <= waves; wave++)
        {
            d = MathF.Min(d, Arc(p, new(0.46f, 0.5f), 0.14f + (0.14f * wave), 0.035f, MathF.PI / 3.2f, 0));
        }

        return crossed
            ? MathF.Min(d, MathF.Min(Segment(p, new(0.62f, 0.38f), new(0.86f, 0.62f), 0.045f), Segment(p, new(0.86f, 0.38f), new(0.62f, 0.62f), 0.045f)))
            : d;
    }

    private static float NoNetworkShape(Vector2 p)
    {
        var d = Vector2.Distance(p, new(0.5f, 0.78f)) - 0.06f;
        for (var wave = 1; wave <= 3; wave++)
        {
            d = MathF.Min(d, Arc(p, new(0.5f, 0.8f), 0.16f * wave, 0.035f, MathF.PI / 4.2f, -MathF.PI / 2));
        }

        return MathF.Min(d, Segment(p, new(0.2f, 0.16f), new(0.82f, 0.86f), 0.04f));
    }

    private static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255), 0, 255);

    private static Picture PictureOf(string key, Func<Picture> make)
    {
        var engine = Engine.Current;
        return Made.GetValue(engine, _ => new ConcurrentDictionary<string, Picture>()).GetOrAdd(key, _ =>
        {
            var picture = make();
            engine.Textures.Hold(picture.Texture);
            return picture;
        });
    }

    private static Picture Draw(string name) => PictureOf("icon:" + name, () =>
    {
        var texture = new Texture2D(Size, Size, TextureFormat.Rgba32) { Name = "icon:" + name };
        texture.SetPixels(Size, Size, PixelsOf(name));
        return Picture.Whole(texture);
    });

    /// <summary>The pictogram's pixels, shared by every engine's texture of it; nothing writes to them once drawn.</summary>
    private static byte[] PixelsOf(string name) => Drawn.GetOrAdd(name, n => new Lazy<byte[]>(() => Paint(Shapes[n]))).Value;

    private static byte[] Paint(Shape shape)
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

        return pixels;
    }
}
