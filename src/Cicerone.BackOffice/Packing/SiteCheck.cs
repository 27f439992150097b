using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// What a kiosk would trip on in a site whose configuration parses and has the kinds the kiosks read: files that
/// records name but that are missing, empty or not what their name says, ids named twice, children that name no
/// record, cycles of children, stations no tour lists, and languages of the project that a tour lacks. Each
/// finding names the file that holds the record (a scenario's conf.json, or the configuration document).
/// </summary>
internal sealed class SiteCheck
{
    private const string StationOfNoTour = "no tour lists this station: no kiosk shows it";
    private static readonly string[] NotStations = [TourFiles.TourType, TourFiles.TeaserType, "TeaserContent", "Translations"];

    private readonly string _root;
    private readonly List<Located> _records;
    private readonly Dictionary<JsonObject, Located> _located = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Located> _byId = new(StringComparer.Ordinal);
    private readonly List<Finding> _findings = [];

    private SiteCheck(string root, JsonObject configuration)
    {
        _root = root;
        _records = Locate(root, configuration);
        foreach (var record in _records)
        {
            _located[record.Record] = record;
        }
    }

    /// <summary>The findings, errors and warnings in the order of the records, and the pictures to make.</summary>
    public static (List<Finding> Findings, List<PictureJob> Pictures) Run(string root, JsonObject configuration)
    {
        var check = new SiteCheck(root, configuration);
        check.Ids();
        check.Children();
        check.Cycles();
        var (pictures, sized) = check.Pictures();
        check.Files(sized);
        check.Scopes(TourFiles.Scopes(configuration));
        check.StationsOfNoTour();
        check.Languages(configuration);
        return (check._findings, pictures);
    }

    private void Ids()
    {
        foreach (var record in _records)
        {
            if (record.Id is null)
            {
                continue;
            }

            if (_byId.TryGetValue(record.Id, out var first))
            {
                Error(record, "id", $"the id \"{record.Id}\" is also the id of an earlier record (in {first.File})");
            }
            else
            {
                _byId[record.Id] = record;
            }
        }
    }

    private void Children()
    {
        foreach (var record in _records)
        {
            foreach (var child in ChildIds(record))
            {
                if (!_byId.ContainsKey(child))
                {
                    Error(record, "recordChildren", $"\"{child}\" is the id of no record");
                }
            }
        }
    }

