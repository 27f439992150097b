/*
 * Runs the routines of MediaService on a test engine and judges them by their callbacks, the
 * preference flags, the log and the files below the data path. InitializeAsync has to come first:
 * it starts the server, adds the locale and media services and fills a configuration that names
 * the scenario "tour". Each test writes what the server and the device hold, starts a routine,
 * then runs the engine until a condition is met. Server and disk can be changed between two such
 * runs to show recovery. Sizes carry much of the meaning, since a file of the wrong length counts
 * as missing.
 */
using LocaleService = Cicerone.Localization.Locale;
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cicerone.Tests.Sync;

/// <summary>Synchronizations and update sizes against the real back office on 127.0.0.1.</summary>
public sealed class MediaServiceTests : IAsyncLifetime
{
    private const string Tour = "/data/scenarios/tour/";
    /// <summary>
    /// The suffix is the language the tests start in, which is why the English files are the ones
    /// selected below.
    /// </summary>
    private const string Usable = "application-content-usable-en";
    private const string RetryWarning = "[Medias Service]: error while getting allFiles.json... Retrying...";

    private readonly TestEngine _test = new();
    private BackOfficeFixture _site = null!;

    private Engine Engine => _test.Engine;

    private string DataPath => Utility.GetDataPath();

    public async Task InitializeAsync()
    {
        _site = await BackOfficeFixture.StartAsync();
        var services = new SceneObject(Engine, "Services");
        services.AddComponent<LocaleService>();
        services.AddComponent<MediaService>();
        NetworkManager.Create();
        // This scenario is the one AreContentUsable judges by: a later test finds the content
        // usable although z.jpg of "other" is missing.
        ConfFixture.Fill(ConfFixture.Document("""{"id": "1", "recordTypeName": "Parcours", "scenarioName": "tour"}"""));
    }

    public async Task DisposeAsync()
    {
        _test.Dispose();
        await _site.DisposeAsync();
    }

