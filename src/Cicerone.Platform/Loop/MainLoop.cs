using System.Collections.Concurrent;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;

namespace Cicerone.Platform.Loop;

/// <summary>
/// Runs the frames of the application on one thread. A frame: fixed steps owed by the elapsed time, input,
/// component starts, each-frame calls, routine resumption, drawing (every N-th frame), end-of-frame waits,
/// destruction of the objects marked during the frame, pending scene changes; then pacing to the target rate.
/// Between frames the thread sleeps until the next one is due or until something arrives (<see cref="Wake"/>):
/// what arrived is handled in an extra frame at once, which is not drawn, so drawing keeps the paced rate.
/// Other threads reach this one only through <see cref="Post"/>: finished web requests, parsed HTTP requests, the
/// end of work done off the main thread.
/// </summary>
public sealed class MainLoop
{
    /// <summary>Seconds of one fixed step.</summary>
    public const double FixedDeltaTime = 0.02;

    private const double CannotKeepUpWarningInterval = 15;

    private readonly Engine _engine;
    private readonly RoutineScheduler _routines;
    private readonly ConcurrentQueue<Action> _posted = new();
    private double _lastClockTime;
    private double _fixedAccumulator;
    private double _lastCannotKeepUpWarning = double.NegativeInfinity;
    private int _targetFrameRate = 30;
    private int _renderFrameInterval = 1;
    private long _pacedFrameCount;
    private bool _isWokenFrame;
    private double _frameStartedAt;
    private int _lastDrawnSignature;
    private double _lastDrawnAt = double.NegativeInfinity;

    internal MainLoop(Engine engine, IClock clock, ILoopHost host)
    {
        _engine = engine;
        Clock = clock;
        Host = host;
        _routines = new RoutineScheduler(this);
        _lastClockTime = clock.Now;
    }

    public IClock Clock { get; }

    public ILoopHost Host { get; set; }

    /// <summary>Longest frame time counted (or two frame periods, when longer); a longer stall slows time instead of owing a flood of fixed steps.</summary>
    public double MaximumDeltaTime { get; set; } = 0.25;

