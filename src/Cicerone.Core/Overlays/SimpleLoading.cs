using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Overlays;

/// <summary>A spinner: its picture turns clockwise at a steady speed.</summary>
public sealed class SimpleLoading : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed { get; set; } = 200;

    public RectTransform? rectComponent { get; private set; }

    public Image? imageComp { get; private set; }

    protected override void Start()
    {
        rectComponent = SceneObject.Rect;
        imageComp = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (rectComponent is not null)
        {
            // The layout's rotation counts clockwise, the way the spinner turns on the screen.
            rectComponent.Rotation = (rectComponent.Rotation + (rotateSpeed * (float)Time.deltaTime)) % 360;
        }
    }
}
