/*
 * Drives the update check through the engine's frames while a local server answers with texts
 * queued by each test. Answer takes one text per request and counts it in _served, and CountEvent
 * counts the change events in _events, so a test can match requests, events and the stored
 * preference. Tests of the repeating watch call StartWatch; tests of a single check run
 * IsApplicationUpToDate as a routine. Preferences and answers have to be in place before either
 * starts, since the first check already uses them.
 */
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cicerone.Tests.Sync;

/// <summary>The update watcher against a real HTTP server whose answers the test scripts, one per check.</summary>
public sealed class UpdaterTests : IAsyncLifetime
{
    /// <summary>
    /// Inside this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "/data/scenarios/lastContentUpdate.json";

    private readonly TestEngine _test = new();
    private readonly Queue<string> _answers = new();
    private ScriptedHttpServer _server = null!;
    /// <summary>
    /// Raised when a request arrives, before its answer is written, so a count alone does not prove
    /// that the check has finished.
    /// </summary>
    private int _served;
    private int _events;

    private Engine Engine => _test.Engine;

    public async Task InitializeAsync()
    {
        _server = await ScriptedHttpServer.StartAsync(app => app.MapGet(Path, Answer));
        Updater.OnUpdate += CountEvent;
    }

    /// <summary>
    /// OnUpdate is static and outlives the test; a handler left on it would keep this instance
    /// alive and go on counting for later tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        Updater.OnUpdate -= CountEvent;
        _test.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Event counts are running totals: for 5, 6, 6 they are 0, 1, 1, as only the second check sees
    /// a change. With nothing remembered, the first value is stored without an event.
    /// </summary>
    public static TheoryData<string, string?, string[], int[], string[]> WatchCases => new()
    {
        // name, remembered before, answers (a number N stands for {"lastUpdate": N}), events after each check, stored after each check
        { "first check ever", null, ["5"], [0], ["5"] },
        { "the same value twice", null, ["5", "5"], [0, 0], ["5", "5"] },
        { "a change from 5 to 6", null, ["5", "6", "6"], [0, 1, 1], ["5", "6", "6"] },
        { "a change seen against the value of an earlier run", "5", ["6"], [1], ["6"] },
        // An answer caught half-written or a captive portal's page keeps the remembered value, so the next real one is still a change.
        { "an empty body keeps the remembered value", "5", ["", "6"], [0, 1], ["5", "6"] },
        { "a string of digits", null, ["{\"lastUpdate\": \"7\"}", "{\"lastUpdate\": 8}"], [0, 1], ["7", "8"] },
        { "a failed request keeps the remembered value", "5", ["404", "6"], [0, 1], ["5", "6"] },
        { "an answer that is not an unsigned integer keeps the remembered value", "5", ["<html>", "{\"lastUpdate\": -3}", "{\"other\": 1}", "6"], [0, 0, 0, 1], ["5", "5", "5", "6"] },
    };

    [Theory]
    [MemberData(nameof(WatchCases))]
    public void Each_check_raises_an_event_only_for_a_change_and_stores_what_it_fetched(string name, string? remembered, string[] answers, int[] events, string[] stored)
    {
        // The name only labels the case in the test results.
        _ = name;
        if (remembered is not null)
        {
            Engine.Preferences.SetString(Updater.LastUpdateKey, remembered);
        }

        foreach (var answer in answers)
        {
            _answers.Enqueue(answer);
        }

        new SceneObject(Engine, "Updater").AddComponent<Updater>(u => u.URL = _server.BaseUrl);
        Updater.StartWatch();
        for (var check = 0; check < answers.Length; check++)
        {
            // Waits for the request to arrive and also to leave the engine; the extra frame after
            // it lets the check act on the answer.
            Engine.RunUntil(() => _served == check + 1 && Engine.WebRequests.InFlight == 0, 2_000, what: $"check {check + 1} did not run");
            Engine.RunFrames(1);
            Assert.Equal(events[check], _events);
            Assert.Equal(stored[check], Engine.Preferences.GetString(Updater.LastUpdateKey));
            // 59 s must bring no new request, and 1.1 s more passes the default delay of a minute.
            // After the last case this may start one more check, which finds the queue empty and
            // is not asserted.
            Engine.RunFor(59);
            Assert.Equal(check + 1, _served); // the next check waits for the delay
            Engine.RunFor(1.1);
        }
    }

    [Fact]
    public void Failures_and_unreadable_answers_log_their_exact_lines()
    {
        Engine.Preferences.SetString(Updater.LastUpdateKey, "5");
        _answers.Enqueue("404");
        _answers.Enqueue("{\"lastUpdate\": true}");
        // A delay of 1 s in place of the default brings the second check soon after the first.
        new SceneObject(Engine, "Updater").AddComponent<Updater>(updater => (updater.delay, updater.URL) = (1, _server.BaseUrl));
        using var log = Log.Capture();
        Updater.StartWatch();

        Engine.RunUntil(() => log.Warnings.Count == 2, 2_000);
        Assert.Equal(
            [
                "[LAST_UPDATE]: requets failed (keeping 5 ) ...\nHTTP/1.1 404 Not Found",
                $"[UPDATER]: last-update request failed...\n\"lastUpdate\" is not an unsigned integer: true\nUrl : {_server.BaseUrl}{Path}",
            ],
            log.Warnings);
    }

