using System.Numerics;
using System.Runtime.CompilerServices;
using Cicerone.Platform;
using static Cicerone.Layouts.SignedDistance;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>
/// The tour's button pictures, drawn once into one white atlas (tinted by each view's colour): play, pause,
/// four volume states, chevrons, home, the jump arrows, the transcript sign and a close cross. One texture
/// for all of them. Every tour scene of an engine takes the same atlas (<see cref="Of"/>), which holds its
/// texture for the engine's life: no release frees it between tours or while a button keeps a sign to show
/// later, and it goes when the engine does.
/// </summary>
public sealed class TourIcons
{
    private const int Cell = 128;
    private static readonly string[] Names =
    [
        "play", "pause", "volumeUp", "volumeDown", "volumeMute", "volumeOff", "previous", "next",
        "home", "backward", "forward", "transcript", "close",
    ];

    private static readonly ConditionalWeakTable<Engine, TourIcons> ByEngine = [];

    private readonly Dictionary<string, Picture> _pictures = [];

    public TourIcons(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        const int columns = 8;
        var rows = (Names.Length + columns - 1) / columns;
        var (width, height) = (columns * Cell, rows * Cell);
        var pixels = new byte[width * height * 4];
        var texture = new Texture2D(width, height, TextureFormat.Rgba32) { Name = "tour icons" };
        for (var i = 0; i < Names.Length; i++)
        {
            var (x, y) = (i % columns * Cell, i / columns * Cell);
            Paint(pixels, width, x, y, Shape(Names[i]));
            _pictures[Names[i]] = new Picture(texture, new Rect(x, y, Cell, Cell), new Vector2(0.5f, 0.5f));
        }

        texture.SetPixels(width, height, pixels);
        engine.Textures.Hold(texture);
    }

    public Picture this[string name] => _pictures[name];

    /// <summary>The engine's atlas, drawn at its first tour.</summary>
    public static TourIcons Of(Engine engine) => ByEngine.GetValue(engine, _ => new TourIcons(engine));

    /// <summary>Signed distance, in cell pixels, from a point of a 128-pixel cell to the shape (negative inside).</summary>
    private static Func<Vector2, float> Shape(string name) => name switch
    {
        "play" => p => Polygon(p, new(44, 30), new(100, 64), new(44, 98)),
        "pause" => p => Math.Min(Box(p, new(48, 64), new(12, 34), 5), Box(p, new(80, 64), new(12, 34), 5)),
        "volumeUp" => p => Math.Min(Speaker(p), Math.Min(Wave(p, 22), Wave(p, 40))),
        "volumeDown" => p => Math.Min(Speaker(p), Wave(p, 22)),
        "volumeMute" => Speaker,
        "volumeOff" => p => Math.Min(Speaker(p), Math.Min(Segment(p, new(84, 50), new(112, 78), 6), Segment(p, new(112, 50), new(84, 78), 6))),
        "previous" => p => Math.Min(Segment(p, new(76, 30), new(44, 64), 8), Segment(p, new(44, 64), new(76, 98), 8)),
        "next" => p => Math.Min(Segment(p, new(52, 30), new(84, 64), 8), Segment(p, new(84, 64), new(52, 98), 8)),
        "home" => p => Math.Min(Polygon(p, new(64, 22), new(108, 62), new(20, 62)), Box(p, new(64, 80), new(30, 26), 3)),
        "backward" => p => Jump(p, mirrored: true),
        "forward" => p => Jump(p, mirrored: false),
        "transcript" => p => Math.Min(Segment(p, new(30, 40), new(98, 40), 6), Math.Min(Segment(p, new(30, 64), new(98, 64), 6), Segment(p, new(30, 88), new(76, 88), 6))),
        _ => p => Math.Min(Segment(p, new(36, 36), new(92, 92), 7), Segment(p, new(92, 36), new(36, 92), 7)),
    };

    private static float Speaker(Vector2 p) =>
        Math.Min(Box(p, new(30, 64), new(12, 14), 2), Polygon(p, new(36, 50), new(66, 26), new(66, 102), new(36, 78)));

    /// <summary>An arc of a sound wave to the right of the speaker.</summary>
    private static float Wave(Vector2 p, float radius)
    {
        var d = p - new Vector2(66, 64);
        var ring = MathF.Abs(d.Length() - radius) - 5;
        var angle = MathF.Abs(MathF.Atan2(d.Y, d.X));
        return angle < 0.85f ? ring : Math.Max(ring, (angle - 0.85f) * radius);
    }

    /// <summary>A circular arrow around the centre, open at the top, its head on the left (mirrored) or the right.</summary>
    private static float Jump(Vector2 p, bool mirrored)
    {
        var q = mirrored ? new Vector2(Cell - p.X, p.Y) : p;
        var d = q - new Vector2(64, 66);
        var ring = MathF.Abs(d.Length() - 40) - 6;
        var angle = MathF.Atan2(d.X, -d.Y); // 0 at the top, clockwise positive
        var arc = angle is > 0.35f or < -0.9f ? ring : Math.Max(ring, 6);
        var head = Polygon(q, new(78, 10), new(100, 26), new(76, 42));
        return Math.Min(arc, head);
    }

    private static void Paint(byte[] pixels, int stride, int left, int top, Func<Vector2, float> shape)
    {
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var coverage = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0, 1);
                var at = (((top + y) * stride) + left + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(coverage * 255);
            }
        }
    }
}
