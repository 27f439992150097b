/*
 * Checks how the rendering service trades smooth drawing against idling, and how small display
 * components set the engine's frame rate, sleep and orientation. Two settings are watched:
 * TargetFrameRate, which uncapping raises, and RenderFrameInterval, which is 1 while touched or
 * counting down and 30 when idle. The tests queue pointer events, run the engine for a stretch of
 * simulated time and read the loop. RenderingServiceTests starts with a running service, whereas
 * DisplayComponentsTests starts with a bare engine so that a test can choose the rate first or do
 * without a service.
 */
using System.Numerics;
using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Cicerone.Unplaced;

namespace Cicerone.Tests.Kiosk;

public sealed class RenderingServiceTests : IDisposable
{
    private readonly TestEngine _test = new();

    public RenderingServiceTests()
    {
        new SceneObject("Rendering").AddComponent<RenderingService>();
        // One frame runs so that the service has started before a test reads the loop or calls its
        // static methods.
        Engine.RunFrames(1);
    }

    private Engine Engine => _test.Engine;

    /// <summary>
    /// 1 draws every frame; 30 draws one frame in thirty, which is about one a second at 30 fps.
    /// </summary>
    private int Interval => Engine.Loop.RenderFrameInterval;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Starts_drawing_every_frame_at_30_fps_without_vsync_and_idles_after_five_seconds()
    {
        Assert.Equal((30, 1, 0), (Engine.Loop.TargetFrameRate, Interval, Engine.Loop.VSyncCount));

        // 4.9 s and then 0.2 s more bracket the five-second limit: still drawing just before it,
        // idle just after.
        Engine.RunFor(4.9);
        Assert.Equal(1, Interval);

        Engine.RunFor(0.2);
        Assert.Equal(30, Interval);
    }

    [Fact]
    public void A_touch_draws_from_the_frame_it_is_seen_in_and_a_release_idles_again_five_seconds_later()
    {
        Engine.RunFor(5.5);
        Assert.Equal(30, Interval);
        // On a frame that is due anyway the drawn count would rise without the touch, and the
        // check below would prove nothing.
        AdvanceToFrameNotDrawnAtInterval30();

        var drawnBefore = Engine.Loop.DrawnFrameCount;
        Press();
        Assert.Equal(1, Interval);
        // Press runs exactly one frame, so a rise of one means that very frame was drawn.
        Assert.Equal(drawnBefore + 1, Engine.Loop.DrawnFrameCount);

        Engine.RunFor(10); // held: never idle
        Assert.Equal(1, Interval);

        Release();
        Engine.RunFor(4.9);
        Assert.Equal(1, Interval);
        Engine.RunFor(0.2);
        Assert.Equal(30, Interval);
    }

    [Fact]
    public void A_quick_tap_between_two_frames_still_counts_as_a_touch()
    {
        Engine.RunFor(5.5);
        // Both events wait in the queue for the same frame, so the pointer is already up when it
        // ends. Looking only at whether a finger is down would miss the tap.
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, Vector2.One));
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, Vector2.One));
        Engine.RunFrames(1);

        Assert.Equal(1, Interval);
    }

    [Fact]
    public void A_touch_four_seconds_after_a_release_restarts_the_whole_countdown()
    {
        Tap();
        Engine.RunFor(4);
        Tap();

        // This moment is about 8.9 s after the first tap, so a first countdown left running would
        // have idled the screen by now.
        Engine.RunFor(4.9);
        Assert.Equal(1, Interval);
        Engine.RunFor(0.2);
        Assert.Equal(30, Interval);
    }

    [Fact]
    public void A_forced_minimum_takes_effect_at_the_next_idle_and_its_reset_at_once_on_an_idle_screen()
    {
        Engine.RunFor(5.5);
        // The screen is already idle, and forcing the minimum does not touch the current interval.
        // It is read when a countdown ends, which is why the tap below is needed.
        RenderingService.ForceMinimumRenderFrameInterval(1);
        Engine.RunFor(3);
        Assert.Equal(30, Interval); // already idle: unchanged until the next touch

        Tap();
        Engine.RunFor(5.2);
        Assert.Equal(1, Interval);
        Assert.Equal(1, RenderingService.Instance!.MinimumRenderFrameInterval);

        RenderingService.ResetMinimumRenderFrameInterval();
        Assert.Equal(30, Interval); // idle, and nothing asks for every frame any longer

        RenderingService.ForceMinimumRenderFrameInterval(1);
        Tap();
        // The reset arrives during a countdown, so it must not idle the screen at once. The
        // interval changes only after 3 + 2.2 = 5.2 s, past the five-second limit.
        RenderingService.ResetMinimumRenderFrameInterval();
        Engine.RunFor(3);
        Assert.Equal(1, Interval); // touched: every frame until the countdown ends
        Engine.RunFor(2.2);
        Assert.Equal(30, Interval);
    }

    [Fact]
    public void A_minimum_forced_while_counting_down_keeps_drawing_every_frame_when_idle()
    {
        // Two seconds in, the first countdown is still running, so the forced minimum is in place
        // when it ends.
        Engine.RunFor(2);
        RenderingService.ForceMinimumRenderFrameInterval(1);
        Engine.RunFor(10);

        Assert.Equal(1, Interval);
        Assert.True(RenderingService.Instance!.WaitBeforeIdleRoutine!.IsDone); // ended, and kept until the next touch
    }

    [Fact]
    public void Two_uncaps_a_moment_apart_keep_60_fps_until_half_a_second_after_the_second_and_return_once()
    {
        RenderingService.UncapFPS(0.5f);
        Engine.RunFor(0.3);
        RenderingService.UncapFPS(0.5f);

        // Now 0.75 s after the first call, whose return was due at 0.5 s, and before the second's
        // at 0.8 s. The next 0.1 s passes that.
        Engine.RunFor(0.45);
        Assert.Equal(60, Engine.Loop.TargetFrameRate); // the first call's return was cancelled
        Engine.RunFor(0.1);
        Assert.Equal(30, Engine.Loop.TargetFrameRate);

        // A marker rate that the service does not set itself: a leftover return would overwrite it
        // with 30.
        Engine.Loop.TargetFrameRate = 45;
        Engine.RunFor(2);
        Assert.Equal(45, Engine.Loop.TargetFrameRate); // no second return to 30
    }

    [Fact]
    public void An_uncap_during_forced_maximum_still_returns_to_30()
    {
        RenderingService.ForceMaxFPS();
        // The rate is already 60 at this call. The return has to go to the normal rate, not to the
        // one found when uncapping, or it would stay at 60.
        RenderingService.UncapFPS(0.5f);
        Engine.RunFor(0.6);

        Assert.Equal(30, Engine.Loop.TargetFrameRate);
        RenderingService.ForceMaxFPS();
        Assert.Equal(60, Engine.Loop.TargetFrameRate);
        RenderingService.ResetNormalFrameRate();
        Assert.Equal(30, Engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void A_second_service_destroys_its_own_object()
    {
        var first = RenderingService.Instance;
        var second = new SceneObject("Second");
        second.AddComponent<RenderingService>();
        // A frame is run before IsDestroyed is read, and the static Instance must still be the
        // first service.
        Engine.RunFrames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, RenderingService.Instance);
    }

    /// <summary>
    /// Queues the event and runs one frame, since the service sees input only when a frame is
    /// processed.
    /// </summary>
    private void Press()
    {
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, Vector2.One));
        Engine.RunFrames(1);
    }

    private void Release()
    {
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, Vector2.One));
        Engine.RunFrames(1);
    }

    /// <summary>
    /// Takes two frames, so the press and the release are seen separately, unlike the quick tap
    /// tested above.
    /// </summary>
    private void Tap()
    {
        Press();
        Release();
    }

    private void AdvanceToFrameNotDrawnAtInterval30()
    {
        // Runs one frame at most, because the count after a multiple of 30 is not a multiple
        // itself.
        while (Engine.Loop.FrameCount % 30 == 0)
        {
            Engine.RunFrames(1);
        }
    }
}

