using System.Runtime.CompilerServices;
using Cicerone.Platform;
using Cicerone.Platform.Timing;

namespace Cicerone.Testing;

/// <summary>
/// Runs an engine's frames on demand, on the calling thread: on a manual clock each frame moves the clock on by
/// one frame period, so a five-second wait costs no real time; on a real clock frames are paced as the loop's.
/// </summary>
public static class FrameDriving
{
    /// <summary>Runs <paramref name="frames"/> frames, moving a manual clock on by one frame period before each.</summary>
    public static void RunFrames(this Engine engine, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepOneFramePeriod(engine);
        }
    }

    /// <summary>Runs frames until the loop time has moved on by <paramref name="seconds"/>.</summary>
    public static void RunFor(this Engine engine, double seconds)
    {
        var end = engine.Loop.Time + seconds - 1e-9;
        while (engine.Loop.Time < end)
        {
            StepOneFramePeriod(engine);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, and fails (throws) when it still does not after
    /// <paramref name="maxFrames"/> frames or <paramref name="wallClockLimit"/> of real time (30 s by default).
    /// </summary>
    /// <param name="what">What is waited for, said in the failure; the condition's text unless given.</param>
    public static void RunUntil(
        this Engine engine, Func<bool> condition, int maxFrames = 100_000, TimeSpan? wallClockLimit = null,
        [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var started = DateTime.UtcNow;
        var limit = wallClockLimit ?? TimeSpan.FromSeconds(30);
        var frames = 0;
        for (; frames < maxFrames && DateTime.UtcNow - started < limit; frames++)
        {
            if (condition())
            {
                return;
            }

            StepOneFramePeriod(engine);
            if (engine.RequestsInFlight > 0)
            {
                Thread.Sleep(1); // real I/O is under way: give it real time instead of racing through frames
            }
        }

        if (!condition())
        {
            throw new TimeoutException($"{what} (not so after {frames} frames and {(DateTime.UtcNow - started).TotalSeconds:0.0} s)");
        }
    }

    private static void StepOneFramePeriod(Engine engine)
    {
        var loop = engine.Loop;
        if (engine.Clock is ManualClock manual)
        {
            manual.Advance(1.0 / loop.TargetFrameRate);
            loop.Step();
        }
        else
        {
            var next = engine.Clock.Now + (1.0 / loop.TargetFrameRate);
            loop.Step();
            loop.Host.WaitUntil(next);
        }
    }
}