    [Fact]
    public void Without_a_back_office_address_the_check_is_a_failed_request_that_asks_nothing()
    {
        Engine.Preferences.SetString(Updater.LastUpdateKey, "5");
        new SceneObject(Engine, "Updater").AddComponent<Updater>();
        using var log = Log.Capture();
        bool? upToDate = null;
        // Runs one check without the watch and hands its verdict to the callback.
        RoutineHost.Start(Updater.IsApplicationUpToDate(value => upToDate = value));

        Engine.RunUntil(() => upToDate is not null, 100);
        // The failed check keeps "5", and a remembered non-zero value that did not change counts
        // as up to date.
        Assert.True(upToDate);
        Assert.Equal(["[LAST_UPDATE]: requets failed (keeping 5 ) ...\nno back-office address is set"], log.Warnings);
        Assert.Equal("5", Engine.Preferences.GetString(Updater.LastUpdateKey));
        Assert.Equal(0, _served);
    }

    /// <summary>
    /// With "5" remembered, a 404 keeps it and the result is true; with nothing remembered there is
    /// no value to match and it is false. Zero never counts as up to date, even when it equals the
    /// remembered value.
    /// </summary>
    [Theory]
    [InlineData(null, "5", false)]
    [InlineData("5", "5", true)]
    [InlineData("5", "6", false)]
    [InlineData("5", "404", true)]
    [InlineData(null, "404", false)]
    [InlineData("5", "", false)]
    [InlineData("0", "0", false)]
    public void Up_to_date_means_the_same_non_zero_value_as_remembered(string? remembered, string answer, bool expected)
    {
        if (remembered is not null)
        {
            Engine.Preferences.SetString(Updater.LastUpdateKey, remembered);
        }

        new SceneObject(Engine, "Updater").AddComponent<Updater>(u => u.URL = _server.BaseUrl);
        _answers.Enqueue(answer);
        bool? upToDate = null;
        RoutineHost.Start(Updater.IsApplicationUpToDate(value => upToDate = value));

        Engine.RunUntil(() => upToDate is not null, 2_000);
        Assert.Equal(expected, upToDate);
        // A 404 leaves the remembered value, or "0" if there was none. An empty body stores "0"
        // here, whereas in the watch cases above it keeps "5"; any other answer is stored as it
        // is.
        Assert.Equal(answer == "404" ? remembered ?? "0" : answer == "" ? "0" : answer, Engine.Preferences.GetString(Updater.LastUpdateKey));
    }

    [Fact]
    public void The_watch_asks_nothing_while_the_device_has_no_network()
    {
        Engine.Preferences.SetString(Updater.LastUpdateKey, "5");
        _test.Reachability.Override = false;
        new SceneObject(Engine, "Updater").AddComponent<Updater>(u => (u.delay, u.URL) = (1, _server.BaseUrl));
        using var log = Log.Capture();
        Updater.StartWatch();
        var start = Engine.Loop.Time;

        // At a delay of 1 s these 10 s leave room for several checks, so a count of zero shows
        // that the network state holds them back.
        Engine.RunUntil(() => Engine.Loop.Time >= start + 10); // gives a request real time, were one made
        Assert.Equal(0, _served);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("[LAST_UPDATE]", StringComparison.Ordinal));

        // Queued before the network returns, as a check that came first would get an empty body.
        _answers.Enqueue("6");
        _test.Reachability.Override = true;
        Engine.RunUntil(() => _events == 1, 2_000);
        Assert.Equal(1, _served);
    }

    [Fact]
    public async Task A_back_office_that_stalls_fails_the_check_after_its_time_out_and_the_watch_goes_on()
    {
        var asked = 0;
        await using var stalling = await ScriptedHttpServer.StartAsync(app => app.MapGet(Path, async context =>
        {
            Interlocked.Increment(ref asked);
            // Never answers; the wait ends only when the client drops the request.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        Engine.Preferences.SetString(Updater.LastUpdateKey, "5");
        new SceneObject(Engine, "Updater").AddComponent<Updater>(u => (u.delay, u.URL) = (1, stalling.BaseUrl));
        ContentOptions.Current.UpdateRequestTimeoutSeconds = 0.3;
        using var log = Log.Capture();
        Updater.StartWatch();
        // A second request can come only if the watch survived the first time-out. The limit that
        // matters is the 10 s, as the number of frames is left practically unbounded.
        Engine.RunUntil(() => Volatile.Read(ref asked) >= 2, int.MaxValue, TimeSpan.FromSeconds(10), what: "the watch stopped at the first stalled check");

        Assert.Contains("[LAST_UPDATE]: requets failed (keeping 5 ) ...\nRequest timeout", log.Warnings);
    }

    [Fact]
    public void Destroying_the_instance_stops_the_watch()
    {
        _answers.Enqueue("5");
        var holder = new SceneObject(Engine, "Updater");
        holder.AddComponent<Updater>(u => u.URL = _server.BaseUrl);
        Updater.StartWatch();
        Engine.RunUntil(() => _served == 1 && Engine.WebRequests.InFlight == 0, 2_000);

        holder.Destroy();
        // Three times the default delay, enough for several more checks if the routine were still
        // running.
        Engine.RunFor(180);

        Assert.Equal(1, _served);
        Assert.Null(Updater.Instance);
    }

    private void CountEvent() => _events++;

    private async Task Answer(HttpContext context)
    {
        Interlocked.Increment(ref _served);
        // A request beyond the queued answers gets an empty body, so a surplus check does not
        // break the server.
        var answer = _answers.Count > 0 ? _answers.Dequeue() : "";
        if (answer == "404")
        {
            context.Response.StatusCode = 404;
            return;
        }

        // A plain number is wrapped, so "5" is sent as {"lastUpdate": 5}; texts such as "<html>"
        // or ready JSON go out unchanged. "404" would parse as a number too, which is why it is
        // handled first.
        await context.Response.WriteAsync(ulong.TryParse(answer, out _) ? $"{{\"lastUpdate\": {answer}}}" : answer);
    }
}
