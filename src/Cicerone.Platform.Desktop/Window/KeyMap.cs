/*
 * Translates raylib key codes into the device layer's keys with one stateless switch; a key
 * without an arm there gives null.
 */
using Cicerone.Platform.Device;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>The keys of the keyboard that the application reacts to.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Shift counts for Tab alone: with it Tab becomes BackTab, while Left stays Left either way.
    /// The keypad's Enter is folded into Enter, so callers cannot tell the two apart.
    /// </summary>
    public static Key? From(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.Tab => shift ? Key.BackTab : Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F8 => Key.F8,
        KeyboardKey.F11 => Key.F11,
        _ => null,
    };
}
