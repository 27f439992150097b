/*
 * Draws labels in a real window and judges them by counting bright pixels in a screenshot, and
 * checks the glyph atlas directly. The drawing tests open a window on the test's engine, place
 * labels through Label, let Screenshot run a frame and decode the image, then give CountBright
 * areas in window pixels. Scene units are twice window pixels: a label placed at (40, 200) and
 * sized 1000 by 120 shows at (20, 100), 500 by 60. The atlas test takes no screenshot and compares
 * glyph boxes instead.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Text;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>Labels drawn in a real window and read back from screenshots.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TextDrawingTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [DisplayFact]
    public void A_left_aligned_label_in_arabic_starts_at_the_right_edge_and_one_in_french_at_the_left()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        Label("Arabic", "مرحبا بكم", new Vector2(40, 200), language: "ar");
        Label("French", "Bienvenue", new Vector2(40, 600), language: "fr");

        var shot = Screenshot(window);

        // the labels span 20..520 window pixels across; each word is under 200 pixels wide
        Assert.Equal(0, CountBright(shot, new Rect(20, 100, 250, 60)));
        // This strip, 330..520, ends at the label's right edge; with 20..270 empty as well, the
        // text can only be right-aligned.
        Assert.True(CountBright(shot, new Rect(330, 100, 190, 60)) > 100, "the Arabic words end at the label's right edge");
        Assert.True(CountBright(shot, new Rect(20, 300, 190, 60)) > 100, "the French word starts at the left");
        Assert.Equal(0, CountBright(shot, new Rect(270, 300, 250, 60)));
    }

    [DisplayFact]
    public void A_chinese_bold_label_is_drawn_bolder_than_a_regular_one()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        Label("Bold", "中文粗体标签", new Vector2(40, 200), language: "cn", font: "bold");
        Label("Regular", "中文粗体标签", new Vector2(40, 600), language: "cn");

        var shot = Screenshot(window);
        var bold = CountBright(shot, new Rect(20, 100, 500, 60));
        var regular = CountBright(shot, new Rect(20, 300, 500, 60));

        // Without this floor the ratio below would prove little: with regular at 0, a single
        // bright bold pixel would pass.
        Assert.True(regular > 300, $"the regular label is drawn ({regular} bright pixels)");
        Assert.True(bold > regular * 1.25, $"bold {bold} bright pixels against {regular}");
    }

    [DisplayFact]
    public void The_atlas_grows_by_pages_and_never_overlaps_two_glyphs()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        using var fonts = new FontLibrary(WindowOptions.DefaultFontChains);
        // Glyph numbers mean something only within their own face, so the atlas is asked with the
        // face expected to draw these ideographs. Single throws unless exactly one face matches.
        var face = fonts.ChainFor(null).Faces.Single(f => f.Spec.EndsWith("NotoSansCJK-Regular.ttc#2", StringComparison.Ordinal));
        var layout = TextLayout.Make(string.Concat(Enumerable.Range(0x4E00, 600).Select(char.ConvertFromUtf32)), fonts.ChainFor(null), 96, float.PositiveInfinity, wrap: false);

        var placed = layout.Lines[0].Glyphs.Select(g => fonts.Atlas.Get(face, layout.Em, g.Glyph)).ToArray();

        // At a full 96 by 96 each, 600 glyphs cover about 5.5 million pixels, while a 1024 by 1024
        // page holds about 1.05 million.
        Assert.True(fonts.Atlas.PageCount > 1, $"{fonts.Atlas.PageCount} page(s) for 600 ideographs at 96 px");
        Assert.Equal(placed[10], fonts.Atlas.Get(face, layout.Em, layout.Lines[0].Glyphs[10].Glyph)); // asked again: the same place
        // Boxes are compared within a page only, since two pages may use the same coordinates.
        foreach (var page in placed.GroupBy(g => g.Page))
        {
            var boxes = page.Select(g => g.Source).ToArray();
            Assert.All(boxes, b => Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= 1024 && b.Y + b.Height <= 1024));
            for (var i = 0; i < boxes.Length; i++)
            {
                for (var j = i + 1; j < boxes.Length; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Strict comparisons let boxes touch: for spans 0..10 and 10..20, 10 < 10 is
                    // false, so they do not overlap.
                    Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a} overlaps {b}");
                }
            }
        }
    }

    private static void Label(string name, string text, Vector2 position, string? language, string? font = null)
    {
        var obj = new SceneObject(name);
        obj.Rect.Place(Vector2.Zero, new Vector2(1000, 120), position, Vector2.Zero);
        obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 60;
            l.Language = language;
            l.Font = font;
        });
    }

    private DecodedImage Screenshot(DesktopWindow window)
    {
        var path = Path.Join(_test.Directory, $"frame-{Guid.NewGuid():N}.png");
        // The request comes before the frame, because that frame writes the file read below.
        window.RequestScreenshot(path);
        Engine.RunFrames(1);
        return TestEngine.Codec.Decode(File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Counts pixels whose red, green and blue add up to more than 400 of 765; alpha is ignored.
    /// The right and bottom edges are exclusive, and the area must lie inside the image, for
    /// nothing clips it here.
    /// </summary>
    private static int CountBright(DecodedImage image, Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.Bottom; y++)
        {
            for (var x = (int)area.X; x < area.Right; x++)
            {
                var at = ((y * image.Width) + x) * 4;
                count += image.Rgba[at] + image.Rgba[at + 1] + image.Rgba[at + 2] > 400 ? 1 : 0;
            }
        }

        return count;
    }
}
