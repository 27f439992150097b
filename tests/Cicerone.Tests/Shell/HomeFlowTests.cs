/*
 * Walks through the start of a visit: the language menu appears, English is picked, the tours
 * download and a tap on one opens the tour scene. The sample site comes from a class fixture,
 * while the engine and the back office server are new for each test. The waits follow the order a
 * visitor meets, and each has to hold before the next tap.
 */
using Cicerone.BackOffice;
using Cicerone.Content;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Tests.BackOffice;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Shell;

/// <summary>The whole visit's start on the sample site, served by the real back office.</summary>
public sealed class HomeFlowTests(SampleSiteFixture site) : IClassFixture<SampleSiteFixture>, IAsyncLifetime
{
    private readonly TestEngine _test = new();
    private BackOfficeServer _server = null!;

    private Engine Engine => _test.Engine;

    public async Task InitializeAsync() =>
        _server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = site.Root });

    public async Task DisposeAsync()
    {
        _test.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Picking_English_downloads_every_tour_and_a_ready_tour_loads_the_tour_scene()
    {
        using var log = Log.Capture();
        CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _server.BaseUrl });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        var home = HomeProbe.Find(Engine);
        Engine.RunUntil(() => home.LanguageButtons().Count == 8, 2000, what: "the menu never showed eight languages");

        Engine.Tap(home.LanguageButton("English"));
        var tours = home.TourEntries();
        Assert.Equal(3, tours.Count);
        // The entries fetched above are kept and watched, not looked up again. Downloads take real
        // time, so twenty seconds of it are the limit here.
        Engine.RunUntil(() => tours.All(t => t.ready), int.MaxValue, TimeSpan.FromSeconds(20), what: "not every tour became ready");
        Engine.RunUntil(() => !Loader.IsShown, what: "the list's loading overlay stayed"); // the tours may be ready before it goes

        Engine.Tap(tours[1]);
        Engine.RunFrames(2);
        // Compares the id of the tapped entry with the current tour, so opening the scene with
        // another tour would fail.
        Assert.Equal(tours[1].recordId, TourManager.GetCurrentTour().Member("id").TextForm());
        Assert.Equal("tour", Engine.Scenes.ActiveScene.Name);
    }
}
