using Cicerone.Layouts;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Tour;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Overlays;

/// <summary>
/// Keyboard and switch access through the keys the window queues: the focus ring in reading order on the menu,
/// the list and a station page, Return and Space pressing what it rings, Escape going back, and the switch scan.
/// </summary>
public sealed class KeyboardAccessTests : IAsyncLifetime
{
    private readonly HomeRun _run = new();

    private Engine Engine => _run.Engine;

    private static KeyboardFocus Focus => KeyboardFocus.Instance!;

    private static string? Ringed => Focus.Current is { } button ? NameOf(button) : null;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>A button by what it shows: its label's text, else its object's name.</summary>
    private static string NameOf(Selectable button) =>
        button.SceneObject.GetComponentInChildren<Label>() is { Text.Length: > 0 } label ? label.Text : button.SceneObject.Name;

    /// <summary>Presses <paramref name="key"/> as many times as the screen has buttons, noting what the ring is on after each.</summary>
    private List<string?> Walk(Key key, int presses)
    {
        var seen = new List<string?>();
        for (var i = 0; i < presses; i++)
        {
            Engine.Press(key);
            seen.Add(Ringed);
        }

        return seen;
    }

    /// <summary>What the ring passes on the menu: "A+" at the top, then the languages top to bottom.</summary>
    private List<string> MenuRing() => ["A+", .. _run.Home.LanguageButtons().OrderBy(b => b.SceneObject.Rect.WorldRect.Y).Select(b => b.Text.Text)];

    private void AssertRingAround(Selectable button)
    {
        var ring = Focus.Ring;
        Assert.True(ring.ActiveInHierarchy);
        var (around, inside) = (ring.Rect.WorldRect, button.SceneObject.Rect.WorldRect);
        Assert.True(around.X < inside.X && around.Y < inside.Y && around.Right > inside.Right && around.Bottom > inside.Bottom, $"{around} around {inside}");
    }

    [Fact]
    public void On_the_menu_Tab_and_Shift_Tab_ring_the_languages_top_to_bottom_and_Return_presses_the_ringed_one()
    {
        _run.Load();
        _run.RunToMenu();
        var languages = MenuRing();
        Assert.Null(Ringed);
        Assert.False(Focus.Ring.ActiveInHierarchy);

        Assert.Equal([.. languages, languages[0]], Walk(Key.Tab, languages.Count + 1)); // round again after the last
        Assert.Equal([languages[^1], languages[^2]], Walk(Key.BackTab, 2));
        Assert.Equal([languages[^1], languages[0], languages[1]], Walk(Key.Down, 3)); // a list: the arrows too
        Assert.Equal([languages[0]], Walk(Key.Up, 1));
        AssertRingAround(Focus.Current!);

        var english = languages.IndexOf("English");
        Walk(Key.Tab, english);
        Assert.Equal("English", Ringed);
        Engine.Press(Key.Enter);

        Assert.Equal("en", LocaleService.GetLocale());
        _run.RunUntil(() => _run.Home.Controller.ScenarioController.SceneObject.ActiveInHierarchy);
        Assert.Null(Ringed); // the menu went, and its ring with it
    }

    [Fact]
    public void On_the_list_the_ring_goes_from_home_down_the_entries_Space_opens_the_ringed_one_and_Escape_goes_back_twice_but_no_further()
    {
        _run.ProvisionEverything();
        _run.RunToList();
        var entries = _run.Home.Entries().Select(e => e.ScenarioName.Text).ToList();

        Assert.Equal(["Home", "A+", .. entries], Walk(Key.Tab, entries.Count + 2));
        Walk(Key.Tab, 3);
        Assert.Equal(entries[0], Ringed); // the teaser entry
        Engine.Press(Key.Space);
        var teaser = _run.Home.Controller.Teaser;
        Assert.True(teaser.SceneObject.ActiveInHierarchy);
        Walk(Key.Tab, 2);
        Assert.Same(teaser.SceneObject.Find("Play"), Focus.Current!.SceneObject); // after home, the play button

        Engine.Press(Key.Escape);
        Assert.False(teaser.SceneObject.ActiveInHierarchy);
        Assert.True(_run.Home.Controller.ScenarioController.SceneObject.ActiveInHierarchy);
        Engine.Press(Key.Escape);
        _run.RunUntil(() => _run.Home.Controller.MenuController.SceneObject.ActiveInHierarchy);
        Engine.Press(Key.Escape);
        Engine.RunFrames(5);
        Assert.True(_run.Home.Controller.MenuController.SceneObject.ActiveInHierarchy); // the menu is where back ends
    }

