/*
 * Checks that the kiosk lock makes a real window fill the screen and gives it back on unlock, and
 * that locking brings back a window that was unmapped. The plugin is registered once the window is
 * open; a LockManager component then locks and unlocks, and the effect is read some frames later
 * from the window, the engine's screen or the X server. The last test calls the plugin directly,
 * with no window.
 */
using Cicerone.App.Hosting;
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>The desktop stand-in of the kiosk plugin, on a real window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KioskPluginTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [DisplayFact]
    public void Lock_fills_the_screen_and_unlock_gives_the_window_back()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions { Width = 300, Height = 500 });
        DesktopSession.RegisterKioskPlugin(Engine);
        Engine.RunFrames(1);
        Assert.Same(window, Engine.Android.CurrentActivity);
        var locker = new Cicerone.Platform.Scenes.SceneObject("lock").AddComponent<LockManager>();

        locker.LockButtonClicked();
        Engine.RunFrames(2);
        Assert.True(window.IsKioskLocked);
        // The size of the screen depends on the display, so the test only asks for more than the
        // 300 by 500 the window opened with.
        Assert.True(Engine.Screen.Width > 300 && Engine.Screen.Height > 500, $"{Engine.Screen.Width} x {Engine.Screen.Height}");
        Assert.False(window.CloseRequested);

        locker.UnlockButtonClicked();
        Engine.RunFrames(2);
        Assert.False(window.IsKioskLocked);
        Assert.Equal((300, 500), (Engine.Screen.Width, Engine.Screen.Height));
    }

    [DisplayFact]
    public void An_unmapped_window_is_left_alone_when_unlocked_and_shown_again_when_locked_anew()
    {
        using var window = DesktopWindow.Open(Engine, new WindowOptions { Width = 300, Height = 500 });
        DesktopSession.RegisterKioskPlugin(Engine);
        // Attaches to the display this test's own window is on, so the window can be looked up by
        // the current process id and unmapped from outside the engine.
        using var screen = VirtualScreen.On(Environment.GetEnvironmentVariable("DISPLAY")!);
        var id = screen.WindowOf(Environment.ProcessId);
        var locker = new Cicerone.Platform.Scenes.SceneObject("lock").AddComponent<LockManager>();
        // A full lock and unlock comes first, so the window is unmapped after a lock has been let
        // go, not before there ever was one.
        locker.LockButtonClicked();
        Engine.RunFrames(2);
        locker.UnlockButtonClicked();
        Engine.RunFrames(2);

        screen.Unmap(id);
        // an unlocked window is not mapped again: the wait for it runs out
        Assert.Throws<TimeoutException>(() => Engine.RunUntil(() => screen.MapStateOf(id) == "IsViewable", wallClockLimit: TimeSpan.FromSeconds(1.5)));

        locker.LockButtonClicked();
        try
        {
            Engine.RunUntil(() => screen.MapStateOf(id) == "IsViewable" && screen.FocusedWindow() == id, wallClockLimit: TimeSpan.FromSeconds(10), what: "the locked window was not mapped and focused again");
        }
        finally
        {
            locker.UnlockButtonClicked(); // raylib keeps a window's full-screen state for the next window of the process
        }
    }

    [Fact]
    public void Without_a_window_lock_is_a_warning()
    {
        using var log = Log.Capture();
        var plugin = new KioskPlugin();

        // The refused context adds no warning of its own: the list below must match exactly, and
        // it holds only those of lock and reboot.
        Assert.Equal(false, plugin.CallStatic("setContext", ["not a window"]));
        Assert.Equal(false, plugin.CallStatic("lock", [7]));
        Assert.Equal(false, plugin.CallStatic("reboot", []));

        Assert.Equal(["[KioskPlugin]: lock without a window context is ignored", "[KioskPlugin]: no method reboot"], log.Warnings);
    }
}
