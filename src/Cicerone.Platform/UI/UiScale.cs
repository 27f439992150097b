using System.Numerics;
using Cicerone.Platform.Device;

namespace Cicerone.Platform.UI;

/// <summary>
/// The UI is designed at 1080 x 1920 and scaled uniformly to fit the window; the canvas grows along the
/// window's longer side so that anchored layouts fill it.
/// </summary>
public static class UiScale
{
    public static readonly Vector2 DesignSize = new(1080, 1920);

    /// <summary>Window pixels per design unit.</summary>
    public static float Factor(Screen screen) =>
        Math.Min(screen.Width / DesignSize.X, screen.Height / DesignSize.Y);

    /// <summary>The canvas, in design units, that covers the whole window.</summary>
    public static Vector2 CanvasSize(Screen screen) => new Vector2(screen.Width, screen.Height) / Factor(screen);

    public static Vector2 ToDesign(Screen screen, Vector2 pixels) => pixels / Factor(screen);

    public static Vector2 ToPixels(Screen screen, Vector2 design) => design * Factor(screen);
}
