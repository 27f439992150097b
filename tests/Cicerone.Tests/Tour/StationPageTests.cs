/*
 * Tests what a station page shows of its record in an open tour: pictures, titles, transcript,
 * number, commentary and the way to the next station. A test may edit the JSON from
 * TourSite.Configuration, gives it to a TourHarness, opens a tour, turns pages through the slider
 * and reads the page with PageOf. The harness is created inside the test, not in a field, so that
 * the record can be changed before the tour reads it. CurrentPageNumber counts from 1, while
 * tour.Stations is indexed from 0.
 */
using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Tour;

public sealed class StationPageTests
{
    /// <summary>
    /// Lets a test give another station a medium picture that belongs in the portrait view.
    /// </summary>
    private const string Portrait = "/data/scenarios/chateau/media/stations/02/main-medium.jpg";

    [Fact]
    public void A_portrait_picture_shows_in_the_portrait_view_and_a_square_one_in_the_main_view()
    {
        var configuration = TourSite.Configuration();
        using var tour = new TourHarness(configuration);
        var square = tour.Fixture(MediaFixtures.Picture(400, 400, ".jpg"), "square.jpg");
        MainImage(TourSite.Record(configuration, "101"))["srcMedium"] = square;
        // The harness must exist before it can store the square picture, so the record changes
        // after the harness was given the configuration. Filling it in again, before the tour
        // opens, is what makes the change count.
        ConfFixture.Fill(configuration.ToJsonString());
        tour.OpenTour(TourSite.Castle);

        var first = PageOf(tour.Stations[0]);
        // The tuple holds the name of the picture, then whether the main view and the portrait
        // view are active; just one of the two may be.
        Assert.Equal(("square.jpg", true, false), (Shown(first.MainImage), first.MainImage!.SceneObject.ActiveSelf, first.MainImagePortrait!.SceneObject.ActiveSelf));
        var second = PageOf(tour.Stations[1]);
        Assert.Equal(("main-medium.jpg", false, true), (Shown(second.MainImagePortrait), second.MainImage!.SceneObject.ActiveSelf, second.MainImagePortrait!.SceneObject.ActiveSelf));
        Assert.Equal("main-medium.jpg", Shown(second.BackgroundImage));
        Assert.Equal("main-medium.jpg", Shown(second.TranscriptImage));
        Assert.Equal("main-medium.jpg", Shown(second.NextStationImage)); // station 3's picture
    }

    [Fact]
    public void A_missing_thumbnail_hides_its_views_for_good_while_a_portrait_medium_picture_still_shows()
    {
        var configuration = TourSite.Configuration();
        var picture = MainImage(TourSite.Record(configuration, "103"));
        picture["srcThumb"] = "/fixtures/none.jpg";
        picture["srcMedium"] = Portrait;
        using var tour = new TourHarness(configuration);
        // Capturing starts before the tour opens, so that a warning logged while it is being built
        // is not missed.
        using var log = Log.Capture();
        var controller = tour.OpenTour(TourSite.Castle);
        // Showing page 2 only preloads station 3, at index 2. That is enough to find its thumbnail
        // missing and hide the three views that would show it.
        controller.Slider!.CurrentPageNumber = 2;
        tour.Settle();

        var page = PageOf(tour.Stations[2]);
        Assert.True(tour.Stations[2].IsPreloaded);
        Assert.All(new[] { page.MainImage, page.BackgroundImage, page.TranscriptImage }, v => Assert.False(v!.SceneObject.ActiveSelf));
        Assert.Contains(log.Warnings, w => w.Contains("none.jpg", StringComparison.Ordinal));

        // Now station 3 itself is shown and loads its medium picture. The views hidden during the
        // preload must stay hidden, though the portrait view comes on.
        controller.Slider.CurrentPageNumber = 3;
        tour.Settle();

        Assert.True(tour.Stations[2].IsLoaded);
        Assert.All(new[] { page.MainImage, page.BackgroundImage, page.TranscriptImage }, v => Assert.False(v!.SceneObject.ActiveSelf));
        Assert.True(page.MainImagePortrait!.SceneObject.ActiveSelf);
        Assert.Equal("main-medium.jpg", Shown(page.MainImagePortrait));
    }

