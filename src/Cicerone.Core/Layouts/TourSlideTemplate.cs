using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;

namespace Cicerone.Layouts;

/// <summary>
/// A station slide: a hidden container (shown by the first loading pass) holding the station slider, which
/// does not swipe; a content page starts its commentary when the station slider shows it.
/// </summary>
public static class TourSlideTemplate
{
    public static Template Create(TourIcons icons)
    {
        var transition = TransitionImageTemplate.Create(icons);
        var content = StationPageTemplate.Create(icons);
        return new Template("Station", () =>
        {
            var slide = new SceneObject("Station");
            var container = new SceneObject("Container");
            container.SetParent(slide);
            container.Rect.Stretch();
            container.SetActive(false);
            var sliderObject = new SceneObject("Slider");
            sliderObject.SetParent(container);
            sliderObject.Rect.Stretch();
            var slider = sliderObject.AddComponent<PagedSlider>(s => s.SwipeEnabled = false);
            slider.PageShown += page => page.GetComponent<StationController>()?.OnPageVisible();
            slide.AddComponent<Station>(s =>
            {
                s.Container = container;
                s.Slider = slider;
                s.TransitionImage = transition;
                s.StationContent = content;
            });
            slide.AddComponent<ScreenArrangement>(); // the photos of the way run the other way in a language written from the right
            return slide;
        });
    }
}
