namespace Cicerone.Platform.Timing;

/// <summary>A clock that moves only when told to, so tests decide how much time each frame takes.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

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
