namespace Cicerone.Sync;

/// <summary>The pauses between attempts that keep failing: the first one, then twice the one before, up to a cap.</summary>
public sealed class RetryPause
{
    /// <summary>The pacing of the attempts that wait for a back office: 2 s, doubling to 60 s.</summary>
    public const double FirstSeconds = 2;

    public const double MaxSeconds = 60;

    private readonly double _first;
    private readonly double _max;
    private double _next;

    public RetryPause(double firstSeconds = FirstSeconds, double maxSeconds = MaxSeconds)
    {
        _first = firstSeconds;
        _max = maxSeconds;
        _next = firstSeconds;
    }

    /// <summary>The pause before the next attempt; each call doubles the one that follows.</summary>
    public double Next()
    {
        var pause = _next;
        _next = Math.Min(_next * 2, _max);
        return pause;
    }

    /// <summary>After a success: the next failure pauses the first time again.</summary>
    public void Reset() => _next = _first;
}
