using Cicerone.App.Hosting;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Layouts;
using Cicerone.Shell;
using Cicerone.Testing;
using Cicerone.Tour;

namespace Cicerone.Bench.Soak;

/// <summary>
/// The whole visit in the real window, as a visitor makes it, pressed where the buttons are drawn: a language of
/// the menu, a tour of the list once it is on disk, every page of the tour to its last station, the transcript
/// opened and closed, home. The loop runs on a manual clock, moved on by one frame period a frame, so waits of
/// the visit take no real time; downloads, decoding and drawing take theirs.
/// </summary>
public sealed class Visit(DesktopSession session)
{
    private Engine Engine => session.Engine;

    /// <summary>What a visit went through: its language, its tour, the pages it turned.</summary>
    public sealed record Made(string Language, string Tour, int Pages);

    public ApplicationController Home() =>
        Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ApplicationController>()).OfType<ApplicationController>().Single();

    public TourController Tour() =>
        Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();

    /// <summary>From the menu to the menu again, through language <paramref name="visit"/> modulo their count and tour <paramref name="visit"/> modulo theirs.</summary>
    public Made Run(int visit, Action<Component> seen)
    {
        UntilMenu();
        var home = Home();
        seen(home);
        var languages = Languages();
        var language = languages[visit % languages.Count];
        var name = language.Text.Text;
        Engine.Tap(language);
        Until(() => !Loader.IsShown && Tours() is { Count: > 0 } tours && tours.All(t => t.ready), "the tours on disk", 120);
        Engine.RunFor(1); // the list comes to rest
        var entries = Tours();
        var entry = entries[visit % entries.Count];
        var tourName = entry.ScenarioName.Text;
        Engine.Tap(entry);
        Until(() => Engine.Scenes.ActiveScene.Name == TourScene.Name && Tour().IsBuilt, "the tour built");
        var tour = Tour();
        seen(tour);
        var pages = Walk(tour);
        Transcript(tour);
        Engine.Tap(CurrentPage(tour).Find("Home")!);
        UntilMenu();
        return new Made(name, tourName, pages);
    }

    /// <summary>Every page by its next button, each left once its passes are over, to the last station's content page.</summary>
    private int Walk(TourController tour)
    {
        var stations = tour.Stations.ToList();
        var pages = 1;
        Settle(tour);
        while (!(tour.CurrentStation == stations[^1] && CurrentPage(tour).GetComponent<StationController>() is not null))
        {
            var page = CurrentPage(tour);
            Engine.Tap(page.GetComponent<TransitionImage>() is not null ? page.Find("Buttons/Next")! : page.Find("NextButton")!);
            Settle(tour);
            pages++;
        }

        return pages;
    }

    private void Transcript(TourController tour)
    {
        var page = CurrentPage(tour);
        Engine.Tap(page.Find("TranscriptButton")!);
        Engine.RunFor(1);
        Engine.Tap(page.Find("Transcript/Close")!);
        Engine.RunFor(0.6);
    }

    /// <summary>The current station loaded, its neighbours preloaded, the slides still and the page's buttons responding.</summary>
    private void Settle(TourController tour)
    {
        Engine.RunFor(0.8);
        var stations = tour.Stations.ToList();
        var index = stations.IndexOf(tour.CurrentStation!);
        var neighbours = stations.Where((_, i) => Math.Abs(i - index) == 1).ToList();
        Until(() => !tour.Slider!.IsSliding && stations[index].IsLoaded && neighbours.All(n => n.IsPreloaded || n.IsLoaded), "the station's passes");
        Engine.RunFor(0.8);
        if (CurrentPage(tour).GetComponent<StationController>() is { } shown)
        {
            Until(() => shown.PlayPause!.Interactable || !shown.Audio!.SceneObject.ActiveSelf, "the commentary");
        }
    }

    private void UntilMenu() =>
        Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name && Languages().Count > 0 && !Loader.IsShown, "the language menu");

    private static SceneObject CurrentPage(TourController tour) => tour.CurrentStation!.Slider!.CurrentPage!.SceneObject;

    private List<LanguagesListItem> Languages() =>
        [.. Home().MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<LanguagesListItem>()).OfType<LanguagesListItem>()];

    private List<ScenarioListItemProgress> Tours() =>
        [.. Home().ScenarioController.ScenariosList.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<ScenarioListItemProgress>()).OfType<ScenarioListItemProgress>()];

    /// <summary>Frames until the condition holds; the visit is stuck after <paramref name="realSeconds"/> of real time.</summary>
    private void Until(Func<bool> condition, string what, double realSeconds = 30)
    {
        Engine.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(realSeconds), $"the visit did not reach {what}");
    }
}
