using Cicerone.Device;
using Cicerone.Platform.Scenes;

namespace Cicerone.Overlays;

/// <summary>
/// The loading overlay: one for the whole application, shown and hidden from anywhere. While it shows, the
/// screen keeps being drawn every frame so that its animation stays smooth. Calls do not count: one
/// <see cref="Hide"/> hides it whatever number of <see cref="Show"/> calls came before.
/// </summary>
public sealed class Loader : SingleInstance<Loader>
{
    public static void Show()
    {
        RequireInstance().SceneObject.SetActive(true);
        RenderingService.ForceMinimumRenderFrameInterval(1);
    }

    public static void Hide()
    {
        RequireInstance().SceneObject.SetActive(false);
        RenderingService.ResetMinimumRenderFrameInterval();
    }

    /// <summary>Whether the overlay is shown now.</summary>
    public static bool IsShown => Instance?.SceneObject.ActiveSelf ?? false;

    private static Loader RequireInstance() =>
        Instance ?? throw new InvalidOperationException("There is no loading overlay: the home scene carries it");
}
