/*
 * Checks how the tour scene's slider fills and empties its stations as the visitor moves, and
 * where the buttons of a page lead. A test builds a TourHarness, opens a tour of the sample site
 * and then moves the slider, presses buttons or runs a station's passes by hand. The outcome is
 * read from the station's flags, its container and the file names of its pictures: the full pass
 * shows "main-medium.jpg", a preload of an empty station "main-thumb.jpg". Controller and stations
 * exist only after the tour has been opened. Slider page numbers count from 1 but the station list
 * from 0, so page 5 is stations[4].
 */
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.UI;
using Cicerone.Tests.Platform;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Tour;

public sealed class TourPagerTests
{
    [Fact]
    public void The_build_makes_a_slide_per_station_with_its_photos_of_the_way_and_loads_only_the_first_two()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);

        var stations = tour.Stations;
        // The expected order comes from the tour's own record in the store, so the slides must
        // follow the list of children there.
        var children = ConfReader.GetRecord(TourSite.Castle)!["recordChildren"]!.AsArray().Select(c => c!.GetValue<string>());
        Assert.Equal(children, stations.Select(s => s.record!["id"]!.GetValue<string>()));
        Assert.False(controller.Slider!.SwipeEnabled);
        Assert.Equal(Cicerone.Platform.Device.Screen.NeverSleep, tour.Engine.Screen.SleepTimeout); // the harness's services leave it alone
        Assert.False(Loader.IsShown);
        Assert.False(NetworkManager.IsActive());
        // Station 1 has no photos of the way, station 3 has three: its slider holds them, then its content page.
        Assert.Equal(1, stations[0].Slider!.PageCount);
        // Three photos and the content page make four; the content page is the last, at index 3.
        Assert.Equal(4, stations[2].Slider!.PageCount);
        Assert.Equal(3, Transitions(stations[2]).Count);
        Assert.NotNull(stations[2].Slider!.Pages[3].GetComponent<StationController>());

        // The build gives both stations the full pass, so the second is loaded and not merely
        // preloaded, although it is a neighbour of the one shown.
        Assert.All(stations.Take(2), s => Assert.True(s.IsLoaded && !s.IsPreloaded && !s.IsLoading));
        Assert.All(stations.Skip(2), s => Assert.False(s.IsLoaded || s.IsPreloaded || s.IsLoading || HoldsPictures(s)));
        Assert.Equal("main-medium.jpg", Shown(PageOf(stations[0]).MainImage));
        Assert.False(stations[2].Container!.ActiveSelf);
    }

    [Fact]
    public void A_change_to_station_5_of_8_empties_the_far_stations_at_once_then_loads_5_and_preloads_4_then_6()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Village);
        var stations = tour.Stations;
        Assert.Equal(8, stations.Count);
        var engine = tour.Engine;
        var times = new Dictionary<string, double>();
        // Keeps the engine time at which something was first seen to happen. The condition below
        // calls it again and again, and later sightings must not overwrite the first.
        void Note(string what, bool happened)
        {
            if (happened && !times.ContainsKey(what))
            {
                times[what] = engine.Loop.Time;
            }
        }

        var changed = engine.Loop.Time;
        controller.Slider!.CurrentPageNumber = 5;

        // Page 5 is index 4 with neighbours 3 and 5, which leaves these five as far stations. No
        // frame has run since the page change, so they must have been emptied within the setter
        // itself.
        foreach (var far in new[] { 0, 1, 2, 6, 7 })
        {
            Assert.False(stations[far].IsLoaded || stations[far].IsPreloaded || stations[far].Container!.ActiveSelf);
            Assert.False(HoldsPictures(stations[far]));
        }

        Assert.True(tour.Until(() =>
        {
            // The start of station 5's pass is read from its loading flag, that of a neighbour's
            // preload from its container becoming active.
            Note("load 5", stations[4].IsLoading);
            Note("loaded 5", stations[4].IsLoaded);
            Note("preload 4", stations[3].Container!.ActiveSelf);
            Note("preloaded 4", stations[3].IsPreloaded);
            Note("preload 6", stations[5].Container!.ActiveSelf);
            return stations[5].IsPreloaded;
        }));
        const double frame = 1.0 / 30;
        // The full pass waits half a second after the change. Times are seen at frame steps, so
        // one frame of 1/30 s is allowed on top, giving 0.5 to about 0.533 s; the 1e-6 absorbs
        // rounding.
        Assert.InRange(times["load 5"] - changed, 0.5 - 1e-6, 0.5 + frame + 1e-6);
        Assert.InRange(times["preload 4"] - times["loaded 5"], 0.25 - 1e-6, 0.25 + frame + 1e-6);
        // Equal times are accepted, since the end of one preload and the start of the next can be
        // seen in the same frame.
        Assert.True(times["preload 6"] >= times["preloaded 4"]);
        Assert.Equal("main-medium.jpg", Shown(PageOf(stations[4]).MainImagePortrait)); // station 5's picture is portrait
        Assert.Equal("main-thumb.jpg", Shown(PageOf(stations[3]).BackgroundImage));
        Assert.Equal("main-thumb.jpg", Shown(PageOf(stations[5]).BackgroundImage));
        // The three are station 5 and its two neighbours; more would mean that a station left
        // behind still holds textures.
        Assert.Equal(3, stations.Count(HoldsPictures));
    }

    [Fact]
    public void A_far_station_is_not_updated_or_walked_and_comes_back_whole_when_the_next_buttons_reach_it()
    {
        using var tour = new TourHarness();
        tour.OpenTour(TourSite.Village);
        tour.Settle();
        var stations = tour.Stations;
        var far = stations[5];
        // The probe counts updates, and the extra image gives the far station something whose
        // change would show if the interface were walked that deep.
        var probe = far.SceneObject.AddComponent<Probe>();
        var mark = far.SceneObject.AddComponent<Image>();
        tour.Engine.RunFrames(3);

        // On the first page the active reach is the current station and its one neighbour, so
        // station 6 is inactive and its probe stays at zero.
        Assert.Equal([true, true, false, false, false, false, false, false], stations.Select(s => s.SceneObject.ActiveInHierarchy));
        Assert.Equal(0, probe.Updates);
        var signature = UiSignature.Of(tour.Engine);
        // The colour is changed after the signature was taken; an equal signature afterwards
        // proves that the walk passes the inactive station by.
        mark.Color = Color.Black;
        Assert.Equal(signature, UiSignature.Of(tour.Engine));

        // to its content page, through its photos of the way when it has some
        while (tour.Controller.CurrentStation != far || far.Slider!.CurrentPage!.GetComponent<StationController>() is null)
        {
            // Press settles after its tap, so the loop's condition is checked on a page that has
            // finished loading.
            tour.Steps.Press("Next");
        }

        var page = PageOf(far);
        Assert.True(far.IsLoaded && far.SceneObject.ActiveInHierarchy && far.Container!.ActiveInHierarchy);
        Assert.True(probe.Updates > 0);
        Assert.Equal("main-medium.jpg", Shown(page.BackgroundImage));
        Assert.NotNull(page.Audio!.audioSource!.Clip);
        // Indexes 4 to 6 are stations 5 to 7: the reach has moved along with the current station
        // and the first ones are inactive again.
        Assert.Equal([4, 5, 6], stations.Where(s => s.SceneObject.ActiveInHierarchy).Select(s => stations.IndexOf(s)));
        tour.Steps.Press("Next"); // its own button, pressed where it is drawn, still leads on
        Assert.Equal(stations[6], tour.Controller.CurrentStation);
    }

    [Fact]
    public void A_station_that_names_no_record_is_left_out_with_a_warning_and_the_overlay_still_goes()
    {
        using var tour = new TourHarness();
        // Capturing starts before the tour opens because the warnings are written while it is
        // being built and loaded.
        using var log = Log.Capture();

        // The unknown id goes in second place of the prepared record before the scene reads it,
        // making the list 201, 999, 202, 203, 204.
        tour.OpenTour(TourSite.Gardens, t => t["recordChildren"]!.AsArray().Insert(1, "999"));

        Assert.Contains("[TourController]: the tour names the station \"999\", which no record has: it is left out", log.Warnings);
        Assert.Equal(["201", "202", "203", "204"], tour.Stations.Select(s => s.record!["id"]!.GetValue<string>()));
        Assert.False(Loader.IsShown);
        // the full pass goes to the first two elements of the list, the missing one among them
        Assert.Equal((true, false), (tour.Stations[0].IsLoaded, tour.Stations[1].IsLoaded));
        Assert.Contains("[StationController]: cannot find the siblings of the station \"201\": no record has the id \"999\"", log.Warnings);
        Assert.False(PageOf(tour.Stations[0]).PreviousButton!.ActiveSelf);
    }

    [Fact]
    public void A_tour_without_stations_shows_and_hides_the_overlay_and_has_no_slide()
    {
        var configuration = TourSite.Configuration();
        // The list is emptied before the harness is made, because its constructor fills the store
        // from this document.
        TourSite.Record(configuration, TourSite.Gardens)["recordChildren"] = new JsonArray();
        using var tour = new TourHarness(configuration);

        // OpenTour itself asserts that the build finishes, so a build that hung on an empty list
        // would fail here.
        tour.OpenTour(TourSite.Gardens);

        Assert.Empty(tour.Stations);
        Assert.False(Loader.IsShown);
    }

    /// <summary>
    /// The two flags are not opposites. A preload clears IsLoaded, but a full pass leaves
    /// IsPreloaded standing, so "preload", "load" ends with both true. That matters for a further
    /// preload: after "load" alone it replaces the picture with the thumbnail, while after
    /// "preload", "load" the medium picture stays. Unloading clears both flags and the picture.
    /// </summary>
    public static TheoryData<string[], bool, bool, string> StateTable => new()
    {
        // passes run on station 3 (Built after the build), then: IsLoaded, IsPreloaded, what its background shows
        { ["load"], true, false, "main-medium.jpg" },
        { ["preload"], false, true, "main-thumb.jpg" },
        { ["load", "preload"], false, true, "main-thumb.jpg" },
        { ["preload", "load"], true, true, "main-medium.jpg" },
        { ["preload", "load", "preload"], false, true, "main-medium.jpg" },
        { ["preload", "preload"], false, true, "main-thumb.jpg" },
        { ["load", "load"], true, false, "main-medium.jpg" },
        { ["load", "unload"], false, false, "" },
        { ["unload", "preload"], false, true, "main-thumb.jpg" },
    };

    [Theory]
    [MemberData(nameof(StateTable))]
    public void The_passes_move_a_station_through_built_loaded_preloaded_and_emptied(string[] passes, bool loaded, bool preloaded, string background)
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);
        controller.Slider!.ActiveReach = null; // the passes are run by hand on a far station, which stays active for them
        // Station 3 lies beyond the two that the build loads, so it starts with neither flag set
        // and the listed passes alone decide the result.
        var station = tour.Stations[2];
        foreach (var pass in passes)
        {
            Run(tour, station, pass);
        }

        Assert.Equal((loaded, preloaded, false), (station.IsLoaded, station.IsPreloaded, station.IsLoading));
        Assert.Equal(background, Shown(PageOf(station).BackgroundImage) ?? "");
        // The container must be active exactly when the background shows something; in the table
        // that is the case unless the last pass was "unload".
        Assert.Equal(background != "", station.Container!.ActiveSelf);
    }

    [Fact]
    public void Unloading_a_station_during_its_full_pass_empties_it_and_the_pass_still_marks_it_loaded()
    {
        using var tour = new TourHarness();
        tour.OpenTour(TourSite.Castle);
        var station = tour.Stations[2];
        // Starting the routine already runs its first step, so the station is loading before any
        // frame has passed.
        var pass = RoutineHost.Start(station.Load());
        Assert.True(station.IsLoading);

        station.Load().MoveNext(); // a second full pass only shows the container
        station.Unload();

        Assert.False(station.IsLoading || station.IsLoaded || station.Container!.ActiveSelf);
        // Unloading does not cancel the routine. It runs on to its end and sets IsLoaded, so the
        // flag can be true after an unload that came in the middle of a pass.
        Assert.True(tour.Until(() => pass.IsDone));
        Assert.True(station.IsLoaded);
    }

    public static TheoryData<int, string, string> Routes => new()
    {
        // page of castle station 3 (three photos of the way, then its content page), button, where it leads:
        // the station, and the page of its slider when the move stays in the station
        { 1, "previous", "2" },
        { 1, "next", "3.2" },
        { 2, "previous", "3.1" },
        { 3, "next", "3.4" },
        { 4, "previous", "3.3" },
        { 4, "next", "4" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Previous_and_next_lead_to_the_page_or_station_the_page_kind_says(int page, string button, string expected)
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);
        // The tour's slider is moved to the station first and then the station's own slider to the
        // page; settling afterwards lets the passes finish before a button is tapped.
        controller.Slider!.SetCurrentPage(3, animate: false);
        var station = tour.Stations[2];
        station.Slider!.SetCurrentPage(page, animate: false);
        tour.Settle();

        // A photo page keeps its buttons below a "Buttons" object, a content page directly below
        // itself, so the page kind decides the path.
        var shown = station.Slider.CurrentPage!.SceneObject;
        var target = shown.GetComponent<TransitionImage>() is not null
            ? shown.Find("Buttons/" + (button == "previous" ? "Previous" : "Next"))!
            : shown.Find(button == "previous" ? "PreviousButton" : "NextButton")!;
        tour.Engine.Tap(target);
        tour.Engine.RunFor(0.5);

        var current = controller.CurrentStation!;
        var where = $"{tour.Stations.IndexOf(current) + 1}";
        // The page is added only when the move stayed in station 3: its second page gives "3.2",
        // while arriving at station 4 gives plain "4".
        Assert.Equal(expected, current == station ? $"{where}.{current.Slider!.CurrentPageNumber}" : where);
    }

    [Fact]
    public void The_content_page_of_a_station_without_photos_of_the_way_leads_back_to_the_previous_station_and_home_leaves_the_tour()
    {
        var configuration = TourSite.Configuration();
        // Record 102 is the castle's second station. Without photos its slider has the content
        // page alone, so "previous" has no page to go back to and must leave the station.
        TourSite.Record(configuration, "102")["recordImageLists"]!["photos itineraire"] = new JsonArray();
        using var tour = new TourHarness(configuration);
        var controller = tour.OpenTour(TourSite.Castle);
        controller.Slider!.CurrentPageNumber = 2;
        tour.Settle();
        Assert.Equal(1, tour.Stations[1].Slider!.PageCount);

        tour.Engine.Tap(PageOf(tour.Stations[1]).PreviousButton!);
        tour.Engine.RunFor(0.5);
        Assert.Equal(1, controller.Slider.CurrentPageNumber);

        tour.Engine.Tap(PageOf(tour.Stations[0]).SceneObject.Find("Home")!);
        // The scene change takes effect in the frames after the tap; "home" is the name under
        // which the harness registered its own home scene.
        tour.Engine.RunFrames(2);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Runs one pass to its end. Unloading is a plain call that is over when it returns; the other
    /// two are routines that need frames, and real time for decoding, before they are done. A pass
    /// name other than "unload" or "load" is run as a preload.
    /// </summary>
    private static void Run(TourHarness tour, Station station, string pass)
    {
        if (pass == "unload")
        {
            station.Unload();
            return;
        }

        var routine = RoutineHost.Start(pass == "load" ? station.Load() : station.Preload());
        Assert.True(tour.Until(() => routine.IsDone));
    }
}
