/*
 * Two independent choices, one per axis, for where content sits.
 */
namespace Cicerone.Platform.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
