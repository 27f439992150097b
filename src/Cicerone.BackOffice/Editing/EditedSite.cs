using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>The records the editor has forms for.</summary>
internal enum RecordKind
{
    Other,
    Tour,
    Station,
    Teaser,
}

/// <summary>One scenario's conf.json as the editor read it: its path relative to the site, and the whole document.</summary>
internal sealed record ScenarioDocument(string Name, string Relative, JsonObject Document)
{
    public JsonArray Records => Document["records"] as JsonArray ?? throw new InvalidDataException($"{Relative}: \"records\" is not an array");
}

/// <summary>
/// The site as the editor sees it: every scenario folder's conf.json, read afresh for each request (a pack or a
/// second editor may have changed them), in the order the kiosks list them (the configuration document's order,
/// then new folders by name). Records are found by id across all of them.
/// </summary>
internal sealed class EditedSite
{
    public const string TourType = "Parcours";
    public const string StationType = "Etape";
    public const string TeaserType = "Teaser";
    private const string Scenarios = "data/scenarios";

    private EditedSite(string root, List<ScenarioDocument> documents)
    {
        Root = root;
        Documents = documents;
    }

    public string Root { get; }

    public List<ScenarioDocument> Documents { get; }

    public static EditedSite Read(string root)
    {
        var folder = Path.Join(root, Scenarios);
        var names = Directory.Exists(folder)
            ? Directory.EnumerateDirectories(folder).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.') && File.Exists(Path.Join(folder, n, "conf.json"))).ToList()
            : [];
        var listed = ListedOrder(root);
        var ordered = names.OrderBy(n => listed.IndexOf(n) is var i and >= 0 ? i : int.MaxValue).ThenBy(n => n, StringComparer.Ordinal);
        return new EditedSite(root, [.. ordered.Select(name => ReadDocument(root, name))]);
    }

    /// <summary>The languages of the project: its "supportedLanguages" in the first configuration that names them.</summary>
    public List<string> Languages()
    {
        var projects = Documents.Select(d => d.Document["project"]).Append(ConfigurationDocument(Root)?["project"]);
        var languages = projects.Select(p => p?["supportedLanguages"] as JsonArray).FirstOrDefault(l => l is { Count: > 0 });
        return languages is null ? ["en"] : [.. languages.Select(TourFiles.Text).OfType<string>()];
    }

    public IEnumerable<(ScenarioDocument Document, JsonObject Record)> Records() =>
        Documents.SelectMany(d => d.Records.OfType<JsonObject>().Select(r => (d, r)));

    /// <summary>The tours in the order the kiosks will list them.</summary>
    public IEnumerable<(ScenarioDocument Document, JsonObject Record)> Tours() =>
        TourOrder.Sort(Documents, d => d.Records).SelectMany(d => d.Records.OfType<JsonObject>().Select(r => (d, r)))
            .Where(r => KindOf(r.Item2) == RecordKind.Tour);

    public IEnumerable<JsonObject> Teasers() =>
        Records().Select(r => r.Record).Where(r => KindOf(r) == RecordKind.Teaser);

    /// <summary>A tour by its type, the teaser by its, a station by having a parent.</summary>
    public static RecordKind KindOf(JsonObject record) => TourFiles.Text(record["recordTypeName"]) switch
    {
        TourType => RecordKind.Tour,
        TeaserType => RecordKind.Teaser,
        _ when record["recordParentId"] is not null => RecordKind.Station,
        _ => RecordKind.Other,
    };

    public (ScenarioDocument Document, JsonObject Record)? Find(string id) =>
        Records().Where(r => TourFiles.Text(r.Record["id"]) == id).Select(r => ((ScenarioDocument, JsonObject)?)r).FirstOrDefault();

    /// <summary>One more than the largest numeric id of the site (every record, in every scenario).</summary>
    public string NextId()
    {
        var all = Records().Select(r => TourFiles.Text(r.Record["id"])).Concat(ConfigurationRecordIds());
        var largest = all.Select(id => long.TryParse(id, out var n) ? n : 0).DefaultIfEmpty(0).Max();
        return (largest + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A record's version: a hash of its text, so that a save from a form opened before another change is noticed.</summary>
    public static string Version(JsonNode record) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(record.ToJsonString())), 0, 8).ToLowerInvariant();

    public static string RelativeOf(string scenario) => $"{Scenarios}/{scenario}/conf.json";

    public void Write(ScenarioDocument document) =>
        SitePacker.WriteAtomically(Path.Join(Root, document.Relative), SitePacker.Serialize(document.Document));

    /// <summary>The company and project a new scenario starts with: those of the site.</summary>
    public (JsonNode? Company, JsonNode? Project) CompanyAndProject()
    {
        var source = Documents.Select(d => d.Document).FirstOrDefault(d => d["project"] is not null) ?? ConfigurationDocument(Root);
        return (source?["company"]?.DeepClone(), source?["project"]?.DeepClone());
    }

    private IEnumerable<string?> ConfigurationRecordIds() =>
        (ConfigurationDocument(Root)?["scenarios"] as JsonArray ?? [])
            .SelectMany(s => s?["records"] as JsonArray ?? []).Select(r => TourFiles.Text(r?["id"]));

    private static List<string> ListedOrder(string root) =>
        [.. (ConfigurationDocument(root)?["scenarios"] as JsonArray ?? []).Select(s => TourFiles.Text(s?["name"])).OfType<string>()];

    private static JsonObject? ConfigurationDocument(string root)
    {
        var path = Path.Join(root, SitePacker.ConfigurationPath);
        return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
    }

    private static ScenarioDocument ReadDocument(string root, string name)
    {
        var relative = RelativeOf(name);
        try
        {
            return JsonNode.Parse(File.ReadAllText(Path.Join(root, relative))) is JsonObject { } document && document["records"] is JsonArray
                ? new ScenarioDocument(name, relative, document)
                : throw new EditRefused(500, $"{relative} holds no \"records\" array: mend it by hand (or undo), then reload.");
        }
        catch (JsonException error)
        {
            throw new EditRefused(500, $"{relative} is not valid JSON ({error.Message}): mend it by hand (or undo), then reload.");
        }
    }
}