    [Fact]
    public void A_button_under_an_overlay_is_passed_over()
    {
        _run.ProvisionEverything();
        _run.RunToList();
        NetworkManager.Force.Add("test");
        NetworkManager.ShowBackButton();
        Engine.RunFrames(2);

        Assert.Equal(["Back", "Back"], Walk(Key.Tab, 2)); // the list's home and entries lie under it
        Engine.Press(Key.Escape);
        Assert.False(NetworkManager.Instance!.BackButton!.ActiveInHierarchy);
    }

    [Fact]
    public void The_switch_scan_steps_the_ring_on_the_clock_and_one_key_presses_the_button_it_rests_on()
    {
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, SwitchScan = true, ScanSeconds = 3 });
        _run.RunToMenu();
        var languages = MenuRing();
        // "A+" is there before the languages are: the count is taken from a step onto it once they are all there
        _run.RunUntil(() => Ringed is not null && Ringed != languages[0]);
        _run.RunUntil(() => Ringed == languages[0]);
        Engine.RunFor(0.1); // each round of the loop starts 0.1 s after a step and takes 3 s, so it does not drift
        var seen = new List<string?> { Ringed };
        for (var step = 0; step < languages.Count; step++)
        {
            Engine.RunFor(2.8);
            var before = Ringed;
            Engine.RunFor(0.2);
            Assert.NotEqual(before, Ringed); // it moves when the 3 s are up, not before
            seen.Add(Ringed);
        }

        Assert.Equal([.. languages, languages[0]], seen);
        var english = languages.IndexOf("English");
        Engine.RunFor(3.0 * english);
        Assert.Equal("English", Ringed);
        Engine.RunFor(1.5);
        Engine.Press(Key.Space);

        Assert.Equal("en", LocaleService.GetLocale());
    }
}

/// <summary>The focus ring on a station page of the tour scene.</summary>
public sealed class StationKeyboardTests : IDisposable
{
    private readonly TourHarness _tour = new();

    public void Dispose() => _tour.Dispose();

    [Fact]
    public void On_a_station_page_the_ring_reads_left_to_right_row_by_row_and_Return_presses()
    {
        var controller = _tour.OpenTour(TourSite.Castle);
        _tour.Steps.Settle();
        var focus = KeyboardFocus.Instance!;
        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            _tour.Engine.Press(Key.Tab);
            seen.Add(focus.Current!.SceneObject.Name);
        }

        Assert.Equal(["Home", "LargerText", "TranscriptButton", "Progress", "Backward", "PlayPause", "Forward", "Mute", "Volume", "NextButton"], seen);
        var first = controller.CurrentStation;
        _tour.Engine.Press(Key.Enter);
        Assert.True(_tour.Steps.Until(() => controller.CurrentStation != first || first!.Slider!.CurrentPageNumber != 1), "Return did not press next");
    }

    [Fact]
    public void The_arrows_move_a_ringed_slider_by_a_twentieth_and_leave_the_page_where_it_is()
    {
        var controller = _tour.OpenTour(TourSite.Castle);
        _tour.Steps.Settle();
        var volume = controller.CurrentStation!.Slider!.CurrentPage!.SceneObject.Find("Volume")!.RequireComponent<Slider>();
        var page = (controller.Slider!.CurrentPageNumber, controller.CurrentStation.Slider.CurrentPageNumber);
        var changes = new List<float>();
        volume.ValueChanged += changes.Add;
        _tour.Engine.Press([.. Enumerable.Repeat(Key.Tab, 9)]);
        Assert.Same(volume, KeyboardFocus.Instance!.Current);

        _tour.Engine.Press(Key.Left, Key.Left, Key.Right);
        _tour.Engine.RunFor(1);

        Assert.Equal([0.95f, 0.9f, 0.95f], changes.Select(v => MathF.Round(v, 3)));
        Assert.Equal(page, (controller.Slider.CurrentPageNumber, controller.CurrentStation!.Slider!.CurrentPageNumber));
    }

    [Fact]
    public void Space_plays_the_commentary_with_no_ring_and_presses_the_ringed_button_with_one()
    {
        var controller = _tour.OpenTour(TourSite.Castle);
        _tour.Steps.Settle();
        var page = controller.CurrentStation!.Slider!.CurrentPage!.GetComponent<StationController>()!;
        var audio = page.Audio!.audioSource!;

        _tour.Engine.Press(Key.Space);
        Assert.True(audio.IsPlaying);
        _tour.Engine.Press(Key.Tab, Key.Tab, Key.Tab); // the transcript button, after home and "A+"
        _tour.Engine.Press(Key.Space);

        Assert.True(audio.IsPlaying); // not paused: Space went to the ringed button
        Assert.True(_tour.Steps.Until(() => page.SceneObject.Find("Transcript")!.Rect.LocalPosition.X == 0, 5), "the transcript did not slide in");
    }
}