public sealed class DisplayComponentsTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The raised rate is the larger of 60 and the starting rate: 20 becomes 60, while 120 stays
    /// 120.
    /// </summary>
    [Theory]
    [InlineData(20, 60)]
    [InlineData(30, 60)]
    [InlineData(120, 120)] // a raise never lowers the rate
    public void The_rate_the_run_starts_with_is_the_normal_one_that_every_return_goes_back_to(int started, int raised)
    {
        var engine = _test.Engine;
        // Set before the service is created, because the service takes the rate it finds at its
        // start as the normal one.
        engine.Loop.TargetFrameRate = started; // --fps
        new SceneObject("Rendering").AddComponent<RenderingService>();
        engine.RunFrames(1);
        Assert.Equal(started, engine.Loop.TargetFrameRate);

        RenderingService.UncapFPS(0.5f);
        Assert.Equal(raised, engine.Loop.TargetFrameRate);
        engine.RunFor(0.6);
        Assert.Equal(started, engine.Loop.TargetFrameRate);

        RenderingService.ForceMaxFPS();
        Assert.Equal(raised, engine.Loop.TargetFrameRate);
        RenderingService.ResetNormalFrameRate();
        Assert.Equal(started, engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void The_fps_fixer_puts_back_its_rate_at_the_next_fixed_step()
    {
        var engine = _test.Engine;
        new SceneObject("Fixer").AddComponent<FPSFixer>(f => f.fpsSetting = 50);
        engine.RunFrames(2);
        Assert.Equal(50, engine.Loop.TargetFrameRate);

        engine.Loop.TargetFrameRate = 24;
        var fixedSteps = engine.Loop.FixedStepCount;
        // A frame need not contain a fixed step, so the number of frames to wait is not assumed.
        // Until the step count moves, the foreign rate of 24 must stand.
        while (engine.Loop.FixedStepCount == fixedSteps)
        {
            Assert.Equal(24, engine.Loop.TargetFrameRate);
            engine.RunFrames(1);
        }

        Assert.Equal(50, engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void No_sleep_and_force_portrait_act_when_created()
    {
        var engine = _test.Engine;
        // Starts from landscape so that the change to portrait can be seen. No frame runs before
        // the checks, so both components must act while being added.
        engine.Screen.Orientation = ScreenOrientation.Landscape;
        var obj = new SceneObject("Display");
        obj.AddComponent<NoSleep>();
        obj.AddComponent<ForcePortrait>();

        Assert.Equal(Screen.NeverSleep, engine.Screen.SleepTimeout);
        Assert.Equal(ScreenOrientation.Portrait, engine.Screen.Orientation);
    }

    [Fact]
    public void Asking_for_a_faster_rate_without_a_service_is_ignored_with_a_warning()
    {
        using var log = Log.Capture();
        RenderingService.UncapFPS(0.5f);

        // No service was created in this test, so the engine's starting rate of 30 must be left as
        // it was.
        Assert.Equal(30, _test.Engine.Loop.TargetFrameRate);
        Assert.Equal(1, log.Count("[RenderingService]: UncapFPS ignored: no rendering service is running"));
    }
}
