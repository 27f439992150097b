/*
 * Plays visits on the engine's own time with a short idle period, and checks when the idle prompt
 * appears, what its countdown shows and where the visit ends up. The home tests share the set-up
 * of one run, started before each test and disposed after it: they pass the idle period through
 * HomeOptions, walk to the list and then advance time. The tests in the tour scene build their own
 * TourHarness and fill the configuration before opening a tour. Several checks bracket a limit
 * with two runs, one that stops just short of it and one that steps just over.
 */
using System.Numerics;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.UI;
using Cicerone.Layouts;
using LocaleService = Cicerone.Localization.Locale;
using Cicerone.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using static Cicerone.Tests.Tour.TourHarness;

namespace Cicerone.Tests.Shell;

/// <summary>The visit left alone goes back to the language menu for the next visitor, after a warning.</summary>
public sealed class IdleResetTests : IAsyncLifetime
{
    /// <summary>
    /// Idle time before the prompt. The countdown adds its own 15 seconds, so an untouched visit
    /// ends 45 seconds after the last touch.
    /// </summary>
    private const float Seconds = 30;
    private readonly HomeRun _run = new(withTrailer: true);

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    private ApplicationController Controller => _run.Home.Controller;

    private HomeOptions Options(float seconds) => new() { Url = _run.Site.BaseUrl, IdleResetSeconds = seconds };

    [Fact]
    public void The_reset_that_leaves_a_tour_returns_to_the_start_language()
    {
        var configuration = TourSite.Configuration();
        using var tour = new TourHarness(configuration, idleResetSeconds: 30);
        ConfFixture.Fill(configuration.ToJsonString());
        // The locale must differ from "en" here, or the last assertion would hold even if the
        // reset left the language alone.
        LocaleService.UpdateLocale("fr"); // a French visitor's tour
        tour.OpenTour(TourSite.Castle);
        tour.Settle();

        // 30 s of idle time, 15 s of countdown and half a second of margin; the two frames that
        // follow let the scene change take effect before the active scene is read.
        tour.Engine.RunFor(30 + IdleReset.CountdownSeconds + 0.5);
        tour.Engine.RunFrames(2);

        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("en", LocaleService.GetLocale());
    }

