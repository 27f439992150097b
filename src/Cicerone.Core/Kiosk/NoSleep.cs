/*
 * Sets the engine's screen sleep timeout to never when the component wakes.
 */
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;

namespace Cicerone.Kiosk;

/// <summary>Keeps the screen from sleeping.</summary>
public sealed class NoSleep : Component
{
    protected override void Awake() => Engine.Screen.SleepTimeout = Screen.NeverSleep;
}
