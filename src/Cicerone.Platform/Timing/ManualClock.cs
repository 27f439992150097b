namespace Cicerone.Platform.Timing;

/// <summary>A clock that moves only when told to, so tests decide how much time each frame takes.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    /// <summary>The local wall time at <see cref="Now"/> 0: a Monday noon unless a test sets another.</summary>
    public DateTime LocalOrigin { get; set; } = new(2026, 1, 5, 12, 0, 0, DateTimeKind.Local);

    public DateTime LocalNow => LocalOrigin.AddSeconds(Now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }

    public void WaitUntil(double time)
    {
        if (time > Now)
        {
            Now = time;
        }
    }
}
