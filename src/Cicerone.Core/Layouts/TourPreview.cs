using System.Numerics;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// Opens one tour of the content kept on this kiosk, without the home screens: a start scene (index 0) starts
/// the services that the home scene would leave running, reads the local copy of the configuration, prepares
/// the tour in the given language and loads the tour scene. The tour's home button comes back to it, and the
/// tour opens again.
/// </summary>
public static class TourPreview
{
    /// <param name="idleResetSeconds">Seconds without a touch before the tour warns, then opens again; 0: never.</param>
    public static void Register(SceneManager scenes, string tourId, string locale, float idleResetSeconds = 0)
    {
        scenes.Register(0, "tour preview", _ => Start(tourId, locale));
        TourScene.Register(scenes, idleResetSeconds);
    }

    private static void Start(string tourId, string locale)
    {
        new SceneObject("Locale").AddComponent<Locale>(l => l.SupportedLocales = HomeOptions.Accepted(null));
        new SceneObject("Rendering").AddComponent<RenderingService>();
        new SceneObject("Tour holder").AddComponent<TourManager>();
        LoadingOverlay();
        NetworkManager.Create(); // a later copy goes by itself
        new SceneObject("Preview").AddComponent<TourPreviewStart>(s => (s.TourId, s.LocaleCode) = (tourId, locale));
    }

    /// <summary>The loading overlay: a dimmed screen with a turning accent arc, drawn over everything.</summary>
    private static void LoadingOverlay()
    {
        var overlay = new SceneObject("Loader");
        overlay.AddComponent<Canvas>(c => c.SortOrder = 100);
        overlay.AddComponent<Image>(i => i.Color = BackgroundColor with { A = 0.94f });
        var ring = new SceneObject("Spinner");
        ring.SetParent(overlay);
        ring.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(140, 140));
        ring.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.OutlineWidth) = (RaisedColor, 70, 14));
        var arm = Panel(ring, "Arm", AccentColor, 10);
        arm.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 70), new Vector2(0, -35), new Vector2(0.5f, 0.5f));
        ring.AddComponent<SimpleLoading>();
        overlay.AddComponent<Loader>();
    }
}
