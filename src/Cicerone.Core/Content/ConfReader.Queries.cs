using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;

namespace Cicerone.Content;

/// <summary>
/// The queries over the records: by id and type, the project's languages, the content paths a record names, and
/// the tree of records. Each one scans the records in load order as they are at the moment of the call.
/// </summary>
public sealed partial class ConfReader
{
    public const string TRANSITION_IMAGES = "photos itineraire";

    private static readonly string[] ImageQualities = [THUMB, BIG_THUMB, MEDIUM, SRC];

    /// <summary>The first record whose "id" has the text form <paramref name="id"/>, or null.</summary>
    public static JsonObject? GetRecord(string id)
    {
        if (IndexedRecord(id) is { } indexed)
        {
            return indexed;
        }

        foreach (var record in GetRecords()) // not in the index: the scan answers, or fails, as it always has
        {
            if (record.Member("id").TextForm() == id)
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>The records of a type in load order; a record without a type ends the scan with a warning.</summary>
    public static List<JsonObject> GetRecordsOfType(string type)
    {
        var found = new List<JsonObject>();
        try
        {
            foreach (var record in GetRecords())
            {
                if (record.Member("recordTypeName").TextForm() == type)
                {
                    found.Add(record);
                }
            }
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}no conf.json set...\n{error.Message}");
        }

        return found;
    }

    /// <summary>The project's "supportedLanguages", else its "languages", else "fr" alone.</summary>
    public static string[] GetLanguages() => LanguagesOf(GetInstance().project);

    /// <summary>A project's "supportedLanguages", else its "languages", else "fr" alone (with a warning for a project that cannot be read).</summary>
    public static string[] LanguagesOf(JsonNode? project)
    {
        try
        {
            project = project ?? throw new ContentException("the store holds no project");
            foreach (var member in (string[])["supportedLanguages", "languages"])
            {
                if (project.ToObject().ContainsKey(member))
                {
                    return [.. project.Member(member).ToArray().Select(language => language.TextForm())];
                }
            }
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}no project found...\n{error.Message}");
        }

        return ["fr"];
    }

    /// <summary>The company's "id"; an error without a company.</summary>
    public static string GetCompanyID() => GetInstance().company.Member("id").TextForm();

    /// <summary>Every content path that a record's pictures and videos name, in a fixed order, without empty ones.</summary>
    public static List<string> GetFilesLinkedToRecord(JsonObject record)
    {
        var images = record.Member(RECORD_IMAGES).ToObject();
        var imageLists = record.Member("recordImageLists").ToObject();
        var videos = record.Member("recordVideos").ToObject();
        var multilangVideos = record.Member("recordMultilangVideos").ToObject();
        var paths = new List<string>();
        foreach (var (_, entry) in images)
        {
            AddImagePaths(paths, entry);
        }

        foreach (var (_, list) in imageLists)
        {
            foreach (var entry in list.ToArray())
            {
                AddImagePaths(paths, entry);
            }
        }

        foreach (var (_, entry) in videos)
        {
            AddVideoPaths(paths, entry.ToObject(), withSource: false);
        }

        foreach (var (_, perLocale) in multilangVideos)
        {
            foreach (var (_, entry) in perLocale.ToObject())
            {
                if (entry is not null)
                {
                    AddVideoPaths(paths, entry.ToObject(), withSource: true);
                }
            }
        }

        paths.RemoveAll(path => path.Length == 0);
        return paths;
    }

