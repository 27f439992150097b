using System.Diagnostics;
using System.Globalization;
using Cicerone.Platform;

namespace Cicerone.Testing;

/// <summary>The work of each frame of a real window, run at the loop's own pace, for the benches.</summary>
public sealed class FrameTimes
{
    private readonly List<double> _milliseconds;

    private FrameTimes(List<double> milliseconds, TimeSpan elapsed)
    {
        _milliseconds = milliseconds;
        Elapsed = elapsed;
    }

    public int Count => _milliseconds.Count;

    public TimeSpan Elapsed { get; }

    /// <summary>The longest frame's work, in milliseconds (0 without frames).</summary>
    public double LongestMilliseconds => _milliseconds.Count == 0 ? 0 : _milliseconds[^1];

    /// <summary>Runs paced frames while <paramref name="keepGoing"/> holds, for at most <paramref name="limit"/>, timing each frame's work.</summary>
    public static FrameTimes While(Engine engine, Func<bool> keepGoing, TimeSpan limit)
    {
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var next = engine.Clock.Now;
        while (keepGoing() && clock.Elapsed < limit)
        {
            var started = clock.Elapsed.TotalMilliseconds;
            engine.Loop.Step();
            frames.Add(clock.Elapsed.TotalMilliseconds - started);
            next += 1.0 / engine.Loop.TargetFrameRate;
            engine.Loop.Host.WaitUntil(next);
        }

        frames.Sort();
        return new FrameTimes(frames, clock.Elapsed);
    }

    /// <summary>"median M ms, 99th N ms, longest L ms".</summary>
    public override string ToString() => _milliseconds.Count == 0
        ? "no frames"
        : string.Create(CultureInfo.InvariantCulture,
            $"median {_milliseconds[_milliseconds.Count / 2]:0.0} ms, 99th {_milliseconds[(int)(_milliseconds.Count * 0.99)]:0.0} ms, longest {_milliseconds[^1]:0.0} ms");
}
