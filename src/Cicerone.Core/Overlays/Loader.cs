using Cicerone.Kiosk;
using Cicerone.Platform.Scenes;

namespace Cicerone.Overlays;

/// <summary>
/// The loading overlay: one for the whole application, shown while any of its reasons holds; each caller shows it
/// for its reason and hides it for the same one. While it shows, the screen keeps being drawn every frame so that
/// its animation stays smooth. It starts shown with its scene, until a first reason comes and goes.
/// </summary>
public sealed class Loader : SingleInstance<Loader>
{
    /// <summary>Held from the choice of a tour until its pager is built: the home scene adds it, the tour removes it.</summary>
    public const string OpeningTour = "opening a tour";

    private OverlayReasons? reasons;

    /// <summary>The reasons it shows for now.</summary>
    public static IReadOnlyCollection<string> Reasons => RequireInstance().Held.Held;

    public static void Show(string reason) => RequireInstance().Held.Add(reason);

    public static void Hide(string reason) => RequireInstance().Held.Remove(reason);

    /// <summary>Whether the overlay is shown now.</summary>
    public static bool IsShown => Instance?.SceneObject.ActiveSelf ?? false;

    private OverlayReasons Held => reasons ??= new(Shown);

    private void Shown(bool shown)
    {
        SceneObject.SetActive(shown);
        if (shown)
        {
            RenderingService.ForceMinimumRenderFrameInterval(1);
        }
        else
        {
            RenderingService.ResetMinimumRenderFrameInterval();
        }
    }

    private static Loader RequireInstance() =>
        Instance ?? throw new InvalidOperationException("There is no loading overlay: the home scene carries it");
}
