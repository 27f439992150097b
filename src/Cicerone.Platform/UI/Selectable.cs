using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Shared state of buttons and sliders: interactable or not, pressed or not, and the tint that shows it.</summary>
public abstract class Selectable : Component, IPointerHandler
{
    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    /// <summary>How much a held press shrinks the control about its centre, so that a press shows under a finger.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>The scale the window draws the control at now: <see cref="PressedScale"/> while pressed, else 1.</summary>
    public float CurrentScale => IsPressed && IsInteractableNow ? PressedScale : 1;

    /// <summary>False for a control that keyboard and switch focus pass over (an invisible zone, a backdrop).</summary>
    public bool Focusable { get; set; } = true;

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
