/*
 * Drives the real screens and compares the figures they leave with an exact expected list. The
 * first test taps two visits through the home screen, trailer, tour and idle reset, and compares
 * the whole CSV, so a figure too many fails as surely as one missing. The second walks one tour
 * back and forth in a harness of its own. Taps must wait until the scene, loader or station they
 * need is ready, which is what the RunUntil calls between them are for.
 */
using Cicerone.Figures;
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Shell;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Figures;

/// <summary>A visit pressed through the screens, counted exactly: every figure once for each time it happened.</summary>
public sealed class VisitFiguresTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the home screen as its idle limit and used again to work out how long to leave it
    /// untouched.
    /// </summary>
    private const float IdleSeconds = 30;
    private readonly HomeRun _run = new(withTrailer: true);

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private ApplicationController Controller => _run.Home.Controller;

    private string Csv() => FiguresCsv.Write(VisitorFigures.Of(_run.Engine).Counts.Rows());

    [Fact]
    public void Two_visitors_one_through_the_trailer_and_a_tour_one_left_to_the_idle_reset_are_counted_exactly()
    {
        _run.ProvisionEverything();
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, IdleResetSeconds = IdleSeconds });
        _run.RunToMenu();
        var engine = _run.Engine;

        // The first visitor: English, the trailer, then the first tour to its end card and home.
        engine.Tap(_run.Home.LanguageButton("English"));
        _run.RunUntil(() => !Loader.IsShown);
        engine.Tap(_run.Home.Entries()[0]);
        engine.Tap(Controller.Teaser.SceneObject.Find("Play")!);
        engine.Tap(Controller.Teaser.VideoPlayer.SceneObject.Find("Home")!);
        engine.Tap(_run.Home.TourEntries()[0]);
        _run.RunUntil(() => engine.Scenes.ActiveScene.Name == "tour");
        var tour = engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<Cicerone.Tour.TourController>()).OfType<Cicerone.Tour.TourController>().Single();
        // The tour scene is active before its stations are ready, so the page must not be used
        // until the current station has loaded.
        _run.RunUntil(() => tour.IsBuilt && tour.CurrentStation is { IsLoaded: true });
        engine.RunFor(1);
        engine.Tap(PageOf(tour.Stations.First()).SceneObject.Find("Home")!);
        _run.RunUntil(() => engine.Scenes.ActiveScene.Name == "home");
        // The visitor is back in a home scene loaded after the tour, so its buttons and controller
        // are looked up afresh and not taken from the run's first probe.
        var home = HomeProbe.Find(engine);
        _run.RunUntil(() => home.LanguageButtons().Count > 0 && !Loader.IsShown);

        // The second: French, then nobody touches the list.
        engine.Tap(home.LanguageButton("Français"));
        // The idle limit, then the countdown, then a second to spare for the return to the menu.
        engine.RunFor(IdleSeconds + IdleReset.CountdownSeconds + 1);
        Assert.True(home.Controller.IsAtMenu());

        // Everything falls in hour 12, because the engine time run here stays well within it. A
        // station's subject is its tour and its own id joined by a slash, and its id is the tour's
        // with a 1 added.
        var expected = $"""
            date,hour,figure,subject,count
            2026-01-05,12,visits,,2
            2026-01-05,12,language,en,1
            2026-01-05,12,language,fr,1
            2026-01-05,12,tour_opened,{HomeSite.TourIds[0]},1
            2026-01-05,12,station_reached,{HomeSite.TourIds[0]}/{HomeSite.TourIds[0]}1,1
            2026-01-05,12,tour_finished,{HomeSite.TourIds[0]},1
            2026-01-05,12,idle_reset,,1
            2026-01-05,12,trailer_play,,1

            """.Replace("\r", "");
        Assert.Equal(expected, Csv());
    }

    [Fact]
    public void Walking_a_tour_forwards_and_back_counts_each_station_once_and_the_end_card_once()
    {
        using var tour = new TourHarness();
        tour.OpenTour(TourSite.Village);
        var stations = tour.Stations.Select(s => s.record!["id"]!.GetValue<string>()).ToList();

        tour.Steps.WalkForwardsAndBack();

        var rows = VisitorFigures.Of(tour.Engine).Counts.Rows();
        // Rows come back ordered by subject, so the expected stations are put in ordinal order,
        // which need not be the order of the walk.
        Assert.Equal(stations.Select(s => $"{TourSite.Village}/{s}").Order(StringComparer.Ordinal), rows.Where(r => r.Figure == Figure.StationReached).Select(r => r.Subject));
        Assert.All(rows, r => Assert.Equal(1, r.Count));
        Assert.Single(rows, r => r.Figure == Figure.TourFinished && r.Subject == TourSite.Village);
        // One row for each station and one for the end card, and nothing more: opening the tour
        // through the harness adds no tour_opened row.
        Assert.Equal(stations.Count + 1, rows.Count);
    }
}
