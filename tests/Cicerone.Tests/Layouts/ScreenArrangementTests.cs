using Cicerone.BackOffice.SampleSite;
using Cicerone.Layouts;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tests.Layouts;

/// <summary>
/// Every screen of the visit, walked to as a visitor would: in Arabic mirrored but for the transport controls,
/// at every shape of screen large enough to read and to press, and whole at the largest text size.
/// </summary>
public sealed class ScreenArrangementTests
{
    private enum Side
    {
        Left,
        Right,
    }

    /// <summary>Per screen: a button (a path below the screen), its side in a language read from the left, and whether it keeps that side in one read from the right.</summary>
    private static readonly Dictionary<string, (string Path, Side Side, bool Keeps)[]> Buttons = new()
    {
        ["menu"] = [("LargerText", Side.Right, false)],
        ["list"] = [("Home", Side.Left, false), ("LargerText", Side.Left, false), ("List/Teaser entry/Play", Side.Right, false), ("List/Tour entry/SizeBadge", Side.Right, false)],
        ["teaser"] = [("Home", Side.Left, false)],
        ["trailer"] = [("Home", Side.Left, false), ("QuitButton", Side.Right, false), ("Controls/PlayPause", Side.Left, true), ("Controls/Volume", Side.Right, true)],
        ["update"] = [("Panel/Later", Side.Left, false), ("Panel/Update", Side.Right, false)],
        ["idle"] = [],
        ["station"] =
        [
            ("Home", Side.Left, false), ("LargerText", Side.Left, false), ("StationLabel", Side.Right, false), ("TranscriptButton", Side.Left, false),
            ("NextButton", Side.Right, false), ("Audio/Backward", Side.Left, true), ("Audio/PlayPause", Side.Left, true), ("Audio/Mute", Side.Right, true),
        ],
        ["transcript"] = [("Close", Side.Right, false), ("PlayPause", Side.Right, false)],
        ["photo"] = [("Home", Side.Left, false), ("Position", Side.Right, false), ("Buttons/Previous", Side.Left, false), ("Buttons/Next", Side.Right, false)],
    };

    public static TheoryData<string, string> ScreensInBothDirections() => Table(ScreenWalk.AllScreens, ["en", "ar"]);

    public static TheoryData<string, string> ScreensAtEverySize() => Table(ScreenWalk.AllScreens, ["1080x1920", "1920x1080", "1280x800"]);

