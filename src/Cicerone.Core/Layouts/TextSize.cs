using Cicerone.Platform;

namespace Cicerone.Layouts;

/// <summary>
/// The visitor's text size: 100%, 125% or 150%, stepped by the "A+" buttons and back to 100% for the next
/// visitor. One per engine, so that every screen of the run follows it.
/// </summary>
public sealed class TextSize
{
    public static readonly float[] Steps = [1f, 1.25f, 1.5f];

    private int _step;

    public float Scale => Steps[_step];

    public static TextSize Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Local<TextSize>();
    }

    /// <summary>The next size, from the largest back to 100%.</summary>
    public void Cycle() => _step = (_step + 1) % Steps.Length;

    public void Reset() => _step = 0;
}
