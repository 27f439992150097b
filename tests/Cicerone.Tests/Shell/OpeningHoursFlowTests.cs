/*
 * Takes the kiosk through closing and opening time by moving a manual clock, and checks the black
 * screen, the frame rate, the power saving and what a touch does meanwhile. Set-up gives the home
 * run's engine its hours before any scene is loaded, and RunTo then advances that engine to a
 * wall-clock moment. The opening state belongs to an engine, so the tour test, which has a harness
 * of its own, sets the same hours again. ClosedScreenOf reads the active scene and has to be
 * called after a scene change to get the new scene's screen.
 */
using System.Numerics;
using Cicerone.Kiosk;
using Cicerone.Figures;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;
using Cicerone.Tests.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Shell;

/// <summary>The kiosk closed by its opening hours, on the manual clock: during a tour, touched while closed, and at opening.</summary>
public sealed class OpeningHoursFlowTests : IAsyncLifetime
{
    // The manual clock starts on Monday 5 January 2026 at noon: open until 12:05, closed until 12:10.
    private static readonly DateTime Closing = new(2026, 1, 5, 12, 5, 0, DateTimeKind.Local);
    private static readonly DateTime Opening = new(2026, 1, 5, 12, 10, 0, DateTimeKind.Local);
    private readonly HomeRun _run = new();

    public async Task InitializeAsync()
    {
        await _run.StartAsync();
        // The second range names no day and still counts for Monday, which leaves a closed gap of
        // five minutes from 12:05 to 12:10.
        OpeningState.Of(_run.Engine).Hours = OpeningHours.Parse("Mon 11:00-12:05, 12:10-18:00");
        _run.ProvisionEverything();
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private ManualClock Clock => (ManualClock)_run.Test.Clock;

    private OpeningState State => OpeningState.Of(_run.Engine);

    private static ClosedScreen ClosedScreenOf(Cicerone.Platform.Engine engine) =>
        engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ClosedScreen>()).OfType<ClosedScreen>().Single();

    /// <summary>
    /// Works out the distance from the clock's present time, so it can be called after any amount
    /// of running, provided the moment is still ahead. The extra half second makes sure the limit
    /// has been crossed: from 12:00:00 to closing it runs 300.5 s.
    /// </summary>
    private void RunTo(DateTime local) => _run.Engine.RunFor((local - Clock.LocalNow).TotalSeconds + 0.5);

    [Fact]
    public void Closing_during_a_tour_stops_the_commentary_goes_back_home_and_blanks_the_screen_at_the_lowest_rate()
    {
        using var tour = new TourHarness();
        var state = OpeningState.Of(tour.Engine);
        state.Hours = OpeningHours.Parse("Mon 11:00-12:05, 12:10-18:00");
        var closed = new List<bool>();
        // Records each change, so the expected list with a single true means one notice of closing
        // and no flicker between open and closed.
        state.ClosedChanged += closed.Add;
        using var log = Log.Capture();
        tour.OpenTour(TourSite.Castle);
        tour.Settle();
        var page = PageOf(tour.Stations[0]);
        tour.Engine.Tap(page.PlayPause!);
        var commentary = page.Audio!.audioSource!;
        Assert.True(commentary.IsPlaying);
        // This is the tour scene's closed screen, taken before the closing replaces the scene; it
        // serves for the check one second before the limit.
        var screen = ClosedScreenOf(tour.Engine);
        var clock = (ManualClock)tour.Engine.Clock;

        // Stops one second early, when the tour must still be untouched, and the next run ends
        // half a second after closing.
        tour.Engine.RunFor((Closing - clock.LocalNow).TotalSeconds - 1);
        Assert.Equal((false, "tour"), (screen.IsShown, tour.Engine.Scenes.ActiveScene.Name));
        tour.Engine.RunFor(1.5);

        Assert.False(commentary.IsPlaying);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
        Assert.Equal((true, true, ClosedScreen.ClosedFrameRate), (state.IsClosed, tour.Engine.Screen.PowerSaving, tour.Engine.Loop.TargetFrameRate));
        Assert.Equal([true], closed);
        Assert.Equal(new OpeningStatus("Mon 11:00-12:05, 12:10-18:00", OpenNow: false), state.Status());
        Assert.Equal(1, log.Count("[Opening]: closed by the opening hours (Mon 11:00-12:05, 12:10-18:00): the screen goes dark, downloads and updates go on"));
    }

