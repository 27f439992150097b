/*
 * Starts the home scene while its server, network, disk or stored flags are in a bad state, and
 * checks that the kiosk falls back on what it has, tries again, or fetches what is missing. Each
 * test first prepares the damage, on the site's folder or in the kiosk's data path, and then loads
 * the scene, since most of it is read at the start. Results are read from the tours' ready flags,
 * the files on disk, the preferences and the log. Readiness is decided from the file list and the
 * files where a list can be read, and from the stored flags where none can. Waiting goes through
 * RunUntil, which gives real requests time to finish.
 */
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Shell;

/// <summary>
/// The home scene against a back office and a disk that misbehave: a configuration that is no configuration, a
/// back office that keeps failing, a network that comes back at the wrong moment, media deleted under a kiosk.
/// </summary>
public sealed class RecoveryTests : IAsyncLifetime
{
    /// <summary>
    /// Preference that holds 1 once the English content is usable. The tests read it with -1 as the
    /// default, to tell an absent key from a stored value.
    /// </summary>
    private const string UsableEnglish = "application-content-usable-en";

    // Nothing listens there: a back office that is down.
    private const string DeadBackOffice = "http://127.0.0.1:9";

    private readonly HomeRun _run = new(filmBytes: 6_000_000);

    private Engine Engine => _run.Engine;

    /// <summary>
    /// Read anew at each use, because the entries change when the list is rebuilt; a list kept from
    /// before a reload would show old entries.
    /// </summary>
    private List<ScenarioListItemProgress> Tours => _run.Home.TourEntries();

    // Each tour has a film of a few megabytes, so that its download lasts over many frames of the test clock.
    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// The first answer is not JSON at all. The other three parse, but hold an array, a word or a
    /// number where the readers expect another type, so a check of the syntax alone would let them
    /// through.
    /// </summary>
    public static TheoryData<string, string> UnusableAnswers => new()
    {
        { "a captive portal's page", "<html><body>Please sign in to the hotel network</body></html>" },
        { "record ids as arrays", """{"company": null, "project": null, "scenarios": [{"records": [{"id": ["11"], "recordTypeName": "Parcours"}]}]}""" },
        { "a publishOption that is a word", """{"company": null, "project": null, "scenarios": [{"records": [{"id": "11", "recordTypeName": "Station", "publishOption": "yes"}]}]}""" },
        { "scenario names as numbers", """{"company": null, "project": null, "scenarios": [{"records": [{"id": "11", "recordTypeName": "Parcours", "scenarioName": 11}]}]}""" },
    };

    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void An_answer_that_is_no_usable_configuration_starts_a_synced_kiosk_from_its_local_copy_after_one_attempt(string name, string answer)
    {
        // The name serves to tell the cases apart in the test report; the discard keeps it from
        // counting as an unused parameter.
        _ = name;
        _run.WriteLocalCopy();
        _run.Site.Write("/data/scenarios/allConfs.json", answer);
        using var log = Log.Capture();

        _run.RunToList();

        // A single warning means a single attempt: with a local copy at hand, the kiosk does not
        // go through the retries first.
        Assert.Single(log.Warnings, w => w.Contains("is not a usable configuration...", StringComparison.Ordinal));
        Assert.Equal(HomeSite.TourTitles, Tours.Select(t => t.ScenarioName.Text)); // the local copy's tours, not what arrived
        Assert.False(_run.OverlayShown);
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_configuration_that_breaks_readers_starts_a_synced_kiosk_from_its_local_copy(string name)
    {
        _run.WriteLocalCopy();
        // Kept as parsed JSON and compared by content at the end, so a difference in layout alone
        // would not fail the test. A bad answer must not overwrite the copy that saves the kiosk.
        var before = JsonNode.Parse(File.ReadAllText(_run.LocalCopy));
        _run.Site.Write(ConfReader.CONF_PATH, HostileJson.Configuration(name, File.ReadAllText(_run.LocalCopy)));
        using var log = Log.Capture();

        _run.RunToList();

        Assert.Single(log.Warnings, w => w.Contains("is not a usable configuration...", StringComparison.Ordinal));
        Assert.Equal(HomeSite.TourTitles, Tours.Select(t => t.ScenarioName.Text));
        Assert.True(JsonNode.DeepEquals(before, JsonNode.Parse(File.ReadAllText(_run.LocalCopy))), "the local copy was replaced");
        Assert.False(_run.OverlayShown);
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_local_copy_that_breaks_readers_counts_as_none_and_the_attempts_go_on_until_the_back_office_answers(string name)
    {
        var good = File.ReadAllText(Path.Join(_run.Site.Directory, ConfReader.CONF_PATH));
        // Nothing has been provisioned in this test, so the folder of the local copy may not exist
        // yet.
        Directory.CreateDirectory(Path.GetDirectoryName(_run.LocalCopy)!);
        File.WriteAllBytes(_run.LocalCopy, HostileJson.Configuration(name, good));
        _run.SetOnline(false);
        using var log = Log.Capture();
        _run.Load();

        // Waiting for the second attempt shows that the first failure did not end the retries. Off
        // line and without a usable copy there is nothing to build a menu from.
        _run.RunUntil(() => log.Warnings.Any(w => w.Contains("no configuration after attempt 2", StringComparison.Ordinal)), what: "the attempts stopped");
        Assert.True(_run.OverlayShown, "without a usable copy the visitor is told that the network is missing");
        Assert.Empty(_run.Home.LanguageButtons());
        _run.SetOnline(true);

        _run.RunToMenu();
        // the back office's document replaced the copy that could not be read
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(good), JsonNode.Parse(File.ReadAllText(_run.LocalCopy))));
    }

