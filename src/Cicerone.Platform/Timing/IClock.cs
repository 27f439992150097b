namespace Cicerone.Platform.Timing;

/// <summary>The source of time for the main loop. Nothing else in the system reads the time itself.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }

    /// <summary>The local wall time: the day and hour of opening hours and visitor figures.</summary>
    DateTime LocalNow { get; }

    /// <summary>Blocks until <see cref="Now"/> reaches <paramref name="time"/> (a manual clock just moves there).</summary>
    void WaitUntil(double time);
}
