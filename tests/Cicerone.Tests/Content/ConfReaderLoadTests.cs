using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cicerone.Content;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Content;

[Collection(EngineCollection.Name)]
public sealed class ConfReaderLoadTests : IDisposable
{
    private static readonly string ServerDocument = ConfFixture.Document(
        """{"id": "A", "recordTypeName": "Parcours", "title": {"fr": "Château"}}, {"id": "B", "recordTypeName": "Station"}""",
        """{"id": "A", "recordTypeName": "Teaser"}""");

    private static readonly string OlderDocument = ConfFixture.Document("""{"id": "OLD", "recordTypeName": "Parcours"}""");

    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    private string LocalCopy => Utility.GetDataPath() + "/data/scenarios/allConfs.json";

    public void Dispose() => _test.Dispose();

    [Fact]
    public async Task AServerDocumentFillsTheStoreInLoadOrderAndReplacesTheLocalCopy()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", ServerDocument);
        WriteLocalCopy(OlderDocument);
        ConfFixture.Fill(OlderDocument);
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile(site.BaseUrl));

        Assert.False(ConfReader.IsReady());
        Assert.Empty(ConfReader.GetRecords());
        Assert.True(Engine.RunUntil(() => routine.IsDone));
        Assert.True(ConfReader.IsReady());
        Assert.Equal(["A:Parcours", "B:Station", "A:Teaser"], ConfReader.GetRecords().Select(r => $"{r["id"]}:{r["recordTypeName"]}"));
        Assert.Equal(["fr", "en"], ConfReader.GetLanguages());
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(ServerDocument), JsonNode.Parse(File.ReadAllText(LocalCopy))));
        Assert.Contains("Château", File.ReadAllText(LocalCopy), StringComparison.Ordinal);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public async Task A404WithALocalCopyPresentLoadsTheLocalCopy()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.True(Load(site.BaseUrl));

        Assert.Equal(["OLD"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Equal(2, log.Warnings.Count);
        Assert.Equal("[UTILITY]: HTTP/1.1 404 Not Found", log.Warnings[0]);
        Assert.Matches(
            "^" + Regex.Escape($"[CONFREADER]: error while getting the scenario at URL \"{site.BaseUrl}/data/scenarios/allConfs.json?") + "[^\"]+\"\\.\\.\\.$",
            log.Warnings[1]);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(OlderDocument), JsonNode.Parse(File.ReadAllText(LocalCopy))));
    }

    public static TheoryData<string, string> MalformedCases => new()
    {
        { "{\"scenarios\": [", "the text is not valid JSON: " },
        { "[]", "expected an object, found an array" },
        { """{"company": null, "project": null}""", "missing member \"scenarios\"" },
        { """{"company": null, "project": null, "scenarios": null}""", "expected an array, found nothing" },
        { """{"company": null, "project": null, "scenarios": [{"name": "x"}]}""", "missing member \"records\"" },
        { """{"company": null, "project": null, "scenarios": [{"records": {}}]}""", "expected an array, found an object" },
        { """{"company": null, "project": null, "scenarios": [{"records": ["id"]}]}""", "expected an object, found the string \"id\"" },
        { """{"project": null, "scenarios": []}""", "missing member \"company\"" },
        { """{"company": null, "scenarios": []}""", "missing member \"project\"" },
        { """{"company": null, "company": null, "project": null, "scenarios": []}""", "the text is not valid JSON: " },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public async Task AMalformedAnswerIsAFailedAttemptThatLeavesTheLocalCopyUnchanged(string answer, string reason)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/allConfs.json", answer);
        var before = WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.False(Load(site.BaseUrl));

        Assert.Empty(ConfReader.GetRecords());
        Assert.Equal(before, File.ReadAllBytes(LocalCopy));
        Assert.Equal([Path.GetFileName(LocalCopy)], Directory.GetFiles(Path.GetDirectoryName(LocalCopy)!).Select(Path.GetFileName));
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith($"[CONFREADER]: the scenario at URL \"{site.BaseUrl}/data/scenarios/allConfs.json?", warning, StringComparison.Ordinal);
        Assert.Contains("\" is not a usable configuration...\n" + reason, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void OfflineWithoutALocalCopyTheLoadEndsAtOnceWithoutAWarning()
    {
        _test.Reachability.Override = false;
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile("http://127.0.0.1:1"));

        Assert.True(routine.IsDone);
        Assert.False(ConfReader.IsReady());
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void OfflineTheLocalCopyIsReadWithoutAskingTheServer()
    {
        _test.Reachability.Override = false;
        WriteLocalCopy(OlderDocument);
        using var log = Log.Capture();

        Assert.True(Load("http://127.0.0.1:1"));

        Assert.Equal("OLD", ConfReader.GetRecords().Single()["id"].TextForm());
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void ACorruptLocalCopyIsAFailedAttemptAndIsKept()
    {
        _test.Reachability.Override = false;
        var before = WriteLocalCopy("{\"scenarios\": [{\"records\": [");
        using var log = Log.Capture();

        Assert.False(Load("http://127.0.0.1:1"));

        Assert.Equal(before, File.ReadAllBytes(LocalCopy));
        Assert.StartsWith($"[CONFREADER]: the scenario at URL \"file://{LocalCopy}\" is not a usable configuration...\n", Assert.Single(log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnreachableServerWithoutLocalCopyFailsWithTheRequestsWarningThenTheStoresWarning()
    {
        using var log = Log.Capture();

        Assert.False(Load("http://127.0.0.1:1"));

        Assert.Equal(2, log.Warnings.Count);
        Assert.Equal("[UTILITY]: Cannot connect to destination host", log.Warnings[0]);
        Assert.StartsWith("[CONFREADER]: error while getting the scenario at URL \"http://127.0.0.1:1/data/scenarios/allConfs.json?", log.Warnings[1], StringComparison.Ordinal);
        Assert.False(File.Exists(LocalCopy));
    }

    [Theory]
    [InlineData("""{"company": {"id": 1}, "project": {"languages": ["en"]}, "scenarios": []}""", 0, "1", new[] { "en" })]
    [InlineData("""{"company": null, "project": null, "scenarios": [{"records": [{"id": "A"}]}]}""", 1, null, new[] { "fr" })]
    public async Task EmptyScenariosAndNullProjectOrCompanyStillMakeAReadyStore(string document, int records, string? companyId, string[] languages)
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
    public async Task LoadAllScenarioKeepsTheScenariosThatArrivedButIsNotReadyWhenOneFailed()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        site.Write("/data/scenarios/a/conf.json", """{"company": {"id": 3}, "project": {"languages": ["de"]}, "records": [{"id": "A1"}, {"id": "A2"}]}""");
        site.Write("/data/scenarios/c/conf.json", """{"records": [{"id": "C1"}]}""");
        site.Write("/data/scenarios/d/conf.json", """{"records": {"id": "D1"}}""");
        using var log = Log.Capture();

        var routine = RoutineHost.Start(ConfReader.LoadAllScenario(site.BaseUrl, ["a", "b", "c", "d"]));
        Assert.True(Engine.RunUntil(() => routine.IsDone));

        Assert.False(ConfReader.IsReady());
        Assert.Equal(["A1", "A2", "C1"], ConfReader.GetRecords().Select(r => r["id"].TextForm()));
        Assert.Equal(["de"], ConfReader.GetLanguages());
        Assert.Equal("3", ConfReader.GetCompanyID());
        Assert.Equal(
            [
                "[CONFREADER]: error while getting the scenario \"b\"...",
                "[CONFREADER]: the scenario \"d\" is not a usable configuration...\nexpected an array, found an object",
            ],
            log.Warnings);
        Assert.False(File.Exists(LocalCopy));

        routine = RoutineHost.Start(ConfReader.LoadAllScenario(site.BaseUrl, ["a", "c"]));
        Assert.True(Engine.RunUntil(() => routine.IsDone));
        Assert.True(ConfReader.IsReady());
    }

    private bool Load(string url)
    {
        var routine = RoutineHost.Start(ConfReader.LoadMultiConfFile(url));
        Assert.True(Engine.RunUntil(() => routine.IsDone));
        return ConfReader.IsReady();
    }

    private byte[] WriteLocalCopy(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalCopy)!);
        File.WriteAllText(LocalCopy, text);
        return File.ReadAllBytes(LocalCopy);
    }
}
