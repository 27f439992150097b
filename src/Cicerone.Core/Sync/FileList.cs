using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Platform.Json;

namespace Cicerone.Sync;

/// <summary>
/// Reads the back office's file list ("allFiles.json"): per scenario key a "globalPath" and its "files", each with
/// a path "p" relative to it, a "size" and an optional "language". A list that lacks a member where it is read
/// throws <see cref="FormatException"/>; a "size" that is not a byte count spoils its own entry only.
/// </summary>
public static class FileList
{
    /// <summary>The list below the base URL, and its copy below the data directory.</summary>
    public const string LIST_PATH = "/data/scenarios/allFiles.json";

    /// <summary>A list read whole from its text, every entry checked as <see cref="ReadAll"/> reads it; any fault is an <see cref="UnusableJsonException"/>.</summary>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8) => StrictJson.Read(utf8, Checked);

    /// <summary>As <see cref="Parse"/> for a file, such as the local copy; a file that cannot be read is unusable too.</summary>
    public static JsonNode ReadFile(string path) => StrictJson.ReadFile(path, Checked);

    /// <summary>The files of one scenario, in download order; null when the list has no such scenario.</summary>
    /// <param name="requireSizes">When set, a file without a "size" makes the list malformed; otherwise its size is unknown.</param>
    public static IReadOnlyList<FileListEntry>? ReadScenario(JsonNode? list, string scenario, bool requireSizes = false)
    {
        var scenarios = Scenarios(list);
        return scenarios.TryGetPropertyValue(scenario, out var entry) ? ReadEntry(scenario, entry, requireSizes) : null;
    }

    /// <summary>Every scenario's files, scenario after scenario in the list's order.</summary>
    public static IReadOnlyList<FileListEntry> ReadAll(JsonNode? list, bool requireSizes = false) =>
        Scenarios(list).SelectMany(pair => ReadEntry(pair.Key, pair.Value, requireSizes)).ToArray();

    /// <summary>The scenario keys of the list, in its order.</summary>
    public static IReadOnlyList<string> ScenarioKeys(JsonNode? list) => [.. Scenarios(list).Select(pair => pair.Key)];

    /// <summary>True when the file is needed for the locale: it names no language, or exactly this one.</summary>
    public static bool IsSelected(FileListEntry file, string locale) => file.Language is null || file.Language == locale;

    /// <summary>".ogg" files are listed but never fetched, and never counted as missing.</summary>
    public static bool IsFetched(FileListEntry file) => Path.GetExtension(file.ContentPath) != ".ogg";

    private static JsonNode Checked(JsonNode? list)
    {
        ReadAll(list);
        return list!;
    }

    private static JsonObject Scenarios(JsonNode? list) =>
        (list as JsonObject)?["scenarios"] as JsonObject ?? throw new FormatException("the list has no \"scenarios\" object");

    private static List<FileListEntry> ReadEntry(string scenario, JsonNode? entry, bool requireSizes)
    {
        var globalPath = Text(entry?["globalPath"]) ?? throw new FormatException($"\"{scenario}\" has no \"globalPath\" text");
        var files = entry?["files"] as JsonArray ?? throw new FormatException($"\"{scenario}\" has no \"files\" array");
        var result = new List<FileListEntry>(files.Count);
        foreach (var file in files)
        {
            var p = Text(file?["p"]) ?? throw new FormatException($"a file of \"{scenario}\" has no \"p\" text");
            var language = file!["language"];
            if (language is not null && Text(language) is null)
            {
                throw new FormatException($"the file \"{p}\" of \"{scenario}\" has a \"language\" that is not text");
            }

            if (file["size"] is null && requireSizes)
            {
                throw new FormatException($"the file \"{p}\" of \"{scenario}\" has no integer \"size\"");
            }

            // One entry whose size is not a byte count cannot be fetched or checked; the others can.
            var size = file["size"] is { } given ? Size(given) : null;
            var problem = file["size"] is { } bad && size is null ? $"its \"size\" {bad.ToJsonString()} is not a non-negative integer" : null;
            result.Add(new FileListEntry(Path.Combine(globalPath, p), globalPath + p, size, language is null ? null : Text(language), problem));
        }

        return result;
    }

    /// <summary>The byte count of a "size": a JSON number or a string of decimal digits; null for anything else.</summary>
    private static ulong? Size(JsonNode size)
    {
        var text = size is JsonValue value && value.GetValueKind() is System.Text.Json.JsonValueKind.Number or System.Text.Json.JsonValueKind.String
            ? value.ToString()
            : null;
        return text is not null && text.Length > 0 && text.All(char.IsAsciiDigit) && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes)
            ? bytes
            : null;
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == System.Text.Json.JsonValueKind.String ? value.GetValue<string>() : null;
}

/// <summary>
/// One file of the list: its content path (the path join of "globalPath" and "p"), the plain concatenation of
/// the two (what the update size tests), its size when the list gives one, and its language. An entry with a
/// <see cref="Problem"/> (a "size" that is no byte count) is never fetched nor counted as present.
/// </summary>
public sealed record FileListEntry(string ContentPath, string PlainPath, ulong? Size, string? Language, string? Problem = null);
