using System.Collections;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>
/// The tour scene's pager: one station slide per station of the current tour on an outer slider that does not
/// swipe. On every page change the current station gets its full-quality pass, its two neighbours the
/// low-quality pass, and every other station is emptied, so memory stays bounded however long the tour is; the
/// slider keeps only the current station and its neighbours active, so frames stay short however long it is too.
/// </summary>
public sealed class TourController : Component
{
    public const int HomeSceneIndex = 0;
    private const string Tag = "[TourController]: ";
    private const float FrameRateRaise = 0.5f;
    private const float LoadDelay = 0.5f;
    private const float PreloadDelay = 0.25f;

    // Slides are built until a frame has taken this much work, then the next frame goes on: the loading overlay
    // keeps moving and no frame of a long tour's build stalls the window.
    private static readonly WaitForFrameBudget SlideBuildBudget = new(0.05);

    public PagedSlider? Slider { get; set; }

    /// <summary>One station slide: a <see cref="Station"/> on a page.</summary>
    public Template? SlideTemplate { get; set; }

    /// <summary>The station slides in tour order.</summary>
    public IEnumerable<Station> Stations =>
        (Slider?.Pages ?? []).Select(p => p.GetComponent<Station>()).OfType<Station>();

    /// <summary>The slide shown now, or null without slides.</summary>
    public Station? CurrentStation => Slider?.CurrentPage?.GetComponent<Station>();

    /// <summary>True while the commentary of the station shown plays.</summary>
    public bool IsCommentaryPlaying =>
        CurrentStation?.Slider?.CurrentPage?.GetComponent<StationController>() is { Audio.audioSource.IsPlaying: true };

    /// <summary>True once the build routine has hidden the loading overlay.</summary>
    public bool IsBuilt { get; private set; }

    public IEnumerator CreateSlide(string recordId, bool preload)
    {
        var station = ConfReader.GetRecord(recordId);
        if (station is null)
        {
            // A slide without a record would have nothing to show; the tour goes on without it.
            Log.Warning($"{Tag}the tour names the station \"{recordId}\", which no record has: it is left out");
            yield break;
        }

        var slide = SlideTemplate!.Instantiate<Station>(Slider!.SceneObject);
        Slider!.AddPage(slide.SceneObject);
        slide.OnGoToHome += GoToHome;
        slide.OnGoToNextStation += ForceNextSlide;
        slide.OnGoToPreviousStation += ForcePreviousSlide;
        slide.SetRecord(station);
        yield return slide.Initialize(preload);
    }

    /// <summary>Bound to the outer slider's page change: empties the far stations at once, then loads the near ones.</summary>
    public void OnPageChanged(Page? _, Page? __)
    {
        List<Station> toLoad = [];
        List<Station> toPreload = [];
        var current = Slider!.CurrentPageNumber;
        var pages = Slider.Pages.ToArray();
        for (var i = 0; i < pages.Length; i++)
        {
            if (pages[i].GetComponent<Station>() is not { } station)
            {
                continue;
            }

            var number = i + 1; // by place, not by a search of the pages for each
            if (number == current)
            {
                toLoad.Add(station);
            }
            else if (number == current + 1 || number == current - 1)
            {
                toPreload.Add(station);
            }
            else
            {
                station.Unload();
            }
        }

        StartRoutine(Loading(toLoad, toPreload));
    }

    public IEnumerator Loading(List<Station> toLoad, List<Station> toPreload)
    {
        yield return new WaitForSeconds(LoadDelay);
        foreach (var station in toLoad)
        {
            yield return station.Load();
        }

        yield return new WaitForSeconds(PreloadDelay);
        // A move since the change may have put a neighbour out of reach: emptied and inactive, it waits for its turn.
        foreach (var station in toPreload.Where(s => s.SceneObject.ActiveSelf))
        {
            yield return station.Preload();
        }

        yield return Engine.Assets.ReleaseUnusedAssetsAsync();
    }

    public void ForceNextSlide()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        Slider!.CurrentPageNumber += 1;
    }

    public void ForcePreviousSlide()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        Slider!.CurrentPageNumber -= 1;
    }

    /// <summary>Back to the home scene, which replaces the tour scene; the visit starts over.</summary>
    public void GoToHome()
    {
        Log.Info($"{Tag}the tour is left for the home scene");
        Engine.Scenes.LoadSceneAsync(HomeSceneIndex);
    }

    protected override void Start() => StartRoutine(BuildTour());

    private IEnumerator BuildTour()
    {
        var tour = TourManager.GetCurrentTour();
        Slider!.SwipeEnabled = false;
        Slider.ActiveReach = 1; // a long tour's far stations cost no frame anything; a move of one station shows an active one
        Slider.RemoveAllPages();
        yield return Engine.Assets.ReleaseUnusedAssetsAsync();
        Loader.Show(Loader.OpeningTour);
        var children = tour.Member("recordChildren").ToArray();
        for (var i = 0; i < children.Count; i++)
        {
            yield return CreateSlide(children[i].TextForm(), preload: i < 2);
            yield return SlideBuildBudget;
        }

        Loader.Hide(Loader.OpeningTour);
        IsBuilt = true;
    }
}
