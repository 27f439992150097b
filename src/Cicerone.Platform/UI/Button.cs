using System.Numerics;

namespace Cicerone.Platform.UI;

/// <summary>A button: a press released over it raises <see cref="Clicked"/>, unless it is not interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>True for the screen's way back (home, quit, later), which the back key presses.</summary>
    public bool GoesBack { get; set; }

    public override void OnPointerUp(Vector2 position, bool isOver)
    {
        var wasPressed = IsPressed;
        base.OnPointerUp(position, isOver);
        if (wasPressed && isOver && IsInteractableNow)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Raises <see cref="Clicked"/> as a completed press would (keyboard shortcuts).</summary>
    public void Click()
    {
        if (IsInteractableNow && SceneObject.ActiveInHierarchy)
        {
            Clicked?.Invoke();
        }
    }
}
