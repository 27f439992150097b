using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>The window drawing a small tree on the test's manual clock; every test opens its own window on its own thread.</summary>
[Collection(EngineCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private const string MixedScripts = "Pусский 中文 日本の Español";
    private static readonly Color Accent = Color.FromHex("#E0A84B");
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [DisplayFact]
    public void Textures_are_counted_and_those_no_view_holds_are_released()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var shown = ImageOf(Solid(8, 8, 255, 0, 0));
        var dropped = ImageOf(Solid(8, 8, 0, 0, 255));
        Engine.RunFrames(2);
        Assert.Equal(2, window.LiveTextureCount);
        var droppedTexture = dropped.Picture!.Texture;
        Assert.Null(droppedTexture.Pixels); // uploaded: the CPU copy is gone

        dropped.Picture = null;
        var release = Engine.Assets.ReleaseUnusedAssetsAsync();
        Engine.RunFrames(1);

        Assert.True(release.IsDone);
        Assert.Equal(1, window.LiveTextureCount);
        Assert.True(droppedTexture.IsReleased);
        Assert.False(shown.Picture!.Texture.IsReleased);
    }

    [DisplayFact]
    public void A_screenshot_shows_the_background_panels_pictures_and_text()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var root = new SceneObject("Root");
        Panel(root, new Vector2(100, 100), Accent, radius: 20);
        var picture = ImageOf(Solid(4, 4, 0, 200, 0));
        picture.SceneObject.Rect.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(600, 100), Vector2.Zero);
        var label = new SceneObject("Label");
        label.Rect.Place(Vector2.Zero, new Vector2(1000, 120), new Vector2(40, 600), Vector2.Zero);
        label.AddComponent<Label>(l =>
        {
            l.Text = MixedScripts;
            l.FontSize = 60;
        });
        var path = Path.Join(_test.Directory, "frame.png");
        window.RequestScreenshot(path);
        Engine.RunFrames(1);

        var shot = TestEngine.Codec.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Equal((0x12, 0x14, 0x17), Pixel(shot, 10, 500));
        Assert.Equal((0xE0, 0xA8, 0x4B), Pixel(shot, 50, 50)); // panel centre, at half scale
        Assert.Equal((0x12, 0x14, 0x17), Pixel(shot, 99, 99)); // a rounded corner
        Assert.Equal((0, 200, 0), Pixel(shot, 350, 100));
        Assert.True(CountBright(shot, new Cicerone.Platform.UI.Rect(20, 300, 500, 60)) > 200, "the label's glyphs are drawn");
    }

    [DisplayFact]
    public void A_mixed_script_text_takes_each_character_from_the_first_font_that_has_it()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var chain = new FontLibrary(WindowOptions.DefaultFontChains).ChainFor(null);
        var layout = TextLayout.Make(MixedScripts, chain, 32, float.PositiveInfinity, wrap: false);

        var glyphs = Assert.Single(layout.Lines).Glyphs.Where(g => g.Codepoint != ' ').ToArray();
        Assert.All(glyphs, g => Assert.NotNull(g.Face));
        Assert.Equal(
            MixedScripts.Replace(" ", "", StringComparison.Ordinal).Select(c => c >= 0x2E80 ? WindowOptions.DroidSansFallback : WindowOptions.DejaVuSans),
            glyphs.Select(g => g.Face!.Path));
        Assert.All(glyphs.Zip(glyphs.Skip(1)), pair => Assert.True(pair.Second.X > pair.First.X));
    }

    [DisplayFact]
    public void Wrapped_lines_fit_the_width_and_break_at_spaces_or_between_cjk_characters()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var chain = new FontLibrary(WindowOptions.DefaultFontChains).ChainFor("no such chain");
        var layout = TextLayout.Make("Every station has its own commentary 每个站点都有自己的解说词和文字稿", chain, 24, 160, wrap: true);

        Assert.True(layout.Lines.Count >= 4);
        Assert.All(layout.Lines, line => Assert.InRange(line.Width, 1, 160));
        var words = layout.Lines.Select(l => string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToArray();
        Assert.Contains(words, w => w.StartsWith("Every", StringComparison.Ordinal));
        Assert.DoesNotContain(words, w => w.StartsWith(' ') || w.EndsWith(' '));
    }

    [DisplayFact]
    public void Landscape_swaps_the_window_and_portrait_swaps_it_back()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        Engine.Screen.Orientation = ScreenOrientation.Landscape;
        Engine.RunFrames(2);
        Assert.Equal((960, 540), (Engine.Screen.Width, Engine.Screen.Height));

        Engine.Screen.Orientation = ScreenOrientation.Portrait;
        Engine.RunFrames(2);
        Assert.Equal((540, 960), (Engine.Screen.Width, Engine.Screen.Height));
    }

    private static Image ImageOf(DecodedImage pixels)
    {
        var texture = new Texture2D(pixels.Width, pixels.Height, TextureFormat.Rgba32);
        texture.SetPixels(pixels.Width, pixels.Height, pixels.Rgba);
        var obj = new SceneObject("Picture");
        obj.Rect.Place(Vector2.Zero, new Vector2(100, 100));
        return obj.AddComponent<Image>(i => i.Picture = Picture.Whole(texture));
    }

    private static void Panel(SceneObject parent, Vector2 size, Color color, float radius)
    {
        var panel = new SceneObject("Panel");
        panel.SetParent(parent);
        panel.Rect.Place(Vector2.Zero, size * 2, Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
        });
    }

    private static DecodedImage Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return new DecodedImage(width, height, rgba);
    }

    private static (int, int, int) Pixel(DecodedImage image, int x, int y)
    {
        var at = ((y * image.Width) + x) * 4;
        return (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
    }

    private static int CountBright(DecodedImage image, Cicerone.Platform.UI.Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.Bottom; y++)
        {
            for (var x = (int)area.X; x < area.Right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                count += r + g + b > 400 ? 1 : 0;
            }
        }

        return count;
    }
}
