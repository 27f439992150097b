/*
 * Loads the whole home scene in kiosk mode and checks the lock from the outside: the plugin calls,
 * the digit zones, the focus ring and the unlock code. InitializeAsync starts the run and
 * registers a Recorder that writes into _calls; a test then calls Load with the Kiosk options and
 * usually RunToMenu before touching anything. Zone finds the digit areas through the static
 * Locker.instance, so it works only after a kiosk scene has been loaded.
 */
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Tests.Shell;

namespace Cicerone.Tests.Kiosk;

/// <summary>The kiosk lock as the home scene places it: locked at once, ten hidden digit zones along the top edge.</summary>
public sealed class KioskSceneTests : IAsyncLifetime
{
    private readonly List<string> _calls = [];
    private readonly HomeRun _run = new();

    private Engine Engine => _run.Engine;

    public async Task InitializeAsync()
    {
        await _run.StartAsync();
        // Registered after the run has started but before any Load, because the scene locks while
        // loading and those calls must reach the recorder.
        Engine.Android.Register(LockManager.PluginClass, new Recorder(_calls));
        Engine.Android.CurrentActivity = "window";
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private HomeOptions Kiosk(string code = "40213") => new() { Url = _run.Site.BaseUrl, Kiosk = true, UnlockCode = code };

    private Cicerone.Platform.Scenes.SceneObject Zone(int digit) => Locker.instance!.SceneObject.Find($"Digit {digit}")!;

    [Fact]
    public void The_kiosk_locks_at_once_and_a_second_home_scene_keeps_the_one_lock()
    {
        _run.Load(Kiosk());
        Assert.Equal(["setContext window", "lock 7"], _calls);

        _run.RunToMenu();
        _run.Load(Kiosk());
        _run.RunToMenu();

        // The list is the same as after the first load: the second scene neither locked again nor
        // gave the context again.
        Assert.Equal(["setContext window", "lock 7"], _calls);
        // A duplicate already marked for destruction may still stand among the roots, so it is
        // left out of the count.
        Assert.Single(Engine.Scenes.SurvivingScene.RootObjects, r => r.Name == "Locker" && !r.IsDestroyPending);
    }

    [Fact]
    public void Under_the_lock_the_focus_ring_passes_over_the_digit_zones_and_Escape_neither_unlocks_nor_leaves_the_menu()
    {
        _run.Load(Kiosk());
        _run.RunToMenu();
        var languages = _run.Home.LanguageButtons();
        var larger = _run.Home.Controller.MenuController.SceneObject.Find("LargerText")!; // "A+", above the languages
        var ringed = new List<Cicerone.Platform.Scenes.SceneObject>();
        // One press more than there are languages, for the larger-text button that comes first:
        // three languages would need four presses.
        for (var i = 0; i <= languages.Count; i++)
        {
            Engine.Press(Key.Tab);
            ringed.Add(KeyboardFocus.Instance!.Current!.SceneObject);
        }

        Engine.Press(Key.Escape, Key.Escape);
        Engine.RunFrames(3);

        // Y grows downwards from the top edge, so ordering by Y gives the languages from top to
        // bottom. A digit zone taking the focus anywhere would break the equality.
        Assert.Equal(languages.Select(l => l.SceneObject).OrderBy(o => o.Rect.WorldRect.Y).Prepend(larger), ringed);
        Assert.Equal(["setContext window", "lock 7"], _calls);
        Assert.True(_run.Home.Controller.MenuController.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Ten_zones_side_by_side_along_the_top_edge_and_the_code_touched_after_any_digit_unlocks()
    {
        using var log = Log.Capture();
        _run.Load(Kiosk());
        _run.RunToMenu();
        var rects = Enumerable.Range(0, 10).Select(d => Zone(d).Rect.WorldRect).ToList();
        Assert.All(rects, r => Assert.Equal(0, r.Y));
        // The ten widths together fill 1080, about 108 each; the tolerance absorbs rounding in the
        // division.
        Assert.Equal(1080, rects.Sum(r => r.Width), 0.01);
        // Rects were gathered in digit order, so equality with the order by X means 0 stands
        // leftmost and 9 rightmost.
        Assert.Equal(rects.OrderBy(r => r.X), rects);

        foreach (var digit in "940213")
        {
            Engine.Tap(Zone(digit - '0'));
        }

        Assert.Equal("unlock 7", _calls[^1]);
        Assert.Equal(1, log.Count("APPLICATION UNLOCKED"));
        // The leading 9 has fallen out of the window, and the matched digits can still be read
        // after the unlock.
        Assert.Equal("40213", Locker.instance!.combination);
    }

    [Fact]
    public void The_unlock_code_is_the_scene_s_and_the_default_no_longer_unlocks()
    {
        _run.Load(Kiosk("7777"));
        _run.RunToMenu();

        foreach (var digit in "40213")
        {
            Engine.Tap(Zone(digit - '0'));
        }

        Assert.DoesNotContain("unlock 7", _calls);
        // The earlier 40213 is not cleared first: four sevens push it out of a window as long as
        // the four-digit code.
        for (var i = 0; i < 4; i++)
        {
            Engine.Tap(Zone(7));
        }

        Assert.Equal("unlock 7", _calls[^1]);
    }

    [Fact]
    public void Without_kiosk_mode_there_is_no_lock()
    {
        _run.Load();
        _run.RunToMenu();

        Assert.Null(Locker.instance);
        Assert.Empty(_calls);
    }

    private sealed class Recorder(List<string> calls) : IAndroidClass
    {
        public object? CallStatic(string method, object?[] args)
        {
            calls.Add($"{method} {string.Join(' ', args)}");
            return true;
        }
    }
}