    [Fact]
    public void A_back_office_that_keeps_failing_is_asked_again_later_each_time_not_every_frame()
    {
        _run.Site.Write("/data/scenarios/allConfs.json", "<html>maintenance</html>");
        using var log = Log.Capture();
        _run.Load();
        var start = Engine.Loop.Time;

        _run.RunUntil(() => Engine.Loop.Time >= start + 60); // gives the requests real time, unlike a plain run of frames

        // Pauses of 2, 4, 8, 16 and 32 s: at most five attempts fit in a minute, whatever the requests take.
        var attempts = log.Warnings.Count(w => w.Contains("is not a usable configuration...", StringComparison.Ordinal));
        // Leaving out the time of the requests, attempts fall at 0, 2, 6, 14 and 30 s, and the
        // sixth would come at 62 s. Four are accepted as well, since slow requests push the later
        // ones back.
        Assert.InRange(attempts, 4, 5);
        Assert.True(_run.OverlayShown, "from the third attempt the overlay is forced");
        Assert.Empty(_run.Home.LanguageButtons());
    }

    [Fact]
    public void A_network_that_comes_back_while_the_menu_shows_gives_each_entry_one_synchronization_and_leaving_stops_it()
    {
        _run.WriteLocalCopy();
        // Off line before the load, so the menu is built from the local copy and no download has
        // begun when the network returns.
        _run.SetOnline(false);
        _run.Load();
        _run.RunToMenu();
        _run.SetOnline(true); // back while the menu shows, which does not watch the network
        Engine.RunFrames(2);

        Engine.Tap(_run.Home.LanguageButton("English"));
        Engine.RunFrames(3); // the overlay's watch sees the network back
        _run.Home.Controller.ScenarioController.Quit(); // the home button's binding: the loading overlay still covers it
        // Cuts the network straight after leaving the list. The three seconds that follow give a
        // synchronization that was not stopped the time to fail and leave its traces.
        _run.SetOnline(false);
        Engine.RunFor(3);

        // A synchronization left running would go on off line, fail every file at once, and mark the content usable.
        Assert.NotEqual(1, Engine.Preferences.GetInt(UsableEnglish, -1));
        Assert.False(File.Exists(Utility.GetDataPath() + "/data/scenarios/east/media/film.mp4"));
    }

    [Fact]
    public void A_tour_whose_media_were_deleted_is_not_offered_as_ready_and_fetches_them_again()
    {
        _run.ProvisionEverything();
        // The stored flags still call the content usable after this, so only a look at the files
        // themselves can find the gap.
        Directory.Delete(Utility.GetDataPath() + "/data/scenarios/south/media", recursive: true);

        _run.PickLanguage();

        // The entries follow the order north, south, east; the two tours with their files intact
        // stay ready while south is fetched again.
        Assert.Equal([true, false, true], Tours.Select(t => t.ready));
        _run.RunUntil(() => Tours.All(t => t.ready), what: "the tour never became ready again");
        Assert.Equal(
            File.ReadAllBytes(Path.Join(_run.Site.Directory, "data/scenarios/south/media/film.mp4")),
            File.ReadAllBytes(Utility.GetDataPath() + "/data/scenarios/south/media/film.mp4"));
    }

