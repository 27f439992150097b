using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>Something drawn in its object's rectangle. A graphic that is a pointer target catches presses.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool IsPointerTarget { get; set; } = true;
}
