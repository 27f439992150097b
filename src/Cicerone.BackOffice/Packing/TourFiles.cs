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
    public const string TourType = "Parcours";
    public const string TeaserType = "Teaser";

    /// <summary>
    /// Has no leading slash so that it joins to the root; content paths in records start with "/"
    /// and get it prefixed where they are compared.
    /// </summary>
    private const string ScenariosDirectory = "data/scenarios/";

    /// <summary>
    /// The listing of every tour and of the teaser, from the files on disk; <paramref name="leftOut"/> holds content
    /// paths that no kiosk needs (the editors' original pictures).
    /// </summary>
    public static List<TourListing> Collect(string root, JsonObject configuration, IReadOnlySet<string> leftOut)
    {
        var languages = ProjectLanguages(configuration);
        var listings = new List<TourListing>();
        foreach (var scope in Scopes(configuration))
        {
            var listing = List(root, scope, languages, leftOut);
            if (!scope.IsTour)
            {
                var streamed = scope.Records.SelectMany(VideoSources).ToHashSet(StringComparer.Ordinal);
                listing.Files.RemoveAll(file => streamed.Contains(listing.GlobalPath + file.RelativePath));
            }

            listings.Add(listing);
        }

        return listings;
    }

    /// <summary>
    /// The folder of each tour and of the teaser with the records whose files lie there: the tour and the stations it
    /// lists that exist. The teaser's folder is the first path below "/data/scenarios/" that its records name; it has
    /// none when they name none there, or a tour's.
    /// </summary>
    public static List<Scope> Scopes(JsonObject configuration)
    {
        var records = AllRecords(configuration);
        var byId = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var record in records)
        {
            byId.TryAdd(Text(record["id"]) ?? "", record);
        }

        var scopes = new List<Scope>();
        foreach (var tour in records.Where(r => Text(r["recordTypeName"]) == TourType))
        {
            var name = Text(tour["scenarioName"]) ?? "";
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            {
                throw new InvalidDataException($"The tour {Text(tour["id"])} has no usable \"scenarioName\" (\"{name}\")");
            }

            scopes.Add(new Scope(name, TourAndStations(tour, byId), IsTour: true));
        }

        if (records.FirstOrDefault(r => Text(r["recordTypeName"]) == TeaserType) is { } teaser)
        {
            var teaserRecords = TourAndStations(teaser, byId);
            var first = teaserRecords.SelectMany(References).Select(r => r.Path)
                .FirstOrDefault(path => path.StartsWith("/" + ScenariosDirectory, StringComparison.Ordinal));
            var name = first?[("/" + ScenariosDirectory).Length..].Split('/')[0];
            if (!string.IsNullOrEmpty(name) && name is not ("." or "..") && !scopes.Any(s => s.Name == name))
            {
                scopes.Add(new Scope(name, teaserRecords, IsTour: false));
            }
        }

        return scopes;
    }

    /// <summary>Every file of the scope's folder but its conf.json and what is left out, each with the language it is needed for.</summary>
    private static TourListing List(string root, Scope scope, HashSet<string> languages, IReadOnlySet<string> leftOut)
    {
        var directory = Path.Join(root, ScenariosDirectory, scope.Name);
        var referenced = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (path, language, _) in scope.Records.SelectMany(References))
        {
            referenced.TryAdd(path, language);
        }

        var files = Directory.Exists(directory)
            ? SitePacker.RegularFiles(directory)
                .Where(f => f.Relative != "conf.json" && !leftOut.Contains(scope.GlobalPath + f.Relative))
                .Select(f => new ListedFile(f.Relative, f.Info.Length, LanguageOf(scope.GlobalPath + f.Relative, referenced, languages)))
                .ToList()
            : [];
        return new TourListing(scope.Name, scope.GlobalPath, files) { IsTour = scope.IsTour };
    }

    /// <summary>The record and the records its "recordChildren" name that exist, in that order.</summary>
    private static List<JsonObject> TourAndStations(JsonObject tour, Dictionary<string, JsonObject> byId)
    {
        var records = new List<JsonObject> { tour };
        foreach (var child in tour["recordChildren"] as JsonArray ?? [])
        {
            if (byId.TryGetValue(Text(child) ?? "", out var station))
            {
                records.Add(station);
            }
        }

        return records;
    }

    /// <summary>
    /// Content paths a record names, with the locale code they are filed under (null for every language) and the
    /// member that names them ("recordImages.mainImage.srcMedium").
    /// </summary>
    internal static IEnumerable<(string Path, string? Language, string Field)> References(JsonObject record)
    {
        foreach (var (name, image) in Members(record["recordImages"]))
        {
            foreach (var (path, field) in ImagePaths(image))
            {
                yield return (path, null, $"recordImages.{name}.{field}");
            }
        }

        foreach (var (name, list) in Members(record["recordImageLists"]))
        {
            var images = list as JsonArray ?? [];
            for (var i = 0; i < images.Count; i++)
            {
                foreach (var (path, field) in ImagePaths(images[i]))
                {
                    yield return (path, null, $"recordImageLists.{name}[{i}].{field}");
                }
            }
        }

        foreach (var (name, video) in Members(record["recordVideos"]))
        {
            foreach (var (path, field) in VideoPaths(video))
            {
                yield return (path, null, $"recordVideos.{name}.{field}");
            }
        }

        foreach (var (name, perLanguage) in Members(record["recordMultilangVideos"]))
        {
            foreach (var (language, video) in Members(perLanguage))
            {
                foreach (var (path, field) in VideoPaths(video))
                {
                    yield return (path, language, $"recordMultilangVideos.{name}.{language}.{field}");
                }
            }
        }
    }

    /// <summary>The sources of a record's videos (not their posters or subtitles).</summary>
    private static IEnumerable<string> VideoSources(JsonObject record) =>
        References(record).Where(r => r.Field.StartsWith("recordVideos.", StringComparison.Ordinal) || r.Field.StartsWith("recordMultilangVideos.", StringComparison.Ordinal))
            .Where(r => r.Field.Contains(".src[", StringComparison.Ordinal))
            .Select(r => r.Path);

    private static IEnumerable<(string Path, string Field)> ImagePaths(JsonNode? image) =>
        PictureSizes.Fields.Select(key => (Path: Text(image?[key]), Field: key)).Where(p => p.Path is { Length: > 0 })!;

    private static IEnumerable<(string Path, string Field)> VideoPaths(JsonNode? video)
    {
        if (video is not JsonObject entry)
        {
            yield break;
        }

        if (Text(entry["poster"]) is { Length: > 0 } poster)
        {
            yield return (poster, "poster");
        }

        var sources = entry["src"] as JsonArray ?? [];
        for (var i = 0; i < sources.Count; i++)
        {
            if (Text(sources[i]?["src"]) is { Length: > 0 } path)
            {
                yield return (path, $"src[{i}].src");
            }
        }

        foreach (var (language, subtitles) in Members(entry["subtitles"]))
        {
            if (Text(subtitles?["src"]) is { Length: > 0 } path)
            {
                yield return (path, $"subtitles.{language}.src");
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

    internal static HashSet<string> ProjectLanguages(JsonObject configuration)
    {
        var project = configuration["project"] as JsonObject;
        var list = project?["supportedLanguages"] as JsonArray ?? project?["languages"] as JsonArray ?? [];
        return list.Select(Text).OfType<string>().ToHashSet(StringComparer.Ordinal);
    }

    internal static IEnumerable<(string Name, JsonNode? Value)> Members(JsonNode? node) =>
        node is JsonObject obj ? obj.Select(pair => (pair.Key, pair.Value)) : [];

    internal static string? Text(JsonNode? node) => node is JsonValue value ? value.ToString() : null;
}

/// <summary>A tour's folder (or the teaser's) and the records whose files lie there.</summary>
internal sealed record Scope(string Name, List<JsonObject> Records, bool IsTour)
{
    public string GlobalPath => "/data/scenarios/" + Name + "/";
}

/// <summary>
/// RelativePath uses "/" and is relative to the listing's GlobalPath. A null Language means every
/// language, and the packer then omits the member.
/// </summary>
internal sealed record ListedFile(string RelativePath, long Size, string? Language);

/// <summary>One scenario of the file list: a tour, or the teaser (<see cref="IsTour"/> false).</summary>
internal sealed record TourListing(string ScenarioName, string GlobalPath, List<ListedFile> Files)
{
    public bool IsTour { get; init; } = true;
}