    /// <summary>One row of the state table: a file list, the files the device already has, and what the synchronization ends with.</summary>
    public sealed record SyncCase(
        string Name,
        string Scenario,
        string? List,
        string[] OnServer,
        string[] OnDevice,
        float[] Progress,
        string[] Fetched,
        int UpdateSize,
        string[] Lines)
    {
        /// <summary>
        /// The test report shows a row by this text, so a failing case can be told by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    // Each size is the length of the file's body on the back office ("server " + p) and of a copy on the device ("local: " + p).
    private const string TourList = """
        {"scenarios": {
          "tour": {"globalPath": "/data/scenarios/tour/", "files": [
            {"p": "a.jpg", "size": 12},
            {"p": "audio/en/b.mp3", "size": "21", "language": "en"},
            {"p": "audio/fr/b.mp3", "size": 21, "language": "fr"},
            {"p": "ambience.ogg", "size": 19},
            {"p": "c.jpg", "size": 12, "language": "EN"}]},
          "other": {"globalPath": "/data/scenarios/other/", "files": [{"p": "z.jpg", "size": 12}]}}}
        """;

    private const string FileListPath = "/data/scenarios/allFiles.json";

    // A list kept from an earlier synchronization: one file, not on the device.
    private const string OlderList = """{"scenarios": {"tour": {"globalPath": "/data/scenarios/tour/", "files": [{"p": "old.jpg", "size": 5}]}}}""";

    /// <summary>
    /// Kept in the order of TourList, because the test of GetLocalFilesList compares the two in
    /// order.
    /// </summary>
    private static readonly string[] AllTourFiles = ["a.jpg", "audio/en/b.mp3", "audio/fr/b.mp3", "ambience.ogg", "c.jpg"];

    /// <summary>
    /// English selects a.jpg, audio/en/b.mp3 and ambience.ogg; "fr" is another language and "EN"
    /// differs by case. With all three missing, progress goes 0, 1/3, 2/3, 1, while a complete
    /// device gets a single 1. A file that is skipped or fails still moves progress on. The .ogg
    /// leaves the update flag at 0 even though it is absent, but a failed download or a refused
    /// path leaves it at 1.
    /// </summary>
    public static TheoryData<SyncCase> SyncCases => new()
    {
        new SyncCase("every selected file present", "tour", TourList, AllTourFiles, ["a.jpg", "audio/en/b.mp3", "ambience.ogg"], [1f], [], 0, []),
        new SyncCase(
            "three missing: the .ogg counts but is not fetched, other languages are neither",
            "tour", TourList, AllTourFiles, [], [0f, 1f / 3, 2f / 3, 1f], ["a.jpg", "audio/en/b.mp3"], 0, []),
        new SyncCase(
            "a file of another size counts as missing and is fetched again",
            "tour", TourList, AllTourFiles, ["a.jpg!empty"], [0f, 1f / 3, 2f / 3, 1f], ["a.jpg", "audio/en/b.mp3"], 0, []),
        new SyncCase(
            "a file the server lacks fails three times and leaves an update needed",
            "tour", TourList, ["a.jpg", "ambience.ogg"], [], [0f, 1f / 3, 2f / 3, 1f], ["a.jpg"], 1,
            ["[Medias Service]: fail to download \"{url}/data/scenarios/tour/audio/en/b.mp3\"..."]),
        new SyncCase(
            "a scenario the list lacks completes with nothing to fetch",
            "nope", TourList, AllTourFiles, [], [1f], [], 0,
            ["[Medias Service]: allFiles.json has no scenario \"nope\", nothing to download..."]),
        new SyncCase(
            "a path that climbs out of the data directory is not fetched",
            "tour", """{"scenarios": {"tour": {"globalPath": "/data/scenarios/tour/", "files": [{"p": "../../../../escaped.txt", "size": 1}, {"p": "a.jpg", "size": 12}]}}}""",
            ["a.jpg"], [], [0f, 0.5f, 1f], ["a.jpg"], 1,
            ["[Medias Service]: \"/data/scenarios/tour/../../../../escaped.txt\" would be stored outside the data directory, skipped..."]),
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void A_synchronization_ends_with_the_flags_of_the_state_table(SyncCase row)
    {
        _site.Write("/data/scenarios/allFiles.json", row.List!);
        foreach (var file in row.OnServer)
        {
            _site.Write(Tour + file, "server " + file);
        }

        foreach (var file in row.OnDevice)
        {
            // The mark "!empty" is cut from the name and gives a file of 0 bytes where the list
            // says 12. Other copies have the listed size, as "local: " and "server " are both 7
            // characters long.
            WriteLocal(Tour + file.Replace("!empty", ""), file.EndsWith("!empty", StringComparison.Ordinal) ? "" : "local: " + file);
        }

        // Set beforehand so that the check after the start proves that starting alone does not
        // clear it.
        Engine.Preferences.SetInt(Usable, 1);
        using var log = Log.Capture();
        var progress = new List<float>();
        var completed = 0;
        var routine = MediaService.SynchronizeFilesForScenario(_site.BaseUrl, row.Scenario, progress.Add, () => completed++);
        Assert.Equal(1, Engine.Preferences.GetInt(Usable)); // cleared only once a list has come

        Engine.RunUntil(() => completed > 0, 20_000, what: "the synchronization did not end");

        Assert.True(routine.IsDone);
        // A count rather than a flag, so that a completion reported twice would fail.
        Assert.Equal(1, completed);
        Assert.Equal(row.Progress, progress);
        Assert.Equal(1, Engine.Preferences.GetInt(Usable));
        Assert.Equal(row.UpdateSize, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
        Assert.Equal(row.UpdateSize == 1, MediaService.UpdateNeeded());
        // The first word of the text tells a download from a copy that was already there, which a
        // check for existence could not.
        var fetched = AllFiles(Tour).Where(path => File.ReadAllText(DataPath + Tour + path).StartsWith("server ", StringComparison.Ordinal));
        Assert.Equal(row.Fetched.Order(), fetched.Order());
        // Three of the four ".." undo /data/scenarios/tour/ and the fourth climbs above the data
        // path.
        Assert.False(File.Exists(Path.Join(_test.Directory, "escaped.txt")));
        Assert.Empty(Directory.EnumerateFiles(_test.Directory, "*.part", SearchOption.AllDirectories));
        // The rows are static and made without knowing the server's address, so it is filled in
        // here.
        var expected = row.Lines.Select(line => line.Replace("{url}", _site.BaseUrl)).ToList();
        // The remaining lines must match exactly and in order, so an unexpected message from the
        // service fails the row too.
        Assert.Equal(expected, log.Messages.Where(line => line.StartsWith("[Medias Service]", StringComparison.Ordinal) && !line.Contains("synchronization of", StringComparison.Ordinal)));
        if (row.List == TourList)
        {
            Assert.Equal(TourList, File.ReadAllText(LocalFileList.LocalPath)); // the list that was read is kept on the device
        }
    }

    [Fact]
    public void An_unavailable_list_is_fetched_again_after_pauses_that_double_until_it_arrives()
    {
        using var log = Log.Capture();
        var progress = new List<float>();
        var completed = false;
        var warnedAt = new List<double>();
        MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "tour", progress.Add, () => completed = true);

        // The condition doubles as a probe: whenever a new warning has appeared, it notes the time
        // of the test clock. Four times are needed to get three gaps.
        Engine.RunUntil(() =>
        {
            if (log.Count("[Medias Service]: error while getting allFiles.json... Retrying...") > warnedAt.Count)
            {
                warnedAt.Add(Engine.Loop.Time);
            }

            return warnedAt.Count >= 4;
        }, 20_000);
        // Pairs each time with the next one: warnings at 0, 1.1, 3.2 and 7.3 would give gaps of
        // 1.1, 2.1 and 4.1, to be held against 1, 2 and 4.
        var pauses = warnedAt.Zip(warnedAt.Skip(1), (a, b) => b - a).ToList();
        // Each gap is a pause and a request; the test clock runs on while the request is in flight.
        Assert.All(pauses.Zip([1.0, 2.0, 4.0]), pair => Assert.InRange(pair.First, pair.Second, pair.Second + 2));
        Assert.Empty(progress);
        Assert.Equal(0, Engine.Preferences.GetInt(Usable));
        // From here the next attempt succeeds. ambience.ogg is left off the server on purpose of
        // the rule above: it takes a step of progress but is not requested.
        _site.Write("/data/scenarios/allFiles.json", TourList);
        _site.Write(Tour + "a.jpg", "server a.jpg");
        _site.Write(Tour + "audio/en/b.mp3", "server audio/en/b.mp3");

        Engine.RunUntil(() => completed, 20_000);
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], progress);
        Assert.Equal("server audio/en/b.mp3", File.ReadAllText(DataPath + Tour + "audio/en/b.mp3"));
    }

