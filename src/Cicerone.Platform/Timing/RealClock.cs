using System.Diagnostics;

namespace Cicerone.Platform.Timing;

public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime LocalNow => DateTime.Now;

    /// <summary>Sleeps in whole milliseconds and never spins: the time may be passed by up to a millisecond.</summary>
    public void WaitUntil(double time)
    {
        while (time - Now is var remaining && remaining > 0)
        {
            Thread.Sleep(WholeMilliseconds(remaining));
        }
    }

    /// <summary>Rounded up: a shorter sleep would end before the time and go round again for nothing.</summary>
    public static int WholeMilliseconds(double seconds) => (int)Math.Clamp(Math.Ceiling(seconds * 1000), 1, int.MaxValue);
}
