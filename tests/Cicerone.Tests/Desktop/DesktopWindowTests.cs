/*
 * Opens real desktop windows, builds small scenes in them, runs a few frames and checks the
 * outcome: pixels of a screenshot, live textures, screen size, or the state of a button or slider.
 * Layout is written in design units, 1080 by 1920 in portrait, so the default 540 by 960 window
 * draws at half scale and a sampled pixel lies at half its design coordinates. Drawing, texture
 * release and screenshots happen while frames run, so a test builds, requests, runs frames and
 * only then reads. Mouse tests drive a pointer through the X server and poll for the effect, as
 * its events arrive late.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Desktop;

/// <summary>The window drawing a small tree on the test's manual clock; every test opens its own window on its own thread.</summary>
[Collection(AloneCollection.Name)] // it times a tap between two frames of the real clock: a busy machine moves the frames
public sealed class DesktopWindowTests : IDisposable
{
    /// <summary>
    /// Text in several scripts for one label. The test that draws it only counts bright pixels, so
    /// it shows that glyphs appear, not that each script has its own.
    /// </summary>
    private const string MixedScripts = "Pусский 中文 日本の Español";
    /// <summary>
    /// As bytes this is (224, 168, 75), the (0xE0, 0xA8, 0x4B) that the pixel checks expect and the
    /// colour that IsAccent looks for.
    /// </summary>
    private static readonly Color Accent = Color.FromHex("#E0A84B");
    /// <summary>
    /// xUnit creates the class anew for each test, so no scene, clock or temporary directory
    /// carries over from one test to the next.
    /// </summary>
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
        // The texture is fetched while the image still has its picture: the next step clears that
        // property, and the test needs the reference to ask whether the texture was released.
        var droppedTexture = dropped.Picture!.Texture;
        Assert.Null(droppedTexture.Pixels); // uploaded: the CPU copy is gone

        dropped.Picture = null;
        // The release is only requested here. The frame that follows carries it out, which is why
        // IsDone is read after RunFrames.
        var release = Engine.Assets.ReleaseUnusedAssetsAsync();
        Engine.RunFrames(1);

        Assert.True(release.IsDone);
        Assert.Equal(1, window.LiveTextureCount);
        Assert.True(droppedTexture.IsReleased);
        Assert.False(shown.Picture!.Texture.IsReleased);
    }

    [DisplayFact]
    public void A_picture_a_button_keeps_in_a_field_stays_on_the_card_through_a_release_and_goes_once_let_go()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var image = ImageOf(Solid(8, 8, 0, 255, 0));
        var play = image.Picture!;
        var pause = Picture.Whole(Texture(Solid(8, 8, 255, 0, 0)));
        // The button sits on a scene object of its own, apart from the image, so destroying it
        // later drops its two picture fields but leaves the image on screen.
        var button = new SceneObject("Play/pause").AddComponent<PlayPauseButton>(b => (b.image, b.play, b.pause) = (image, play, pause));
        button.SetPauseSprite();
        Engine.RunFrames(1); // both on the card: the pause sign shown, then the play sign
        button.SetPlaySprite();
        Engine.RunFrames(1);

        // The image now shows the play sign, so the pause sign is held by the button's field
        // alone. A release that looked only at what images show would drop it and leave a count of
        // 1.
        Engine.Assets.ReleaseUnusedAssetsAsync();
        Engine.RunFrames(1);
        Assert.Equal(2, window.LiveTextureCount);
        button.SetPauseSprite();
        var path = Path.Join(_test.Directory, "pause.png");
        window.RequestScreenshot(path);
        Engine.RunFrames(1);
        // Red is the pause sign's colour, so this proves that its pixels are still drawable, not
        // merely counted. The image is 100 design units wide, 50 pixels, which puts (25, 25) at
        // its middle.
        Assert.Equal((255, 0, 0), Pixel(TestEngine.Codec.Decode(File.ReadAllBytes(path))!, 25, 25));

        // The image goes back to the play sign first; otherwise it would itself still hold the
        // pause sign after the button is destroyed, and nothing would be released.
        button.SetPlaySprite();
        button.SceneObject.Destroy();
        Engine.Assets.ReleaseUnusedAssetsAsync();
        Engine.RunFrames(1);
        Assert.Equal(1, window.LiveTextureCount);
        Assert.True(pause.Texture.IsReleased);
        Assert.False(play.Texture.IsReleased);
    }

    [DisplayFact]
    public void A_screenshot_shows_the_background_panels_pictures_and_text()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var root = new SceneObject("Root");
        Panel(root, new Vector2(100, 100), Accent, radius: 20);
        var picture = ImageOf(Solid(4, 4, 0, 200, 0));
        // At half scale the picture covers x 300 to 400 and y 50 to 150, so the check at (350,
        // 100) hits its centre.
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
        // The area is the label's design rectangle halved: position (40, 600) and size 1000 by 120
        // become (20, 300) and 500 by 60.
        Assert.True(CountBright(shot, new Cicerone.Platform.UI.Rect(20, 300, 500, 60)) > 200, "the label's glyphs are drawn");
    }

    [DisplayFact]
    public void Fill_amounts_group_alpha_disabled_tints_clipping_and_kept_aspect_are_drawn()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var red = new Color(1, 0, 0);
        // 400 by 100 units become 200 by 50 pixels, and half of that ends at x 100: the sample at
        // x 50 is filled, the one at x 150 is background.
        Box("Half filled", new(0, 0, 400, 100), red).FillAmount = 0.5f;
        var quarter = Box("Quarter from the bottom", new(0, 200, 100, 200), red);
        // The box spans y 100 to 200 in pixels, and a quarter of it is 25 rows. Growing from the
        // bottom it fills 175 to 200, so y 190 is red and y 110 is not.
        quarter.FillAmount = 0.25f;
        quarter.FillMethod = FillMethod.Vertical;
        var group = Box("Faded", new(500, 0, 100, 100), Color.White).SceneObject;
        group.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        Box("Disabled", new(700, 0, 100, 100), Color.White).SceneObject.AddComponent<Button>(b => b.Interactable = false);
        var pages = new SceneObject("Pages");
        // The slider covers x 0 to 200 and y 300 to 400 in pixels. The second page would start at
        // x 200, so the sample at x 300 turns green if clipping fails.
        pages.Rect.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(0, 600), Vector2.Zero);
        var slider = pages.AddComponent<PagedSlider>();
        for (var i = 0; i < 2; i++)
        {
            var page = new SceneObject($"Page {i + 1}");
            page.AddComponent<Image>(img => img.Color = new Color(0, 1, 0));
            slider.AddPage(page);
        }

        var wide = ImageOf(Solid(2, 1, 255, 0, 0));
        wide.SceneObject.Rect.Place(Vector2.Zero, new Vector2(200, 200), new Vector2(600, 900), Vector2.Zero);
        // The square is 100 pixels wide from y 450 to 550. A 2:1 picture fitted to that width is
        // 50 high and centred, from 475 to 525: y 460 stays background, y 500 is red.
        wide.PreserveAspect = true;
        var shot = Screenshot(window);

        var background = (0x12, 0x14, 0x17);
        Assert.Equal((255, 0, 0), Pixel(shot, 50, 25)); // left half of a half fill
        Assert.Equal(background, Pixel(shot, 150, 25));
        Assert.Equal((255, 0, 0), Pixel(shot, 25, 190)); // a vertical fill grows from the bottom
        Assert.Equal(background, Pixel(shot, 25, 110));
        // Each channel is the mean of 255 and the background: (255 + 18) / 2 = 136.5, (255 + 20) /
        // 2 = 137.5 and (255 + 23) / 2 = 139. AssertNear absorbs the rounding.
        AssertNear((136, 137, 139), Pixel(shot, 275, 25)); // white at half alpha over the background
        AssertNear((86, 87, 88), Pixel(shot, 375, 25)); // the disabled tint: 0.6 grey at half alpha
        Assert.Equal((0, 255, 0), Pixel(shot, 100, 350)); // the first page
        Assert.Equal(background, Pixel(shot, 300, 350)); // the second page lies beyond the slider: clipped
        Assert.Equal(background, Pixel(shot, 350, 460)); // a 2:1 picture in a square keeps its proportions
        Assert.Equal((255, 0, 0), Pixel(shot, 350, 500));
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

    [DisplayFact]
    public void A_screen_that_must_not_sleep_has_the_X_screen_saver_and_power_saving_off_while_the_window_is_open()
    {
        using (var window = DesktopWindow.Open(Engine, new WindowOptions()))
        {
            new SceneObject("Display").AddComponent<Cicerone.Kiosk.NoSleep>();
            Engine.RunFrames(2);

            var settings = "";
            // Each try stores its output in settings, so the assertions below judge the last
            // reading and can print it when the wait runs out.
            SpinWait.SpinUntil(() => (settings = Xset("q")).Contains("timeout:  0 ", StringComparison.Ordinal), TimeSpan.FromSeconds(5)); // xset runs on a worker
            Assert.Contains("timeout:  0 ", settings, StringComparison.Ordinal);
            // An X server may lack the power-saving extension altogether; then there is nothing to
            // turn off, and that answer counts as a pass too.
            Assert.True(settings.Contains("DPMS is Disabled", StringComparison.Ordinal) || settings.Contains("does not have the DPMS Extension", StringComparison.Ordinal), settings);
        }
    }

    [DisplayFact]
    public void A_window_larger_than_its_monitor_opens_in_the_shape_asked_for_within_the_monitor()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions { Width = 3840, Height = 2160 });
        Engine.RunFrames(2);
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (width, height) = (Engine.Screen.Width, Engine.Screen.Height);

        Assert.InRange(width, 1, Raylib_cs.Raylib.GetMonitorWidth(monitor));
        Assert.InRange(height, 1, Raylib_cs.Raylib.GetMonitorHeight(monitor));
        // Compared to one decimal: 16:9 is 1.78 and rounds to 1.8, while a window turned to
        // portrait would give 0.56. The slack leaves room for whole-pixel sizes.
        Assert.Equal(16.0 / 9, width / (double)height, 1); // landscape, as asked: not turned to portrait
    }

    [DisplayFact]
    public void A_landscape_window_shows_a_canvas_of_its_shape_and_nothing_beside_the_widest_one()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions { Width = 960, Height = 300 });
        Engine.RunFrames(1);
        var wide = new SceneObject("Wider than the canvas");
        // The canvas is 2560 units wide here, so a box from -720 to 3280 overhangs it by 720 on
        // both sides. At 300 pixels for 1080 units that is 200 pixels, more than the 124 beside
        // the canvas: without clipping it would cover the whole window.
        wide.Rect.Place(Vector2.Zero, new Vector2(4000, 1080), new Vector2(-720, 0), Vector2.Zero);
        wide.AddComponent<Image>(i => i.Color = Accent);
        var shot = Screenshot(window);

        Assert.Equal((960, 300), (shot.Width, shot.Height));
        var column = (int)Math.Round(300 * UiScale.MaxLandscapeWidth / 1080.0); // 711 pixels wide, from 124 to 836
        Assert.Equal((0xE0, 0xA8, 0x4B), Pixel(shot, 480, 150));
        Assert.Equal((0xE0, 0xA8, 0x4B), Pixel(shot, ((960 - column) / 2) + 2, 10));
        Assert.Equal((0x12, 0x14, 0x17), Pixel(shot, ((960 - column) / 2) - 3, 10)); // plain background beside the canvas
        Assert.Equal((0x12, 0x14, 0x17), Pixel(shot, ((960 + column) / 2) + 3, 290));
    }

    [DisplayFact]
    public void Closed_by_its_hours_a_landscape_screen_is_black_beside_the_column_too_and_at_opening_the_background_is_back()
    {
        // The manual clock starts on Monday at noon: closed for a minute, then open.
        Cicerone.Kiosk.OpeningState.Of(Engine).Hours = Cicerone.Kiosk.OpeningHours.Parse("Mon 12:01-18:00");
        using var window = DesktopWindow.Open(Engine, new WindowOptions { Width = 960, Height = 540 });
        Cicerone.Layouts.ClosedScreenLayout.Build(() => { }, () => true);
        Engine.RunFrames(2);
        var column = (int)Math.Round(540 * 1080 / 1920.0);
        // Two samples hug the column and two hug the window's edges. The column is 303 pixels
        // wide, so the x values are 2, 325, 634 and 957.
        int[] beside = [2, ((960 - column) / 2) - 3, ((960 + column) / 2) + 3, 957];

        var closed = Screenshot(window);
        Assert.All(beside, x => Assert.Equal((0, 0, 0), Pixel(closed, x, 270)));
        Assert.Equal((0, 0, 0), Pixel(closed, 480, 270));

        // 61 seconds take the manual clock from noon past the opening at 12:01.
        Engine.RunFor(61);
        var open = Screenshot(window);
        Assert.False(Cicerone.Kiosk.OpeningState.Of(Engine).IsClosed);
        Assert.All(beside, x => Assert.Equal((0x12, 0x14, 0x17), Pixel(open, x, 270)));
    }

    [DisplayFact]
    public void A_touch_on_the_closed_screen_shows_a_week_of_hours_whole_inside_their_panel()
    {
        const string Week = "Mon 09:00-10:00,11:00-12:00,13:00-14:00; Tue 09:00-10:00,11:00-12:00,13:00-14:00; Wed 09:00-12:00,13:00-14:00,15:00-18:00; "
            + "Thu 09:00-12:00,13:00-14:00,15:00-18:00; Fri 09:00-12:00,13:00-14:00,15:00-18:00; Sat 10:00-12:00,14:00-19:00; Sun 10:00-12:00,14:00-19:00";
        Cicerone.Kiosk.OpeningState.Of(Engine).Hours = Cicerone.Kiosk.OpeningHours.Parse(Week); // the manual clock's Monday noon is closed
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var closed = Cicerone.Layouts.ClosedScreenLayout.Build(() => { }, () => true);
        PressWindowCentre(until: () => closed.AreHoursShown);

        var shot = Screenshot(window);
        // Column 60 is expected to cross the panel. The first and last rows with its exact colour
        // stand for its top and bottom edges; if there were none, Min would throw and fail the
        // test.
        var panelRows = Enumerable.Range(0, shot.Height).Where(y => Pixel(shot, 60, y) == (0x2A, 0x2F, 0x36)).ToList();
        // The full width is searched for the accent colour, so a line of text that spilled out
        // above or below the panel is found as well.
        var textRows = Enumerable.Range(0, shot.Height).Where(y => Enumerable.Range(0, shot.Width).Any(x => IsAccent(Pixel(shot, x, y)))).ToList();
        Assert.NotEmpty(textRows);
        Assert.InRange(textRows.Min(), panelRows.Min() + 1, panelRows.Max() - 1); // no line of hours beyond the panel's edges
        Assert.InRange(textRows.Max(), panelRows.Min() + 1, panelRows.Max() - 1);
        Assert.True(panelRows.Min() > 0 && panelRows.Max() < shot.Height - 1, "the panel lies inside the screen");
    }

    [DisplayFact]
    public void A_mouse_click_on_the_display_presses_and_clicks_the_button_under_it()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var (button, clicks) = WholeWindowButton();

        PressWindowCentre(until: () => button.IsPressed);
        // PressWindowCentre returns right after the release, before any frame has seen it, so the
        // click has to be waited for.
        Assert.True(RunUntilSeen(() => clicks() == 1));
        Assert.False(button.IsPressed);
    }

    [DisplayFact]
    public void A_mouse_swipe_turns_the_page()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions());
        var slider = new SceneObject("Pages").AddComponent<PagedSlider>();
        for (var i = 0; i < 2; i++)
        {
            var page = new SceneObject($"Page {i + 1}");
            page.AddComponent<Image>(img => img.Color = Accent);
            slider.AddPage(page);
        }

        using var mouse = new XTestPointer();
        var (x, y) = WindowCentre();
        // The swipe starts 150 pixels right of the centre and takes six steps of 50 to the left,
        // ending 150 left of it, 300 of the window's 540 pixels in all.
        mouse.MoveTo(x + 150, y);
        Engine.RunFrames(1);
        mouse.Press();
        // The press must have reached the engine before the pointer moves; otherwise the first
        // steps would pass as plain movement and shorten the swipe.
        Assert.True(RunUntilSeen(() => Engine.Input.PointerCount == 1));
        for (var step = 1; step <= 6; step++)
        {
            mouse.MoveTo(x + 150 - (step * 50), y);
            // One frame for each step lets the engine follow the drag as a movement instead of a
            // single jump.
            Engine.RunFrames(1);
        }

        mouse.Release();
        Assert.True(RunUntilSeen(() => slider.CurrentPageNumber == 2 && !slider.IsSliding));
    }

    [DisplayTheory]
    [InlineData(12)]
    [InlineData(4)]
    public void A_quick_tap_between_two_frames_still_clicks(int tapMilliseconds)
    {
        // This test needs frames spaced in real time, so it runs an engine of its own and uses
        // that one throughout, not the Engine property with its manual clock.
        using var realTime = new TestEngine(clock: new RealClock());
        var engine = realTime.Engine;
        using var window = DesktopWindow.Open(engine, new WindowOptions());
        var (_, clicks) = WholeWindowButton();
        using var mouse = new XTestPointer();
        var centre = WindowCentre();
        mouse.MoveTo(centre.X, centre.Y);
        engine.RunFrames(2);

        // The tap falls inside the 33 ms that the loop sleeps between two frames, after the frame's own work.
        var tap = new Thread(() =>
        {
            Thread.Sleep(10);
            mouse.Press();
            Thread.Sleep(tapMilliseconds);
            mouse.Release();
        });
        tap.Start();
        engine.RunFrames(1);
        tap.Join();
        // The frames after the join give the engine time to receive and handle both events before
        // the clicks are counted.
        engine.RunFrames(3);

        Assert.Equal(1, clicks());
    }

    private static string Xset(string arguments)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xset", arguments) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit: a process that fills its pipe
        // blocks until someone reads it, and waiting first could hang.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>
    /// Places a plain coloured image by a rectangle in design units, measured from the canvas's top
    /// left corner.
    /// </summary>
    private static Image Box(string name, Cicerone.Platform.UI.Rect design, Color color)
    {
        var obj = new SceneObject(name);
        obj.Rect.Place(Vector2.Zero, design.Size, new Vector2(design.X, design.Y), Vector2.Zero);
        return obj.AddComponent<Image>(i => i.Color = color);
    }

    /// <summary>
    /// Runs one frame of the class's own Engine to get the file written, so the scene moves on by a
    /// frame, and a window opened on another engine would not be captured. The random name keeps
    /// shots within a test apart.
    /// </summary>
    private DecodedImage Screenshot(DesktopWindow window)
    {
        var path = Path.Join(_test.Directory, $"frame-{Guid.NewGuid():N}.png");
        window.RequestScreenshot(path);
        Engine.RunFrames(1);
        return TestEngine.Codec.Decode(File.ReadAllBytes(path))!;
    }

    /// <summary>
    /// Accepts a difference of up to 3 in the worst channel, for blended colours whose rounding may
    /// vary.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual)
    {
        var off = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(off <= 3, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The object is never placed, so it keeps its default rectangle, which the callers expect to
    /// lie under the window's centre. The count comes back as a function because an int would be a
    /// copy stuck at 0.
    /// </summary>
    private static (Button Button, Func<int> Clicks) WholeWindowButton()
    {
        var obj = new SceneObject("Button");
        obj.AddComponent<Image>(i => i.Color = Accent);
        var button = obj.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        return (button, () => clicks);
    }

    /// <summary>Presses the mouse at the window's centre until <paramref name="until"/> is seen, then releases it.</summary>
    private void PressWindowCentre(Func<bool> until)
    {
        using var mouse = new XTestPointer();
        var centre = WindowCentre();
        mouse.MoveTo(centre.X, centre.Y);
        Engine.RunFrames(1);
        mouse.Press();
        Assert.True(RunUntilSeen(until));
        mouse.Release();
    }

    /// <summary>
    /// The pointer moves in screen coordinates, so the window's position is added to half its size.
    /// Raylib must have an open window when this is called.
    /// </summary>
    private static (int X, int Y) WindowCentre()
    {
        var position = Raylib_cs.Raylib.GetWindowPosition();
        return ((int)position.X + (Raylib_cs.Raylib.GetScreenWidth() / 2), (int)position.Y + (Raylib_cs.Raylib.GetScreenHeight() / 2));
    }

    /// <summary>The X server hands the events on in its own time: a few frames, with a moment between them.</summary>
    private bool RunUntilSeen(Func<bool> condition)
    {
        // Stops as soon as the condition holds, or after 100 frames, at least half a second of
        // sleeping. The final call gives the last frame its chance too.
        for (var i = 0; i < 100 && !condition(); i++)
        {
            Engine.RunFrames(1);
            Thread.Sleep(5);
        }

        return condition();
    }

    /// <summary>
    /// The image is 100 by 100 design units whatever the pixel size of its picture, unless the
    /// caller places it again.
    /// </summary>
    private static Image ImageOf(DecodedImage pixels)
    {
        var texture = Texture(pixels);
        var obj = new SceneObject("Picture");
        obj.Rect.Place(Vector2.Zero, new Vector2(100, 100));
        return obj.AddComponent<Image>(i => i.Picture = Picture.Whole(texture));
    }

    private static Texture2D Texture(DecodedImage pixels)
    {
        var texture = new Texture2D(pixels.Width, pixels.Height, TextureFormat.Rgba32);
        texture.SetPixels(pixels.Width, pixels.Height, pixels.Rgba);
        return texture;
    }

    /// <summary>
    /// The size is given in window pixels and doubled into design units, but the radius is already
    /// in design units. A radius of 20 is thus 10 pixels, and (99, 99) of a 100-pixel panel lies
    /// outside the rounded corner.
    /// </summary>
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

    /// <summary>
    /// Pixels are stored row by row from the top, four bytes each, and alpha is left out. An x
    /// beyond the width reads from the next row instead of failing, so callers must stay within the
    /// image.
    /// </summary>
    private static (int, int, int) Pixel(DecodedImage image, int x, int y)
    {
        var at = ((y * image.Width) + x) * 4;
        return (image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2]);
    }

    /// <summary>
    /// A range instead of an exact match, so that blended glyph edges close to the accent colour
    /// count too. The panel's (42, 47, 54) fails on red, and white fails on green and blue.
    /// </summary>
    private static bool IsAccent((int R, int G, int B) pixel) => pixel.R > 180 && pixel.G is > 120 and < 200 && pixel.B < 110;

    private static int CountBright(DecodedImage image, Cicerone.Platform.UI.Rect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.Bottom; y++)
        {
            for (var x = (int)area.X; x < area.Right; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                // The background's channels add up to 61 and white's to 765, so 400 separates
                // drawn glyphs from empty ground and skips their faint edges.
                count += r + g + b > 400 ? 1 : 0;
            }
        }

        return count;
    }
}
