/*
 * Turns the configuration document's records and the files on disk into the listings that
 * SitePacker.Pack writes out and counts. Collect indexes the records by id, lists each tour, then
 * tries the teaser, whose folder name must not collide with a finished tour. List walks the folder
 * and uses the paths from References only to assign languages and to report problems. Dangling
 * paths and stations are gathered as problem texts, while an unusable scenario name throws. Pack
 * calls Collect before its first write, so that exception leaves the site untouched.
 */
using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// The files of each tour ("Parcours" record): every regular file below "/data/scenarios/NAME/" but its
/// conf.json. A file is needed for one language only when a tour record names it under that locale code, or
/// when one of its folders is named after a language of the project. The teaser (the first "Teaser" record and
/// its children) is listed the same way under the name of the folder its pictures lie in, without its videos,
/// which the kiosks stream.
/// </summary>
internal static class TourFiles
{
    /// <summary>
    /// Has no leading slash so that it joins to the root; content paths in records start with "/"
    /// and get it prefixed where they are compared.
    /// </summary>
    private const string ScenariosDirectory = "data/scenarios/";

    public static List<TourListing> Collect(string root, JsonObject configuration)
    {
        var records = AllRecords(configuration);
        var languages = ProjectLanguages(configuration);
        var byId = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            // The first record with an id wins over later duplicates. Records without a textual id
            // share the empty key.
            byId.TryAdd(Text(record["id"]) ?? "", record);
        }

        var tours = new List<TourListing>();
        foreach (var tour in records.Where(r => Text(r["recordTypeName"]) == "Parcours"))
        {
            tours.Add(List(root, tour, byId, languages));
        }

        if (records.FirstOrDefault(r => Text(r["recordTypeName"]) == "Teaser") is { } teaser
            && ListTeaser(root, teaser, byId, languages, tours) is { } teaserListing)
        {
            tours.Add(teaserListing);
        }