    /// <summary>
    /// The first row is valid JSON of the wrong shape, with a fixed message. The second is no JSON
    /// at all; its null makes the test ask the parser itself for the message.
    /// </summary>
    [Theory]
    [InlineData("""{"scenarios": {"tour": {"globalPath": "/data/scenarios/tour/"}}}""", "\"tour\" has no \"files\" array")]
    [InlineData("<html>maintenance</html>", null)]
    public void A_list_that_cannot_be_read_is_said_and_asked_again_later_each_time_and_raises_no_overlay(string answer, string? problem)
    {
        _site.Write("/data/scenarios/allFiles.json", answer);
        using var log = Log.Capture();
        var completed = false;
        MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "tour", _ => { }, () => completed = true);

        Engine.RunUntil(() => log.Warnings.Count(w => w.Contains("allFiles.json cannot be read", StringComparison.Ordinal)) >= 3, 20_000);

        var reason = problem ?? JsonError(answer);
        // Takes the word after "Retrying in " from each warning. An unreadable list waits 0.5, 1
        // and 2, half of what an unavailable one waits, and here the announced pauses are checked,
        // not the clock.
        Assert.Equal(
            ["0.5", "1", "2"],
            log.Warnings.Where(w => w.StartsWith($"[Medias Service]: allFiles.json cannot be read for \"tour\" ({reason})... Retrying in ", StringComparison.Ordinal))
                .Select(w => w.Split("Retrying in ")[1].Split(' ')[0]).Take(3));
        Assert.False(completed);
        Assert.False(NetworkManager.Instance!.Layer!.ActiveSelf, "the network is fine: the overlay stays down");
        // An answer that cannot be read must not be stored, or it would take the place of a good
        // local list.
        Assert.False(File.Exists(LocalFileList.LocalPath));

        // No media file is on the server, so the downloads fail, yet the synchronization still
        // completes once the list can be read.
        _site.Write("/data/scenarios/allFiles.json", TourList);
        Engine.RunUntil(() => completed, 20_000);
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_list_that_breaks_readers_is_an_unusable_answer_asked_again_and_the_local_list_stays(string name)
    {
        var hostile = HostileJson.FileList(name, TourList);
        _site.Write("/data/scenarios/allFiles.json", hostile);
        foreach (var file in AllTourFiles)
        {
            _site.Write(Tour + file, "server " + file);
        }

        // An older list is put in place so that the test can tell whether a bad answer overwrites
        // it.
        WriteLocal(FileListPath, OlderList);
        using var log = Log.Capture();
        var completed = false;
        MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "tour", _ => { }, () => completed = true);