    [Fact]
    public void A_new_file_list_that_the_disk_refuses_still_decides_what_is_missing()
    {
        _run.ProvisionEverything();
        _run.Site.Write("/data/scenarios/north/media/film.mp4", new byte[7_000_000]); // replaced by a longer one
        // Packing again puts the new length, 7,000,000 bytes instead of 6,000,000, into the served
        // file list, which is how the kiosk can tell that its film is out of date.
        SitePacker.Pack(_run.Site.Directory);
        var scenarios = Path.GetDirectoryName(Utility.GetDataPath() + FileList.LIST_PATH)!;
        // A folder that bears the name of the writer's temporary file makes the write fail. The
        // name contains the process id and must match the one the writer builds, or the list would
        // be saved normally and the test would prove nothing.
        Directory.CreateDirectory(Path.Join(scenarios, $".allFiles.json.{Environment.ProcessId}.tmp")); // the list cannot be written

        _run.PickLanguage();

        // North is not ready although its old film is on disk: the list just received decides,
        // even if it could not be saved.
        Assert.Equal([false, true, true], Tours.Select(t => t.ready));
        _run.RunUntil(() => Tours.All(t => t.ready), what: "the new film never arrived");
        Assert.Equal(7_000_000, new FileInfo(Utility.GetDataPath() + "/data/scenarios/north/media/film.mp4").Length);
    }

    [Fact]
    public void An_off_line_kiosk_whose_content_is_on_disk_is_ready_without_its_flags()
    {
        _run.ProvisionEverything();
        // Both flags are removed and the files and their list stay, so the tours can be ready by
        // the check of the disk alone.
        Engine.Preferences.DeleteKey(UsableEnglish); // what a corrupt preferences file leaves
        Engine.Preferences.DeleteKey(MediaService.UPDATE_KEY);
        _run.WriteLocalCopy();
        _run.SetOnline(false);

        _run.RunToList();

        Assert.All(Tours, t => Assert.True(t.ready));
        Assert.False(_run.OverlayShown);
        Assert.False(NetworkManager.IsActive());
    }

    /// <summary>
    /// Three states: no list while off line, no list while on line with a server that does not
    /// answer, and a list cut short in the middle of its JSON. An unreadable list must count the
    /// same as a missing one.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, "{\"scenarios\": ")]
    public void A_complete_kiosk_without_a_readable_local_file_list_is_ready_by_its_flags(bool online, string? localList)
    {
        // What an earlier version leaves: every file and the flags, but no local file list.
        _run.ProvisionEverything();
        File.Delete(Utility.GetDataPath() + FileList.LIST_PATH);
        if (localList is not null)
        {
            File.WriteAllText(Utility.GetDataPath() + FileList.LIST_PATH, localList);
        }

        _run.WriteLocalCopy();
        _run.SetOnline(online);
        using var log = Log.Capture();

        // The on-line case needs the dead address, or the kiosk would simply fetch the list and
        // never have to rely on its flags.
        _run.RunToList(options: new HomeOptions { Url = online ? DeadBackOffice : _run.Site.BaseUrl });
        Engine.RunFor(5); // on line, the attempts at the file list go on meanwhile

        Assert.All(Tours, t => Assert.True(t.ready));
        // No progress may show either: the attempts at the list run behind tours that can already
        // be opened.
        Assert.All(Tours, t => Assert.False(t.Loading.SceneObject.ActiveInHierarchy));
        Assert.False(_run.OverlayShown);
        Assert.Equal(1, Engine.Preferences.GetInt(UsableEnglish));
        Engine.Tap(Tours[0]);
        Assert.Contains($"[ApplicationController]: tour \"{HomeSite.TourIds[0]}\" opened", log.Messages);
    }

