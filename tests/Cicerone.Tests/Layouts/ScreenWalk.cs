using Cicerone.BackOffice.SampleSite;
using Cicerone.Guide;
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Layouts;

/// <summary>
/// Takes a visit to one of its screens on a screen of a given size, in a given language and text size, as a
/// visitor gets there: the language pressed on the menu, "A+" pressed on the menu or the station page, the
/// entries and buttons pressed where they are drawn.
/// </summary>
public sealed class ScreenWalk : IAsyncDisposable
{
    public static readonly string[] HomeScreens = ["menu", "list", "teaser", "trailer", "update", "idle"];
    public static readonly string[] TourScreens = ["station", "transcript", "photo"];

    public const float IdleSeconds = 300;

    private readonly HomeRun? _home;
    private readonly TourHarness? _tour;

    /// <summary>Makes the engine: in the test method itself, before its first wait, so that it stays the current one.</summary>
    public ScreenWalk(string screen, int width, int height)
    {
        (Name, Width, Height) = (screen, width, height);
        if (HomeScreens.Contains(screen))
        {
            _home = new HomeRun(withTrailer: true);
        }
        else
        {
            _tour = new TourHarness();
        }
    }

    public string Name { get; }

    /// <summary>The project's languages, which the menu offers: the sample site's unless a test asks for a longer menu.</summary>
    public string[] Languages { get; init; } = [.. SampleTexts.Languages];

    /// <summary>Tours the site has beyond its three, for a list longer than the screen.</summary>
    public int MoreTours { get; init; }

    /// <summary>The kiosk invites phones to its guide: the list and the station pages show its code.</summary>
    public bool WithGuide { get; init; }

    public int Width { get; }

    public int Height { get; }

    public Engine Engine => _home?.Engine ?? _tour!.Engine;

    /// <summary>The shown screen's object.</summary>
    public SceneObject Screen { get; private set; } = null!;

    public static IEnumerable<string> AllScreens => HomeScreens.Concat(TourScreens);

    /// <summary>Walks to the screen in <paramref name="locale"/>; <paramref name="textPresses"/> presses of "A+" come first.</summary>
    public async Task WalkAsync(string locale, int textPresses = 0)
    {
        if (_home is not null)
        {
            await HomeAsync(Name, locale, textPresses);
        }
        else
        {
            TourScreen(Name, locale, textPresses);
        }

        Engine.RunFrames(2);
    }

    private async Task HomeAsync(string screen, string locale, int textPresses)
    {
        await _home!.StartAsync();
        HomeSite.WriteTo(_home.Site, withTrailer: true, languages: Languages, moreTours: MoreTours);
        Engine.Screen.SetSize(Width, Height);
        _home.ProvisionEverything();
        if (WithGuide)
        {
            new SceneObject(Engine, "Invite").AddComponent<GuideInvite>(i => i.Address = "http://10.0.0.7:9001");
        }

        _home.Load(new HomeOptions { Url = _home.Site.BaseUrl, IdleResetSeconds = IdleSeconds });
        _home.RunToMenu();
        var controller = _home.Home.Controller;
        PressLargerText(controller.MenuController.SceneObject, textPresses);
        if (screen == "menu")
        {
            Speak(locale);
            Screen = controller.MenuController.SceneObject;
            return;
        }

        Engine.Tap(_home.Home.LanguageButton("English"));
        _home.RunUntil(() => !Loader.IsShown && _home.Home.Entries().Count > 1);
        Screen = controller.ScenarioController.SceneObject;
        switch (screen)
        {
            case "teaser":
                Engine.Tap(_home.Home.Entries()[0]);
                Screen = controller.Teaser.SceneObject;
                break;
            case "trailer":
                Engine.Tap(_home.Home.Entries()[0]);
                Engine.Tap(controller.Teaser.SceneObject.Find("Play")!);
                Assert.True(_home.RunPaced(() => controller.Teaser.VideoPlayer.player.IsPlaying), "the trailer did not play");
                Screen = controller.Teaser.VideoPlayer.SceneObject;
                break;
            case "update":
                Screen = controller.warningPrompt.SceneObject;
                Screen.SetActive(true); // as a found update shows it
                break;
            case "idle":
                var idle = Engine.Scenes.ActiveScene.RootObjects.Single(r => r.Name == "IdleReset");
                Engine.RunFor(IdleSeconds + 1);
                Screen = idle.RequireComponent<IdleReset>().Prompt;
                Assert.True(Screen.ActiveInHierarchy, "the idle prompt did not show");
                break;
        }

        Speak(locale); // the site has no Arabic (nor an Arabic trailer): the language is set as the menu would
    }

    private void TourScreen(string screen, string locale, int textPresses)
    {
        Speak(locale);
        Engine.Screen.SetSize(Width, Height);
        _tour!.OpenTour(TourSite.Village); // the tour with the longest titles and captions
        _tour.Settle();
        var page = ShownPage();
        PressLargerText(page, textPresses);
        Screen = page;
        switch (screen)
        {
            case "transcript":
                Engine.Tap(page.Find("TranscriptButton")!);
                Engine.RunFor(1);
                Screen = page.Find("Transcript")!;
                break;
            case "photo":
                while (ShownPage().GetComponent<TransitionImage>() is null)
                {
                    _tour.Steps.Press("Next");
                }

                Screen = ShownPage();
                break;
        }
    }

    /// <summary>The page the tour shows.</summary>
    public SceneObject ShownPage() => _tour!.Controller.CurrentStation!.Slider!.CurrentPage!.SceneObject;

    public TourController Tour => _tour!.Controller;

    private void PressLargerText(SceneObject screen, int presses)
    {
        for (var i = 0; i < presses; i++)
        {
            Engine.Tap(screen.Find("LargerText")!);
            Engine.RunFrames(1);
        }
    }

    /// <summary>Switches the language, and lets the screens that follow it build again.</summary>
    private void Speak(string locale)
    {
        if (LocaleService.GetLocale() != locale)
        {
            LocaleService.UpdateLocale(locale);
            Engine.RunFrames(2);
        }
    }

    /// <summary>The canvas in design units.</summary>
    public Rect Canvas
    {
        get
        {
            var size = UiScale.DesignSize(Engine.Screen);
            return new Rect(0, 0, size.X, size.Y);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _tour?.Dispose();
        if (_home is not null)
        {
            await _home.DisposeAsync();
        }
    }
}
