using System.Numerics;
using Cicerone.Platform.Device;

namespace Cicerone.Platform.UI;

/// <summary>
/// The UI is designed at 1080 x 1920 and scaled uniformly to fit the window, centred: on a window of another
/// shape (a landscape kiosk, a taller phone) the canvas stays the portrait design and the rest of the window
/// is plain background.
/// </summary>
public static class UiScale
{
    public static readonly Vector2 DesignSize = new(1080, 1920);

    /// <summary>Window pixels per design unit.</summary>
    public static float Factor(Screen screen) =>
        Math.Min(screen.Width / DesignSize.X, screen.Height / DesignSize.Y);

    /// <summary>Where the canvas's top left corner lies in the window, in pixels.</summary>
    public static Vector2 Origin(Screen screen) =>
        (new Vector2(screen.Width, screen.Height) - (DesignSize * Factor(screen))) / 2;

    /// <summary>The canvas in window pixels.</summary>
    public static Rect CanvasPixels(Screen screen)
    {
        var origin = Origin(screen);
        var size = DesignSize * Factor(screen);
        return new Rect(origin.X, origin.Y, size.X, size.Y);
    }

    public static Vector2 ToDesign(Screen screen, Vector2 pixels) => (pixels - Origin(screen)) / Factor(screen);

    public static Vector2 ToPixels(Screen screen, Vector2 design) => Origin(screen) + (design * Factor(screen));
}
