/*
 * Measures on a manual clock when the main loop sleeps and when it keeps its frame rate. The
 * constructor gives the loop a SleepingHost that moves the same clock the tests read, and turns
 * idle sleeping on. A test sets up some work, calls Loop.Run with a condition that holds for as
 * long as the loop should go on, then checks the frame count and the sleeps and draws the host
 * noted. WaitThen, EveryFrame, Timed and Start supply the kinds of work that bound a sleep or
 * prevent it.
 */
using System.Collections;
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

/// <summary>
/// With nothing due the loop sleeps to the next thing that is (a wait for seconds, a component's time, the
/// unchanged redraw) instead of running frames at its rate, and input ends the sleep. Work that needs every frame
/// keeps the rate. The host here sleeps on the manual clock and says what it was asked.
/// </summary>
public sealed class LoopIdleSleepTests : IDisposable
{
    private const int FrameRate = 30;

    private readonly TestEngine _test = new();
    private readonly SleepingHost _host;

    public LoopIdleSleepTests()
    {
        _host = new SleepingHost((ManualClock)_test.Clock);
        Loop.Host = _host;
        Loop.TargetFrameRate = FrameRate;
        Loop.RenderFrameInterval = FrameRate; // an idle kiosk's rate: one frame in thirty may draw
        Loop.SkipUnchangedFrames = true;
        Loop.SleepsWhenIdle = true;
    }

    private Engine Engine => _test.Engine;

    private MainLoop Loop => _test.Engine.Loop;

    private double Now => _test.Clock.Now;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The routine waits 2 seconds, which is 60 frames at 30 a second when the loop may not sleep,
    /// and only a handful when it may.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 8)]
    [InlineData(false, 60, 62)]
    public void An_idle_loop_sleeps_until_the_routine_that_is_due_and_resumes_it_on_time(bool sleeps, int fewestFrames, int mostFrames)
    {
        Loop.SleepsWhenIdle = sleeps;
        // NaN stands for "not resumed yet", and the loop runs for as long as it is there.
        var (resumedAt, clockAt) = (double.NaN, double.NaN);
        var owner = new SceneObject("owner").AddComponent<Plain>();
        owner.StartRoutine(WaitThen(2, () => (resumedAt, clockAt) = (Loop.Time, Now)));

        // The frame limit ends the run should the routine never resume; the count then fails the
        // range below.
        Loop.Run(() => double.IsNaN(resumedAt) && Loop.FrameCount < 1000);

        Assert.InRange(Loop.FrameCount, fewestFrames, mostFrames);
        // A routine can resume only in a frame, so it may be up to one frame late: between 2 and
        // about 2.033 seconds.
        Assert.InRange(resumedAt, 2, 2 + (1.0 / FrameRate) + 1e-6);
        Assert.Equal(clockAt, resumedAt, 6); // the slept time counts whole, not capped as a stall
    }

    [Theory]
    [InlineData("a component that works every frame")]
    [InlineData("a routine that waits for the next frame")]
    [InlineData("an animation that plays")]
    [InlineData("a held press")]
    public void Work_that_needs_every_frame_keeps_the_rate(string cause)
    {
        var button = MakeButton();
        Start(cause, button);

        Loop.Run(() => Now < 1);

        Assert.Empty(_host.Sleeps);
        // One second at 30 frames a second, give or take a frame at either end.
        Assert.InRange(Loop.FrameCount, FrameRate - 1, FrameRate + 1);
    }

    [Fact]
    public void An_animation_keeps_the_rate_while_it_plays_and_the_loop_sleeps_once_it_has_ended()
    {
        var animator = MakeButton().SceneObject.AddComponent<Animator>();
        animator.DefineTrigger("in", Tween.Move(animator.SceneObject, Vector2.Zero, new Vector2(0, 300), 0.5f)).SetTrigger("in");

        // This run stops when the animation ends; the next goes on from there on the same clock,
        // and the frame count goes on too.
        Loop.Run(() => animator.IsPlaying && Now < 5);
        var framesWhilePlaying = Loop.FrameCount;
        Loop.Run(() => Now < 5);

        // Half a second is 15 frames, so 14 to 17 are accepted.
        Assert.InRange(framesWhilePlaying, (FrameRate / 2) - 1, (FrameRate / 2) + 2);
        Assert.NotEmpty(_host.Sleeps);
        // The 4.5 seconds left would take about 135 frames at the full rate.
        Assert.InRange(Loop.FrameCount - framesWhilePlaying, 1, 4);
    }

    [Fact]
    public void A_tap_during_the_sleep_ends_it_and_the_next_frame_handles_and_draws_it()
    {
        var button = MakeButton();
        var clickedAt = double.NaN;
        button.Clicked += () => clickedAt = Now;
        // Set before the run, so the first idle sleep takes it and queues the tap 0.1 seconds in.
        _host.DuringSleep = () => Engine.QueueTap(button.SceneObject);

        Loop.Run(() => double.IsNaN(clickedAt) && Now < 10);

        var sleep = Assert.Single(_host.Sleeps);
        // Exact equality holds only if the clock stands still between the end of the sleep and the
        // click.
        Assert.Equal(sleep.EndedAt, clickedAt); // no frame waited in between
        Assert.Equal(2, _host.Draws); // the first frame, then the one after the tap
    }

