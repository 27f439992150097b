using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cicerone.Content;

/// <summary>
/// Checks a configuration document before it replaces anything: its structure, and the kind of every member the
/// application reads, so that a document whose ids are arrays or whose "publishOption" is a word is refused as a
/// whole instead of showing broken screens. Only kinds are checked: a member that is absent or null is left to
/// its readers, which say what they do without it.
/// </summary>
public static class ConfCheck
{
    private static readonly string[] ImageQualities = [ConfReader.THUMB, ConfReader.BIG_THUMB, ConfReader.MEDIUM, ConfReader.SRC];

    /// <summary>Throws <see cref="ContentException"/> naming the first member that readers could not use.</summary>
    public static void Document(JsonObject document)
    {
        var scenarios = document.Member("scenarios").ToArray();
        for (var s = 0; s < scenarios.Count; s++)
        {
            Records(scenarios[s].Member("records"), $"scenario {s}");
        }

        Company(document.Member("company"));
        Project(document.Member("project"));
    }

    /// <summary>A scenario configuration ("conf.json"): its records, and its company and project when it has them.</summary>
    public static void ScenarioConfiguration(JsonObject configuration)
    {
        Records(configuration.Member("records"), "");
        Company(configuration["company"]);
        Project(configuration["project"]);
    }

    /// <summary>A "records" array: each element a record whose members have the kinds their readers take.</summary>
    public static JsonArray Records(JsonNode? node, string where)
    {
        var records = node.ToArray();
        for (var r = 0; r < records.Count; r++)
        {
            var name = where.Length == 0 ? $"record {r}" : $"{where}, record {r}";
            try
            {
                Record(records[r].ToObject());
            }
            catch (ContentException error)
            {
                var id = records[r] is JsonObject record && record["id"] is JsonValue value ? $" (id {value.ToJsonString()})" : "";
                throw new ContentException($"{name}{id}: {error.Message}") { RecordIndex = r };
            }
        }

        return records;
    }

    public static void Company(JsonNode? company)
    {
        if (company is not null)
        {
            Optional(company.ToObject(), "id", Identifier);
        }
    }

    public static void Project(JsonNode? project)
    {
        if (project is null)
        {
            return;
        }

        var obj = project.ToObject();
        Optional(obj, "supportedLanguages", value => ArrayOf(value, language => Text(language)));
        Optional(obj, "languages", value => ArrayOf(value, language => Text(language)));
    }

    private static void Record(JsonObject record)
    {
        Optional(record, "id", Identifier);
        Optional(record, "recordTypeName", value => Text(value));
        Optional(record, ConfReader.SCENARIO_NAME, value => Text(value));
        Optional(record, "recordParentId", Identifier);
        Optional(record, "recordChildren", value => ArrayOf(value, Identifier));
        Optional(record, "order", value => value.ToInt());
        Optional(record, "publishOption", value => value.ToInt());
        Optional(record, "name", value => Text(value));
        Optional(record, ConfReader.TITLE, value => MembersOf(value, TextOrNull));
        Optional(record, "translate", value => MembersOf(value, texts => MembersOf(texts, TextOrNull)));
        Optional(record, ConfReader.RECORD_IMAGES, value => MembersOf(value, ImageEntry));
        Optional(record, "recordImageLists", value => MembersOf(value, list => ArrayOf(list, ImageEntry)));
        Optional(record, "recordVideos", value => MembersOf(value, VideoEntry));
        Optional(record, "recordMultilangVideos", value => MembersOf(value, perLocale => MembersOf(perLocale, VideoEntry)));
        Optional(record, "recordMeta", value => MembersOf(value, meta => Optional(meta.ToObject(), "id", Identifier)));
        Optional(record, "path", value => Optional(value.ToObject(), "LSF", flag => flag.ToBool()));
    }

    private static void ImageEntry(JsonNode? entry)
    {
        if (entry is null)
        {
            return;
        }

        var obj = entry.ToObject();
        foreach (var quality in ImageQualities)
        {
            Optional(obj, quality, value => Text(value));
        }

        Optional(obj, "multilangCaption", value => MembersOf(value, TextOrNull));
    }

    private static void VideoEntry(JsonNode? entry)
    {
        if (entry is null)
        {
            return;
        }

        var obj = entry.ToObject();
        Optional(obj, "src", value => ArrayOf(value, source => Text(source.Member("src"))));
        Optional(obj, "poster", value => Text(value));
        Optional(obj, "subtitles", value => MembersOf(value, subtitle => Text(subtitle.Member("src"))));
    }

    /// <summary>Checks a member when it is there and not null.</summary>
    private static void Optional(JsonObject obj, string name, Action<JsonNode> check)
    {
        if (obj.TryGetPropertyValue(name, out var value) && value is not null)
        {
            try
            {
                check(value);
            }
            catch (ContentException error)
            {
                throw new ContentException($"\"{name}\": {error.Message}");
            }
        }
    }

    private static void ArrayOf(JsonNode? node, Action<JsonNode?> check)
    {
        foreach (var element in node.ToArray())
        {
            check(element);
        }
    }

    private static void MembersOf(JsonNode? node, Action<JsonNode?> check)
    {
        foreach (var (name, value) in node.ToObject())
        {
            try
            {
                check(value);
            }
            catch (ContentException error)
            {
                throw new ContentException($"\"{name}\": {error.Message}");
            }
        }
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new ContentException($"expected a string, found {Describe(node)}");

    private static void TextOrNull(JsonNode? node)
    {
        if (node is not null)
        {
            Text(node);
        }
    }

    /// <summary>Ids are compared by their text form: a string or a number, never an object or array.</summary>
    private static void Identifier(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number))
        {
            throw new ContentException($"expected a string or a number, found {Describe(node)}");
        }
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        _ => node.ToJsonString(),
    };
}