    /// <summary>
    /// Looks among the root objects of the scene that is active now, so a result taken before a
    /// scene change belongs to the old scene. Single makes the test fail when the scene holds no
    /// idle reset or more than one.
    /// </summary>
    private static IdleReset IdleOf(Cicerone.Platform.Engine engine) =>
        engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<IdleReset>()).OfType<IdleReset>().Single();

    [Fact]
    public void Left_alone_on_the_teaser_the_visit_warns_counts_down_and_goes_back_to_the_menu()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        _run.RunToList(options: Options(Seconds));
        // The first entry is the teaser, not a tour. This tap is also the last touch, so the idle
        // time counts from here.
        _run.Engine.Tap(_run.Home.Entries()[0]);
        var idle = IdleOf(_run.Engine);

        // Stops at 29.8 s without a prompt; the next run reaches 30.1 s and must show it.
        _run.Engine.RunFor(Seconds - 0.2);
        Assert.False(idle.IsPromptShown);
        _run.Engine.RunFor(0.3);
        Assert.True(idle.IsPromptShown);
        Assert.Equal("Are you still there?", idle.Prompt.Find("Panel/Title")!.RequireComponent<Label>().Text); // no translation: English
        Assert.Equal("Continue", idle.Prompt.Find("Panel/Continue/Caption")!.RequireComponent<Label>().Text);
        // About 14.9 s are left at this point, and the text rounds up to 15. Ten seconds later 4.9
        // s are left: the text reads 5 and the bar is at 4.9 / 15, about 0.33, inside the range
        // checked below.
        Assert.Equal("15", idle.CountdownText!.Text);
        _run.Engine.RunFor(10);
        Assert.Equal("5", idle.CountdownText.Text);
        Assert.InRange(idle.CountdownBar!.FillAmount, 0.3f, 0.37f);
        Assert.True(Controller.Teaser.SceneObject.ActiveSelf); // still where the visitor left it

        // Brings the total to 45.2 s, just past the end of the countdown at 45 s.
        _run.Engine.RunFor(5.1);

        Assert.False(idle.IsPromptShown);
        Assert.False(Controller.Teaser.SceneObject.ActiveSelf);
        Assert.False(Controller.ScenarioController.SceneObject.ActiveSelf);
        Assert.True(Controller.MenuController.SceneObject.ActiveSelf);
        // A tour may have no download at all, but one that exists must be done: the return to the
        // menu leaves no synchronization running.
        Assert.All(_run.Home.TourEntries(), t => Assert.True(t.download is null or { IsDone: true }));
        Assert.Equal(1, log.Count("[IdleReset]: nobody has touched the screen for 45 s: back to the language menu"));

        _run.Engine.RunFor(Seconds * 3); // the menu is the start: nothing more to reset
        Assert.False(idle.IsPromptShown);
        _run.Engine.Tap(_run.Home.LanguageButton("English"));
        Assert.True(Controller.ScenarioController.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_idle_reset_gives_the_next_visitor_the_start_language_while_the_home_button_keeps_the_visitors()
    {
        _run.ProvisionEverything();
        _run.RunToList("Français", Options(Seconds));
        // The same label is read after the home button and after the idle reset, so the two texts
        // differ by what the menu was told to show, not by which object was found.
        var title = Controller.MenuController.SceneObject.Find("Title")!.RequireComponent<Label>();
        _run.Engine.Tap(Controller.ScenarioController.SceneObject.Find("Home")!);
        _run.RunToMenu();
        Assert.Equal("Choisissez votre langue", title.Text); // the home button: the visitor goes on in French
        // Starts a second French visit, which is then left alone until the reset; the menu must
        // come back in English this time.
        _run.Engine.Tap(_run.Home.LanguageButton("Français"));

        _run.Engine.RunFor(Seconds + IdleReset.CountdownSeconds + 0.5);

        Assert.True(Controller.MenuController.SceneObject.ActiveSelf);
        Assert.Equal("Choose your language", title.Text);
        Assert.Equal("en", LocaleService.GetLocale());
        _run.Engine.Tap(_run.Home.LanguageButton("English"));
        // The titles are compared in English, which shows that the list follows the restored
        // locale and not just the menu's title.
        Assert.Equal(HomeSite.TourTitles, _run.Home.TourEntries().Select(t => t.ScenarioName.Text));
    }

    [Theory]
    [InlineData("anywhere")]
    [InlineData("Continue")]
    public void A_touch_during_the_countdown_keeps_the_visit_where_it_was_and_the_time_starts_again(string where)
    {
        _run.ProvisionEverything();
        _run.RunToList(options: Options(Seconds));
        var idle = IdleOf(_run.Engine);
        // 40 s without a touch: the prompt has been up for 10 s and about 5 s of countdown remain.
        _run.Engine.RunFor(Seconds + 10);
        Assert.True(idle.IsPromptShown);

        if (where == "Continue")
        {
            _run.Engine.Tap(idle.Prompt.Find("Panel/Continue")!);
        }
        else
        {
            _run.Engine.TapAt(new Vector2(60, 1800)); // over the list's entries: the prompt takes the touch
        }

        Assert.False(idle.IsPromptShown);
        Assert.True(Controller.ScenarioController.SceneObject.ActiveSelf);
        // A touch that went through the prompt could have opened an entry of the list, such as the
        // teaser.
        Assert.False(Controller.Teaser.SceneObject.ActiveSelf);
        // The touch restarts the full 30 s, not the rest of the countdown: nothing at 29 s, the
        // prompt again at 30.1 s.
        _run.Engine.RunFor(Seconds - 1);
        Assert.False(idle.IsPromptShown);
        _run.Engine.RunFor(1.1);
        Assert.True(idle.IsPromptShown);
    }

    [Fact]
    public void A_playing_trailer_holds_the_time_and_it_starts_again_when_the_trailer_ends()
    {
        const float idleSeconds = 1.5f; // shorter than the two seconds of trailer
        _run.ProvisionEverything();
        _run.RunToList(options: Options(idleSeconds));
        _run.Engine.Tap(_run.Home.Entries()[0]);
        var idle = IdleOf(_run.Engine);
        var player = Controller.Teaser.VideoPlayer.player;
        _run.Engine.Tap(Controller.Teaser.SceneObject.Find("Play")!);
        Assert.True(_run.RunPaced(() => player.IsPlaying), "the trailer never played");
        var started = _run.Engine.Loop.Time;
        var promptWhilePlaying = false;

        // The flag gathers the prompt's state at each check, because a prompt that appeared and
        // went away during the film would be missed by a single look at the end.
        Assert.True(_run.RunPaced(() =>
        {
            promptWhilePlaying |= idle.IsPromptShown;
            return !player.IsPlaying;
        }), "the trailer never ended");

        Assert.False(promptWhilePlaying);
        // Without this the test could pass on a film too short to reach the idle limit, and the
        // absence of a prompt would prove nothing.
        Assert.True(_run.Engine.Loop.Time - started > idleSeconds);
        // Counted from the end of the film: no prompt after 1.4 s, a prompt after 1.6 s. Had the
        // time merely been paused, what had run before the film would make it come sooner.
        _run.Engine.RunFor(idleSeconds - 0.1);
        Assert.False(idle.IsPromptShown);
        _run.Engine.RunFor(0.2);
        Assert.True(idle.IsPromptShown);
    }

    [Fact]
    public void At_zero_the_visit_never_resets()
    {
        _run.ProvisionEverything();
        _run.RunToList(options: Options(0));
        _run.Engine.Tap(_run.Home.Entries()[0]);

        // Ten minutes, far beyond the 45 s that end a visit in the other tests; zero means off,
        // not an immediate reset.
        _run.Engine.RunFor(600);

        Assert.False(IdleOf(_run.Engine).IsPromptShown);
        Assert.True(Controller.Teaser.SceneObject.ActiveSelf);
    }
}

