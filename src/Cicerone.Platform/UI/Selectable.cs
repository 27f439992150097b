using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Shared state of buttons and sliders: interactable or not, pressed or not, and the tint that shows it.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Tint that the window multiplies into the graphics of this object.</summary>
    public Color CurrentTint => !IsInteractableNow ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Interactable, and not inside a group that switched interaction off.</summary>
    public bool IsInteractableNow
    {
        get
        {
            if (!Interactable)
            {
                return false;
            }

            for (var obj = SceneObject; obj is not null; obj = obj.Parent)
            {
                if (obj.GetComponent<CanvasGroup>() is { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    public virtual void OnPointerDown(Vector2 position) => IsPressed = IsInteractableNow;

    public virtual void OnPointerUp(Vector2 position, bool isOver) => IsPressed = false;

    public void OnPointerCancel() => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;
}
