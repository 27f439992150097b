using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Tour;

[Collection(EngineCollection.Name)]
public sealed class TourWalkTests
{
    [Fact]
    public void Walking_every_page_forwards_and_back_keeps_at_most_three_stations_with_pictures_and_the_shown_commentary_loaded()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Village);
        var stations = tour.Stations;
        var visited = new List<string>();
        tour.Settle();

        void Check()
        {
            var current = controller.CurrentStation!;
            visited.Add($"{stations.IndexOf(current) + 1}.{current.Slider!.CurrentPageNumber}");
            Assert.True(stations.Count(HoldsPictures) <= 3, $"at {visited[^1]}: {stations.Count(HoldsPictures)} stations hold pictures");
            Assert.All(stations.Where(HoldsPictures), s => Assert.InRange(Math.Abs(stations.IndexOf(s) - stations.IndexOf(current)), 0, 1));
            if (current.Slider.CurrentPage!.GetComponent<StationController>() is { } shown)
            {
                Assert.NotNull(shown.Audio!.audioSource!.Clip); // the commentary loads once its page shows
            }
        }

        // forwards by the next buttons of every page, to the last content page
        Check();
        while (!(controller.CurrentStation == stations[^1] && stations[^1].Slider!.CurrentPage!.GetComponent<StationController>() is not null))
        {
            Press(tour, "Next");
            Check();
        }

        // and back by the previous buttons to the first station
        while (controller.CurrentStation != stations[0])
        {
            Press(tour, "Previous");
            Check();
        }

        var pages = stations.Sum(s => s.Slider!.PageCount);
        Assert.Equal((2 * pages) - 1, visited.Count);
        Assert.Equal("8." + stations[^1].Slider!.PageCount, visited[pages - 1]);

        tour.Engine.Tap(PageOf(stations[0]).SceneObject.Find("Home")!);
        tour.Engine.RunFrames(2);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_arrow_keys_move_like_the_buttons_space_plays_and_home_leaves()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);
        tour.Settle();
        var stations = tour.Stations;
        var first = PageOf(stations[0]);

        Key(tour, Cicerone.Platform.Device.Key.Space);
        Assert.True(first.Audio!.audioSource!.IsPlaying);
        Key(tour, Cicerone.Platform.Device.Key.Space);
        Assert.False(first.Audio.audioSource.IsPlaying);

        Key(tour, Cicerone.Platform.Device.Key.Left); // the first station has no previous one
        Assert.Equal(1, controller.Slider!.CurrentPageNumber);
        Key(tour, Cicerone.Platform.Device.Key.Right);
        tour.Settle();
        Assert.Equal((2, 1), (controller.Slider.CurrentPageNumber, stations[1].Slider!.CurrentPageNumber));
        Key(tour, Cicerone.Platform.Device.Key.Right);
        tour.Engine.RunFor(0.5);
        Assert.Equal(2, stations[1].Slider!.CurrentPageNumber);
        Key(tour, Cicerone.Platform.Device.Key.Left);
        tour.Engine.RunFor(0.5);
        Key(tour, Cicerone.Platform.Device.Key.Left);
        tour.Engine.RunFor(0.5);
        Assert.Equal(1, controller.Slider.CurrentPageNumber);

        Key(tour, Cicerone.Platform.Device.Key.Home);
        tour.Engine.RunFrames(2);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>Presses the page's previous or next button, as a visitor would, and waits for the pages to settle.</summary>
    private static void Press(TourHarness tour, string button)
    {
        var page = tour.Controller.CurrentStation!.Slider!.CurrentPage!.SceneObject;
        var target = page.GetComponent<TransitionImage>() is not null ? page.Find("Buttons/" + button) : page.Find(button + "Button");
        tour.Engine.Tap(target!);
        tour.Settle();
    }

    private static void Key(TourHarness tour, Cicerone.Platform.Device.Key key)
    {
        tour.Engine.Input.QueueKey(key);
        tour.Engine.RunFrames(1);
    }
}
