/*
 * Loads the home scene under different conditions (on line, off line, with or without a local
 * copy, with a silent back office) and checks how it gets from the loader to the language menu.
 * Preferences, local files and network state must be set before Load, since start-up reads them.
 * The tests then advance the test clock and judge progress by the overlay, the language buttons
 * and captured log lines. ConfReader, TourManager and the overlays are reached statically and
 * outlast a scene, which matters where a test loads the scene twice.
 */
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;

namespace Cicerone.Tests.Shell;

/// <summary>Start-up of the home scene: the configuration's attempts, the overlays, and the menu that follows.</summary>
public sealed class StartupTests : IAsyncLifetime
{
    private readonly HomeRun _run = new();

    private Engine Engine => _run.Engine;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void Online_the_configuration_comes_from_the_back_office_is_kept_locally_and_the_menu_follows_a_quarter_second_after()
    {
        _run.Load();
        Assert.True(Loader.IsShown);
        // Checked before any further frame is run: the address is stored during the load, ahead of
        // the configuration's arrival.
        Assert.Equal(_run.Site.BaseUrl, Engine.Preferences.GetString(BackOfficeAddress.URL_KEY, ""));

        _run.RunUntil(ConfReader.IsReady);
        var ready = Time.time;
        double? listKept = null; // the file list that goes with it comes next, from the network: on a busy machine, after the delay
        _run.RunUntil(() =>
        {
            // The ??= keeps the first time at which the file was seen; later checks leave it
            // alone.
            listKept ??= File.Exists(LocalFileList.LocalPath) ? Time.time : null;
            return _run.Home.LanguageButtons().Count > 0;
        });

        Assert.NotNull(listKept);
        Assert.True(Time.time - ready >= ApplicationController.MenuDelay, $"the menu came {Time.time - ready:0.000} s after the configuration");
        // The menu is due at the later of two moments: the configuration plus the delay, and the
        // arrival of the file list. With a delay of 0.25, a configuration at 1.00 and a list at
        // 1.40, it is due at 1.40 and accepted up to 1.47. The 0.07 leaves room for a few frames.
        Assert.InRange(Time.time - Math.Max(ready + ApplicationController.MenuDelay, listKept.Value), 0, 0.07);
        Assert.False(Loader.IsShown);
        Assert.False(NetworkManager.IsActive());
        Assert.True(File.Exists(_run.LocalCopy));
        var stamp = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Join(_run.Site.Directory, BackOfficeAddress.LastUpdatePath)))!["lastUpdate"]!.ToString();
        Assert.Equal(stamp, Engine.Preferences.GetString(Updater.LastUpdateKey)); // the watch takes this content as known
        Assert.True(File.Exists(ContentRefresh.LocalStampPath));
    }

    [Fact]
    public void With_a_local_copy_and_no_network_the_overlay_is_never_shown_and_the_menu_comes_from_the_copy()
    {
        _run.WriteLocalCopy();
        _run.SetOnline(false);
        _run.Load();
        var overlaySeen = false;

        _run.RunUntil(() =>
        {
            // Accumulates over the whole wait, because an overlay that flashed up and went would
            // be missed by a single check at the end.
            overlaySeen |= _run.OverlayShown;
            return _run.Home.LanguageButtons().Count > 0;
        });

        Assert.False(overlaySeen);
        Assert.False(Loader.IsShown);
    }

    [Fact]
    public void Without_a_local_copy_offline_the_overlay_shows_at_once_is_forced_from_the_third_attempt_and_the_network_brings_the_menu()
    {
        using var log = Log.Capture();
        _run.SetOnline(false);
        _run.Load();
        Engine.RunFrames(1);
        Assert.True(NetworkManager.IsActive());
        Assert.True(_run.OverlayShown);

        // One frame has already run, so this stops shortly before the third attempt at 6 s. The
        // next 2.5 s end at about 8 s, leaving roughly two seconds of half-second messages: about
        // four, of which three are required.
        Engine.RunFor(5.5); // attempts at 0, 2 and 6 s: paced, not forced yet
        Assert.Equal(0, log.Count("[Network Manager]: Waiting for network..."));
        Engine.RunFor(2.5);
        Assert.True(log.Count("[Network Manager]: Waiting for network...") >= 3); // every half second, after the third attempt
        Assert.Empty(_run.Home.LanguageButtons());
        Assert.True(_run.OverlayShown);

        _run.SetOnline(true);
        _run.RunToMenu();
        Assert.False(_run.OverlayShown);
        Assert.False(NetworkManager.IsActive());
    }

    [Fact]
    public void A_back_office_that_does_not_answer_keeps_the_loader_and_forces_the_overlay_only_from_the_third_attempt()
    {
        using var log = Log.Capture();
        _run.Load(new HomeOptions { Url = "http://127.0.0.1:9" }); // the discard port: refused at once
        var attempts = new List<(int Failures, bool Forced)>();
        var failures = 0;

        _run.RunUntil(() =>
        {
            // Failed attempts are counted from their warnings, so the number grows by one with
            // each refusal.
            var now = log.Warnings.Count(w => w.StartsWith("[CONFREADER]: error while getting the scenario at URL \"http://127.0.0.1:9", StringComparison.Ordinal));
            // Records the overlay once per new failure, at the check where that failure is first
            // seen. Going on to a fourth shows that the overlay stays forced after the third.
            if (now != failures)
            {
                failures = now;
                attempts.Add((now, _run.OverlayShown));
            }

            return failures >= 4;
        });

        Assert.Equal([(1, false), (2, false), (3, true), (4, true)], attempts);
        Assert.True(Loader.IsShown);
        Assert.Empty(_run.Home.LanguageButtons());
    }

    [Theory]
    [InlineData("http://127.0.0.2:9")] // set by provisioning for another host
    [InlineData(null)]
    public void The_host_url_is_written_only_when_missing_and_the_update_watch_asks_the_back_office_itself(string? provisioned)
    {
        // Must precede the load, which writes the key if it is missing. In the null case the key
        // stays absent and start-up fills in the site's own address.
        if (provisioned is not null)
        {
            Engine.Preferences.SetString(BackOfficeAddress.HOST_URL_KEY, provisioned);
        }

        using var log = Log.Capture();
        // A check every second keeps the wait for the watch short.
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, UpdateCheckSeconds = 1 });
        _run.RunToMenu();
        // A stamp changed before the watch's first answer would be its first value, not a change.
        _run.RunUntil(() => Engine.Preferences.HasKey(Updater.LastUpdateKey), what: "the watch never asked for the stamp");
        _run.Site.Write(BackOfficeAddress.LastUpdatePath, """{"lastUpdate": 987654321}""");

        // Only the back office itself can tell the new stamp: the provisioned host does not answer.
        _run.RunUntil(() => log.Contains("[ApplicationController]: new content on the back office, taken on the way back to the language menu"), what: "the watch never saw the new stamp");
        Assert.Equal(provisioned ?? _run.Site.BaseUrl, Engine.Preferences.GetString(BackOfficeAddress.HOST_URL_KEY, ""));
        // A second start finds the key present in both cases and must leave its value as it is.
        _run.Load();
        _run.RunToMenu();
        Assert.Equal(provisioned ?? _run.Site.BaseUrl, Engine.Preferences.GetString(BackOfficeAddress.HOST_URL_KEY, "")); // at every start
    }

    [Fact]
    public void A_second_home_scene_writes_the_address_again_reloads_the_configuration_and_keeps_one_of_each_overlay()
    {
        _run.RunToList();
        // The chosen tour is held outside the scene, so it should survive the reload below.
        TourManager.PrepareTour(HomeSite.TourIds[1]);
        var overlay = NetworkManager.Instance;
        var loader = Loader.Instance;
        // A wrong value, unlike an absent one, shows that this address is written at every start,
        // whereas the host address is written when missing.
        Engine.Preferences.SetString(BackOfficeAddress.URL_KEY, "elsewhere");

        _run.Load();
        // Readiness is left over from the first scene. Waiting for it to drop proves that a new
        // load has begun; otherwise the steps below could pass on the old configuration.
        _run.RunUntil(() => !ConfReader.IsReady()); // the new controller loads afresh
        _run.RunToMenu();

        Assert.Equal(_run.Site.BaseUrl, Engine.Preferences.GetString(BackOfficeAddress.URL_KEY, ""));
        Assert.Equal(HomeSite.TourIds[1], TourManager.GetCurrentTour().Member("id").TextForm()); // until the next choice
        Assert.Same(overlay, NetworkManager.Instance);
        Assert.Same(loader, Loader.Instance);
        // An object marked for destruction can still be listed among the roots, so those are
        // skipped and a duplicate on its way out is not counted.
        var roots = Engine.Scenes.SurvivingScene.RootObjects.Where(r => !r.IsDestroyPending).Select(r => r.Name).ToList();
        Assert.Single(roots, name => name == "NetworkManager");
        Assert.Single(roots, name => name == "Loader");
        Assert.Single(roots, name => name == "Locale");
    }
}
