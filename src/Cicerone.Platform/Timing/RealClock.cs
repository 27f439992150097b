using System.Diagnostics;

namespace Cicerone.Platform.Timing;

public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public void WaitUntil(double time)
    {
        // Sleep most of the way, then spin the last stretch: Thread.Sleep overshoots by about a millisecond.
        while (true)
        {
            var remaining = time - Now;
            if (remaining <= 0)
            {
                return;
            }

            if (remaining > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            }
            else
            {
                Thread.SpinWait(50);
            }
        }
    }
}
