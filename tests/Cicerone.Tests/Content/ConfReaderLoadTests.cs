/*
 * Checks how ConfReader fills its store: from the back office, from an answer read ahead, from the
 * local copy on the device, or scenario by scenario. Loads are routines, so the tests start them
 * on RoutineHost and run engine frames until they end; Load wraps this and returns whether the
 * store is ready. The back office is played by local HTTP servers, and the network is switched off
 * through the test engine. After a load the tests compare the records, the Source, the file at
 * LocalCopy and the log, which together show where the configuration came from and what was kept.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cicerone.Content;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using Microsoft.AspNetCore.Builder;

namespace Cicerone.Tests.Content;

public sealed class ConfReaderLoadTests : IDisposable
{
    /// <summary>
    /// Each argument becomes one scenario. The id A occurs in both with different record types, so
    /// a store that merged records by id or reordered them would be noticed. The accented title
    /// serves the check on how text is written to disk.
    /// </summary>
    private static readonly string ServerDocument = ConfFixture.Document(
        """{"id": "A", "recordTypeName": "Parcours", "title": {"fr": "Château"}}, {"id": "B", "recordTypeName": "Station"}""",
        """{"id": "A", "recordTypeName": "Teaser"}""");

    /// <summary>
    /// Its single id, OLD, is absent from ServerDocument, so the ids in the store tell which of the
    /// two was loaded.
    /// </summary>
    private static readonly string OlderDocument = ConfFixture.Document("""{"id": "OLD", "recordTypeName": "Parcours"}""");

    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    /// <summary>
    /// The same relative path as on the server, below the data path of the device.
    /// </summary>
    private string LocalCopy => Utility.GetDataPath() + "/data/scenarios/allConfs.json";

    public void Dispose() => _test.Dispose();

    [Fact]
    public async Task A_server_document_fills_the_store_in_load_order_and_replaces_the_local_copy()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", ServerDocument);
        WriteLocalCopy(OlderDocument);
        // The store starts with an older record, so the checks right after the start show that the
        // load empties it before any answer has come.
        ConfFixture.Fill(OlderDocument);
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile(site.BaseUrl));

        Assert.False(ConfReader.IsReady());
        Assert.Empty(ConfReader.GetRecords());
        Engine.RunUntil(() => routine.IsDone);
        Assert.True(ConfReader.IsReady());
        // Records follow the order of the scenarios and, within one, their order in the document;
        // the repeated id A is kept twice.
        Assert.Equal(["A:Parcours", "B:Station", "A:Teaser"], ConfReader.GetRecords().Select(r => $"{r["id"]}:{r["recordTypeName"]}"));
        Assert.Equal(["fr", "en"], ConfReader.GetLanguages());
        // Compared as trees, so the layout of the saved file is free.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(ServerDocument), JsonNode.Parse(File.ReadAllText(LocalCopy))));
        Assert.Contains("Château", File.ReadAllText(LocalCopy), StringComparison.Ordinal);
        Assert.Equal([$"[CONFREADER]: configuration from the back office {site.BaseUrl}"], log.Messages);
        Assert.Equal(ConfigurationSource.BackOffice, ConfReader.Source);
    }

    [Fact]
    public async Task The_warm_up_reads_its_document_as_a_load_would_and_leaves_the_store_alone()
    {
        // With a known record in the store, the check at the end can show that the warm-up did not
        // replace it.
        ConfFixture.Fill(OlderDocument);

        await ConfReader.WarmUpInBackground(); // a document the checks refuse would fault it

        Assert.Equal(["OLD"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
    }

    [Theory]
    [InlineData(true, true, 1, ConfigurationSource.BackOffice)] // read ahead: the load asks nothing more
    [InlineData(true, false, 1, ConfigurationSource.BackOffice)] // read ahead from another address: the load asks itself
    [InlineData(false, true, 2, ConfigurationSource.LocalCopy)] // an unusable answer read ahead: the load asks again, and says why
    public async Task The_first_load_takes_a_usable_configuration_read_ahead_from_its_address(bool usable, bool sameAddress, int requests, ConfigurationSource source)
    {
        // Counted with Interlocked because the handler runs on the server's threads, not on the
        // test's.
        var asked = 0;
        await using var server = await ScriptedHttpServer.StartAsync(app => app.MapGet("/data/scenarios/allConfs.json", () =>
        {
            Interlocked.Increment(ref asked);
            return usable ? ServerDocument : "<html>maintenance</html>";
        }));
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        ConfReader.ReadAheadFrom(sameAddress ? server.BaseUrl : "http://127.0.0.1:9");
        Assert.True(Load(server.BaseUrl));

        // Only requests to this server are counted. An unusable answer costs two, the read-ahead
        // and the load's own, and the older local copy then serves. BackOfficeUnreachable stays
        // false even then, because the server did answer.
        Assert.Equal((requests, source, false), (asked, ConfReader.Source, ConfReader.BackOfficeUnreachable));
        // In the unusable case the server sent two bad answers, yet one warning is expected: the
        // load reports its own request and the read-ahead stays silent.
        Assert.Equal(usable ? 0 : 1, log.Warnings.Count(w => w.Contains("is not a usable configuration", StringComparison.Ordinal)));
        Assert.True(Load(server.BaseUrl)); // a later load asks anew
        // Exactly one request more: an answer read ahead is used up by the first load and does not
        // serve the second.
        Assert.Equal(requests + 1, asked);
    }

    [Fact]
    public async Task A_404_with_a_local_copy_present_loads_the_local_copy()
    {
        // Nothing is written to the site, so the request for the configuration gets a 404.
        await using var site = await BackOfficeFixture.StartAsync();
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.True(Load(site.BaseUrl));

        Assert.Equal(["OLD"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Equal("[UTILITY]: HTTP/1.1 404 Not Found", log.Warnings[0]);
        // The query after the question mark changes from run to run, so the fixed part is escaped
        // and the rest matched as any text up to the closing quote.
        Assert.Matches(
            "^" + Regex.Escape($"[CONFREADER]: error while getting the scenario at URL \"{site.BaseUrl}/data/scenarios/allConfs.json?") + "[^\"]+\"\\.\\.\\.$",
            log.Warnings[1]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(OlderDocument), JsonNode.Parse(File.ReadAllText(LocalCopy))));
    }

    /// <summary>
    /// Each case pairs an answer with the start of the reason the log must give. A reason leads to
    /// the spot from outside in: scenario and record, counted from 0, then the id if it is usable,
    /// then the member. So a bad child in the only record of the second scenario reads "scenario 1,
    /// record 0 (id 7)". Reasons that end in a colon and a space continue with the parser's own
    /// words, which the test leaves open. A repeated member counts as invalid JSON.
    /// </summary>
    public static TheoryData<string, string> MalformedCases => new()
    {
        { "{\"scenarios\": [", "the text is not valid JSON: " },
        { "<html><body>Sign in to the hotspot</body></html>", "the text is not valid JSON: " },
        { "[]", "expected an object, found an array" },
        { """{"company": null, "project": null}""", "missing member \"scenarios\"" },
        { """{"company": null, "project": null, "scenarios": null}""", "expected an array, found nothing" },
        { """{"company": null, "project": null, "scenarios": [{"name": "x"}]}""", "missing member \"records\"" },
        { """{"company": null, "project": null, "scenarios": [{"records": {}}]}""", "expected an array, found an object" },
        { """{"company": null, "project": null, "scenarios": [{"records": ["id"]}]}""", "scenario 0, record 0: expected an object, found the string \"id\"" },
        { """{"project": null, "scenarios": []}""", "missing member \"company\"" },
        { """{"company": null, "scenarios": []}""", "missing member \"project\"" },
        { """{"company": null, "company": null, "project": null, "scenarios": []}""", "the text is not valid JSON: " },

        // Documents that parse but whose members are of kinds the readers cannot use.
        { ConfFixture.Document("""{"id": ["A"], "recordTypeName": "Parcours"}"""), "scenario 0, record 0: \"id\": expected a string or a number, found an array" },
        { ConfFixture.Document("""{"id": "T", "recordTypeName": "Parcours", "scenarioName": 12}"""), "scenario 0, record 0 (id \"T\"): \"scenarioName\": expected a string, found 12" },
        { ConfFixture.Document("""{"id": "S", "recordTypeName": "Station", "publishOption": "yes"}"""), "scenario 0, record 0 (id \"S\"): \"publishOption\": \"yes\" is not an integer" },
        { ConfFixture.Document("{\"id\": \"A\"}", """{"id": 7, "recordTypeName": "Parcours", "recordChildren": [{"id": 8}]}"""), "scenario 1, record 0 (id 7): \"recordChildren\": expected a string or a number, found an object" },
        { ConfFixture.Document("""{"id": "T", "title": "Castle"}"""), "scenario 0, record 0 (id \"T\"): \"title\": expected an object, found the string \"Castle\"" },
        { ConfFixture.Document("""{"id": "T", "recordImages": {"mainImage": {"srcMedium": 3}}}"""), "scenario 0, record 0 (id \"T\"): \"recordImages\": \"mainImage\": \"srcMedium\": expected a string, found 3" },
        { ConfFixture.WithProject("""{"supportedLanguages": "fr"}""", ""), "\"supportedLanguages\": expected an array, found the string \"fr\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public async Task An_answer_that_is_no_usable_configuration_is_a_failed_request_and_the_local_copy_serves(string answer, string reason)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", answer);
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.True(Load(site.BaseUrl));

        Assert.Equal(["OLD"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Equal(ConfigurationSource.LocalCopy, ConfReader.Source);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(OlderDocument), JsonNode.Parse(File.ReadAllText(LocalCopy))));
        // The local copy must be the only file in its folder, so a refused answer leaves no
        // partial or temporary file behind.
        Assert.Equal([Path.GetFileName(LocalCopy)], Directory.GetFiles(Path.GetDirectoryName(LocalCopy)!).Select(Path.GetFileName));
        // The request itself succeeded, so there is no warning from the request layer, only the
        // reader's about the content.
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith($"[CONFREADER]: the scenario at URL \"{site.BaseUrl}/data/scenarios/allConfs.json?", warning, StringComparison.Ordinal);
        Assert.Contains("\" is not a usable configuration...\n" + reason, warning, StringComparison.Ordinal);
        // The last message names the source that finally served, after the warning about the
        // refused answer.
        Assert.Equal($"[CONFREADER]: configuration from the local copy {LocalCopy}", log.Messages[^1]);
    }

    [Fact]
    public async Task Without_a_local_copy_an_answer_that_is_no_usable_configuration_leaves_the_store_not_ready()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        // The server answers, but with a page instead of JSON, and no earlier copy exists to fall
        // back on.
        site.Write("/data/scenarios/allConfs.json", "<html>maintenance</html>");

        Assert.False(Load(site.BaseUrl));

        Assert.Equal(ConfigurationSource.None, ConfReader.Source);
        // An answer that was refused must not become the local copy, or the next offline start
        // would read it.
        Assert.False(File.Exists(LocalCopy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_larger_than_the_cap_is_refused_without_being_read_whole(bool announced)
    {
        await using var server = await ScriptedHttpServer.StartAsync(app => app.MapGet("/data/scenarios/allConfs.json", async context =>
        {
            // 208 MB announced, or a body that never ends: only the cap stops the reading before the time-out.
            if (announced)
            {
                context.Response.ContentLength = 208L * 1024 * 1024;
            }

            var chunk = new byte[64 * 1024];
            // Writes until the client hangs up, which cancels RequestAborted; the server never
            // ends the body by itself.
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        }));
        WriteLocalCopy(OlderDocument);
        // One mebibyte, the 1048576 bytes that the expected warning names. The server's chunks of
        // 64 KiB pass it after sixteen writes.
        ContentOptions.Current.MaxDocumentBytes = 1024 * 1024;
        using var log = Log.Capture();
        Assert.True(Load(server.BaseUrl));

        Assert.Equal(["OLD"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Contains("[UTILITY]: The answer is larger than 1048576 bytes", log.Warnings); // not the time-out: the reading stopped at the cap
    }

    [Fact]
    public async Task A_configuration_that_cannot_be_kept_on_the_device_still_serves_this_run()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", ServerDocument);
        Directory.CreateDirectory(LocalCopy); // a directory where the local copy goes
        using var log = Log.Capture();

        Assert.True(Load(site.BaseUrl));

        // Failing to save costs a warning but not the load: the records and the source are those
        // of the server's answer.
        Assert.Equal(["A", "B", "A"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Equal(ConfigurationSource.BackOffice, ConfReader.Source);
        Assert.StartsWith($"[CONFREADER]: cannot replace the local copy {LocalCopy}, the configuration serves this run only...", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    // Read and kept on workers: every record still arrives, in order and with its texts, and the copy is whole.
    [Theory]
    [InlineData("read ahead")]
    [InlineData("asked by the load")]
    [InlineData("local copy")]
    public async Task A_thousand_station_tour_arrives_whole_with_the_last_station_s_texts(string from)
    {
        // Three dollar signs make three braces the mark of an inserted value, so the JSON's own
        // single and double braces can stand unescaped.
        var stations = Enumerable.Range(1, 1000).Select(n =>
            $$$"""{"id": "S{{{n}}}", "recordTypeName": "Etape", "recordParentId": "T", "order": {{{n}}}, "title": {"en": "Stop {{{n}}}", "fr": "Étape {{{n}}}"}}""");
        // The tour comes first, then its thousand stations, which makes the 1001 records counted
        // below.
        var document = ConfFixture.Document(string.Join(", ", stations.Prepend("""{"id": "T", "recordTypeName": "Parcours"}""")));
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", document);
        if (from == "local copy")
        {
            WriteLocalCopy(document);
            // With the network off, the load has to take the document from disk.
            _test.Reachability.Override = false;
        }
        else if (from == "read ahead")
        {
            ConfReader.ReadAheadFrom(site.BaseUrl);
        }

        Assert.True(Load(site.BaseUrl));

        Assert.Equal(1001, ConfReader.GetRecords().Count);
        var last = ConfReader.GetRecords()[^1];
        Assert.Equal(("S1000", "Stop 1000", "Étape 1000"), (last["id"].TextForm(), last["title"]!["en"].TextForm(), last["title"]!["fr"].TextForm()));
        // Holds for all three sources: two loads write the copy and the third reads it and must
        // leave it equal.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(document), JsonNode.Parse(File.ReadAllText(LocalCopy))));
        // No other file may remain beside the copy once the load has ended.
        Assert.Equal(["allConfs.json"], Directory.GetFiles(Path.GetDirectoryName(LocalCopy)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Offline_without_a_local_copy_the_load_ends_at_once_without_a_warning()
    {
        _test.Reachability.Override = false;
        using var log = Log.Capture();

        // Started directly and not through Load, which would run frames and so hide a load that
        // ended late.
        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile("http://127.0.0.1:1"));

        Assert.True(routine.IsDone);
        Assert.False(ConfReader.IsReady());
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void Offline_the_local_copy_is_read_without_asking_the_server()
    {
        _test.Reachability.Override = false;
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.True(Load("http://127.0.0.1:1"));

        Assert.Equal("OLD", ConfReader.GetRecords().Single()["id"].TextForm());
        // The only message is the one naming the local copy. A request to this address would have
        // failed and left a warning as well.
        Assert.Equal([$"[CONFREADER]: configuration from the local copy {LocalCopy}"], log.Messages);
    }

    [Fact]
    public void A_corrupt_local_copy_is_a_failed_attempt_and_is_kept()
    {
        _test.Reachability.Override = false;
        // Cut off in the middle of an array, as a half-written file would be. The returned bytes
        // serve to show that the failed load did not touch it.
        var before = WriteLocalCopy("{\"scenarios\": [{\"records\": [");
        using var log = Log.Capture();

        Assert.False(Load("http://127.0.0.1:1"));

        Assert.Equal(before, File.ReadAllBytes(LocalCopy));
        // The warning has the same form as for a server's answer, with a file URL in place of the
        // web address.
        Assert.StartsWith($"[CONFREADER]: the scenario at URL \"file://{LocalCopy}\" is not a usable configuration...\n", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreachable_server_without_local_copy_fails_with_the_requests_warning_then_the_stores_warning()
    {
        using var log = Log.Capture();

        Assert.False(Load("http://127.0.0.1:1"));

        Assert.Equal(2, log.Warnings.Count);
        // The order matters: first the request says why it failed, then the reader says which
        // configuration is missing as a result.
        Assert.Equal("[UTILITY]: Cannot connect to destination host", log.Warnings[0]);
        Assert.StartsWith("[CONFREADER]: error while getting the scenario at URL \"http://127.0.0.1:1/data/scenarios/allConfs.json?", log.Warnings[1], StringComparison.Ordinal);
        Assert.False(File.Exists(LocalCopy));
    }

    /// <summary>
    /// The first document has no scenario, so no records, and its numeric company id comes back as
    /// the text "1". The second has null for company and project: the languages then fall back to
    /// "fr", and asking for the company id throws instead of returning null.
    /// </summary>
    [Theory]
    [InlineData("""{"company": {"id": 1}, "project": {"languages": ["en"]}, "scenarios": []}""", 0, "1", new[] { "en" })]
    [InlineData("""{"company": null, "project": null, "scenarios": [{"records": [{"id": "A"}]}]}""", 1, null, new[] { "fr" })]
    public async Task Empty_scenarios_and_null_project_or_company_still_make_a_ready_store(string document, int records, string? companyId, string[] languages)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", document);

        Assert.True(Load(site.BaseUrl));

        Assert.Equal(records, ConfReader.GetRecords().Count);
        Assert.Equal(languages, ConfReader.GetLanguages());
        if (companyId is null)
        {
            Assert.Throws<ContentException>(ConfReader.GetCompanyID);
        }
        else
        {
            Assert.Equal(companyId, ConfReader.GetCompanyID());
        }
    }

    [Fact]
    public async Task Load_all_scenario_keeps_the_scenarios_that_arrived_but_is_not_ready_when_one_failed()
    {
        // Of the four scenarios asked for below, b has no file at all and d has an object where
        // the records should be an array, so the two ways to fail are covered together.
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/a/conf.json", """{"company": {"id": 3}, "project": {"languages": ["de"]}, "records": [{"id": "A1"}, {"id": "A2"}]}""");
        site.Write("/data/scenarios/c/conf.json", """{"records": [{"id": "C1"}]}""");
        site.Write("/data/scenarios/d/conf.json", """{"records": {"id": "D1"}}""");
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadAllScenario(site.BaseUrl, ["a", "b", "c", "d"]));
        Engine.RunUntil(() => routine.IsDone);

        Assert.False(ConfReader.IsReady());
        // The records of a and c stay in the order asked for, although b failed between them.
        Assert.Equal(["A1", "A2", "C1"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        // The languages and the company come from a. The later c has neither member and must not
        // clear them.
        Assert.Equal(["de"], ConfReader.GetLanguages());
        Assert.Equal("3", ConfReader.GetCompanyID());
        // One warning for each failed scenario and no more: the 404 for b adds no line from the
        // request layer here.
        Assert.Equal(
            [
                "[CONFREADER]: error while getting the scenario \"b\"...",
                "[CONFREADER]: the scenario \"d\" is not a usable configuration...\nexpected an array, found an object",
            ],
            log.Warnings);
        // Loading scenario by scenario does not write the combined local copy.
        Assert.False(File.Exists(LocalCopy));

        // The same store becomes ready once every scenario asked for arrives, so the earlier
        // failure does not stick.
        routine = RoutineHost.Start(ConfReader.LoadAllScenario(site.BaseUrl, ["a", "c"]));
        Engine.RunUntil(() => routine.IsDone);
        Assert.True(ConfReader.IsReady());
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public async Task A_scenario_configuration_that_breaks_readers_is_one_that_did_not_arrive(string name)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        // A sound scenario goes first, so the test can tell a refusal of b alone from a failure of
        // the whole load.
        site.Write("/data/scenarios/a/conf.json", """{"company": {"id": 3}, "project": {"languages": ["de"]}, "records": [{"id": "A1"}]}""");
        site.Write("/data/scenarios/b/conf.json", HostileJson.Configuration(name, """{"company": null, "project": null, "records": [{"id": "B1"}]}"""));
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadAllScenario(site.BaseUrl, ["a", "b"]));
        Engine.RunUntil(() => routine.IsDone);

        Assert.False(ConfReader.IsReady());
        // B1 must be missing entirely: a scenario that breaks the reader adds none of its records.
        Assert.Equal(["A1"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.StartsWith("[CONFREADER]: the scenario \"b\" is not a usable configuration...\n", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs a whole load of the combined document and returns whether the store is ready. A false
    /// result covers any failure, so tests look at Source and the log for the reason.
    /// </summary>
    private bool Load(string url)
    {
        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile(url));
        Engine.RunUntil(() => routine.IsDone);
        return ConfReader.IsReady();
    }

    /// <summary>
    /// Makes the folder first, as a new data path may not have it. Returns the bytes as they are on
    /// disk, not the text, so that a caller can check later that the file is unchanged to the byte.
    /// </summary>
    private byte[] WriteLocalCopy(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalCopy)!);
        File.WriteAllText(LocalCopy, text);
        return File.ReadAllBytes(LocalCopy);
    }
}