    [Fact]
    public void A_screen_that_a_due_routine_changes_is_drawn_in_the_frame_after_the_sleep()
    {
        var button = MakeButton();
        var image = button.SceneObject.GetComponent<Image>()!;
        var changedAt = double.NaN;
        button.StartRoutine(WaitThen(1, () => (image.Color, changedAt) = (Color.Black, Now)));

        Loop.Run(() => Now < 3);

        Assert.Equal(2, _host.DrawTimes.Count);
        Assert.Equal(changedAt, _host.DrawTimes[1], 6); // not up to a whole render interval later
        // The unchanged redraw counts from the latest draw, here the one at about 1 second, so the
        // last sleep aims at that plus the redraw interval.
        Assert.InRange(_host.Sleeps[^1].Until, 1 + Loop.UnchangedRedrawSeconds - 0.1, 1 + Loop.UnchangedRedrawSeconds + 0.1);
    }

    [Fact]
    public void A_component_time_bounds_the_sleep()
    {
        var timed = new SceneObject("timed").AddComponent<Timed>();
        timed.Due = 0.75;

        Loop.Run(() => timed.UpdatesAfterDue == 0 && Now < 10);

        Assert.InRange(Now, 0.75, 0.75 + (1.0 / FrameRate) + 1e-6);
        // A sleep may aim at something earlier, but not beyond the component's time.
        Assert.All(_host.Sleeps, sleep => Assert.True(sleep.Until <= 0.75 + 1e-9, $"slept to {sleep.Until}"));
    }

    private static IEnumerator WaitThen(double seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    /// <summary>
    /// Never finishes; each null asks to be resumed in the next frame, so there is always a frame
    /// due.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static Button MakeButton()
    {
        var obj = new SceneObject("button");
        obj.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// The causes must match the test's inline data word for word. An unknown one would start
    /// nothing, and the loop would then be free to sleep.
    /// </summary>
    private void Start(string cause, Button button)
    {
        switch (cause)
        {
            case "a component that works every frame":
                // The empty action does no work; having an update to run is enough to keep the
                // rate.
                button.SceneObject.AddComponent<LoopTests.Recorder>().OnUpdate = () => { };
                break;
            case "a routine that waits for the next frame":
                button.StartRoutine(EveryFrame());
                break;
            case "an animation that plays":
                var animator = button.SceneObject.AddComponent<Animator>();
                // At 2 seconds the animation outlasts the test's one-second run.
                animator.DefineTrigger("in", Tween.Move(button.SceneObject, Vector2.Zero, new Vector2(0, 300), 2)).SetTrigger("in");
                break;
            case "a held press":
                Engine.PressAndHold(button.SceneObject);
                break;
        }
    }

    private sealed class Plain : Component;

    /// <summary>Has work from a given loop time on, none before.</summary>
    private sealed class Timed : Component
    {
        public double Due { get; set; }

        public int UpdatesAfterDue { get; private set; }

        /// <summary>
        /// Tells the loop that no frame is needed for this component before Due.
        /// </summary>
        protected internal override double IdleUntil => Due;

        /// <summary>
        /// Updates before Due add nothing, so early frames caused by something else do not end the
        /// test's run.
        /// </summary>
        protected internal override void Update() => UpdatesAfterDue += Engine.Loop.Time >= Due ? 1 : 0;
    }

    /// <summary>Sleeps on the manual clock; an idle sleep runs <see cref="DuringSleep"/>, which ends it when it gives input.</summary>
    internal sealed class SleepingHost(ManualClock clock) : ILoopHost
    {
        /// <summary>
        /// The time asked for and the time the sleep ended, which lies earlier when input cut it
        /// short.
        /// </summary>
        public List<(double Until, double EndedAt)> Sleeps { get; } = [];

        public List<double> DrawTimes { get; } = [];

        public int Draws => DrawTimes.Count;

        public Action? DuringSleep { get; set; }

        /// <summary>
        /// The host never asks to close, so a run ends by its condition.
        /// </summary>
        public bool CloseRequested => false;

        public void PollInput()
        {
        }

        public void Draw() => DrawTimes.Add(clock.Now);

        /// <summary>
        /// Moves the clock but notes nothing, so Sleeps lists only the waits that input may end.
        /// </summary>
        public bool WaitUntil(double time)
        {
            clock.WaitUntil(time);
            return false;
        }

        public bool WaitForInputUntil(double time)
        {
            // Taken and cleared before it runs, so it serves one sleep and later ones last their
            // full time.
            var input = DuringSleep;
            DuringSleep = null;
            if (input is not null)
            {
                clock.Advance(0.1);
                input();
                Sleeps.Add((time, clock.Now));
                // True reports that input ended the wait, false that the time was reached.
                return true;
            }

            clock.WaitUntil(time);
            Sleeps.Add((time, clock.Now));
            return false;
        }

        public void Wake()
        {
        }
    }
}