    /// <summary>Every screen in portrait and landscape, at 100% and (two presses of "A+") at 150%.</summary>
    public static TheoryData<string, string, int> ScreensInBothArrangements()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var screen in ScreenWalk.AllScreens)
        {
            foreach (var size in new[] { "1080x1920", "1920x1080" })
            {
                data.Add(screen, size, 0);
                data.Add(screen, size, 2);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensInBothDirections))]
    public async Task Every_button_sits_on_its_side_and_a_language_read_from_the_right_mirrors_all_but_the_transport_controls(string screen, string locale)
    {
        await using var walk = new ScreenWalk(screen, 1080, 1920);
        await walk.WalkAsync(locale);
        var mirrored = locale == "ar";
        foreach (var (path, side, keeps) in Buttons[screen])
        {
            var button = Find(walk.Screen, path);
            var expected = mirrored && !keeps ? Other(side) : side;
            var centre = button.Rect.WorldRect.Center;
            Assert.True(expected == (centre.X < walk.Canvas.Width / 2 ? Side.Left : Side.Right), $"{screen} in {locale}: {path} is not on the {expected} ({centre.X:0} of {walk.Canvas.Width})");
            if (button.GetComponent<Selectable>() is not null)
            {
                Assert.True(LayoutCheck.IsBelow(walk.Engine.Ui.HitTest(centre), button), $"{screen} in {locale}: a press where {path} is drawn does not reach it");
            }
        }

        if (screen == "station")
        {
            var icon = Find(walk.Screen, "NextButton/Icon").RequireComponent<Image>().Picture;
            Assert.Equal(TourIcons.Of(walk.Engine)[mirrored ? "previous" : "next"], icon); // the chevron points the way on
            var following = walk.Tour.Stations.ElementAt(1).SceneObject.Rect.WorldRect;
            Assert.True(mirrored ? following.X < 0 : following.X >= walk.Canvas.Width, $"the next station lies at {following.X:0}");
        }
    }

    public static TheoryData<string, string> ScreensInBothShapes() => Table(ScreenWalk.AllScreens, ["1080x1920", "1920x1080"]);

    /// <summary>
    /// Arabic is English seen in a mirror, in portrait and in landscape: each button's centre lies as far from the
    /// right edge as it lies from the left in English; a transport control keeps its place within its panel, and
    /// the panel takes its mirrored place (a panel left where it was in a two-column screen lies over the picture).
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensInBothShapes))]
    public async Task A_language_read_from_the_right_is_the_mirror_image_of_one_read_from_the_left(string screen, string size)
    {
        var (width, height) = Size(size);
        var english = await CentresAsync(screen, width, height, "en");
        var arabic = await CentresAsync(screen, width, height, "ar");
        var faults = new List<string>();
        foreach (var (path, _, keeps) in Buttons[screen])
        {
            var (x, panelLeft, panelRight) = english[path];
            var (mirroredX, mirroredPanelLeft, _) = arabic[path];
            var expected = keeps ? width - panelRight + (x - panelLeft) : width - x;
            if (Math.Abs(mirroredX - expected) > 1)
            {
                faults.Add($"{path}: at {mirroredX:0} in ar, not {expected:0} (at {x:0} in en)");
            }
        }

        Assert.True(faults.Count == 0, $"{screen} at {size}:\n" + string.Join("\n", faults));
    }

    /// <summary>Each listed button's centre and the left and right of its panel (its parent), in screen units of the canvas.</summary>
    private static async Task<Dictionary<string, (float X, float PanelLeft, float PanelRight)>> CentresAsync(string screen, int width, int height, string locale)
    {
        await using var walk = new ScreenWalk(screen, width, height);
        await walk.WalkAsync(locale);
        var scale = width / walk.Canvas.Width;
        return Buttons[screen].ToDictionary(b => b.Path, b =>
        {
            var button = Find(walk.Screen, b.Path);
            var panel = button.Parent!.Rect.WorldRect;
            return (button.Rect.WorldRect.Center.X * scale, panel.X * scale, (panel.X + panel.Width) * scale);
        });
    }

    [Theory]
    [MemberData(nameof(ScreensAtEverySize))]
    public async Task No_label_is_drawn_below_28_pixels_and_no_touch_target_below_88_on_a_screen_1080_pixels_across(string screen, string size)
    {
        var (width, height) = Size(size);
        await using var walk = new ScreenWalk(screen, width, height);
        await walk.WalkAsync("en");
        var factor = UiScale.Factor(walk.Engine.Screen);
        var shortSide = Math.Min(width, height) / 1080f; // a smaller screen is read and pressed from nearer
        var small = LayoutCheck.ShownLabels(walk.Screen, walk.Canvas).Where(l => l.DrawnSize * factor < (28 * shortSide) - 0.01f)
            .Select(l => $"{l.SceneObject.Name} \"{l.Text}\": {l.DrawnSize * factor:0.#} px");
        var tiny = LayoutCheck.ShownControls(walk.Screen, walk.Canvas)
            .Where(c => Math.Min(c.SceneObject.Rect.WorldRect.Width, c.SceneObject.Rect.WorldRect.Height) * factor < (88 * shortSide) - 0.01f)
            .Select(c => $"{c.SceneObject.Name}: {c.SceneObject.Rect.WorldRect.Width * factor:0} x {c.SceneObject.Rect.WorldRect.Height * factor:0} px");

        Assert.NotEmpty(LayoutCheck.ShownLabels(walk.Screen, walk.Canvas));
        var faults = small.Concat(tiny).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(ScreensInBothArrangements))]
    public async Task At_100_and_150_percent_every_screen_holds_nothing_cut_clipped_or_overlapping(string screen, string size, int textPresses)
    {
        var (width, height) = Size(size);
        await using var walk = new ScreenWalk(screen, width, height);
        await walk.WalkAsync("en", textPresses);
        using var check = new LayoutCheck();

        Assert.All(LayoutCheck.ShownLabels(walk.Screen, walk.Canvas), l => Assert.Equal(TextSize.Steps[textPresses], l.TextScale));
        var faults = check.Faults(walk.Screen, walk.Canvas);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The list's header with the guide's code beside its title: the title keeps off "Continue on your phone" at every text size.</summary>
    [Theory]
    [InlineData("1080x1920", 0)]
    [InlineData("1080x1920", 1)]
    [InlineData("1080x1920", 2)]
    [InlineData("1920x1080", 2)]
    public async Task With_the_guide_s_code_the_list_s_header_holds_at_larger_text(string size, int textPresses)
    {
        var (width, height) = Size(size);
        await using var walk = new ScreenWalk("list", width, height) { WithGuide = true };
        await walk.WalkAsync("en", textPresses);
        using var check = new LayoutCheck();

        Assert.NotNull(walk.Screen.Find("GuideInvite"));
        // The test site names no title: the sample site's longest, the German one, as its kiosks show it.
        walk.Screen.Find("Title")!.RequireComponent<Label>().Text = SampleTexts.Translations["choose-tour"]["de"];
        var faults = check.Faults(walk.Screen, walk.Canvas);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static SceneObject Find(SceneObject screen, string path) =>
        screen.Find(path) ?? throw new InvalidOperationException($"no {path} under {screen.Name}");

    private static Side Other(Side side) => side == Side.Left ? Side.Right : Side.Left;

    private static (int Width, int Height) Size(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    private static TheoryData<string, string> Table(IEnumerable<string> screens, string[] variants)
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in screens)
        {
            foreach (var variant in variants)
            {
                data.Add(screen, variant);
            }
        }

        return data;
    }
}
