using Cicerone.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Scenes.GalleryLook;

namespace Cicerone.Scenes;

/// <summary>
/// The tour scene: the tour pager over an outer slider that does not swipe, one station slide per station
/// of the current tour, the desktop keys, and a screen kept from sleeping. It relies on the services the home scene leaves running
/// (loading overlay, network overlay, tour holder, locale, rendering service).
/// </summary>
public static class TourScene
{
    public const int BuildIndex = 1;
    public const string Name = "tour";

    public static void Register(SceneManager scenes) => scenes.Register(BuildIndex, Name, _ => Build());

    public static TourController Build()
    {
        var icons = new TourIcons();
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
        return controller;
    }
}