        // Some of the hostile variants are still readable. Those must complete, and the list must
        // be kept byte for byte as served, not written anew from the parsed form.
        if (HostileJson.ListStaysUsable(name))
        {
            Engine.RunUntil(() => completed, 20_000, what: "the synchronization did not end");
            Assert.Equal(hostile, File.ReadAllBytes(LocalFileList.LocalPath));
            return;
        }

        // A second warning proves that the list was asked for again after the first refusal.
        Engine.RunUntil(() => log.Warnings.Count(w => w.Contains("allFiles.json cannot be read", StringComparison.Ordinal)) >= 2, 20_000, what: "the list was not asked again");
        Assert.All(
            log.Warnings.Where(w => w.Contains("allFiles.json cannot be read", StringComparison.Ordinal)),
            w => Assert.StartsWith("[Medias Service]: allFiles.json cannot be read for \"tour\" (the text is not valid JSON: line 1, column ", w, StringComparison.Ordinal));
        Assert.False(completed);
        Assert.Equal(OlderList, File.ReadAllText(LocalFileList.LocalPath));
        // The older list names one file of 5 bytes that is not on the device, hence 1 and 5; the
        // refused list would give other numbers.
        Assert.Equal(new DiskGap(1, 5), MediaService.CheckOnDisk("tour")); // told by the list kept on the device
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_local_list_that_breaks_readers_counts_as_none(string name)
    {
        // WriteLocal creates the folder but takes only text, so the next line replaces the content
        // with the raw bytes.
        WriteLocal(FileListPath, "");
        File.WriteAllBytes(LocalFileList.LocalPath, HostileJson.FileList(name, OlderList));
        using var log = Log.Capture();

        var gap = MediaService.CheckOnDisk("tour");

        if (HostileJson.ListStaysUsable(name))
        {
            Assert.Equal(new DiskGap(1, 5), gap);
            Assert.Equal(["/data/scenarios/tour/old.jpg"], MediaService.GetLocalFilesList("tour"));
            return;
        }

        // Null means there is no list to judge by, as opposed to a gap of zero. With no usable
        // flag set either, the content counts as not usable.
        Assert.Null(gap);
        Assert.False(MediaService.AreContentUsable());
        Assert.Empty(MediaService.GetLocalFilesList(null));
        // The broken copy has been consulted by three calls at this point, but must be reported
        // only once.
        Assert.StartsWith($"[Medias Service]: the local copy {LocalFileList.LocalPath} cannot be read (the text is not valid JSON: line 1, column ", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_list_request_that_stalls_fails_after_its_time_out_and_is_asked_again()
    {
        var asked = 0;
        await using var stalling = await ScriptedHttpServer.StartAsync(app => app.MapGet("/data/scenarios/allFiles.json", async context =>
        {
            // Only the first request is held, until the client drops it. The second gets a list in
            // which "tour" is renamed, so the synchronization has nothing to fetch and this server
            // needs no media files.
            if (Interlocked.Increment(ref asked) == 1)
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted); // accepts, then never answers
            }

            await context.Response.WriteAsync(TourList.Replace("\"tour\"", "\"elsewhere\"", StringComparison.Ordinal));
        }));
        ContentOptions.Current.FileListTimeoutSeconds = 0.5;
        using var log = Log.Capture();
        var completed = false;
        MediaService.SynchronizeFilesForScenario(stalling.BaseUrl, "tour", _ => { }, () => completed = true);
        Engine.RunUntil(() => completed, 20_000, TimeSpan.FromSeconds(20));

        // Exactly two requests: the one that timed out and the one that was answered.
        Assert.Equal(2, asked);
        Assert.Contains("[Medias Service]: Request timeout", log.Warnings);
    }

    [Fact]
    public void Stopping_the_handle_calls_nothing_more_and_leaves_the_content_not_usable()
    {
        _site.Write("/data/scenarios/allFiles.json", TourList);
        // One counter serves both callbacks, so a call to either would show.
        var calls = 0;
        var routine = MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "tour", _ => calls++, () => calls++);
        routine.Stop();
        _site.Write(Tour + "a.jpg", "server a");

