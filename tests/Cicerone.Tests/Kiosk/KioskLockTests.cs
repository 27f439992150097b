/*
 * Drives the hidden-digit lock and the long-press area on a test engine, with a fake Android class
 * in place of the device plugin. RecordingPlugin writes each call as text, such as "lock 7", and
 * the tests compare that list, the captured log and the fill image with what the touches should
 * cause. The constructor registers the plugin and the current activity before a test creates a
 * component, because a Locker calls the plugin as soon as it becomes active. xUnit builds a new
 * instance for each case, so engine and call list start fresh.
 */
using System.Numerics;
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Layouts;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Kiosk;

public sealed class KioskLockTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly RecordingPlugin _plugin = new();

    public KioskLockTests()
    {
        Engine.Android.Register(LockManager.PluginClass, _plugin);
        Engine.Android.CurrentActivity = "the window";
    }

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The code is matched against the latest touches: in 9999940213 the fifth touch leaves 99999,
    /// and the window slides on until the tenth makes it 40213. Two full codes in a row therefore
    /// unlock twice.
    /// </summary>
    [Theory]
    [InlineData("40213", 1)]
    [InlineData("4021", 0)]
    [InlineData("99999" + "40213", 1)]
    [InlineData("40213" + "40213", 2)]
    [InlineData("40213" + "3", 1)]
    [InlineData("402134021", 1)] // the window after an unlock must spell the code again
    [InlineData("5" + "40213", 1)]
    public void Hidden_buttons_unlock_when_the_last_touches_spell_the_code(string touches, int unlocks)
    {
        using var log = Log.Capture();
        HomeServices.PlaceKioskLock("40213");
        var locker = Locker.instance!;
        // Placing the lock has already made the plugin calls that lock it; dropping them leaves
        // only what the touches cause.
        _plugin.Calls.Clear();

        foreach (var digit in touches)
        {
            Engine.Tap(locker.SceneObject.Find($"Digit {digit}")!);
        }

        Assert.Equal(unlocks, _plugin.Calls.Count(c => c == "unlock 7"));
        Assert.Equal(unlocks, log.Count("APPLICATION UNLOCKED"));
    }

    [Fact]
    public void The_locker_locks_whenever_it_becomes_active_after_giving_the_plugin_the_current_activity()
    {
        using var log = Log.Capture();
        var locker = new SceneObject("locker").AddComponent<Locker>();
        locker.SceneObject.SetActive(false);
        locker.SceneObject.SetActive(true);

        // The first pair comes from AddComponent and the second from SetActive(true). Switching
        // the object off adds nothing.
        Assert.Equal(["setContext the window", "lock 7", "setContext the window", "lock 7"], _plugin.Calls);
        Assert.Equal(2, log.Count("APPLICATION LOCKED"));
        Assert.Equal("the window", locker.playerActivityContext);
    }

    [Fact]
    public void A_second_locker_destroys_its_own_object_and_does_not_lock()
    {
        var first = new SceneObject("first").AddComponent<Locker>();
        // Without this the first locker's own calls would fail the check for an empty list below.
        _plugin.Calls.Clear();
        var second = new SceneObject("second").AddComponent<Locker>();
        Engine.RunFrames(1);

        Assert.Same(first, Locker.instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Empty(_plugin.Calls);
    }

    [Fact]
    public void Auto_lock_and_auto_unlock_both_run_before_the_first_frame_each_after_its_own_context()
    {
        new SceneObject("manager").AddComponent<LockManager>(m =>
        {
            m.AutoLock = true;
            m.AutoUnlock = true;
        });
        // Adding the component alone must not call the plugin; the calls are expected only once
        // the first frame runs.
        Assert.Empty(_plugin.Calls);

        Engine.RunFrames(1);

        Assert.Equal(["setContext the window", "lock 7", "setContext the window", "unlock 7"], _plugin.Calls);
    }

    [Theory]
    [InlineData(1.0, 1, 0f)] // the frame in which the timer reaches the hold time raises it once and shows 0
    [InlineData(2.0, 1, 0f)] // a press that raised it does not raise it again until pressed anew
    [InlineData(0.5, 0, 0.5f)]
    public void A_long_press_raises_its_event_once_when_it_reaches_the_hold_time(double heldFor, int raised, float fill)
    {
        var fillImage = new SceneObject("fill").AddComponent<Image>();
        var manager = MakePressArea(fillImage);
        var longClicks = 0;
        manager.onLongClick += () => longClicks++;

        Engine.PressAndHold(manager.SceneObject);
        // One frame of 1/30 s is taken off because the press already accounts for one: for heldFor
        // 1.0 this runs about 0.967 s and the timer ends at the hold time.
        Engine.RunFor(heldFor - (1.0 / 30));

        Assert.Equal(raised, longClicks);
        // Compared to one decimal, since the timer advances in frame steps and may miss 0.5 by a
        // fraction.
        Assert.Equal(fill, fillImage.FillAmount, 1);
    }

    [Fact]
    public void Releasing_before_the_hold_time_raises_nothing_and_empties_the_fill()
    {
        using var log = Log.Capture();
        var fillImage = new SceneObject("fill").AddComponent<Image>();
        var manager = MakePressArea(fillImage);
        var longClicks = 0;
        manager.onLongClick += () => longClicks++;

        Engine.PressAndHold(manager.SceneObject);
        Engine.RunFor(0.5);
        Engine.ReleaseAt(manager.SceneObject);
        // Half a second before the release plus this second exceeds the hold time of 1, so a timer
        // that kept running after the release would raise the event here.
        Engine.RunFor(1);

        Assert.Equal(0, longClicks);
        Assert.Equal(0f, fillImage.FillAmount);
        Assert.Equal(["OnPointerDown", "OnPointerUp"], log.Messages.Where(m => m.StartsWith("OnPointer", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_the_plugin_a_lock_is_a_warning_and_nothing_else()
    {
        // A second engine, on which no plugin is registered, unlike the one the constructor
        // prepared. The SceneObject below names no engine, and the expected warning depends on its
        // landing in this one.
        using var test = new TestEngine();
        using var log = Log.Capture();

        new SceneObject("locker").AddComponent<Locker>();

        Assert.Contains("[AndroidBridge]: no class com.zelt.plugin.PluginClass on this device; lock is ignored", log.Warnings);
    }

    /// <summary>
    /// With a hold time of 1 second the fill equals the seconds held, so the tests can state it
    /// directly: 0.5 s gives 0.5.
    /// </summary>
    private LockManager MakePressArea(Image fillImage)
    {
        var area = new SceneObject("press area");
        area.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        area.AddComponent<Image>();
        return area.AddComponent<LockManager>(m =>
        {
            m.requiredHoldTime = 1;
            m.fillImage = fillImage;
        });
    }

    private sealed class RecordingPlugin : IAndroidClass
    {
        public List<string> Calls { get; } = [];

        public object? CallStatic(string method, object?[] args)
        {
            // The method name and its arguments are joined by spaces, so a call of lock with the
            // argument 7 is recorded as "lock 7".
            Calls.Add($"{method} {string.Join(' ', args)}");
            return true;
        }
    }
}
