using System.Text;
using System.Text.Json.Nodes;
using Cicerone.Platform.Json;

namespace Cicerone.BackOffice.Packing;

/// <summary>What the kiosks would refuse in a scenario configuration, and the record it lies in.</summary>
public sealed record ConfigurationProblem(string Message, int? RecordIndex = null);

/// <summary>
/// Checks a scenario configuration ("records", and "company" and "project" when it has them) as the kiosks read
/// it; null when they would take it.
/// </summary>
public delegate ConfigurationProblem? ScenarioCheck(JsonObject configuration);

/// <summary>
/// The site's configuration document, data/scenarios/allConfs.json. Where a scenario's folder holds a conf.json,
/// that file is the place its records are edited: the document's scenarios are rebuilt from them (in the
/// document's order, then new folders in name order), with the company and project of the first. Scenarios
/// without a conf.json keep their records as the document holds them. Every file is checked, and an error names
/// the file and line. A document edited by hand after the conf.json it is rebuilt from is not overwritten. The
/// picture sizes that an image entry with an original leaves out are named in the document, not in its conf.json.
/// A scenario whose tour is hidden ("publishOption" 0) is left out of the document, and so out of every list;
/// tours that carry an "order" are listed by it (<see cref="TourOrder"/>). A scenario the last pack copied from a
/// conf.json that is gone since is left out (<see cref="CopiedScenarios"/>).
/// </summary>
internal static class SiteConfiguration
{
    private const string ScenariosDirectory = "data/scenarios";

    /// <summary>
    /// The document as it should be; <paramref name="changed"/> tells whether it differs from the file, and
    /// <paramref name="copied"/> names the scenarios it copies from a conf.json (for <see cref="CopiedScenarios"/>).
    /// </summary>
    public static JsonObject Build(string root, ScenarioCheck? check, out bool changed, out JsonObject copied)
    {
        var documentPath = Path.Join(root, SitePacker.ConfigurationPath);
        var existing = File.Exists(documentPath) ? Read(root, SitePacker.ConfigurationPath) : null;
        var sources = ScenarioFiles(root);
        if (existing is null && sources.Count == 0)
        {
            throw new IOException($"{documentPath} is missing: a site keeps its configuration there, or one conf.json per scenario folder");
        }

        foreach (var source in sources)
        {
            Check(check, source.Configuration, source.File, ["records"]);
            PictureSizes.NameSizes(source.Configuration["records"]);
        }

        var document = existing?.Document.DeepClone().AsObject() ?? [];
        var scenarios = new JsonArray();
        var used = new List<ScenarioFile>();
        if (existing is not null)
        {
            KeepScenarios(existing, document, sources, check, CopiedScenarios.Read(root), scenarios, used);
        }

        foreach (var source in sources.Where(s => !used.Contains(s)))
        {
            scenarios.Add((JsonNode)new JsonObject { ["name"] = source.Name, ["records"] = source.Configuration["records"]!.DeepClone() });
            used.Add(source);
        }

        if (used.Count > 0)
        {
            foreach (var member in (string[])["company", "project"])
            {
                var first = used[0].Configuration[member];
                if (existing is not null)
                {
                    Guard(existing, existing.Document[member], first, used[0], $"its \"{member}\"");
                }

                document[member] = first?.DeepClone();
            }
        }

        var listed = TourOrder.Sort([.. scenarios.Where(s => !IsHidden(s))], s => s?["records"]);
        document["scenarios"] = new JsonArray([.. listed.Select(s => s!.DeepClone())]);
        changed = existing is null || !JsonNode.DeepEquals(existing.Document, document);
        copied = new JsonObject(used.Select(s => KeyValuePair.Create(s.Name, (JsonNode?)CopiedScenarios.Hash(s.Configuration["records"]))));
        return document;
    }

    /// <summary>A scenario whose tour an editor hid ("publishOption" 0): no kiosk lists it, so none gets it.</summary>
    private static bool IsHidden(JsonNode? scenario) =>
        (scenario?["records"] as JsonArray ?? []).OfType<JsonObject>()
            .Any(r => TourFiles.Text(r["recordTypeName"]) == TourFiles.TourType && TourFiles.Text(r["publishOption"])?.Trim() == "0");

