/*
 * Plays an editor's site against a kiosk: edits and undos are posted to the site and published,
 * then a real sync brings the result to the kiosk, whose list on screen is read back.
 * InitializeAsync starts the site and signs the client in before the test runs, so both are null
 * until then. One kiosk engine serves both syncs of the test, so the second meets the data the
 * first left behind, which is what has to disappear.
 */
using System.Net;
using System.Text.Json.Nodes;
using Cicerone.App.Provisioning;
using Cicerone.Layouts;
using Cicerone.Platform;
using Cicerone.Sync;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>What a kiosk lists after an editor undoes a change that was already published: the content as it was before it.</summary>
public sealed class EditorUndoKioskTests : IAsyncLifetime
{
    private readonly TestEngine _kiosk = new();
    private EditorSite _site = null!;
    private EditorClient _client = null!;
    /// <summary>
    /// Set by the first SyncedList: the test syncs twice on one engine, and the scenes are
    /// registered with it just once.
    /// </summary>
    private bool _registered;

    private Engine Engine => _kiosk.Engine;

    public async Task InitializeAsync()
    {
        _site = await EditorSite.StartAsync(password: false);
        _client = await _site.SignedInAsync();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        _kiosk.Dispose();
        await _site.DisposeAsync();
    }

    [Fact]
    public async Task A_published_tour_whose_creation_is_undone_and_published_again_is_gone_from_the_kiosk_s_list()
    {
        var tour = await OkAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Roofs", ["fr"] = "Toits" } });
        // The version is cloned because a JsonNode has one parent at a time: putting the tour's
        // own node into the new body would throw.
        await OkAsync($"/edit/api/tours/{tour["id"]}/stations", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["title"] = new JsonObject { ["en"] = "Bell" } });
        await PublishAsync();
        Assert.Equal(["Roofs"], await SyncedListAsync());

        // Undo takes the latest change first, so it needs two calls to reach the tour.
        await OkAsync("/edit/api/undo", []); // the station
        await OkAsync("/edit/api/undo", []); // the tour
        await PublishAsync();

        Assert.Empty(await SyncedListAsync());
        // An empty list on screen could have other causes, so the kiosk's own document is read
        // too: accueil is left in it, the tour is not.
        var kiosk = JsonNode.Parse(File.ReadAllText(Utility.GetDataPath() + "/data/scenarios/allConfs.json"))!;
        Assert.Equal(["accueil"], kiosk["scenarios"]!.AsArray().Select(s => (string)s!["name"]!));
    }

    private async Task PublishAsync()
    {
        var published = await OkAsync("/edit/api/publish", []);
        Assert.True((bool)published["written"]!, published.ToJsonString());
    }

    /// <summary>A real sync, then the names of the tours the kiosk's list shows in English once it shows its teaser.</summary>
    private Task<List<string>> SyncedListAsync() => OwnThread.RunAsync(SyncedList);

    private List<string> SyncedList()
    {
        var output = new StringWriter();
        Assert.True(new KioskSync(Engine, _site.BaseUrl, output).Run(["en", "fr"]) == 0, output.ToString());
        if (!_registered)
        {
            CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _site.BaseUrl });
            _registered = true;
        }

        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        var steps = new Tour.TourSteps(Engine, () => null!);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name, 5));
        var home = HomeProbe.Find(Engine);
        // Two buttons, for the two languages the sync asked for.
        Assert.True(steps.Until(() => home.LanguageButtons().Count == 2), "the menu never showed its languages");
        Engine.Tap(home.LanguageButton("English"));
        Assert.True(steps.Until(() => home.Entries().Count > 0, 10), "the list never showed");
        return [.. home.TourEntries().Select(e => e.ScenarioName.Text)];
    }

    private async Task<JsonObject> OkAsync(string path, JsonObject body)
    {
        var (status, answer) = await _client.PostAsync(path, body);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {answer.ToJsonString()}");
        return answer;
    }
}