        // Gives a routine that had survived the stop the time to fetch the list and report.
        Engine.RunFor(2);

        Assert.Equal(0, calls);
        Assert.False(MediaService.AreContentUsable());
    }

    /// <summary>
    /// Both routines are started before the engine runs, so they want the same target at the same
    /// time. The 4,000,000 bytes make the download long enough for them to meet.
    /// </summary>
    [Fact]
    public void Two_scenarios_naming_one_file_take_turns_without_a_failure()
    {
        _site.Write("/data/scenarios/allFiles.json", """
            {"scenarios": {
              "one": {"globalPath": "/data/shared/", "files": [{"p": "big.bin", "size": 4000000}]},
              "two": {"globalPath": "/data/shared/", "files": [{"p": "big.bin", "size": 4000000}]}}}
            """);
        var body = _site.Write("/data/shared/big.bin", ScriptedHttpServer.Pattern(4_000_000));
        using var log = Log.Capture();
        var done = 0;
        MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "one", _ => { }, () => done++);
        MediaService.SynchronizeFilesForScenario(_site.BaseUrl, "two", _ => { }, () => done++);

        Engine.RunUntil(() => done == 2, 20_000);
        Assert.Equal(body, File.ReadAllBytes(DataPath + "/data/shared/big.bin"));
        Assert.DoesNotContain(log.Messages, line => line.Contains("fail to download", StringComparison.Ordinal));
        Assert.Equal(0, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
    }

    /// <summary>
    /// The two orders matter: "short" must raise the flag after "whole" has finished, and "whole"
    /// must not lower it after "short" has failed.
    /// </summary>
    [Theory]
    [InlineData("short", "whole")]
    [InlineData("whole", "short")]
    public void A_scenario_short_of_files_keeps_an_update_needed_whatever_completes_after_it(string first, string second)
    {
        _site.Write("/data/scenarios/allFiles.json", """
            {"scenarios": {
              "short": {"globalPath": "/data/short/", "files": [{"p": "missing.bin", "size": 10}, {"p": "here.bin", "size": 10}]},
              "whole": {"globalPath": "/data/whole/", "files": [{"p": "file.bin", "size": 10}]}}}
            """);
        _site.Write("/data/short/here.bin", ScriptedHttpServer.Pattern(10));
        _site.Write("/data/whole/file.bin", ScriptedHttpServer.Pattern(10));

        Synchronize(first);
        Synchronize(second);
        Assert.Equal(1, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));

        // Once the server has the file, the next synchronization of that scenario clears the flag.
        _site.Write("/data/short/missing.bin", ScriptedHttpServer.Pattern(10));
        Synchronize("short");
        Assert.Equal(0, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));

        // Runs one synchronization to its end before returning, so that the scenarios complete in
        // the order of the calls.
        void Synchronize(string scenario)
        {
            var done = false;
            MediaService.SynchronizeFilesForScenario(_site.BaseUrl, scenario, _ => { }, () => done = true);
            Engine.RunUntil(() => done, 20_000, what: scenario);
        }
    }

    /// <summary>
    /// The first sum is a.jpg, audio/en/b.mp3 and z.jpg, 12 + 21 + 12 = 45. A file of the wrong
    /// size counts with its full listed size, not with the difference. The last size is above the
    /// largest signed 64-bit number, about 9.2e18, but below the unsigned limit of about 18.4e18.
    /// </summary>
    public static TheoryData<string, string[], string[], ulong, int> UpdateSizeCases => new()
    {
        // name, files on the device, extra list entries, bytes missing, "update-size"
        { "nothing on the device: both scenarios, English and common files, no .ogg", [], [], 12 + 21 + 12, 1 },
        { "a file of another size counts as missing", ["tour/a.jpg!empty", "tour/audio/en/b.mp3"], [], 12 + 12, 1 },
        { "everything selected present", ["tour/a.jpg", "tour/audio/en/b.mp3", "other/z.jpg"], [], 0, 0 },
        { "sizes as large as 64 bits", ["tour/a.jpg", "tour/audio/en/b.mp3", "other/z.jpg"], ["""{"p": "huge.bin", "size": "18000000000000000000"}"""], 18_000_000_000_000_000_000, 1 },
    };

    [Theory]
    [MemberData(nameof(UpdateSizeCases))]
    public void The_update_size_sums_the_missing_bytes_of_the_language_over_all_scenarios(string name, string[] onDevice, string[] extra, ulong expected, int flag)
    {
        _ = name;
        // Extra entries go in behind z.jpg, in the scenario "other". The replacement looks for the
        // exact text of that entry, so a change of spacing in TourList would leave the list as it
        // was.
        var list = extra.Length == 0 ? TourList : TourList.Replace("""{"p": "z.jpg", "size": 12}""", """{"p": "z.jpg", "size": 12}, """ + string.Join(",", extra), StringComparison.Ordinal);
        _site.Write("/data/scenarios/allFiles.json", list);
        foreach (var file in onDevice)
        {
            var path = file.Replace("!empty", "");
            // The scenario folder is cut off for the text: "tour/audio/en/b.mp3" gives "local:
            // audio/en/b.mp3", which has the 21 bytes listed.
            WriteLocal("/data/scenarios/" + path, file.EndsWith("!empty", StringComparison.Ordinal) ? "" : "local: " + path[(path.IndexOf('/') + 1)..]);
        }

        // Null until the callback comes, because 0 is a real answer.
        ulong? size = null;
        RoutineHost.Start(MediaService.GetUpdateSize(_site.BaseUrl, value => size = value));

        Engine.RunUntil(() => size is not null, 2_000);
        Assert.Equal(expected, size);
        Assert.Equal(flag, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
    }

    [Fact]
    public void Without_a_list_the_update_size_gives_up_at_the_third_attempt_when_the_content_is_usable()
    {
        // The local list and the two files make the content usable by what is on disk; the missing
        // .ogg does not spoil that. The flag starts at 1 so that its fall to 0 can be seen.
        WriteLocal("/data/scenarios/allFiles.json", TourList);
        WriteLocal(Tour + "a.jpg", "local: a.jpg");
        WriteLocal(Tour + "audio/en/b.mp3", "local: audio/en/b.mp3");
        Engine.Preferences.SetInt(MediaService.UPDATE_KEY, 1);
        using var log = Log.Capture();
        ulong? size = null;
        var started = Engine.Loop.Time;
        RoutineHost.Start(MediaService.GetUpdateSize(_site.BaseUrl, value => size = value));

        Engine.RunUntil(() => size is not null, 2_000);
        // Giving up reports 0 bytes and no update, so a kiosk with usable content can go on
        // without the network.
        Assert.Equal(0UL, size);
        Assert.Equal(0, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
        Assert.Equal(3, log.Count("[Medias Service]: error while getting allFiles.json... Retrying..."));
        // Two pauses of half a second; frames keep running while the real requests are in flight, so only the lower bound is fixed.
        Assert.True(Engine.Loop.Time - started >= 1.0, $"the attempts took {Engine.Loop.Time - started:0.00} s");
    }

    [Fact]
    public void Without_a_list_or_usable_content_the_update_size_keeps_trying_and_says_it_needs_the_network()
    {
        using var log = Log.Capture();
        var said = new List<(bool Needed, int Attempts)>();
        // Notes the number of warnings at the moment of each call, which dates the first call to
        // the third attempt.
        void Hear(bool needed) => said.Add((needed, log.Count(RetryWarning)));
        // The event is static, so the handler has to come off in the finally block, or it would
        // still hear the tests that follow.
        MediaService.OnNetworkNeeded += Hear;
        try
        {
            ulong? size = null;
            RoutineHost.Start(MediaService.GetUpdateSize(_site.BaseUrl, value => size = value));

            // Eight failures go well beyond the third attempt, where usable content would have
            // ended the routine.
            Engine.RunUntil(() => log.Count(RetryWarning) >= 8, 2_000);

            Assert.Null(size);
            Assert.Equal((true, 3), said[0]); // from the third attempt on
            Assert.All(said, heard => Assert.True(heard.Needed));
            _site.Write("/data/scenarios/allFiles.json", TourList);
            Engine.RunUntil(() => size is not null, 2_000);
            Assert.Equal(12UL + 21 + 12, size);
            // The list has come, so the last call must withdraw the need for the network.
            Assert.False(said[^1].Needed);
        }
        finally
        {
            MediaService.OnNetworkNeeded -= Hear;
        }
    }

    [Fact]
    public void A_list_that_arrives_but_cannot_be_read_never_says_the_network_is_needed()
    {
        _site.Write("/data/scenarios/allFiles.json", """{"scenarios": {"tour": {"globalPath": "/data/scenarios/tour/"}}}""");
        using var log = Log.Capture();
        var said = new List<bool>();
        MediaService.OnNetworkNeeded += said.Add;
        try
        {
            ulong? size = null;
            RoutineHost.Start(MediaService.GetUpdateSize(_site.BaseUrl, value => size = value));

            // Five refusals pass the third attempt, from which an unavailable list would have
            // raised the event.
            Engine.RunUntil(() => log.Warnings.Count(w => w.Contains("allFiles.json cannot be read", StringComparison.Ordinal)) >= 5, 2_000);

            Assert.Null(size);
            Assert.Empty(said); // the network is fine: the overlay is for a loss of network
        }
        finally
        {
            MediaService.OnNetworkNeeded -= said.Add;
        }
    }

    [Fact]
    public void Usable_content_is_what_the_disk_holds_by_the_local_list_whatever_the_flags_say_and_the_flag_without_a_list()
    {
        // No preference has been written yet, so an update counts as needed by default.
        Assert.True(MediaService.UpdateNeeded());
        Assert.False(MediaService.AreContentUsable()); // no list on the device yet, and no flag
        Engine.Preferences.SetInt(Usable, 1);
        Assert.True(MediaService.AreContentUsable()); // without a list, the flag tells

        WriteLocal("/data/scenarios/allFiles.json", TourList);
        // The usable flag is still 1 here, so the false answer shows that the local list outranks
        // it.
        Assert.False(MediaService.AreContentUsable()); // the list tells that files are missing
        WriteLocal(Tour + "a.jpg", "local: a.jpg");
        WriteLocal(Tour + "audio/en/b.mp3", "local: audio/en/b.mp3");
        // Without the flag, the true answer below can only come from the files on disk.
        Engine.Preferences.DeleteKey(Usable);
        Assert.True(MediaService.AreContentUsable());
        Assert.Equal(new DiskGap(0, 0), MediaService.CheckOnDisk("tour"));

        LocaleService.UpdateLocale("fr");
        Assert.False(MediaService.AreContentUsable());
        // a.jpg has no language and is present already, which leaves the French file alone, with
        // its 21 bytes.
        Assert.Equal(new DiskGap(1, 21), MediaService.CheckOnDisk("tour"));
        WriteLocal(Tour + "audio/fr/b.mp3", "local: audio/fr/b.mp3x"); // one byte too many: an old copy
        Assert.False(MediaService.AreContentUsable());
        WriteLocal(Tour + "audio/fr/b.mp3", "local: audio/fr/b.mp3");
        Assert.True(MediaService.AreContentUsable());
        Engine.Preferences.SetInt(MediaService.UPDATE_KEY, 0);
        Assert.False(MediaService.UpdateNeeded());
    }

    [Fact]
    public void The_local_list_gives_the_content_paths_of_a_scenario_or_of_all()
    {
        Assert.Empty(MediaService.GetLocalFilesList("tour"));
        WriteLocal("/data/scenarios/allFiles.json", TourList);

        // The paths come unfiltered: other languages and the .ogg are included, in the order of
        // the list. An unknown scenario gives an empty result, and null gives the scenarios one
        // after the other.
        Assert.Equal(AllTourFiles.Select(f => Tour + f), MediaService.GetLocalFilesList("tour"));
        Assert.Empty(MediaService.GetLocalFilesList("nope"));
        Assert.Equal([.. AllTourFiles.Select(f => Tour + f), "/data/scenarios/other/z.jpg"], MediaService.GetLocalFilesList(null));
    }

    /// <summary>
    /// Gets the expected message from the parser, so the test does not repeat its wording. It fails
    /// if the text turns out to be parsable.
    /// </summary>
    private static string JsonError(string text) =>
        Assert.Throws<UnusableJsonException>(() => StrictJson.Parse(System.Text.Encoding.UTF8.GetBytes(text))).Message;

    private void WriteLocal(string contentPath, string text)
    {
        // Content paths start with a slash, so they are appended as text; Path.Combine would take
        // such a path as rooted and drop the data path. An existing file is overwritten, which the
        // tests use to correct a copy.
        var path = DataPath + contentPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private IEnumerable<string> AllFiles(string contentDirectory)
    {
        // Gives paths relative to the directory asked for, to match the short names in the rows.
        // When nothing was stored the directory may not exist, and enumerating it would throw.
        var root = DataPath + contentDirectory;
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f))
            : [];
    }
}
