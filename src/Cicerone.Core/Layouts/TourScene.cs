using Cicerone.Kiosk;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The tour scene: the tour pager over an outer slider that does not swipe, one station slide per station
/// of the current tour, the desktop keys, a screen kept from sleeping and the idle reset. It relies on the services the home scene leaves running
/// (loading overlay, network overlay, tour holder, locale, rendering service).
/// </summary>
public static class TourScene
{
    public const int BuildIndex = 1;
    public const string Name = "tour";

    /// <param name="idleResetSeconds">Seconds without a touch before the tour warns, then goes home; 0: never.</param>
    public static void Register(SceneManager scenes, float idleResetSeconds = 0) =>
        scenes.Register(BuildIndex, Name, _ => Build(idleResetSeconds));

    public static TourController Build(float idleResetSeconds = 0)
    {
        var icons = TourIcons.Of(Engine.Current);
        var root = new SceneObject("Tour");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<Image>(i => i.Color = BackgroundColor);
        var sliderObject = new SceneObject("Slider");
        sliderObject.SetParent(root);
        sliderObject.Rect.Stretch();
        var slider = sliderObject.AddComponent<PagedSlider>(s => s.SwipeEnabled = false);
        var controller = root.AddComponent<TourController>(c =>
        {
            c.Slider = slider;
            c.SlideTemplate = TourSlideTemplate.Create(icons);
        });
        slider.PageChanged += controller.OnPageChanged;
        root.AddComponent<TourKeyboard>(k => k.Controller = controller);
        root.AddComponent<NoSleep>();
        root.AddComponent<ScreenArrangement>(); // the stations run the other way in a language written from the right
        var idle = IdlePromptScreen.Build(idleResetSeconds, controller.GoToHome);
        idle.IsPlaying = () => controller.IsCommentaryPlaying;
        ClosedScreenLayout.Build(controller.GoToHome, isAtStart: () => false);
        return controller;
    }
}
