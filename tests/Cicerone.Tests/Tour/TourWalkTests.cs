/*
 * Walks whole tours by button and by keyboard, and checks the smallest text size with each station
 * loaded. The button walk is done by TourSteps, which settles and checks after each press; the
 * keyboard tests queue keys through Key and watch the TourKeyboard's Pending count, since a press
 * may wait while a slide or a load is running. Pending has to reach zero before Settle is called,
 * because Settle picks the current page once and waits for that page's neighbours.
 */
using Cicerone.Tests.Support;
using Cicerone.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Tour;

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
        // The way forwards visits each page once and the way back repeats all but the last: 20
        // pages would give 20 + 19 = 39. The walk stops on reaching station 1, so the sum holds
        // when that station has a single page.
        Assert.Equal((2 * pages) - 1, visited.Count);
        Assert.Equal("8." + stations[^1].Slider!.PageCount, visited[pages - 1]);

        // The walk back ended on station 1, so its content page is the one on show and its Home
        // button can be tapped.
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

        // The Settle above gave the commentary time to load; without a clip there would be nothing
        // to play.
        Key(tour, Cicerone.Platform.Device.Key.Space);
        Assert.True(first.Audio!.audioSource!.IsPlaying);
        Key(tour, Cicerone.Platform.Device.Key.Space);
        Assert.False(first.Audio.audioSource.IsPlaying);

        Key(tour, Cicerone.Platform.Device.Key.Left); // the first station has no previous one: dropped
        Assert.Equal(1, controller.Slider!.CurrentPageNumber);
        Assert.Equal(0, Keyboard(controller).Pending);
        Key(tour, Cicerone.Platform.Device.Key.Right);
        tour.Settle();
        Assert.Equal((2, 1), (controller.Slider.CurrentPageNumber, stations[1].Slider!.CurrentPageNumber));
        Key(tour, Cicerone.Platform.Device.Key.Right);
        Assert.True(tour.Until(() => stations[1].Slider!.CurrentPageNumber == 2));
        // Two presses without a wait between them: the first goes from page 2 to page 1 of station
        // 2, the second on to station 1.
        Key(tour, Cicerone.Platform.Device.Key.Left);
        Key(tour, Cicerone.Platform.Device.Key.Left);
        Assert.True(tour.Until(() => controller.Slider.CurrentPageNumber == 1 && Keyboard(controller).Pending == 0));

        Key(tour, Cicerone.Platform.Device.Key.Home);
        tour.Engine.RunFrames(2);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Every_arrow_press_moves_exactly_one_page_even_while_a_slide_runs_or_the_page_is_loading()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);
        // The tour's pages as "station.page" in walking order, both counted from 1, to compare
        // with what Where returns.
        var pages = tour.Stations.SelectMany((s, i) => Enumerable.Range(1, s.Slider!.PageCount).Select(p => $"{i + 1}.{p}")).ToList();
        string Where() => $"{tour.Stations.IndexOf(controller.CurrentStation!) + 1}.{controller.CurrentStation!.Slider!.CurrentPageNumber}";

        // One press fewer than there are pages leads from the first to the last. The fixed 0.9 s
        // does not wait for the passes, so presses may come while a page is still loading.
        for (var press = 1; press < pages.Count; press++)
        {
            Key(tour, Cicerone.Platform.Device.Key.Right);
            tour.Engine.RunFor(0.9);
        }

        Assert.True(tour.Until(() => Keyboard(controller).Pending == 0), "presses were still waiting");
        tour.Settle();
        Assert.Equal(pages[^1], Where());

        Key(tour, Cicerone.Platform.Device.Key.Right); // the last page has no next one
        Key(tour, Cicerone.Platform.Device.Key.Left);
        Key(tour, Cicerone.Platform.Device.Key.Left);
        Assert.True(tour.Until(() => Keyboard(controller).Pending == 0));
        tour.Settle();
        // The press to the right adds no move, so two presses to the left end two pages before the
        // last.
        Assert.Equal(pages[^3], Where());
    }

    [Fact]
    public void No_text_of_a_tour_is_smaller_than_28_design_units_even_with_the_longest_captions()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Village);
        // The pager would load just the stations near the current one, so each is loaded by hand
        // to have its captions in place before the sizes are measured.
        foreach (var station in tour.Stations)
        {
            var pass = RoutineHost.Start(station.Load());
            Assert.True(tour.Until(() => pass.IsDone));
        }

        var captions = tour.Stations.SelectMany(Transitions).Select(t => t.Text!.Text.Length).ToList();
        // Guards the check below: English captions drop to size 28 from 90 characters, so without
        // one that long the smallest size would go untested.
        Assert.Contains(captions, length => length >= 90);
        Assert.Empty(TextSizes.Below(tour.Engine, 28));
    }

    private static TourKeyboard Keyboard(TourController controller) => controller.SceneObject.RequireComponent<TourKeyboard>();

    /// <summary>
    /// Queues the key and runs the one frame in which it is read, so callers can check its
    /// immediate effect.
    /// </summary>
    private static void Key(TourHarness tour, Cicerone.Platform.Device.Key key)
    {
        tour.Engine.Input.QueueKey(key);
        tour.Engine.RunFrames(1);
    }
}