    /// <summary>The first record whose "recordMeta" member <paramref name="key"/> has the "id" <paramref name="recordId"/>.</summary>
    public static JsonObject? FindInstanceOf(string recordId, string key)
    {
        foreach (var record in GetRecords())
        {
            if (record.HasMember("recordMeta") && record["recordMeta"].HasMember(key) && record["recordMeta"]![key].HasMember("id")
                && record["recordMeta"]![key]!["id"].TextForm() == recordId)
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>True when the record's parent declares sign-language children ("path" / "LSF").</summary>
    public static bool IsAuslanRecord(JsonObject record)
    {
        var parent = GetRecord(record.Member("recordParentId").TextForm());
        return parent.HasMember("path") && parent!["path"].HasMember("LSF") && parent["path"]!["LSF"].ToBool();
    }

    /// <summary>The child of the record's parent whose "order" is one greater, or null.</summary>
    public static JsonObject? GetNextSibling(string id) => FindSibling(id, +1);

    /// <summary>The child of the record's parent whose "order" is one smaller, or null.</summary>
    public static JsonObject? GetPreviousSibling(string id) => FindSibling(id, -1);

    /// <summary>True when the record has a non-empty "photos itineraire" series; an unknown id is an error.</summary>
    public static bool HasTransitionImages(string id)
    {
        var record = RequireRecord(id);
        return record.HasMember("recordImageLists") && record["recordImageLists"].HasMember(TRANSITION_IMAGES)
            && record["recordImageLists"]![TRANSITION_IMAGES] is JsonArray { Count: > 0 };
    }

    /// <summary>The record's "photos itineraire" array itself, or null when it has none.</summary>
    public static JsonArray? GetTransitionImages(string id) =>
        HasTransitionImages(id) ? (JsonArray)RequireRecord(id)["recordImageLists"]![TRANSITION_IMAGES]! : null;

    private static JsonObject? FindSibling(string id, int step)
    {
        var record = RequireRecord(id);
        var parentId = record.Member("recordParentId").TextForm();
        var parent = GetRecord(parentId) ?? throw new ContentException($"no record has the parent id \"{parentId}\"");
        var wanted = record.Member("order").ToInt() + step;
        if (ChildrenByOrder(parentId, parent) is { } byOrder)
        {
            return byOrder.GetValueOrDefault(wanted);
        }

        foreach (var childId in parent.Member("recordChildren").ToArray())
        {
            var child = RequireRecord(childId.TextForm());
            if (child.Member("order").ToInt() == wanted)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// The parent's children by "order" (the first of each), made once per load; null when a child is missing
    /// or has no whole "order", where the scan of the children answers, or fails, as it always has.
    /// </summary>
    private static Dictionary<int, JsonObject>? ChildrenByOrder(string parentId, JsonObject parent)
    {
        var cache = GetInstance().childrenByOrder;
        if (!cache.TryGetValue(parentId, out var byOrder))
        {
            try
            {
                byOrder = [];
                foreach (var childId in parent.Member("recordChildren").ToArray())
                {
                    var child = RequireRecord(childId.TextForm());
                    byOrder.TryAdd(child.Member("order").ToInt(), child);
                }
            }
            catch (ContentException)
            {
                byOrder = null;
            }

            cache[parentId] = byOrder;
        }

        return byOrder;
    }

    private static JsonObject RequireRecord(string id) =>
        GetRecord(id) ?? throw new ContentException($"no record has the id \"{id}\"");

    private static void AddImagePaths(List<string> paths, JsonNode? entry)
    {
        foreach (var quality in ImageQualities)
        {
            paths.Add(entry.Member(quality).TextForm());
        }
    }

    private static void AddVideoPaths(List<string> paths, JsonObject entry, bool withSource)
    {
        if (entry.TryGetPropertyValue("poster", out var poster) && poster is not null)
        {
            paths.Add(poster.TextForm());
        }

        if (withSource)
        {
            var sources = entry.Member("src").ToArray();
            paths.Add(sources.Count > 0
                ? sources[0].Member("src").TextForm()
                : throw new ContentException("the video's \"src\" array is empty"));
        }

        if (entry.TryGetPropertyValue("subtitles", out var subtitles))
        {
            foreach (var (_, subtitle) in subtitles.ToObject())
            {
                paths.Add(subtitle.Member("src").TextForm());
            }
        }
    }
}