    /// <summary>Frames per second the loop paces itself to.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = Math.Max(1, value);
    }

    /// <summary>Draw only every N-th frame; input, logic and routines still run on every frame.</summary>
    public int RenderFrameInterval
    {
        get => _renderFrameInterval;
        set => _renderFrameInterval = Math.Max(1, value);
    }

    /// <summary>
    /// While nobody touches the screen, a draw frame whose UI shows what the last drawn frame showed is not drawn
    /// again: the last picture stays on the screen. So a still screen costs what an idle one costs whatever its
    /// render-frame interval, and a playing video is drawn when it has a new frame, not at the loop's rate. A touched
    /// screen draws every draw frame. One is drawn anyway every <see cref="UnchangedRedrawSeconds"/>, which also
    /// repairs a window that another one uncovered.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; }

    /// <summary>Seconds after which an unchanged idle frame is drawn all the same.</summary>
    public double UnchangedRedrawSeconds { get; set; } = 5;

    /// <summary>Makes the next draw frame draw, changed or not (a screenshot is asked for).</summary>
    public void RedrawNext() => _lastDrawnAt = double.NegativeInfinity;

    /// <summary>Vertical-sync count asked of the window (0: pace by the target frame rate only).</summary>
    public int VSyncCount { get; set; }

    /// <summary>Number of the running frame (the first is 1); between frames, the last one run.</summary>
    public long FrameCount { get; private set; }

    public long DrawnFrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Loop time at the start of the current frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Time since the previous frame (capped), or the fixed step inside a fixed step.</summary>
    public double DeltaTime => IsInFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public double FrameDeltaTime { get; private set; }

    /// <summary>Clock seconds of work since the running frame began (not a time to act on: see <see cref="Time"/>).</summary>
    public double FrameWorkSeconds => Clock.Now - _frameStartedAt;

    /// <summary>Time of the current or last fixed step.</summary>
    public double FixedTime { get; private set; }

    public bool IsInFixedStep { get; private set; }

    /// <summary>Tests set this so that a failing routine or component call fails the test instead of being logged.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Frames run early because something woke the loop; they count in <see cref="FrameCount"/> too.</summary>
    public long WokenFrameCount { get; private set; }

    /// <summary>True when this frame will be drawn: every N-th paced frame, never a woken one.</summary>
    public bool IsDrawFrame => !_isWokenFrame && _pacedFrameCount % RenderFrameInterval == 0;

    internal RoutineScheduler Routines => _routines;

    /// <summary>Runs one paced frame, without the wait after it.</summary>
    public void Step() => RunFrame(woken: false);

    /// <summary>
    /// Makes the loop run a frame now instead of sleeping to the next one: a request finished, a connection
    /// has a parsed request. Safe from any thread; several wakes before the frame make one frame.
    /// </summary>
    public void Wake() => Host.Wake();

    /// <summary>
    /// Runs <paramref name="work"/> on the loop's thread at the start of the next frame, which it wakes. Safe from
    /// any thread; work posted in order runs in order. A failure is logged, or thrown where errors are rethrown.
    /// </summary>
    public void Post(Action work)
    {
        _posted.Enqueue(work);
        Wake();
    }

    /// <summary>Runs paced frames until <paramref name="keepRunning"/> says no or the host asks to close.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        _lastClockTime = Clock.Now; // the time spent starting up is not a frame's
        var nextFrame = Clock.Now;
        var woken = false;
        while (!Host.CloseRequested && (keepRunning?.Invoke() ?? true))
        {
            RunFrame(woken);
            if (!woken)
            {
                nextFrame = FollowingFrame(nextFrame);
            }

            woken = Host.WaitUntil(nextFrame);
        }
    }

    private double FollowingFrame(double frame)
    {
        var period = 1.0 / TargetFrameRate;
        var next = frame + period;
        var now = Clock.Now;
        return next < now - period ? now : next; // fell behind: do not race to catch up
    }

    private void RunFrame(bool woken)
    {
        var outer = _engine.EnterFrame();
        _engine.LoopThread.EnterFrame();
        try
        {
            RunFrameAsCurrent(woken);
        }
        finally
        {
            _engine.LoopThread.LeaveFrame();
            Engine.LeaveFrame(outer);
        }
    }

    private void RunFrameAsCurrent(bool woken)
    {
        FrameCount++;
        _isWokenFrame = woken;
        if (woken)
        {
            WokenFrameCount++;
        }
        else
        {
            _pacedFrameCount++;
        }

        AdvanceTime();
        RunPosted();
        RunFixedSteps();
        Host.PollInput();
        _engine.Input.Dispatch();
        var components = _engine.Components;
        components.RunStarts();
        components.RunUpdates();
        _routines.RunFramePass();
        if (IsDrawFrame && !ShowsTheLastPicture())
        {
            Host.Draw();
            DrawnFrameCount++;
            _lastDrawnAt = Time;
        }

        _routines.RunEndOfFramePass();
        components.RunDestructions();
        _engine.Scenes.RunPendingOperations();
        _engine.Assets.RunPendingReleases();
    }

    // What was posted before the frame began; what its work posts waits for the next frame.
    private void RunPosted()
    {
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception error) when (!RethrowErrors)
            {
                Log.Error($"[MainLoop]: work posted to the main thread failed: {error}");
            }
        }
    }

    private bool ShowsTheLastPicture()
    {
        if (!SkipUnchangedFrames || _engine.Input.IsPointerHeld)
        {
            return false;
        }

        var signature = UiSignature.Of(_engine);
        var unchanged = signature == _lastDrawnSignature && Time - _lastDrawnAt < UnchangedRedrawSeconds;
        _lastDrawnSignature = signature;
        return unchanged;
    }

    private void AdvanceTime()
    {
        var now = Clock.Now;
        _frameStartedAt = now;
        var elapsed = now - _lastClockTime;
        _lastClockTime = now;
        // At a low rate (a closed kiosk runs at 2 frames a second) a frame's own period is no stall: counting only
        // the cap of it would run every timer at a fraction of the clock.
        var longest = Math.Max(MaximumDeltaTime, 2.0 / TargetFrameRate);
        if (elapsed > longest)
        {
            WarnCannotKeepUp(elapsed, longest);
            elapsed = longest;
        }

        FrameDeltaTime = elapsed;
        Time += elapsed;
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += FrameDeltaTime;
        IsInFixedStep = true;
        try
        {
            while (_fixedAccumulator + 1e-9 >= FixedDeltaTime)
            {
                _fixedAccumulator -= FixedDeltaTime;
                FixedStepCount++;
                FixedTime += FixedDeltaTime;
                _engine.Components.RunFixedUpdates();
                _routines.RunFixedStepPass();
            }
        }
        finally
        {
            IsInFixedStep = false;
        }
    }

    private void WarnCannotKeepUp(double elapsed, double counted)
    {
        if (Time - _lastCannotKeepUpWarning < CannotKeepUpWarningInterval)
        {
            return;
        }

        _lastCannotKeepUpWarning = Time;
        Log.Warning($"[MainLoop]: cannot keep up: a frame took {elapsed:0.000} s; counting {counted:0.000} s of it");
    }
}
