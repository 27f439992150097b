using Cicerone.Content;

namespace Cicerone.Tests.Support;

/// <summary>Configuration documents for tests, and a way to put one in the store as a load would.</summary>
public static class ConfFixture
{
    /// <summary>A document with one scenario per argument; each argument is the inside of a "records" array.</summary>
    public static string WithProject(string project, params string[] scenarios) =>
        $$"""{"company": {"id": 7}, "project": {{project}}, "scenarios": [{{string.Join(", ", scenarios.Select(s => $$"""{"records": [{{s}}]}"""))}}]}""";

    public static string Document(params string[] scenarios) =>
        WithProject("""{"supportedLanguages": ["fr", "en"]}""", scenarios);

    /// <summary>Fills the store with a document, exactly as a successful load does.</summary>
    public static void Fill(string document) => ConfReader.GetInstance().Fill(ConfReader.ReadDocument(System.Text.Encoding.UTF8.GetBytes(document)));

    /// <summary>
    /// Fills the store with a document that a load would refuse for the kinds of its members, to show what the
    /// readers do with such records once they are in memory.
    /// </summary>
    public static void FillUnchecked(string document) =>
        ConfReader.GetInstance().Fill(System.Text.Json.Nodes.JsonNode.Parse(document)!.AsObject());

    /// <summary>A tour with stations: each station is (id, order, publishOption).</summary>
    public static string Tour(string id, params (string Id, string Order, string Publish)[] stations) =>
        $$"""{"id": "{{id}}", "recordTypeName": "Parcours", "scenarioName": "{{id}}-files", "recordChildren": [{{string.Join(", ", stations.Select(s => $"\"{s.Id}\""))}}]}"""
        + string.Concat(stations.Select(s =>
            $$""", {"id": "{{s.Id}}", "recordTypeName": "Station", "recordParentId": "{{id}}", "order": {{s.Order}}, "publishOption": {{s.Publish}}}"""));
}
