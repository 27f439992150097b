using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Fades an object and its children together and can make the whole group ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False: presses pass through the group to what lies beneath.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>
    /// On a root: a press that something drawn beneath the group would handle (a button, a slider) goes to it;
    /// the group gets only the presses that nothing beneath takes.
    /// </summary>
    public bool YieldsToHandlersBelow { get; set; }

    /// <summary>False: buttons and sliders of the group ignore presses.</summary>
    public bool Interactable { get; set; } = true;
}
