using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;

namespace Cicerone.Unplaced;

/// <summary>Turns the screen to portrait. Present for completeness: no scene places it.</summary>
public sealed class ForcePortrait : Component
{
    protected override void Awake() => Engine.Screen.Orientation = ScreenOrientation.Portrait;
}