    [Fact]
    public void Closing_on_the_list_blanks_it_in_black_and_leaves_the_menu_under_it()
    {
        _run.RunToList();
        RunTo(Closing);

        var screen = ClosedScreenOf(_run.Engine);
        Assert.True(screen.IsShown);
        Assert.False(screen.AreHoursShown);
        Assert.Equal(Color.Black, screen.Layer.RequireComponent<Image>().Color);
        // The visit is sent back to the menu while the screen is black, so the next visitor does
        // not find the list of the one before.
        Assert.True(_run.Home.Controller.IsAtMenu());
        Assert.True(State.IsClosed);
    }

    [Fact]
    public void A_touch_while_closed_shows_the_hours_for_ten_seconds_and_reaches_nothing_under_them()
    {
        _run.Load();
        _run.RunToMenu();
        RunTo(Closing);
        var screen = ClosedScreenOf(_run.Engine);
        Assert.True(screen.IsShown);

        _run.Engine.Tap(_run.Home.LanguageButton("English")); // where a language was: the closed screen takes the touch
        // Taken right after the touch, to measure on the clock how long the hours stay up.
        var touched = Clock.Now;

        Assert.True(screen.AreHoursShown);
        Assert.False(_run.Engine.Screen.PowerSaving);
        Assert.Equal("Closed", screen.HoursPanel.Find("Title")!.RequireComponent<Label>().Text);
        Assert.Equal("Mon 11:00-12:05, 12:10-18:00", screen.HoursPanel.Find("Text")!.RequireComponent<Label>().Text);
        Assert.True(_run.Home.Controller.IsAtMenu());
        // No row means that the touch was not counted as a visitor's choice of language.
        Assert.Empty(VisitorFigures.Of(_run.Engine).Counts.Rows());
        // One second before the end the hours must still show; the next run goes half a second
        // beyond it.
        _run.Engine.RunFor(ClosedScreen.HoursShownSeconds - 1);
        Assert.True(screen.AreHoursShown);
        _run.Engine.RunFor(1.5);
        Assert.False(screen.AreHoursShown);
        Assert.True(_run.Engine.Screen.PowerSaving);
        Assert.InRange(Clock.Now - touched, ClosedScreen.HoursShownSeconds, ClosedScreen.HoursShownSeconds + 1); // ten seconds of the clock, at the closed rate too
    }

    [Fact]
    public void At_opening_the_menu_shows_again_at_the_normal_rate_and_takes_touches()
    {
        _run.Load();
        _run.RunToMenu();
        RunTo(Closing);
        // Any touch on the black screen brings up the hours. It shows here that the closed screen
        // has been in use before it has to give way at opening.
        _run.Engine.TapAt(new Vector2(540, 960));
        Assert.True(ClosedScreenOf(_run.Engine).AreHoursShown);

        RunTo(Opening);

        var screen = ClosedScreenOf(_run.Engine);
        Assert.False(screen.IsShown);
        Assert.Equal((false, false, RenderingService.NormalFrameRate), (State.IsClosed, _run.Engine.Screen.PowerSaving, _run.Engine.Loop.TargetFrameRate));
        Assert.True(_run.Home.Controller.IsAtMenu());
        // The same kind of tap that the closed screen took must now reach the button beneath.
        _run.Engine.Tap(_run.Home.LanguageButton("English"));
        Assert.True(_run.Home.Controller.ScenarioController.SceneObject.ActiveSelf);
    }
}
