using Cicerone.Platform.Scenes;

namespace Cicerone.Unplaced;

/// <summary>
/// Holds the target frame rate at <see cref="fpsSetting"/>: any other change lasts until the next fixed step.
/// Present for completeness: no scene places it.
/// </summary>
public sealed class FPSFixer : Component
{
    public int fpsSetting = 60;

    protected override void Start() => Engine.Loop.VSyncCount = 0;

    /// <summary>Work only when another component changed the rate.</summary>
    protected override double IdleUntil => Engine.Loop.TargetFrameRate == fpsSetting ? double.PositiveInfinity : double.NegativeInfinity;

    protected override void FixedUpdate()
    {
        if (Engine.Loop.TargetFrameRate != fpsSetting)
        {
            Engine.Loop.TargetFrameRate = fpsSetting;
        }
    }
}
