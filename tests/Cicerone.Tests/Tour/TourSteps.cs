using Cicerone.Platform;
using Cicerone.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Tour;

/// <summary>What a visitor does in the tour scene, and the waits between: frames with real time for the decoders.</summary>
public sealed class TourSteps(Engine engine, Func<TourController> controller)
{
    private TourController Controller => controller();

    private List<Station> Stations => [.. Controller.Stations];

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, giving the workers that decode pictures and clips a
    /// moment of real time each frame; false after <paramref name="seconds"/> of real time.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            engine.RunFrames(1);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>
    /// Runs until the passes of the last page change have ended: the current station Loaded, its neighbours
    /// Preloaded, its photos' buttons responding and its commentary (when it has one that decodes) loaded.
    /// </summary>
    public void Settle()
    {
        engine.RunFor(0.8);
        var slider = Controller.Slider!;
        var current = slider.CurrentPageNumber;
        var neighbours = Stations.Where((_, i) => Math.Abs(i + 1 - current) == 1).ToList();
        Assert.True(Until(() => !slider.IsSliding && Controller.CurrentStation is { IsLoaded: true } && neighbours.All(n => n.IsPreloaded || n.IsLoaded)), "the passes did not end");
        engine.RunFor(0.8);
        if (Controller.CurrentStation?.Slider?.CurrentPage?.GetComponent<StationController>() is { } shown)
        {
            Until(() => shown.PlayPause!.Interactable || !shown.Audio!.SceneObject.ActiveSelf, 3);
        }
    }

    /// <summary>Presses the shown page's previous or next button, as a visitor would, and waits for the pages to settle.</summary>
    public void Press(string button)
    {
        var page = Controller.CurrentStation!.Slider!.CurrentPage!.SceneObject;
        var target = page.GetComponent<TransitionImage>() is not null ? page.Find("Buttons/" + button) : page.Find(button + "Button");
        engine.Tap(target!);
        Settle();
    }

    /// <summary>
    /// Every page forwards by the next buttons to the last content page, then back by the previous buttons to the
    /// first station, checking after each settled page that at most the current station and its neighbours hold
    /// pictures and that a shown content page has its commentary; returns the pages visited ("station.page").
    /// </summary>
    public List<string> WalkForwardsAndBack()
    {
        var stations = Stations;
        var visited = new List<string>();
        void Check()
        {
            var current = Controller.CurrentStation!;
            visited.Add($"{stations.IndexOf(current) + 1}.{current.Slider!.CurrentPageNumber}");
            Assert.True(stations.Count(HoldsPictures) <= 3, $"at {visited[^1]}: {stations.Count(HoldsPictures)} stations hold pictures");
            Assert.All(stations.Where(HoldsPictures), s => Assert.InRange(Math.Abs(stations.IndexOf(s) - stations.IndexOf(current)), 0, 1));
            if (current.Slider.CurrentPage!.GetComponent<StationController>() is { } shown)
            {
                Assert.NotNull(shown.Audio!.audioSource!.Clip); // the commentary loads once its page shows
            }
        }

        Settle();
        Check();
        while (!(Controller.CurrentStation == stations[^1] && stations[^1].Slider!.CurrentPage!.GetComponent<StationController>() is not null))
        {
            Press("Next");
            Check();
        }

        while (Controller.CurrentStation != stations[0])
        {
            Press("Previous");
            Check();
        }

        return visited;
    }
}
