/*
 * Turns pointer calls into press and release events, using the held flag so that a release is
 * raised only while a press is held, whether it was lifted or cancelled.
 */
using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Reports a press and its release on its object's rectangle.</summary>
public sealed class PointerArea : Component, IPointerHandler
{
    public bool IsHeld { get; private set; }

    public event Action? Pressed;

    public event Action? Released;

    public void OnPointerDown(Vector2 position)
    {
        IsHeld = true;
        Pressed?.Invoke();
    }

    public void OnPointerUp(Vector2 position, bool isOver) => Release();

    public void OnPointerCancel() => Release();

    /// <summary>
    /// Ends the hold without raising Released; a pointer-up that comes later finds nothing held.
    /// </summary>
    protected internal override void OnDisable() => IsHeld = false;

    private void Release()
    {
        if (!IsHeld)
        {
            return;
        }

        // Cleared before the event, so handlers already see the press as over.
        IsHeld = false;
        Released?.Invoke();
    }
}
