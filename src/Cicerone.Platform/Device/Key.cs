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
    Tab,

    /// <summary>Tab with Shift held: the focus goes back.</summary>
    BackTab,
    F8,
    F11,
}
