namespace Cicerone.Platform.Device;

/// <summary>The keys the application reacts to.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Home,
    Escape,
    F8,
    F11,
}