    [Fact]
    public void A_synchronization_whose_file_list_never_arrives_leaves_the_usable_flag_as_it_was()
    {
        _run.ProvisionEverything();
        Directory.Delete(Utility.GetDataPath() + "/data/scenarios/south/media", recursive: true);
        _run.WriteLocalCopy();

        // The menu and the list come from the local copy, since nothing answers at this address;
        // the synchronization starts and then waits for a file list.
        _run.RunToList(options: new HomeOptions { Url = DeadBackOffice });
        Assert.True(Tours[1].download!.IsRunning);
        Engine.RunFor(10);

        // South stays unready because the local list, still on disk, shows its files as missing.
        // The flag keeps its 1: a synchronization that never learned what to fetch has nothing to
        // say about the content.
        Assert.Equal([true, false, true], Tours.Select(t => t.ready));
        Assert.Equal(1, Engine.Preferences.GetInt(UsableEnglish));
    }

    [Fact]
    public void A_size_that_is_no_byte_count_keeps_its_own_tour_short_and_the_other_tours_become_ready()
    {
        var path = Path.Join(_run.Site.Directory, SitePacker.FileListPath);
        var list = JsonNode.Parse(File.ReadAllText(path))!;
        // A text with a stray letter where a byte count belongs, on one file of north; the other
        // entries of the list stay valid.
        list["scenarios"]!["north"]!["files"]!.AsArray().Single(f => f!["p"]!.GetValue<string>() == "media/en/commentary.mp3")!["size"] = "4000x";
        // Written without packing again, which would make the list anew from the files and undo
        // the damage.
        File.WriteAllText(path, list.ToJsonString());
        using var log = Log.Capture();

        _run.PickLanguage();

        _run.RunUntil(() => Tours[1].ready && Tours[2].ready, what: "one entry's size kept every tour from its files");
        // Two files and not the usual three: the entry with the bad size is left out and the rest
        // of the tour is still fetched. North therefore stays unready even though its
        // synchronization has ended.
        _run.RunUntil(() => log.Messages.Any(m => m.StartsWith("[Medias Service]: synchronization of \"north\" (en) ended: 2 files, ", StringComparison.Ordinal)));
        Assert.False(Tours[0].ready);
        Assert.Contains("[Medias Service]: \"/data/scenarios/north/media/en/commentary.mp3\" of \"north\" cannot be fetched: its \"size\" \"4000x\" is not a non-negative integer", log.Warnings);
        Assert.False(File.Exists(Utility.GetDataPath() + "/data/scenarios/north/media/en/commentary.mp3"));
        Assert.True(File.Exists(Utility.GetDataPath() + "/data/scenarios/north/media/film.mp4"));
    }

    [Fact]
    public void A_tour_card_tells_the_size_still_to_download_and_hides_it_once_ready()
    {
        _run.PickLanguage();

        var list = JsonNode.Parse(File.ReadAllText(Path.Join(_run.Site.Directory, SitePacker.FileListPath)));
        // Adds up the files selected for English, a tour without a list counting as empty, and
        // formats the sum as the card does. The cast to long is there because Sum has no overload
        // for ulong.
        var expected = HomeSite.Tours.Select(tour => ScenarioListItemProgress.FormatSize(
            (ulong)(FileList.ReadScenario(list, tour) ?? []).Where(f => FileList.IsSelected(f, "en")).Sum(f => (long)f.Size!.Value))).ToList();
        Assert.Equal(expected, Tours.Select(t => t.SizeLeft!.Text));
        Assert.All(Tours, t => Assert.True(t.SizeBadge!.ActiveSelf));
        // The expected texts come from the same formatter as the cards, so this pins the form
        // itself: one decimal and the unit.
        Assert.Matches(@"^\d+\.\d MB$", Tours[0].SizeLeft!.Text);

        _run.RunUntil(() => Tours.All(t => t.ready));
        Assert.All(Tours, t => Assert.False(t.SizeBadge!.ActiveSelf));
    }