    /// <summary>Each cycle of "recordChildren" once, at the record where a walk from the first of its records comes back.</summary>
    private void Cycles()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in _records.Where(r => r.Id is not null))
        {
            Walk(record, [], done);
        }
    }

    private void Walk(Located record, List<string> path, HashSet<string> done)
    {
        if (done.Contains(record.Id!))
        {
            return;
        }

        path.Add(record.Id!);
        foreach (var child in ChildIds(record))
        {
            var at = path.IndexOf(child);
            if (at >= 0)
            {
                Error(record, "recordChildren", $"\"{child}\" closes a cycle: {string.Join(" → ", path[at..].Append(child))}");
            }
            else if (_byId.TryGetValue(child, out var next))
            {
                Walk(next, path, done);
            }
        }

        path.RemoveAt(path.Count - 1);
        done.Add(record.Id!);
    }

    /// <summary>The sizes to make from the editors' originals, after checking each original; and every size an original names.</summary>
    private (List<PictureJob> Jobs, HashSet<string> Sized) Pictures()
    {
        var jobs = new List<PictureJob>();
        var sized = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in _records)
        {
            foreach (var (entry, field) in PictureSizes.Entries(record.Record))
            {
                if (TourFiles.Text(entry[PictureSizes.OriginalField]) is not { Length: > 0 } original)
                {
                    continue;
                }

                sized.UnionWith(PictureSizes.Fields.Select(f => TourFiles.Text(entry[f])).OfType<string>());
                var (planned, problems) = PictureSizes.Plan(_root, original, entry, FileProblem);
                jobs.AddRange(planned);
                foreach (var (severity, member, message) in problems)
                {
                    _findings.Add(new Finding(severity, record.File, record.Name, $"{field}.{member}", message));
                }
            }
        }

        return (jobs, sized);
    }

    /// <summary>Every path a record names, but the sizes that the pack is about to make.</summary>
    private void Files(HashSet<string> made)
    {
        foreach (var record in _records)
        {
            foreach (var (path, _, field) in TourFiles.References(record.Record).Where(r => !made.Contains(r.Path)))
            {
                if (FileProblem(path) is { } problem)
                {
                    Error(record, field, problem);
                }
            }
        }
    }

    /// <summary>What is wrong with the file at a content path, null when a kiosk can use it.</summary>
    private string? FileProblem(string contentPath)
    {
        if (Inside(_root, contentPath) is not { } path)
        {
            return $"{contentPath} lies outside the site";
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return $"{contentPath} is missing";
        }

        return file.Length == 0 ? $"{contentPath} is empty" : ContentType.Mismatch(path, contentPath);
    }

    /// <summary>The file of a content path, null when it is no absolute content path or leads out of the site.</summary>
    public static string? Inside(string root, string contentPath)
    {
        if (!contentPath.StartsWith('/'))
        {
            return null;
        }

        var path = Path.GetFullPath(Path.Join(root, contentPath));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>A kiosk downloads a tour's folder: a file of the tour that lies elsewhere is not on it.</summary>
    private void Scopes(List<Scope> scopes)
    {
        foreach (var scope in scopes)
        {
            foreach (var record in scope.Records)
            {
                foreach (var (path, _, field) in TourFiles.References(record).Where(r => !r.Path.StartsWith(scope.GlobalPath, StringComparison.Ordinal)))
                {
                    Error(_located[record], field, $"{path} lies outside {scope.GlobalPath}, the folder a kiosk downloads for {scope.Name}");
                }
            }
        }
    }

    private void StationsOfNoTour()
    {
        var listed = _records.Where(r => r.Type == TourFiles.TourType).SelectMany(ChildIds).ToHashSet(StringComparer.Ordinal);
        foreach (var record in _records.Where(r => !NotStations.Contains(r.Type) && (r.Id is null || !listed.Contains(r.Id))))
        {
            Warning(record, null, StationOfNoTour);
        }
    }

    /// <summary>Per language of the project: each tour and each of its stations has a title, and each station a recording.</summary>
    private void Languages(JsonObject configuration)
    {
        var languages = TourFiles.ProjectLanguages(configuration);
        foreach (var tour in _records.Where(r => r.Type == TourFiles.TourType))
        {
            var stations = ChildIds(tour).Select(id => _byId.GetValueOrDefault(id)).OfType<Located>().ToList();
            foreach (var language in languages)
            {
                foreach (var record in stations.Prepend(tour).Where(r => TourFiles.Text(r.Record["title"]?[language]) is not { Length: > 0 }))
                {
                    Warning(record, $"title.{language}", $"no title in {language}");
                }

                foreach (var station in stations.Where(s => !HasRecording(s.Record, language)))
                {
                    Warning(station, "recordMultilangVideos", $"no recording in {language}");
                }
            }
        }
    }

    private static bool HasRecording(JsonObject record, string language) =>
        TourFiles.References(record).Any(r => r.Language == language && r.Field.Contains(".src[", StringComparison.Ordinal));

    private static IEnumerable<string> ChildIds(Located record) =>
        (record.Record["recordChildren"] as JsonArray ?? []).Select(TourFiles.Text).OfType<string>();

    private void Error(Located record, string? field, string message) =>
        _findings.Add(new Finding(Severity.Error, record.File, record.Name, field, message));

    private void Warning(Located record, string? field, string message) =>
        _findings.Add(new Finding(Severity.Warning, record.File, record.Name, field, message));

    /// <summary>Every record with the file it is edited in: its scenario's conf.json when there is one, else the document.</summary>
    private static List<Located> Locate(string root, JsonObject configuration)
    {
        var located = new List<Located>();
        foreach (var scenario in (configuration["scenarios"] as JsonArray ?? []).OfType<JsonObject>())
        {
            var name = TourFiles.Text(scenario["name"]);
            var source = name is null ? null : SiteConfiguration.SourcePath(name);
            var file = source is not null && File.Exists(Path.Join(root, source)) ? source : SitePacker.ConfigurationPath;
            var records = scenario["records"] as JsonArray ?? [];
            for (var i = 0; i < records.Count; i++)
            {
                if (records[i] is JsonObject record)
                {
                    located.Add(new Located(record, file, TourFiles.Text(record["id"]), i));
                }
            }
        }

        return located;
    }

    private sealed record Located(JsonObject Record, string File, string? Id, int Index)
    {
        /// <summary>The id, or the position in its file for a record without one.</summary>
        public string Name => Id ?? $"#{Index}";

        public string? Type => TourFiles.Text(Record["recordTypeName"]);
    }
}
