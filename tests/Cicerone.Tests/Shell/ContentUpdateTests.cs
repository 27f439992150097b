/*
 * Follows one content change from the back office to a running kiosk and on into the tour that
 * plays it. The test opens the tour list, calls Edit to change and repack the site, waits until
 * the kiosk has logged the new content, and then goes home so that it is taken. The server reads
 * the temporary copy that Edit writes to, which is how the change becomes visible without a
 * restart. Each step waits through Until, because loads and downloads finish only while the engine
 * runs.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Cicerone.App.Commands;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Packing;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using Cicerone.Tour;

namespace Cicerone.Tests.Shell;

/// <summary>
/// An operator's edit reaching a kiosk that keeps running: on a copy of the sample site served by our back office,
/// a title is edited in a tour's conf.json and a recording replaced with a longer one, the site is packed again,
/// and the kiosk takes the change on its way back to the language menu.
/// </summary>
public sealed class ContentUpdateTests : IAsyncLifetime
{
    private const string NewTitle = "The castle, newly restored";
    private const double NewRecordingSeconds = 9;

    private readonly TestEngine _test = new();
    /// <summary>
    /// A fresh GUID keeps simultaneous runs apart, and CopyDirectory relies on the folder being new
    /// because it does not overwrite.
    /// </summary>
    private readonly string _root = Path.Join(Path.GetTempPath(), "cicerone-tests", "update-site-" + Guid.NewGuid().ToString("N"));
    private BackOfficeServer _server = null!;

    private Engine Engine => _test.Engine;

    public async Task InitializeAsync()
    {
        // The copy has to be complete before the server starts on it, and it keeps Edit away from
        // the shared sample site.
        CopyDirectory(TourSite.Root, _root);
        _server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _root });
    }

    public async Task DisposeAsync()
    {
        // The kiosk goes first, then the server it talks to, and last the folder that the server
        // serves.
        _test.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void An_edited_title_and_a_longer_recording_reach_the_kiosk_on_its_way_back_to_the_menu()
    {
        using var log = Log.Capture();
        CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _server.BaseUrl, UpdateCheckSeconds = 2 });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        var home = HomeProbe.Find(Engine);
        OpenList(home);
        var oldTitle = home.TourEntries()[0].ScenarioName.Text;

        var recording = Edit();
        Until(() => log.Contains("[ApplicationController]: new content on the back office, taken on the way back to the language menu"), what: "the watch never saw the new stamp");
        Assert.Equal(oldTitle, home.TourEntries()[0].ScenarioName.Text); // a visitor on the list sees nothing change
        Assert.True(home.TourEntries()[0].ready);

        Engine.Tap(home.Controller.ScenarioController.SceneObject.Find("Home")!);
        // Seeing the overlay come up first ties the next wait to the reload; otherwise a menu
        // shown before the reload began could satisfy it.
        Until(() => Loader.IsShown, what: "the configuration was not loaded again");
        Until(() => home.LanguageButtons().Any(b => b.Text.Text == "English") && !Loader.IsShown, what: "the menu never came back");
        Engine.Tap(home.LanguageButton("English"));
        var castle = home.TourEntries()[0];

        Assert.Equal(NewTitle, castle.ScenarioName.Text);
        Assert.False(castle.ready); // a recording of another size counts as missing
        // The other two tours stay ready, which shows that a new stamp does not make the kiosk
        // fetch everything again.
        Assert.Equal([true, true], home.TourEntries().Skip(1).Select(e => e.ready));
        Until(() => castle.ready && !Loader.IsShown, what: "the new recording never arrived");
        Assert.Equal(File.ReadAllBytes(Path.Join(_root, recording)), File.ReadAllBytes(Utility.GetDataPath() + recording));

        Engine.RunFor(1);
        Engine.Tap(castle);
        Until(() => Engine.Scenes.ActiveScene.Name == TourScene.Name, what: "the tour scene did not load");
        var tour = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();
        Until(() => tour.IsBuilt && TourHarness.PageOf(tour.Stations.First()).Audio!.audioSource!.Clip is not null, what: "the commentary never loaded");
        // Accepts 8.9 to 9.2 seconds, since the length of an encoded recording need not be exact.
        // The old, shorter recording would fall outside.
        Assert.InRange(TourHarness.PageOf(tour.Stations.First()).Audio!.audioSource!.Clip!.Length, NewRecordingSeconds - 0.1, NewRecordingSeconds + 0.2);

        var status = CiceroneProcess.Run(_test.Directory, null, "status", "--data-dir", _test.Directory, "--url", _server.BaseUrl, "--locale", "en");
        Assert.True(status.ExitCode == 0, status.Output + status.Errors);
        Assert.Contains("current: the kiosk holds what the back office has", status.Output, StringComparison.Ordinal);
    }

    /// <summary>What the operator does: a title in the castle's conf.json, a longer English recording of its first station, then pack.</summary>
    private string Edit()
    {
        var confPath = Path.Join(_root, "data/scenarios/chateau/conf.json");
        var conf = JsonNode.Parse(File.ReadAllText(confPath))!;
        var records = conf["records"]!.AsArray();
        // Tours and stations sit in one flat array and refer to each other by id. Single throws if
        // an id is missing or occurs twice, so a changed sample site fails here and not later in
        // the flow.
        var castle = records.Single(r => r!["id"]!.GetValue<string>() == TourSite.Castle)!;
        castle["title"]!["en"] = NewTitle;
        var firstStation = records.Single(r => r!["id"]!.GetValue<string>() == castle["recordChildren"]![0]!.GetValue<string>())!;
        var recording = firstStation["recordMultilangVideos"]!["multilang_mainVideo"]!["en"]!["src"]![0]!["src"]!.GetValue<string>();
        File.WriteAllText(confPath, SitePacker.Serialize(conf));
        // The new recording takes the path of the old one, so conf.json needs no new reference and
        // the kiosk has to notice the change by the file's size.
        File.Copy(MediaFixtures.Mp3(NewRecordingSeconds), Path.Join(_root, recording), overwrite: true);
        // Packing comes last so that it covers both the new title and the new recording.
        SitePacker.Pack(_root, PackCommand.KioskCheck);
        return recording;
    }

    private void OpenList(HomeProbe home)
    {
        Until(() => home.LanguageButtons().Any(b => b.Text.Text == "English") && !Loader.IsShown, what: "the menu never showed its languages");
        Engine.Tap(home.LanguageButton("English"));
        Until(() => home.TourEntries() is { Count: 3 } entries && entries.All(e => e.ready) && !Loader.IsShown, what: "the tours never became ready");
    }

    /// <summary>
    /// The count limit is set out of reach, so thirty seconds of real time decide when a wait has
    /// failed. Without an explicit text, the message is the source of the condition itself.
    /// </summary>
    private void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Engine.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(30), what);

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Join(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
