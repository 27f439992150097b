/*
 * Maps a progress fraction to an eased one, clamping it first so that a time past the end stays at
 * 1.
 */
namespace Cicerone.Platform.UI;

public static class Easing
{
    /// <summary>Cubic ease-out: quick start, gentle stop.</summary>
    public static float OutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var inverse = 1 - t;
        return 1 - (inverse * inverse * inverse);
    }

    public static float InOutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The halves meet at 0.5; 0.75 gives 1 - 0.5³ / 2 = 0.9375.
        return t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2);
    }

    public static float Linear(float t) => Math.Clamp(t, 0f, 1f);
}
