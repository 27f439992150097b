/*
 * Plays whole visits as a visitor would: choose a language on the home scene, wait for the tours
 * to become ready, open one, move through it and return home. A back office server started for
 * each test supplies the sample site, and the engine reaches it through the URL given when the
 * scenes are registered. OpenTour leads from the home scene to a built tour, and TourSteps does
 * the waiting and walking inside it. The second test compares object, component and texture counts
 * between visits and checks that the controllers left behind can be collected.
 */
using Cicerone.BackOffice;
using Cicerone.Content;
using Cicerone.Overlays;
using Cicerone.Platform;
using System.Runtime.CompilerServices;
using Cicerone.Platform.Scenes;
using Cicerone.Layouts;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Tour;

/// <summary>The whole visit on the sample site, served by the real back office, through the home scene and back.</summary>
public sealed class VisitTests : IAsyncLifetime
{
    private readonly TestEngine _test = new();
    private BackOfficeServer _server = null!;

    private Engine Engine => _test.Engine;

    /// <summary>
    /// Runs before each test. The first use of TourSite.Root also generates the site, which later
    /// tests in the run share.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = TourSite.Root });

    public async Task DisposeAsync()
    {
        // The engine goes first, so it is no longer running when the server it fetches from stops.
        _test.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void A_visit_in_English_walks_a_tour_there_and_back_goes_home_and_opens_another_tour_in_French()
    {
        CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _server.BaseUrl });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        TourController? controller = null;
        // The steps read the variable through the lambda at each use, so assigning it later points
        // them at the new tour. While it is still null, OpenTour may use the steps because it
        // calls only Until, which does not touch the controller.
        var steps = new TourSteps(Engine, () => controller!);

        var castle = OpenTour(steps, "English", 0);
        controller = castle;
        Assert.Equal(("en", TourSite.Castle), (LocaleService.GetLocale(), TourManager.GetCurrentTour().Member("id").TextForm()));
        var visited = steps.WalkForwardsAndBack();
        Assert.Equal((2 * castle.Stations.Sum(s => s.Slider!.PageCount)) - 1, visited.Count);

        Engine.Tap(castle.CurrentStation!.Slider!.CurrentPage!.SceneObject.Find("Home")!);
        // The tap above does not wait for the scene change; OpenTour begins by waiting for the
        // home scene.
        var gardens = OpenTour(steps, "Français", 1);
        controller = gardens;
        Assert.Equal(("fr", TourSite.Gardens), (LocaleService.GetLocale(), TourManager.GetCurrentTour().Member("id").TextForm()));
        steps.Settle();
        var first = TourHarness.PageOf(gardens.Stations.First());
        // A French title shows that the language chosen on the second visit reached the texts of
        // the station.
        Assert.Equal("Le parterre de broderie", first.Title!.Text);
        Assert.NotNull(first.Audio!.audioSource!.Clip);
        Assert.True(gardens.Stations.Count(TourHarness.HoldsPictures) <= 3);
    }

    [Fact]
    public void Visits_one_after_another_leave_nothing_of_the_earlier_scenes_behind()
    {
        CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _server.BaseUrl });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        // Weak references, so that this list does not itself keep the controllers alive.
        var gone = new List<WeakReference>();
        gone.AddRange(Visit("English", 0));
        AtTheMenu();
        // The baseline is taken after a first full visit, so whatever is created once and then
        // kept is already counted. Two more visits must bring the numbers back to exactly these.
        var (objects, components) = SceneCounts();
        var held = Engine.Textures.HeldCount;
        gone.AddRange(Visit("Français", 1));
        gone.AddRange(Visit("English", 0));
        AtTheMenu();

        Assert.Equal((objects, components), SceneCounts());
        Assert.Equal(held, Engine.Textures.HeldCount); // the same pictograms and menu pictures, nothing of the tours
        // The second collection takes what became unreachable once the finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Covers six references: the home controller and the tour controller of each of the three
        // visits.
        Assert.DoesNotContain(gone, controller => controller.IsAlive);
    }

    /// <summary>A visit from the menu to the tour and home again; what it returns points at the controllers of the scenes it left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // nothing of the visit stays in a local of the caller
    private List<WeakReference> Visit(string language, int tour)
    {
        TourController? controller = null;
        var steps = new TourSteps(Engine, () => controller!);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name, 5));
        // Taken while the home scene is still active, since opening the tour leaves it.
        var home = new WeakReference(HomeProbe.Find(Engine).Controller);
        controller = OpenTour(steps, language, tour);
        steps.Settle();
        Engine.Tap(controller.CurrentStation!.Slider!.CurrentPage!.SceneObject.Find("Home")!);
        return [home, new WeakReference(controller)];
    }

    /// <summary>
    /// Waits until the menu is complete, with eight languages and no overlay, because counts taken
    /// while it is still filling would differ from one visit to the next. The controller can be
    /// null here as Until never asks for it.
    /// </summary>
    private void AtTheMenu() => Assert.True(new TourSteps(Engine, () => null!).Until(() =>
        Engine.Scenes.ActiveScene.Name == HomeScene.Name && HomeProbe.Find(Engine).LanguageButtons().Count == 8 && !Loader.IsShown, 5));

    /// <summary>The scene objects and components of every loaded scene and of the surviving objects, shown or not.</summary>
    private (int Objects, int Components) SceneCounts()
    {
        var objects = AllObjects().ToList();
        return (objects.Count, objects.Sum(o => o.Components.Count));
    }

    private IEnumerable<SceneObject> AllObjects()
    {
        // Yields an object before its descendants, at any depth, so nested objects are counted as
        // well as the roots.
        static IEnumerable<SceneObject> Tree(SceneObject obj) => obj.Children.SelectMany(Tree).Prepend(obj);
        // The surviving scene is added so that an object left there by a visit would show up in
        // the counts too.
        return Engine.Scenes.LoadedScenes.Append(Engine.Scenes.SurvivingScene).SelectMany(s => s.RootObjects).SelectMany(Tree);
    }

    /// <summary>From the home scene's start: the language, the tour list until the tour is ready, the tour, built.</summary>
    private TourController OpenTour(TourSteps steps, string language, int tour)
    {
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name, 5));
        var home = HomeProbe.Find(Engine);
        Assert.True(steps.Until(() => home.LanguageButtons().Count == 8), "the menu never showed its languages");
        Engine.Tap(home.LanguageButton(language));
        // Allows 30 seconds, far more than the other waits, because the tours' content first has
        // to come from the server.
        Assert.True(steps.Until(() => home.TourEntries() is { Count: 3 } entries && entries.All(e => e.ready), 30), "the tours never became ready");
        Engine.RunFor(1); // the list has come to rest
        // The index follows the order of the menu: 0 is the castle and 1 the gardens.
        Engine.Tap(home.TourEntries()[tour]);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == TourScene.Name, 5), "the tour scene did not load");
        // Single fails when the scene has no tour controller or more than one, so the one returned
        // is unambiguous.
        var controller = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();
        Assert.True(steps.Until(() => controller.IsBuilt), "the tour was not built");
        return controller;
    }
}