/// <summary>The focus ring on a mirrored station page, in a language written from the right.</summary>
public sealed class RightToLeftKeyboardTests : IDisposable
{
    private readonly TourHarness _tour = new(locale: "ar");

    public void Dispose() => _tour.Dispose();

    [Fact]
    public void In_Arabic_the_ring_reads_each_row_from_the_right_transport_controls_too()
    {
        _tour.OpenTour(TourSite.Castle);
        _tour.Steps.Settle();
        var focus = KeyboardFocus.Instance!;
        var seen = new List<SceneObject>();
        for (var i = 0; i < 10; i++)
        {
            _tour.Engine.Press(Key.Tab);
            seen.Add(focus.Current!.SceneObject);
        }

        Assert.Equal(["Home", "LargerText", "TranscriptButton", "Progress", "Volume", "Mute", "Forward", "PlayPause", "Backward", "NextButton"], seen.Select(o => o.Name));
        var (home, larger) = (seen[0].Rect.WorldRect, seen[1].Rect.WorldRect);
        Assert.True(home.X > larger.X, $"home at {home.X:0} is not right of \"A+\" at {larger.X:0}"); // the page is mirrored: the first is the rightmost
    }
}

/// <summary>A list of more tours than the screen shows.</summary>
public sealed class ScrolledListKeyboardTests
{
    [Fact]
    public async Task A_list_longer_than_the_screen_scrolls_under_a_drag_and_the_ring_reaches_every_entry_scrolling_each_into_view()
    {
        await using var walk = new Cicerone.Tests.Layouts.ScreenWalk("list", 1080, 1920) { MoreTours = 3 };
        await walk.WalkAsync("en");
        var entries = walk.Screen.Find("List")!.Children.Where(c => c.ActiveInHierarchy).ToList();
        var frame = walk.Screen.Find("ListView")!.Rect.WorldRect;
        Assert.Contains(entries, e => e.Rect.WorldRect.Bottom > frame.Bottom); // the fixture: the last row lies below the fold
        var last = entries[^1];
        walk.Engine.Drag(new System.Numerics.Vector2(frame.Center.X, frame.Bottom - 100), new System.Numerics.Vector2(frame.Center.X, frame.Y + 100));
        Assert.True(last.Rect.WorldRect.Bottom <= frame.Bottom + 0.01f, $"a drag up the list left its last entry at {last.Rect.WorldRect}");
        walk.Engine.Drag(new System.Numerics.Vector2(frame.Center.X, frame.Y + 100), new System.Numerics.Vector2(frame.Center.X, frame.Bottom - 100));
        var focus = KeyboardFocus.Instance!;
        var ringed = new List<SceneObject>();
        for (var i = 0; i < entries.Count + 2; i++)
        {
            walk.Engine.Press(Key.Tab);
            var rect = focus.Current!.SceneObject.Rect.WorldRect;
            Assert.True(rect.Y >= frame.Y - 0.01f || rect.Bottom <= frame.Y, $"{focus.Current.SceneObject.Name} at {rect} in {frame}");
            Assert.True(Cicerone.Tests.Layouts.LayoutCheck.IsBelow(walk.Engine.Ui.HitTest(rect.Center), focus.Current.SceneObject), $"a press at the ringed {focus.Current.SceneObject.Name} ({rect}) does not reach it");
            ringed.Add(focus.Current.SceneObject);
        }

        Assert.Equal(entries, ringed.Skip(2)); // after home and "A+"
    }
}
