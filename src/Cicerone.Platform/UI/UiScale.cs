using System.Numerics;
using Cicerone.Platform.Device;

namespace Cicerone.Platform.UI;

/// <summary>
/// The design canvas and its uniform scale to the window, centred. A portrait window shows the 1080 x 1920
/// design (a taller phone keeps plain background above and below). A window wider than tall shows the same
/// glass turned: a canvas 1080 units high and as wide as the window's shape, so text and touch targets keep
/// their portrait sizes in screen pixels; a nearly square or very wide window keeps the canvas within
/// <see cref="MinLandscapeWidth"/> and <see cref="MaxLandscapeWidth"/> and shows background beside it.
/// </summary>
public static class UiScale
{
    public static readonly Vector2 PortraitSize = new(1080, 1920);

    public const float MinLandscapeWidth = 1440;

    public const float MaxLandscapeWidth = 2560;

    public static bool IsLandscape(Screen screen) => screen.Width > screen.Height;

    /// <summary>The canvas in design units for the screen's shape.</summary>
    public static Vector2 DesignSize(Screen screen)
    {
        if (!IsLandscape(screen))
        {
            return PortraitSize;
        }

        var height = PortraitSize.X;
        var width = Math.Clamp(height * screen.Width / screen.Height, MinLandscapeWidth, MaxLandscapeWidth);
        return new Vector2(MathF.Round(width), height);
    }

    /// <summary>Window pixels per design unit.</summary>
    public static float Factor(Screen screen)
    {
        var design = DesignSize(screen);
        return Math.Min(screen.Width / design.X, screen.Height / design.Y);
    }

    /// <summary>Where the canvas's top left corner lies in the window, in pixels.</summary>
    public static Vector2 Origin(Screen screen) =>
        (new Vector2(screen.Width, screen.Height) - (DesignSize(screen) * Factor(screen))) / 2;

    /// <summary>The canvas in window pixels.</summary>
    public static Rect CanvasPixels(Screen screen)
    {
        var origin = Origin(screen);
        var size = DesignSize(screen) * Factor(screen);
        return new Rect(origin.X, origin.Y, size.X, size.Y);
    }

    public static Vector2 ToDesign(Screen screen, Vector2 pixels) => (pixels - Origin(screen)) / Factor(screen);

    public static Vector2 ToPixels(Screen screen, Vector2 design) => Origin(screen) + (design * Factor(screen));
}
