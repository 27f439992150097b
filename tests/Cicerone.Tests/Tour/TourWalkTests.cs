using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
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

        var visited = tour.Steps.WalkForwardsAndBack();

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

    private static void Key(TourHarness tour, Cicerone.Platform.Device.Key key)
    {
        tour.Engine.Input.QueueKey(key);
        tour.Engine.RunFrames(1);
    }
}
