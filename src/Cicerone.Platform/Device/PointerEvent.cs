using System.Numerics;

namespace Cicerone.Platform.Device;

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>A press, move or release of the primary mouse button or of a touch, in window pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int PointerId = 0);
