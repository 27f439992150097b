/*
 * Walks a visit in a test engine and reads its status over HTTP from the visit's own file server,
 * with a real back office supplying the tours. StartVisit comes first: it starts the visit and
 * returns a function that lets the engine run a little and then fetches a fresh status. MenuShown
 * then waits for the menu and gives the probe used to tap it. Time here is the engine's, which
 * moves when the test runs it, so waits and expected seconds are measured against its loop.
 */
using System.Text.Json.Nodes;
using Cicerone.App.Hosting;
using Cicerone.BackOffice;
using Cicerone.Http;
using Cicerone.Layouts;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using Cicerone.Tour;

namespace Cicerone.Tests.Fleet;

/// <summary>GET /status.json of a visit that runs with its real file server, read over the loopback network as a visitor walks it.</summary>
public sealed class StatusJsonTests : IAsyncLifetime
{
    private const string Token = "fleet-token-7f3a9c1e55d2";
    /// <summary>
    /// Goes into the settings and into the expected times alike, so the idle checks follow when it
    /// changes.
    /// </summary>
    private const float IdleSeconds = 30;

    private readonly TestEngine _test = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs.
    /// </summary>
    private BackOfficeServer _backOffice = null!;

    private Engine Engine => _test.Engine;

    public async Task InitializeAsync() =>
        _backOffice = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = TourSite.Root });

    public async Task DisposeAsync()
    {
        _client.Dispose();
        // The engine goes before the back office, so that the visit does not lose the server it
        // fetches from while it is still running.
        _test.Dispose();
        await _backOffice.DisposeAsync();
    }

    [Fact]
    public void The_status_follows_the_visit_from_the_menu_through_the_list_and_the_tour_to_the_idle_prompt()
    {
        var status = StartVisit();
        var home = MenuShown();
        var atMenu = status();
        Assert.Equal(("hall-2", "menu"), (atMenu["name"]!.GetValue<string>(), Screen(atMenu)));
        Assert.Equal(1, atMenu["schema"]!.GetValue<int>());
        Assert.Equal((true, ""), (atMenu["openNow"]!.GetValue<bool>(), atMenu["openingHours"]!.GetValue<string>()));
        // No figure is counted while the menu merely stands there; the visit begins with the tap
        // on a language, after which "visits" is 1.
        Assert.Empty(atMenu["figures"]!["totals"]!.AsObject());

        Engine.Tap(home.LanguageButton("English"));
        var steps = new TourSteps(Engine, () => null!);
        // An entry is ready once its tour is fetched, which the later checks on "complete" depend
        // on.
        Assert.True(steps.Until(() => home.TourEntries() is { Count: 3 } entries && entries.All(e => e.ready), 30), "the tours never became ready");
        Engine.RunFor(1);
        var atList = status();
        Assert.Equal("list", Screen(atList));
        Assert.Equal(1, atList["figures"]!["totals"]!["visits"]!.GetValue<long>());
        Assert.Equal(1, atList["figures"]!["subjects"]!["language"]!["en"]!.GetValue<long>());
        // The last touch is the tap on the language, so the time the tours took to become ready is
        // part of these seconds.
        Assert.InRange(atList["secondsSinceTouch"]!.GetValue<long>(), 0, 3);
        Assert.NotNull(atList["lastSync"]!["at"]);
        Assert.Equal("complete", atList["lastSync"]!["result"]!.GetValue<string>());
        var tours = atList["tours"]!.AsArray();
        Assert.All(tours, t => Assert.True(t!["complete"]!["en"]!.GetValue<bool>())); // what the list fetched
        Assert.All(tours, t => Assert.False(t!["complete"]!["fr"]!.GetValue<bool>())); // and nothing else
        // Complete as a whole needs every language of the tours: English is there, but the missing
        // French keeps it false.
        Assert.False(atList["complete"]!.GetValue<bool>());

        // The second entry is the Gardens tour, the one the figures and the screen must name
        // below.
        Engine.Tap(home.TourEntries()[1]);
        // Read right after the tap, as the starting point that the kiosk's own idle count is
        // compared with at the end.
        var tappedAt = Engine.Loop.Time;
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == TourScene.Name, 5), "the tour scene did not load");
        var controller = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();
        // Waiting for IsBuilt alone would not do: the station's record is read below to compare
        // its id with the status.
        Assert.True(steps.Until(() => controller.IsBuilt && controller.CurrentStation?.record is not null), "the tour was not built");
        Engine.RunFor(1);
        var inTour = status();
        Assert.Equal("tour", Screen(inTour));
        Assert.Equal(1, inTour["figures"]!["subjects"]!["tour_opened"]![TourSite.Gardens]!.GetValue<long>());
        Assert.Equal(1, inTour["figures"]!["totals"]!["visits"]!.GetValue<long>()); // the same visit
        Assert.Equal(TourSite.Gardens, inTour["screen"]!["tour"]!.GetValue<string>());
        Assert.Equal(controller.CurrentStation!.record!["id"]!.ToString(), inTour["screen"]!["station"]!.GetValue<string>());
        Assert.True(inTour["tours"]!.AsArray().Single(t => t!["id"]!.GetValue<string>() == TourSite.Gardens)!["complete"]!["en"]!.GetValue<bool>());

        // The idle time counts from the tap, however long the tour took to load; the prompt then counts down 15 s.
        Assert.True(steps.Until(IdlePromptShown, IdleSeconds + 5), "the idle prompt never showed");
        var idle = status();
        Assert.Equal("idle_prompt", Screen(idle));
        var untouched = idle["secondsSinceTouch"]!.GetValue<long>();
        Assert.True(untouched >= IdleSeconds, $"{untouched} s since the last touch, with the idle prompt shown");
        // With the loop 31.2 s past the tap and a status of 30, the difference of 1.2 passes. A
        // count begun again when the tour had loaded would give a larger one, and a count from
        // before the tap a negative one.
        Assert.InRange(Engine.Loop.Time - tappedAt - untouched, 0, 1.5); // whole seconds, read up to half a second before
    }

    [Fact]
    public void Nothing_secret_is_in_the_status_not_even_in_the_warnings_it_repeats()
    {
        var status = StartVisit(kioskLocked: true); // the default unlock code is warned of, with a path of the machine
        MenuShown();
        // Both messages carry real paths of this machine, of two kinds: a file outside the
        // content, which must vanish whole, and a content file, whose part below the data
        // directory is worth keeping.
        Log.Warning($"[Preferences]: cannot write {Engine.Paths.PreferencesFile} (disk full)");
        Log.Warning($"[Medias Service]: {Engine.Paths.DataDirectory}/data/scenarios/jardins/media/101.jpg is shorter than the list says");
        Engine.RunFrames(2);

        var document = status();
        var text = document.ToJsonString();

        // The first item names the secret in a failure message and the second is what is searched
        // for. The search covers the whole serialized status, so a secret is found whichever field
        // it slipped into.
        var secrets = new (string What, string Text)[]
        {
            ("the unlock code", Cicerone.App.Settings.KioskSettings.DefaultUnlockCode),
            ("the fleet token", Token),
            ("the persistent directory", _test.Directory),
            ("the preferences file", "preferences.json"),
            ("the settings file", "/etc/cicerone"),
            ("the back office's address kept in the preferences", _backOffice.BaseUrl),
        };
        Assert.All(secrets, secret => Assert.False(text.Contains(secret.Text, StringComparison.Ordinal), $"the status holds {secret.What}: {text}"));
        var lines = document["warnings"]!["lines"]!.AsArray().Select(l => l!.GetValue<string>()).ToList();
        // Two warnings are logged above and one comes from the default unlock code; others may
        // join them, hence at least 3.
        Assert.True(document["warnings"]!["last24h"]!.GetValue<int>() >= 3);
        // The data directory is cut off and the rest stays, while the preferences file below
        // becomes "[path]". EndsWith leaves room for what the status puts before the message.
        Assert.Contains(lines, l => l.EndsWith("[Medias Service]: /data/scenarios/jardins/media/101.jpg is shorter than the list says", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[Preferences]: cannot write [path] (disk full)", StringComparison.Ordinal));
    }

    /// <summary>Starts the visit as the program does, and gives a way to read its status over the network.</summary>
    private Func<JsonObject> StartVisit(bool kioskLocked = false)
    {
        // The token is set in every visit here, so the test on secrets has a real one to look for.
        // Port 0 lets the system choose, and the port is read from the server once it listens.
        var settings = TestSettings.Load(new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:BindAddress"] = "127.0.0.1",
            ["Kiosk:Name"] = "hall-2",
            ["Kiosk:IdleResetSeconds"] = IdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Kiosk:Enabled"] = kioskLocked ? "true" : "false",
            ["Fleet:Token"] = Token,
        });
        VisitRun.Start(Engine, settings, _backOffice.BaseUrl, []);
        Engine.RunFrames(1);
        // Single makes the start fail at once if the visit brought up no file server, or more than
        // one.
        var server = Engine.Scenes.SurvivingScene.RootObjects.Select(r => r.GetComponentInChildren<Server>()).OfType<Server>().Single();
        var address = $"http://127.0.0.1:{server.HttpServer.ListeningPort}/status.json";
        return () =>
        {
            // 0.6 s is just over the half second between readings, so at least one falls into it.
            // Each call thus moves the engine's time on, and the seconds since the last touch with
            // it.
            Engine.RunFor(0.6); // the visit's state is read twice a second
            // The engine stands still while this blocks, so the server must answer without the
            // loop turning.
            var text = _client.GetStringAsync(address).GetAwaiter().GetResult();
            return JsonNode.Parse(text)!.AsObject();
        };
    }

    /// <summary>
    /// Waits for the scene before looking for the probe, then for all 8 languages with the loader
    /// gone, so that callers can tap at once. The count is that of the menu's languages and changes
    /// with them.
    /// </summary>
    private HomeProbe MenuShown()
    {
        var steps = new TourSteps(Engine, () => null!);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name, 5));
        var home = HomeProbe.Find(Engine);
        Assert.True(steps.Until(() => home.LanguageButtons().Count == 8 && !Cicerone.Overlays.Loader.IsShown), "the menu never showed its languages");
        return home;
    }

    /// <summary>
    /// Looks through every loaded scene, not just the active one. A root without the component
    /// gives null, which the pattern takes as not shown.
    /// </summary>
    private bool IdlePromptShown() =>
        Engine.Scenes.LoadedScenes.SelectMany(scene => scene.RootObjects).Any(root => root.GetComponentInChildren<Cicerone.Overlays.IdleReset>() is { IsPromptShown: true });

    private static string Screen(JsonObject status) => status["screen"]!["name"]!.GetValue<string>();
}