    [Fact]
    public void Titles_fall_back_to_the_name_and_the_number_and_transcript_are_cleaned()
    {
        var configuration = TourSite.Configuration();
        // Only the English title goes, so the page has to show the record's name, both as its
        // title and above the transcript. Station 2 keeps its title for comparison.
        TourSite.Record(configuration, "101")["title"]!.AsObject().Remove("en");
        using var tour = new TourHarness(configuration);
        tour.OpenTour(TourSite.Castle);

        var first = PageOf(tour.Stations[0]);
        Assert.Equal(("La cour d'honneur", "La cour d'honneur"), (first.Title!.Text, first.TranscriptTitle!.Text));
        Assert.Equal("The grand staircase", PageOf(tour.Stations[1]).Title!.Text);
        Assert.Equal((true, false, "1"), (first.StationLabel!.ActiveSelf, first.WariningLabel!.ActiveSelf, first.StationLabelText!.Text));
        // The whole text is compared, so a leftover tag, an undecoded entity or a lost line break
        // would fail it.
        Assert.Equal(
            "Welcome to stop 1: The main courtyard.\nBuilt in the 17th century, it shows the lords of Valmont’s taste for art & stone.\nTake your time to listen.",
            first.TranscriptText!.Text);
    }

    [Fact]
    public void An_empty_number_shows_the_warning_label_instead_of_the_badge()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Village);
        // Page 8 is the last station of the village tour and the one with an empty number, so the
        // test can check the missing next button as well.
        controller.Slider!.CurrentPageNumber = 8;
        tour.Settle();

        var last = PageOf(tour.Stations[7]);
        Assert.Equal((false, true), (last.StationLabel!.ActiveSelf, last.WariningLabel!.ActiveSelf));
        Assert.False(last.NextButton!.ActiveSelf); // the last station of its tour
        Assert.True(last.PreviousButton!.ActiveSelf);
    }

    /// <summary>
    /// A station with no usable entry hides the player, while one whose file is missing keeps it,
    /// with dead buttons. The station buttons work in all four cases, so a missing commentary does
    /// not hold the visitor up.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Commentaries => new()
    {
        // what the station has, then: player shown, station buttons interactable, player buttons interactable
        { "a commentary", true, true, true },
        { "no commentary entry", false, true, false },
        { "a commentary for another language only", false, true, false },
        { "a commentary file that does not exist", true, true, false }, // the station still leads on
    };

    [Theory]
    [MemberData(nameof(Commentaries))]
    public void The_commentary_decides_the_player_and_the_buttons(string kind, bool playerShown, bool stationButtons, bool playerButtons)
    {
        var configuration = TourSite.Configuration();
        var station = TourSite.Record(configuration, "101");
        var commentary = station["recordMultilangVideos"]!["multilang_mainVideo"]!.AsObject();
        switch (kind)
        {
            case "no commentary entry":
                station["recordMultilangVideos"] = new JsonObject();
                break;
            case "a commentary for another language only":
                // The keys are copied with ToArray first, since removing members from the object
                // while enumerating it would throw. Only French is left, while the tour runs in
                // English.
                foreach (var language in commentary.Select(p => p.Key).Where(l => l != "fr").ToArray())
                {
                    commentary.Remove(language);
                }

                break;
            case "a commentary file that does not exist":
                // The entry stays and only its path leads nowhere, so the failure comes when the
                // file is loaded, not when the record is read.
                commentary["en"]!["src"]![0]!["src"] = "/fixtures/none.mp3";
                break;
        }

        using var tour = new TourHarness(configuration);
        using var log = Log.Capture();
        tour.OpenTour(TourSite.Castle);
        tour.Settle();
        // Gives a failed load time to be noticed, and a loaded commentary time to start by itself,
        // which it must not do.
        tour.Engine.RunFor(1);

        var page = PageOf(tour.Stations[0]);
        Assert.Equal(playerShown, page.Audio!.SceneObject.ActiveSelf);
        Assert.Equal((stationButtons, stationButtons), (page.NextStationButton!.Interactable, page.PreviousStationButton!.Interactable));
        Assert.All(new[] { page.Backward, page.PlayPause, page.Forward }, b => Assert.Equal(playerButtons, b!.Interactable));
        Assert.Equal(playerButtons, page.Audio.audioSource!.Clip is not null);
        Assert.False(page.Audio.audioSource.IsPlaying); // loaded, never started by itself
        var warning = "[StationController]: no commentary in \"en\" for the station \"101\": missing member \"en\"";
        // Only an entry that lacks the language is worth the warning, and just once; a station
        // without any entry stays silent.
        Assert.Equal(kind == "a commentary for another language only" ? 1 : 0, log.Count(warning));
    }

    [Fact]
    public void Next_stop_and_the_end_of_the_tour_are_never_shown_together_and_the_last_station_ends_the_tour()
    {
        using var tour = new TourHarness();
        // Opened without waiting, because the two could appear together for a few frames while the
        // pages are still being built; a look at the finished tour would miss that.
        tour.OpenTourWithoutWaiting(TourSite.Village);
        // Collects the station and the time of each clash instead of failing at the first, so a
        // failure lists them all.
        var both = new List<string>();
        void Check()
        {
            foreach (var (station, i) in tour.Stations.Select((s, i) => (s, i)))
            {
                var page = PageOf(station);
                // ActiveInHierarchy counts only what no inactive parent hides. ActiveSelf would
                // also report objects on pages that are not shown.
                if (page.NextButton!.ActiveInHierarchy && page.SceneObject.Find("EndOfTour")!.ActiveInHierarchy)
                {
                    both.Add($"station {i + 1} at {tour.Engine.Loop.Time:0.00} s");
                }
            }
        }

        Assert.True(tour.Until(() =>
        {
            Check();
            return tour.Controller.IsBuilt;
        }));
        // The check goes on for 60 frames after the build, in case the end of the tour is switched
        // late.
        for (var frame = 0; frame < 60; frame++)
        {
            tour.Engine.RunFrames(1);
            Check();
        }

        Assert.Empty(both);
        var last = PageOf(tour.Stations[^1]);
        Assert.Equal((false, true), (last.NextButton!.ActiveSelf, last.SceneObject.Find("EndOfTour")!.ActiveSelf));
        Assert.Equal((true, false), (PageOf(tour.Stations[0]).NextButton!.ActiveSelf, PageOf(tour.Stations[0]).SceneObject.Find("EndOfTour")!.ActiveSelf));
    }

    [Fact]
    public void Leaving_a_playing_commentary_pauses_it_at_its_start_a_paused_one_keeps_its_place_and_emptying_drops_it()
    {
        using var tour = new TourHarness();
        var controller = tour.OpenTour(TourSite.Castle);
        tour.Settle();
        var first = PageOf(tour.Stations[0]);
        var source = first.Audio!.audioSource!;

        tour.Engine.Tap(first.PlayPause!);
        tour.Engine.RunFor(1.5);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 1.3, 1.7);
        Assert.True(first.Audio.progressBar!.Value > 0);
        tour.Engine.Tap(first.NextButton!);

        // Read right after the tap, with no extra frames run: leaving pauses the commentary and
        // sets source and bar back to the start.
        Assert.Equal((false, 0.0, 0f), (source.IsPlaying, source.Time, first.Audio.progressBar.Value));
        tour.Engine.RunFor(0.5);
        Assert.Equal(2, controller.Slider!.CurrentPageNumber);

        // The clip is remembered by reference, because the reloaded one is a different object.
        // Waiting for the change keeps the next tap from falling on the old clip.
        var played = source.Clip;
        controller.Slider.CurrentPageNumber = 1;
        tour.Settle();
        Assert.True(tour.Until(() => source.Clip != played)); // the page shown again loads its commentary again
        tour.Engine.Tap(first.PlayPause!);
        tour.Engine.RunFor(1);
        tour.Engine.Tap(first.PlayPause!);
        // A paused source stands still, so its place can be compared exactly, not within a range.
        var kept = source.Time;
        tour.Engine.Tap(first.NextButton!);
        Assert.Equal((false, kept), (source.IsPlaying, source.Time));

        // Page 4 is far enough from station 1 for its page to be emptied: the clip and the picture
        // go and the buttons are disabled.
        controller.Slider.CurrentPageNumber = 4;
        tour.Engine.RunFrames(1);
        Assert.Null(source.Clip);
        Assert.All(new[] { first.Backward, first.PlayPause, first.Forward, first.NextStationButton, first.PreviousStationButton }, b => Assert.False(b!.Interactable));
        Assert.Null(first.MainImage!.Picture);
        // The first 38 characters are exactly the first line of the transcript.
        Assert.Equal("Welcome to stop 1: The main courtyard.", first.TranscriptText!.Text[..38]); // texts stay
    }

    /// <summary>
    /// Returns the node inside the record, not a copy, so setting a member on it changes the
    /// configuration the record came from.
    /// </summary>
    private static JsonObject MainImage(JsonObject station) => station["recordImages"]!["mainImage"]!.AsObject();
}