    /// <summary>The document's scenarios in its order, each from its conf.json when it names a folder that has one.</summary>
    private static void KeepScenarios(JsonFile existing, JsonObject document, List<ScenarioFile> sources, ScenarioCheck? check, JsonObject copied, JsonArray scenarios, List<ScenarioFile> used)
    {
        var entries = Scenarios(existing);
        for (var i = 0; i < entries.Count; i++)
        {
            var held = entries[i] as JsonObject ?? throw new InvalidDataException($"{existing.Relative}: scenario {i} is not an object");
            var entry = held.DeepClone().AsObject();
            if (entry["name"] is JsonValue name && sources.FirstOrDefault(s => s.Name == name.ToString()) is { } source)
            {
                Guard(existing, held["records"], source.Configuration["records"], source, $"the records of \"{source.Name}\"");
                entry["records"] = source.Configuration["records"]!.DeepClone();
                used.Add(source);
            }
            else if (entry["name"] is JsonValue gone && CopiedScenarios.IsCopy(copied, gone.ToString(), held["records"]))
            {
                continue; // its conf.json was removed, and the document holds only the copy of it
            }
            else
            {
                Check(check, Wrapped(entry, document), existing, ["scenarios", i, "records"]);
                PictureSizes.NameSizes(entry["records"]);
            }

            scenarios.Add((JsonNode)entry);
        }
    }

    private static JsonArray Scenarios(JsonFile file) =>
        file.Document["scenarios"] as JsonArray ?? throw new InvalidDataException($"{file.Relative}: \"scenarios\" is not an array");

    /// <summary>A scenario of the document as a scenario configuration: its records, with the document's company and project.</summary>
    private static JsonObject Wrapped(JsonObject entry, JsonObject document) => new()
    {
        ["records"] = entry["records"]?.DeepClone(),
        ["company"] = document["company"]?.DeepClone(),
        ["project"] = document["project"]?.DeepClone(),
    };

    /// <summary>Refuses to replace a part of the document that differs from its conf.json and was changed after it.</summary>
    private static void Guard(JsonFile existing, JsonNode? inDocument, JsonNode? inSource, ScenarioFile source, string what)
    {
        if (!JsonNode.DeepEquals(inDocument, inSource) && existing.Written > source.File.Written)
        {
            throw new InvalidDataException(
                $"{existing.Relative} was changed after {source.File.Relative} and differs from it in {what}: "
                + $"make the change in {source.File.Relative} (pack rebuilds {existing.Relative} from it), then pack again");
        }
    }

    private static void Check(ScenarioCheck? check, JsonObject configuration, JsonFile file, object[] recordsPath)
    {
        if (configuration["records"] is not JsonArray)
        {
            throw new InvalidDataException($"{file.Relative}: \"records\" is not an array");
        }

        if (check?.Invoke(configuration) is not { } problem)
        {
            return;
        }

        var line = problem.RecordIndex is { } index ? JsonLocation.LineOf(file.Text, [.. recordsPath, index]) : null;
        throw new InvalidDataException(line is null ? $"{file.Relative}: {problem.Message}" : $"{file.Relative}: line {line}: {problem.Message}");
    }

    /// <summary>Where the records of the scenario <paramref name="name"/> are edited, when its folder has a conf.json; null for a name that is no folder name.</summary>
    public static string? SourcePath(string name) =>
        name.Length == 0 || name.StartsWith('.') || name.Contains('/') || name.Contains('\\') ? null : $"{ScenariosDirectory}/{name}/conf.json";

    /// <summary>The conf.json of every scenario folder, in the ordinal order of the folder names.</summary>
    private static List<ScenarioFile> ScenarioFiles(string root)
    {
        var directory = Path.Join(root, ScenariosDirectory);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        return Directory.EnumerateDirectories(directory)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.') && File.Exists(Path.Join(directory, name, "conf.json")))
            .Order(StringComparer.Ordinal)
            .Select(name => new ScenarioFile(name, Read(root, $"{ScenariosDirectory}/{name}/conf.json")))
            .ToList();
    }

    private static JsonFile Read(string root, string relative)
    {
        var path = Path.Join(root, relative);
        var bytes = File.ReadAllBytes(path);
        JsonNode? node;
        try
        {
            node = StrictJson.Parse(bytes);
        }
        catch (UnusableJsonException error)
        {
            throw new InvalidDataException(error.In(relative));
        }

        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'); // as the parse read it, for the lines of its records

        var document = node as JsonObject ?? throw new InvalidDataException($"{relative}: the file does not hold a JSON object");
        return new JsonFile(relative, text, document, File.GetLastWriteTimeUtc(path));
    }

    private sealed record JsonFile(string Relative, string Text, JsonObject Document, DateTime Written);

    private sealed record ScenarioFile(string Name, JsonFile File)
    {
        public JsonObject Configuration => File.Document;
    }
}
