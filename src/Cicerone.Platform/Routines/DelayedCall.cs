using System.Collections;

namespace Cicerone.Platform.Routines;

/// <summary>A call made once after a delay of frame time, as a frame routine.</summary>
public static class DelayedCall
{
    /// <summary>Waits <paramref name="delay"/> seconds of frame time, then calls <paramref name="action"/> once.</summary>
    public static IEnumerator After(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