        return tours;
    }

    /// <summary>The teaser's folder below "/data/scenarios/", taken from the first path its records name; null when they name none there.</summary>
    private static TourListing? ListTeaser(string root, JsonObject teaser, Dictionary<string, JsonObject> byId, HashSet<string> languages, List<TourListing> tours)
    {
        var problems = new List<string>();
        // The iterator adds to problems only while it is enumerated, so ToList runs it once here
        // and lets the records be walked again for the video sources.
        var teaserRecords = TourAndStations(teaser, byId, problems).ToList();
        var referenced = teaserRecords.SelectMany(References).Select(r => r.Path).ToList();
        var first = referenced.FirstOrDefault(path => path.StartsWith("/" + ScenariosDirectory, StringComparison.Ordinal));
        // For example "/data/scenarios/accueil/media/teaser/entry-thumb.jpg" gives "accueil".
        var name = first?[("/" + ScenariosDirectory).Length..].Split('/')[0];
        // The file list is keyed by scenario name, so a teaser that shares a tour's folder would
        // replace that tour's entry; the tour is kept instead.
        if (string.IsNullOrEmpty(name) || name is "." or ".." || tours.Any(t => t.ScenarioName == name))
        {
            return null;
        }

        var streamed = teaserRecords.SelectMany(VideoSources).ToHashSet(StringComparer.Ordinal);
        var listing = List(root, name, teaserRecords, languages, problems);
        // Removed only after List has run, so a missing video is still reported. Posters and
        // subtitles stay in the list.
        listing.Files.RemoveAll(file => streamed.Contains(listing.GlobalPath + file.RelativePath));
        // Keeps the teaser out of PackResult.Tours, though its files and bytes still count in the
        // totals.
        return listing with { IsTour = false };
    }

    private static TourListing List(string root, JsonObject tour, Dictionary<string, JsonObject> byId, HashSet<string> languages)
    {
        var name = Text(tour["scenarioName"]) ?? "";
        // The name becomes one folder below the scenarios directory, so separators and dot names,
        // which would lead elsewhere, are refused.
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
        {
            throw new InvalidDataException($"The tour {Text(tour["id"])} has no usable \"scenarioName\" (\"{name}\")");
        }

        var problems = new List<string>();
        return List(root, name, TourAndStations(tour, byId, problems).ToList(), languages, problems);
    }

    /// <summary>Every file of the folder "/data/scenarios/NAME/" but its conf.json, with the problems of the paths the records name.</summary>
    private static TourListing List(string root, string name, List<JsonObject> records, HashSet<string> languages, List<string> problems)
    {
        var globalPath = "/" + ScenariosDirectory + name + "/";
        var directory = Path.Join(root, ScenariosDirectory, name);
        var referenced = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            foreach (var (path, language) in References(record))
            {
                // The first mention wins. A picture that is also a video's poster was already
                // added with null, because References yields images first, and so is not tied to
                // that video's language.
                referenced.TryAdd(path, language);
            }
        }

        foreach (var path in referenced.Keys)
        {
            // A path outside the folder is reported without looking at the disk. For the others,
            // Path.Join keeps the root in front although the path starts with a slash, which
            // Path.Combine would not.
            if (!path.StartsWith(globalPath, StringComparison.Ordinal))
            {
                problems.Add($"{name}: {path} lies outside {globalPath}");
            }
            else if (!File.Exists(Path.Join(root, path)))
            {
                problems.Add($"{name}: {path} is named by a record but missing");
            }
        }

        // The list comes from the disk, so files that no record names are included. Only the
        // conf.json directly in the folder is left out, not one deeper down, and a missing folder
        // gives an empty list.
        var files = Directory.Exists(directory)
            ? SitePacker.RegularFiles(directory)
                .Where(f => f.Relative != "conf.json")
                .Select(f => new ListedFile(f.Relative, f.Info.Length, LanguageOf(globalPath + f.Relative, referenced, languages)))
                .ToList()
            : [];
        return new TourListing(name, globalPath, files, problems);
    }

    /// <summary>
    /// Yields the record itself, then its direct children in their listed order; children of
    /// children are not followed.
    /// </summary>
    private static IEnumerable<JsonObject> TourAndStations(JsonObject tour, Dictionary<string, JsonObject> byId, List<string> problems)
    {
        yield return tour;
        foreach (var child in tour["recordChildren"] as JsonArray ?? [])
        {
            var id = Text(child) ?? "";
            if (byId.TryGetValue(id, out var station))
            {
                yield return station;
            }
            else
            {
                problems.Add($"{Text(tour["scenarioName"])}: station {id} is listed but has no record");
            }
        }
    }

    /// <summary>Content paths a record names, with the locale code they are filed under (null for every language).</summary>
    internal static IEnumerable<(string Path, string? Language)> References(JsonObject record)
    {
        foreach (var image in Members(record["recordImages"]))
        {
            foreach (var path in ImagePaths(image))
            {
                yield return (path, null);
            }
        }

        foreach (var list in Members(record["recordImageLists"]))
        {
            foreach (var image in list as JsonArray ?? [])
            {
                foreach (var path in ImagePaths(image))
                {
                    yield return (path, null);
                }
            }
        }

        foreach (var video in Members(record["recordVideos"]))
        {
            foreach (var path in VideoPaths(video))
            {
                yield return (path, null);
            }
        }

        foreach (var perLanguage in Members(record["recordMultilangVideos"]))
        {
            // The key of each inner member is the locale code, as in {"fr": {"src": [...]}}, and
            // applies to the video, its poster and its subtitles alike.
            foreach (var (language, video) in perLanguage as JsonObject ?? [])
            {
                foreach (var path in VideoPaths(video))
                {
                    yield return (path, language);
                }
            }
        }
    }

    /// <summary>The sources of a record's videos (not their posters or subtitles).</summary>
    private static IEnumerable<string> VideoSources(JsonObject record)
    {
        // Multilanguage videos are nested one level deeper, by slot and then by language, hence
        // the second Members call.
        var videos = Members(record["recordVideos"])
            .Concat(Members(record["recordMultilangVideos"]).SelectMany(perLanguage => Members(perLanguage)));
        foreach (var video in videos)
        {
            foreach (var source in video?["src"] as JsonArray ?? [])
            {
                if (Text(source?["src"]) is { Length: > 0 } path)
                {
                    yield return path;
                }
            }
        }
    }

    private static IEnumerable<string> ImagePaths(JsonNode? image) =>
        new[] { "srcThumb", "srcBigThumb", "srcMedium", "src" }.Select(key => Text(image?[key])).OfType<string>().Where(p => p.Length > 0);

    private static IEnumerable<string> VideoPaths(JsonNode? video)
    {
        if (video is not JsonObject entry)
        {
            yield break;
        }

        if (Text(entry["poster"]) is { Length: > 0 } poster)
        {
            yield return poster;
        }

        foreach (var source in entry["src"] as JsonArray ?? [])
        {
            if (Text(source?["src"]) is { Length: > 0 } path)
            {
                yield return path;
            }
        }

        // Subtitles are an object whose keys are ignored here; the language comes from the entry
        // that holds the video.
        foreach (var subtitles in Members(entry["subtitles"]))
        {
            if (Text(subtitles?["src"]) is { Length: > 0 } path)
            {
                yield return path;
            }
        }
    }

    private static string? LanguageOf(string contentPath, Dictionary<string, string?> referenced, HashSet<string> languages)
    {
        // A path named with a null language falls through to the folder test, just like one that
        // no record names.
        if (referenced.TryGetValue(contentPath, out var language) && language is not null)
        {
            return language;
        }

        // The file name is dropped and the deepest matching folder wins:
        // ".../media/audio/fr/station-01.mp3" gives "fr" if the project lists it. With no match
        // the result is null, meaning every language.
        return contentPath.Split('/').SkipLast(1).LastOrDefault(languages.Contains);
    }

    /// <summary>
    /// Flattens all scenarios in document order, so children are found across scenarios, and this
    /// order decides which duplicate id or teaser comes first.
    /// </summary>
    internal static List<JsonObject> AllRecords(JsonObject configuration) =>
        (configuration["scenarios"] as JsonArray ?? [])
            .SelectMany(scenario => scenario?["records"] as JsonArray ?? [])
            .OfType<JsonObject>()
            .ToList();

    private static HashSet<string> ProjectLanguages(JsonObject configuration)
    {
        var project = configuration["project"] as JsonObject;
        // An array under "supportedLanguages" wins even when empty; "languages" is read only when
        // the former is absent or not an array.
        var list = project?["supportedLanguages"] as JsonArray ?? project?["languages"] as JsonArray ?? [];
        return list.Select(Text).OfType<string>().ToHashSet(StringComparer.Ordinal);
    }

    private static IEnumerable<JsonNode?> Members(JsonNode? node) => node is JsonObject obj ? obj.Select(pair => pair.Value) : [];

    /// <summary>
    /// Numbers become their JSON text, so an id written as 100 matches "100"; objects, arrays and
    /// null give null.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue value ? value.ToString() : null;
}

/// <summary>
/// RelativePath uses "/" and is relative to the listing's GlobalPath. A null Language means every
/// language, and the packer then omits the member.
/// </summary>
internal sealed record ListedFile(string RelativePath, long Size, string? Language);

/// <summary>One scenario of the file list: a tour, or the teaser (<see cref="IsTour"/> false).</summary>
internal sealed record TourListing(string ScenarioName, string GlobalPath, List<ListedFile> Files, List<string> Problems)
{
    public bool IsTour { get; init; } = true;
}