/// <summary>The idle reset in the tour scene: a playing commentary holds it; at the end the tour goes home.</summary>
public sealed class TourIdleResetTests
{
    [Fact]
    public void A_playing_commentary_holds_the_time_a_pause_starts_it_again_and_the_reset_leaves_the_tour()
    {
        var configuration = TourSite.Configuration();
        using var tour = new TourHarness(configuration, idleResetSeconds: 30);
        // The commentary is replaced by one of 90 s so that it still plays after the 60 s run
        // below. The change has to be made before Fill, which receives the document as text.
        var long_ = tour.Fixture(MediaFixtures.Mp3(90), "long.mp3");
        var commentary = TourSite.Record(configuration, "101")["recordMultilangVideos"]!["multilang_mainVideo"]!["en"]!["src"]![0]!.AsObject();
        commentary["src"] = long_;
        ConfFixture.Fill(configuration.ToJsonString());
        var controller = tour.OpenTour(TourSite.Castle);
        tour.Settle();
        var page = PageOf(controller.CurrentStation!);
        var idle = IdleOf(tour.Engine);

        tour.Engine.Tap(page.PlayPause!);
        // Twice the idle time, with no touch since the one that started playback.
        tour.Engine.RunFor(60);
        Assert.True(page.Audio!.audioSource!.IsPlaying);
        Assert.False(idle.IsPromptShown);

        tour.Engine.Tap(page.PlayPause!);
        // The tap that pauses starts a fresh 30 s: no prompt at 29 s, a prompt at 30.1 s.
        tour.Engine.RunFor(29);
        Assert.False(idle.IsPromptShown);
        tour.Engine.RunFor(1.1);
        Assert.True(idle.IsPromptShown);

        // 45.2 s after the pause, just past the countdown's end; two more frames let the home
        // scene replace the tour.
        tour.Engine.RunFor(15.1);
        tour.Engine.RunFrames(2);
        Assert.Equal("home", tour.Engine.Scenes.ActiveScene.Name);
    }

    private static IdleReset IdleOf(Cicerone.Platform.Engine engine) =>
        engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<IdleReset>()).OfType<IdleReset>().Single();
}
