/*
 * Covers settings flags, the data path, reachability, web requests, downloads, the back office
 * ping and delayed calls on one test engine per test. The networked tests share a pattern: start a
 * local server, start a routine whose callbacks write into local variables, run the engine until
 * the routine is done, then compare the outcome with files on disk or captured warnings. Nothing
 * advances a waiting routine unless the test drives the engine, so the order of start, disturbance
 * and run decides which situation is tested. Failures are provoked by scripted servers or by
 * overriding the device's reachability.
 */
using Cicerone.Files;
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cicerone.Tests.Sync;

public sealed class UtilityTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_data_path_is_the_persistent_directory_joined_with_www()
    {
        var path = DataFiles.GetDataPath();

        Assert.Equal(Path.Join(Path.GetFullPath(_test.Directory), "www"), path);
        Assert.EndsWith("www", path, StringComparison.Ordinal);
        // The right side asks for the path a second time, so this holds only if repeated calls
        // give the same directory.
        Assert.Equal(path + "/data/scenarios/allConfs.json", DataFiles.GetDataPath() + "/data/scenarios/allConfs.json");
    }

    /// <summary>
    /// A null kind leaves the keys unset. The string case stores the text "1", which must not count
    /// as the integer 1, and 2 shows that a nonzero number is not enough.
    /// </summary>
    public static TheoryData<string?, int?, bool> FlagCases => new()
    {
        { null, null, false },
        { "int", 1, true },
        { "int", 2, false },
        { "int", 0, false },
        { "string", null, false },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void A_flag_is_true_only_for_a_key_holding_the_integer_1(string? kind, int? value, bool expected)
    {
        string[] keys = ["online", "application-available-online", "orvik-ai-support", "multi-scenario-support"];
        foreach (var key in keys)
        {
            if (kind == "int")
            {
                Engine.Preferences.SetInt(key, value!.Value);
            }
            else if (kind == "string")
            {
                Engine.Preferences.SetString(key, "1");
            }
        }

        Assert.Equal(
            [expected, expected, expected, expected],
            new[]
            {
                Utility.IsApplicationModeOnline(), Utility.IsApplicationAvailableOnline(),
                Utility.ApplicationSupportsOrvikAI(), Utility.ApplicationSupportsMultiScenario(),
            });
    }

    [Fact]
    public void The_application_base_url_is_empty_until_host_url_is_set()
    {
        // An unset key gives an empty string, not null, so callers can join the result to a path
        // without a null check.
        Assert.Equal("", Utility.GetApplicationBaseURL());
        Engine.Preferences.SetString(BackOfficeAddress.HOST_URL_KEY, "http://host.example");
        Assert.Equal("http://host.example", Utility.GetApplicationBaseURL());
    }

    [Fact]
    public void Is_network_reachable_follows_the_device()
    {
        Assert.True(Reachability.IsNetworkReachable());
        _test.Reachability.Override = false;
        Assert.False(Reachability.IsNetworkReachable());
    }

    /// <summary>
    /// An existing file with an empty body counts as success, so success cannot be judged by the
    /// text. The slow path answers after three seconds and expects a failure, so the request has to
    /// give up before then.
    /// </summary>
    public static TheoryData<string, bool> RequestCases => new()
    {
        { "/empty.txt", true },
        { "/missing.txt", false },
        { "/slow", false },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public async Task Get_with_timeout_calls_exactly_one_callback_and_is_request_success_agrees(string path, bool succeeds)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/empty.txt", "");
        await using var slow = await ScriptedHttpServer.StartAsync(app => app.Run(async context =>
        {
            // The token ends the wait as soon as the client hangs up, so the handler does not
            // linger after the request has timed out.
            await Task.Delay(TimeSpan.FromSeconds(3), context.RequestAborted);
            await context.Response.WriteAsync("late");
        }));
        var url = (path == "/slow" ? slow.BaseUrl : site.BaseUrl) + path;
        using var log = Log.Capture();
        WebRequest? resolved = null;
        var rejected = 0;

        var routine = RoutineHost.Start(Requests.GetWithTimeout(url, r => resolved = r, () => rejected++));
        Engine.RunUntil(() => routine.IsDone);

        // Together with the next line this proves that one side was called and the other was not:
        // a success leaves the rejection count at 0, a failure leaves resolved null and the count
        // at exactly 1.
        Assert.Equal(succeeds, resolved is not null);
        Assert.Equal(succeeds ? 0 : 1, rejected);
        if (succeeds)
        {
            Assert.True(Requests.IsRequestSuccess(resolved!));
            Assert.Equal("", resolved!.Text);
            Assert.Empty(log.Warnings);
        }
        else
        {
            var expected = path == "/slow" ? "[UTILITY]: Request timeout" : "[UTILITY]: HTTP/1.1 404 Not Found";
            Assert.Equal([expected], log.Warnings);
        }
    }

    [Fact]
    public async Task A_download_reports_progress_then_succeeds_with_the_whole_file()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        var bytes = site.Write("/media/tiny.bin", [1, 2, 3]);
        var target = DataFiles.GetDataPath() + "/media/tiny.bin";
        var progress = new List<float>();
        bool? done = null;
        var finishedBeforeDone = false;

        var routine = RoutineHost.Start(Downloads.Download(site.BaseUrl + "/media/tiny.bin", target, progress.Add, ok =>
        {
            done = ok;
            // Looked up inside the callback, because a check after the routine has ended could not
            // tell whether the file was in place when success was reported.
            finishedBeforeDone = File.Exists(target);
        }));

        Assert.Single(progress); // the first report comes at once, before any wait
        Assert.True(!File.Exists(target) || File.ReadAllBytes(target).SequenceEqual(bytes)); // moved into place off the main thread, only whole
        Engine.RunUntil(() => routine.IsDone);
        Assert.True(done);
        Assert.True(finishedBeforeDone);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // The transfer writes to a .part file beside the target, and none may be left once the
        // download has succeeded.
        Assert.False(File.Exists(target + ".part"));
    }

    /// <summary>
    /// Two downloads of missing addresses run side by side, one to a fresh target and one to a
    /// target that already holds a file. Both must report false, and the existing file must keep
    /// its text, so a failed transfer may not touch the target.
    /// </summary>
    [Fact]
    public async Task A_download_of_404_fails_and_leaves_no_file_but_keeps_an_earlier_copy()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        var missingTarget = DataFiles.GetDataPath() + "/media/none.bin";
        var keptTarget = DataFiles.GetDataPath() + "/media/kept.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(keptTarget)!);
        File.WriteAllText(keptTarget, "earlier copy");
        var results = new List<bool>();

        var first = RoutineHost.Start(Downloads.Download(site.BaseUrl + "/none.bin", missingTarget, null, results.Add));
        var second = RoutineHost.Start(Downloads.Download(site.BaseUrl + "/kept.bin", keptTarget, null, results.Add));
        Engine.RunUntil(() => first.IsDone && second.IsDone);

        Assert.Equal([false, false], results);
        Assert.False(File.Exists(missingTarget));
        Assert.False(File.Exists(missingTarget + ".part"));
        Assert.Equal("earlier copy", File.ReadAllText(keptTarget));
    }

    /// <summary>
    /// Success is decided by the finished file, not by the state of the network when the routine
    /// next looks. The test therefore lets the transfer complete while the routine is held back,
    /// cuts the network, and only then lets the routine go on.
    /// </summary>
    [Fact]
    public async Task A_download_that_finished_before_the_network_went_is_a_success()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/media/done.bin", [9, 9]);
        var target = DataFiles.GetDataPath() + "/media/done.bin";
        bool? done = null;
        var routine = RoutineHost.Start(Downloads.Download(site.BaseUrl + "/media/done.bin", target, null, ok => done = ok));

        // Frames without time pass run no fixed step: the request is seen done before the routine looks again.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The sleep gives the transfer real time to finish in the background while the engine's
        // clock stands still. The ten second deadline turns a transfer that never ends into a
        // failed assertion instead of a hang.
        while (!File.Exists(target) && DateTime.UtcNow < deadline)
        {
            Engine.Loop.Step();
            Thread.Sleep(1);
        }

        // The order matters: cut any earlier, the network loss would hit a running transfer, which
        // is the failing case of the broken download test.
        _test.Reachability.Override = false;
        Engine.RunUntil(() => routine.IsDone);
        Assert.True(done);
        Assert.Equal([9, 9], File.ReadAllBytes(target));
    }

    public static TheoryData<string> BrokenDownloadCases => new() { "server killed", "server silent", "network lost" };

    [Theory]
    [MemberData(nameof(BrokenDownloadCases))]
    public async Task A_broken_download_fails_and_leaves_no_file_at_its_target(string breakage)
    {
        // Just the silent server is given a short stall limit. The other two cases get 30 seconds,
        // so that their failure comes from the killed connection or the lost network and not from
        // the stall check.
        ContentOptions.Current.DownloadStallSeconds = breakage == "server silent" ? 0.5 : 30;
        // The server announces 4,000,000 bytes and sends 100,000, which is 2.5 percent: enough for
        // progress to rise above zero, never enough to complete.
        var server = await ScriptedHttpServer.StartAsync(app => app.Run(CutShort(4_000_000, 100_000)));
        try
        {
            var target = DataFiles.GetDataPath() + "/media/big.bin";
            var progress = 0f;
            bool? done = null;
            var routine = RoutineHost.Start(Downloads.Download(server.BaseUrl + "/big.bin", target, p => progress = p, ok => done = ok));
            // Waiting for progress makes sure the break falls in the middle of a transfer, with
            // bytes already in the .part file. Broken earlier, the test would merely show a failed
            // connection.
            Engine.RunUntil(() => progress > 0);
            Assert.True(File.Exists(target + ".part"));

            if (breakage == "server killed")
            {
                // The finally block disposes the server again in this case, so DisposeAsync has to
                // tolerate a second call.
                await server.DisposeAsync();
            }
            else if (breakage == "network lost")
            {
                _test.Reachability.Override = false;
            }

            Engine.RunUntil(() => routine.IsDone);
            Assert.False(done);
            Assert.False(File.Exists(target));
            // Without the file list's size there is nothing to go on from: the part goes once the transfer has stopped.
            Assert.True(SpinWait.SpinUntil(() => !File.Exists(target + ".part"), TimeSpan.FromSeconds(5)));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// A well formed answer without borneid is a quiet refusal, while an answer that cannot be
    /// parsed and a server that cannot be reached both log a warning. Only the start of the warning
    /// is given, since the rest depends on the error.
    /// </summary>
    public static TheoryData<string, bool, string?> PingCases => new()
    {
        { "back office", true, null },
        { "no borneid", false, null },
        { "not json", false, "[UTILITY]: ping failed...\n" },
        { "nobody", false, "[UTILITY]: ping failed...\n" },
    };

    [Theory]
    [MemberData(nameof(PingCases))]
    public async Task Check_box_connectivity_needs_an_object_with_borneid(string api, bool connected, string? warningStart)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        await using var other = await ScriptedHttpServer.StartAsync(app => app.Run(context =>
            context.Response.WriteAsync(api == "no borneid" ? "{\"id\": 3}" : "<html>")));
        // The unreachable case points at a local port where no server is expected, so the
        // connection itself fails. The two remaining cases go to the scripted server, whose body
        // was chosen above by the same name.
        BackOfficeAddress.Current.ApiBaseUrl = api switch
        {
            "back office" => site.BaseUrl,
            "nobody" => "http://127.0.0.1:1",
            _ => other.BaseUrl,
        };
        using var log = Log.Capture();
        // Both callbacks write to one list, so the comparison with a single value also catches a
        // ping that reports twice or reports both outcomes.
        var outcome = new List<bool>();
        var routine = RoutineHost.Start(BackOfficePing.CheckBoxConnectivity(() => outcome.Add(true), () => outcome.Add(false)));
        Engine.RunUntil(() => routine.IsDone);

        Assert.Equal([connected], outcome);
        if (warningStart is null)
        {
            Assert.Empty(log.Warnings);
        }
        else
        {
            Assert.StartsWith(warningStart, Assert.Single(log.Warnings), StringComparison.Ordinal);
        }
    }

    /// <summary>Announces <paramref name="length"/> bytes, sends <paramref name="sent"/>, then stays silent until the server goes.</summary>
    private static RequestDelegate CutShort(long length, int sent) => async context =>
    {
        context.Response.ContentLength = length;
        await context.Response.Body.WriteAsync(new byte[sent], context.RequestAborted);
        // Without the flush the bytes could stay in the server's buffer, and a client waiting for
        // its first progress would see nothing.
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await Task.Delay(Timeout.Infinite, context.RequestAborted);
    };

    /// <summary>
    /// The delay of 0.75 is bracketed in engine time: after 0.7 there is no call, after 0.8 in
    /// total there is one, and two further seconds show that it does not repeat.
    /// </summary>
    [Fact]
    public void Call_delayed_calls_its_action_once_after_the_delay()
    {
        var calls = 0;
        RoutineHost.Start(Utility.CallDelayed(() => calls++, 0.75f));

        Engine.RunFor(0.7);
        Assert.Equal(0, calls);
        Engine.RunFor(0.1);
        Assert.Equal(1, calls);
        Engine.RunFor(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_cache_busting_query_changes_from_one_call_to_the_next()
    {
        var first = Requests.GetCacheBustingQuery();
        // Puts at least a millisecond between the calls; the test claims nothing about two calls
        // made closer together.
        Thread.Sleep(1);
        var second = Requests.GetCacheBustingQuery();

        Assert.StartsWith("?", first, StringComparison.Ordinal);
        Assert.NotEqual(first, second);
        Assert.True(Uri.TryCreate("http://h/data/scenarios/allConfs.json" + first, UriKind.Absolute, out var uri));
        // Parsing may escape characters but must not lose any. A # in the text, for example, would
        // end the query early and make this comparison fail.
        Assert.Equal(first, Uri.UnescapeDataString(uri.Query));
    }
}