    [Fact]
    public void The_teaser_s_pictures_are_fetched_with_the_list_and_show_off_line()
    {
        _run.RunToList();
        _run.RunUntil(() => Tours.All(t => t.ready));
        _run.RunUntil(() => File.Exists(Utility.GetDataPath() + HomeSite.PosterPath), what: "the teaser's poster was never fetched");
        Assert.True(File.Exists(Utility.GetDataPath() + "/data/scenarios/home/entry.png"));

        _run.SetOnline(false);
        // Goes to the list a second time without a network, so the picture can come from nowhere
        // but the disk.
        _run.RunToList();

        var teaser = _run.Home.Entries()[0];
        // The width of 64 tells the fetched picture from the placeholder, which would otherwise
        // also count as a picture.
        _run.RunUntil(() => teaser.MainImage.Picture?.Texture.Width == 64, what: "the teaser's card kept its placeholder off line");
    }

    [Fact]
    public void New_content_that_arrives_while_the_list_shows_is_taken_at_the_idle_reset()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        // The check for new content runs every 2 s and the idle reset comes after 30 s, so the
        // change is noticed well before it is due to be taken.
        _run.RunToList(options: new HomeOptions { Url = _run.Site.BaseUrl, IdleResetSeconds = 30, UpdateCheckSeconds = 2 });
        var path = Path.Join(_run.Site.Directory, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        configuration["scenarios"]![0]!["records"]!.AsArray().Single(r => r!["id"]!.GetValue<string>() == HomeSite.TourIds[0])!["title"]!["en"] = "North walk, renewed";
        File.WriteAllText(path, configuration.ToJsonString());
        SitePacker.Pack(_run.Site.Directory);

        _run.RunUntil(() => log.Contains("[ApplicationController]: new content on the back office, taken on the way back to the language menu"));
        // The new title is known to be waiting, but the list on screen must not change under the
        // visitor.
        Assert.Equal(HomeSite.TourTitles[0], Tours[0].ScenarioName.Text);
        // Waits for the reset's log line and then for the overlay to go, because the new
        // configuration is loaded on the way to the menu. The 120 is the limit given to this
        // longer wait.
        _run.RunUntil(() => log.Messages.Any(m => m.StartsWith("[IdleReset]", StringComparison.Ordinal)) && !Loader.IsShown, 120);
        Engine.Tap(_run.Home.LanguageButton("English"));

        Assert.Equal("North walk, renewed", Tours[0].ScenarioName.Text);
        // Two readings: one at the start and one at the reset. The update checks in between must
        // not log a reading of their own.
        Assert.Equal(2, log.Count($"[CONFREADER]: configuration from the back office {_run.Site.BaseUrl}"));
    }

    [Fact]
    public void The_log_tells_each_step_of_a_visit_once()
    {
        using var log = Log.Capture();
        _run.PickLanguage();
        _run.RunUntil(() => Tours.All(t => t.ready));
        _run.RunUntil(() => !Loader.IsShown);
        Engine.Tap(_run.Home.Controller.ScenarioController.SceneObject.Find("Home")!);
        _run.RunToMenu();
        // A second visit with everything already on disk. It accounts for the two lines about the
        // chosen language, while the synchronizations below must still appear once for each tour.
        Engine.Tap(_run.Home.LanguageButton("English"));
        _run.RunUntil(() => Tours.All(t => t.ready) && !Loader.IsShown);
        Engine.Tap(Tours[0]);

        var lines = log.Messages;
        // Going back by the home button keeps the configuration in use, so it is read from the
        // back office a single time over both visits.
        Assert.Single(lines, l => l == $"[CONFREADER]: configuration from the back office {_run.Site.BaseUrl}");
        Assert.Equal(2, lines.Count(l => l == "[MenuController]: language \"en\" chosen"));
        foreach (var tour in HomeSite.Tours)
        {
            Assert.Single(lines, l => l.StartsWith($"[Medias Service]: synchronization of \"{tour}\" (en) started: 3 files to fetch, ", StringComparison.Ordinal));
            // The ending line must report the same three files as the starting line and no
            // failure, so a file fetched twice or dropped would show here.
            Assert.Single(lines, l => l.StartsWith($"[Medias Service]: synchronization of \"{tour}\" (en) ended: 3 files, ", StringComparison.Ordinal) && l.EndsWith("; 0 failed", StringComparison.Ordinal));
        }

        Assert.Single(lines, l => l == "[ApplicationController]: back to the language menu");
        Assert.Single(lines, l => l == $"[ApplicationController]: tour \"{HomeSite.TourIds[0]}\" opened");
    }
}
