using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Layouts;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Tour;

/// <summary>
/// A headless kiosk whose data directory holds the sample site (and a "fixtures" folder of the test's own
/// files), with the services the home scene leaves running, and the tour scene registered with a stand-in
/// home scene.
/// </summary>
public sealed class TourHarness : IDisposable
{
    private readonly TestEngine _test = new();

    /// <param name="idleResetSeconds">Seconds without a touch before the tour scene warns, then goes home; 0: never.</param>
    public TourHarness(JsonObject? configuration = null, string locale = "en", float idleResetSeconds = 0)
    {
        var data = Engine.Paths.DataDirectory;
        Directory.CreateDirectory(Path.Join(data, "fixtures"));
        Directory.CreateSymbolicLink(Path.Join(data, "data"), Path.Join(TourSite.Root, "data"));
        ConfFixture.Fill((configuration ?? TourSite.Configuration()).ToJsonString());
        Engine.BuildDeferred(() =>
        {
            new SceneObject("Locale").AddComponent<LocaleService>(l => l.SupportedLocales = ["fr", "en", "nl", "de", "it", "cn"]);
            new SceneObject("Rendering").AddComponent<RenderingService>();
            new SceneObject("Loader").AddComponent<Loader>();
            new SceneObject("Tour holder").AddComponent<TourManager>();
            HomeServices.PlaceKeyboardFocus(switchScan: false, scanSeconds: 2);
        });
        NetworkManager.Create();
        Engine.RunFrames(1);
        LocaleService.UpdateLocale(locale);
        Engine.Scenes.Register(TourController.HomeSceneIndex, "home", _ => new SceneObject("Home"));
        TourScene.Register(Engine.Scenes, idleResetSeconds);
    }

    public Engine Engine => _test.Engine;

    public TourController Controller { get; private set; } = null!;

    public List<Station> Stations => [.. Controller.Stations];

    /// <summary>Copies a file into the data directory's "fixtures" folder; returns its content path.</summary>
    public string Fixture(string source, string name)
    {
        File.Copy(source, Path.Join(Engine.Paths.DataDirectory, "fixtures", name), overwrite: true);
        return "/fixtures/" + name;
    }

    /// <summary>Prepares the tour, loads the tour scene and runs until its build has hidden the loading overlay.</summary>
    /// <param name="alter">Changes the prepared tour record before the scene reads it.</param>
    public TourController OpenTour(string tourId, Action<JsonObject>? alter = null)
    {
        OpenTourWithoutWaiting(tourId, alter);
        Assert.True(Until(() => Controller.IsBuilt), "the tour was not built");
        return Controller;
    }

    /// <summary>Prepares the tour and loads the tour scene; its build has only begun.</summary>
    public TourController OpenTourWithoutWaiting(string tourId, Action<JsonObject>? alter = null)
    {
        TourManager.PrepareTour(tourId);
        alter?.Invoke(TourManager.GetCurrentTour()!);
        Engine.Scenes.LoadSceneAsync(TourScene.BuildIndex);
        Engine.RunUntil(() => Engine.Scenes.ActiveScene.Name == TourScene.Name, 10);
        Controller = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();
        return Controller;
    }

    public TourSteps Steps => new(Engine, () => Controller);

    public bool Until(Func<bool> condition, double seconds = 20) => Steps.Until(condition, seconds);

    public void Settle() => Steps.Settle();

    /// <summary>Stations whose page views hold a picture now (the icon atlas aside).</summary>
    public static bool HoldsPictures(Station station) =>
        station.SceneObject.GetComponentsInChildren<Image>(includeInactive: true)
            .Any(i => i.Picture is { } p && p.Texture.Name != "tour icons");

    public static StationController PageOf(Station station) =>
        station.Slider!.Pages[^1].SceneObject.RequireComponent<StationController>();

    public static List<TransitionImage> Transitions(Station station) =>
        [.. station.Slider!.Pages.Select(p => p.GetComponent<TransitionImage>()).OfType<TransitionImage>()];

    /// <summary>The file name of what a view shows ("main-medium.jpg"), or null.</summary>
    public static string? Shown(Image? view) => view?.Picture is { } p ? Path.GetFileName(p.Texture.Name) : null;

    public void Dispose() => _test.Dispose();
}
