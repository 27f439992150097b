using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Platform.Json;
using Cicerone.Sync;
using Cicerone.Fetching;

namespace Cicerone.App.Provisioning;

/// <summary>
/// What a kiosk's data directory holds: its configuration's tours, the files and bytes each language has on disk
/// by the kiosk's file list, its content stamp; and, against a back office, what differs: files missing or of
/// another size by the back office's list, records that changed, the stamp. Read only: nothing on the kiosk or
/// the back office is changed.
/// </summary>
public sealed class KioskStatus
{
    /// <summary>
    /// Applies to each request separately; when it runs out, TryFetch turns the cancellation into
    /// an IOException.
    /// </summary>
    private const int HttpTimeoutSeconds = 10;

    /// <summary>
    /// Null means every language of the project, taken from whichever configuration is being looked
    /// at.
    /// </summary>
    private readonly IReadOnlyList<string>? _locales;

    private KioskStatus(string dataDirectory, IReadOnlyList<string>? locales)
    {
        DataDirectory = dataDirectory;
        _locales = locales;
    }

    /// <summary>
    /// Content paths are appended to this by plain concatenation, so the separator has to come from
    /// one of the two strings.
    /// </summary>
    public string DataDirectory { get; }

    public List<TourLine> Tours { get; } = [];

    public List<LanguageLine> Languages { get; } = [];

    /// <summary>
    /// Null when the kiosk has no stamp file or its text holds no valid stamp. Current compares it
    /// with the back office's stamp, and two nulls count as equal.
    /// </summary>
    public ulong? Stamp { get; private set; }

    /// <summary>
    /// Null until CompareWith has run to its end.
    /// </summary>
    public BackOfficeDifference? BackOffice { get; private set; }

    /// <summary>Every file each language needs is on disk with the size of the kiosk's list.</summary>
    public bool Complete => Languages.Count > 0 && Languages.All(l => l.FilesPresent == l.Files);

    /// <summary>Nothing differs from the back office; false when none was asked.</summary>
    public bool Current => BackOffice is { Missing.Count: 0, OtherSize.Count: 0, ChangedRecords.Count: 0 } difference && difference.Stamp == Stamp;

    /// <summary>
    /// Reads the kiosk whose data directory is <paramref name="dataDirectory"/>, for <paramref name="locales"/> or every
    /// language of its project; throws <see cref="IOException"/> when it has no usable content.
    /// </summary>
    public static KioskStatus Read(string dataDirectory, IReadOnlyList<string>? locales = null)
    {
        var status = new KioskStatus(dataDirectory, locales);
        var configuration = status.ReadLocalConfiguration();
        var list = status.ReadLocalList();
        var languages = status.LanguagesOf(configuration);
        foreach (var tour in RecordsOf(configuration).Where(r => r["recordTypeName"].TextForm() == "Parcours"))
        {
            var scenario = tour["scenarioName"].TextForm();
            var complete = languages.ToDictionary(l => l, l => IsComplete(FileList.ReadScenario(list, scenario), l, dataDirectory));
            status.Tours.Add(new TourLine(tour["id"].TextForm(), scenario, TitleOf(tour, [.. languages]), complete));
        }

        var files = FileList.ReadAll(list);
        foreach (var language in languages)
        {
            var needed = files.Where(f => FileList.IsSelected(f, language) && FileList.IsFetched(f)).ToList();
            var present = needed.Where(f => DiskCheck.IsPresent(f, dataDirectory)).ToList();
            status.Languages.Add(new LanguageLine(language, present.Count, needed.Count, Sum(present), Sum(needed)));
        }

        status.Stamp = ReadStamp(status.LocalPathOrNull(BackOfficeAddress.LastUpdatePath));
        return status;
    }

    /// <summary>Every file of <paramref name="files"/> that <paramref name="language"/> needs is on disk; false for a scenario the list lacks.</summary>
    private static bool IsComplete(IReadOnlyList<FileListEntry>? files, string language, string dataDirectory) =>
        files is not null && files.Where(f => FileList.IsSelected(f, language) && FileList.IsFetched(f)).All(f => DiskCheck.IsPresent(f, dataDirectory));

    /// <summary>Compares the kiosk with the back office at <paramref name="url"/>; throws <see cref="IOException"/> when it cannot be read.</summary>
    public void CompareWith(string url, long maxBytes)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(HttpTimeoutSeconds), MaxResponseContentBufferSize = maxBytes };
        client.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", Cicerone.Platform.WebRequests.UserAgent.Value);
        var remoteConfiguration = Usable(() => ConfReader.ReadDocument(Fetch(client, url + ConfReader.CONF_PATH)), $"the configuration of {url}");
        var remoteList = Usable(() => FileList.Parse(Fetch(client, url + FileList.LIST_PATH)), $"the file list of {url}");
        var stampText = TryFetch(client, url + BackOfficeAddress.LastUpdatePath);
        var difference = new BackOfficeDifference(url, stampText is null ? null : ParseStamp(stampText));
        var languages = LanguagesOf(remoteConfiguration);
        var needed = FileList.ReadAll(remoteList).Where(f => FileList.IsFetched(f) && languages.Any(l => FileList.IsSelected(f, l)));
        foreach (var file in needed.DistinctBy(f => f.ContentPath))
        {
            var local = new FileInfo(DataDirectory + file.ContentPath);
            if (!local.Exists)
            {
                difference.Missing.Add(file.ContentPath);
            }
            else if (!DiskCheck.IsPresent(local.FullName, file.Size))
            {
                difference.OtherSize.Add(new SizeLine(file.ContentPath, local.Length, file.Size!.Value));
            }
        }

        var localConfiguration = ReadLocalConfiguration();
        difference.ChangedRecords.AddRange(ChangedRecords(localConfiguration, remoteConfiguration));
        if (!JsonNode.DeepEquals(localConfiguration["project"], remoteConfiguration["project"]))
        {
            difference.ChangedRecords.Add("project");
        }

        BackOffice = difference;
    }

    /// <summary>
    /// An empty list is not null: it selects no language, which leaves Languages empty and Complete
    /// false.
    /// </summary>
    private IReadOnlyList<string> LanguagesOf(JsonObject configuration) => _locales ?? ConfReader.LanguagesOf(configuration["project"]);

    /// <summary>The content's members of the kiosk's status document: no path of the machine, only the content's.</summary>
    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["stamp"] = Stamp,
            ["complete"] = Complete,
            ["tours"] = new JsonArray([.. Tours.Select(t => (JsonNode)new JsonObject
            {
                ["id"] = t.Id,
                ["scenario"] = t.Scenario,
                ["title"] = t.Title,
                ["complete"] = new JsonObject([.. t.Complete.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value))]),
            })]),
            ["languages"] = new JsonArray([.. Languages.Select(l => (JsonNode)new JsonObject
            {
                ["language"] = l.Language, ["filesPresent"] = l.FilesPresent, ["files"] = l.Files, ["bytesPresent"] = l.BytesPresent, ["bytes"] = l.Bytes,
            })]),
        };
        if (BackOffice is { } office)
        {
            json["current"] = Current;
            json["backOffice"] = new JsonObject
            {
                ["url"] = office.Url,
                ["stamp"] = office.Stamp,
                ["missing"] = new JsonArray([.. office.Missing.Select(p => (JsonNode)p)]),
                ["otherSize"] = new JsonArray([.. office.OtherSize.Select(s => (JsonNode)new JsonObject { ["path"] = s.Path, ["kiosk"] = s.KioskBytes, ["backOffice"] = s.BackOfficeBytes })]),
                ["changedRecords"] = new JsonArray([.. office.ChangedRecords.Select(r => (JsonNode)r)]),
            };
        }

        return json;
    }

    /// <summary>The ids of records that are new, gone or different on the back office, in its order, then the gone ones.</summary>
    private static IEnumerable<string> ChangedRecords(JsonObject local, JsonObject remote)
    {
        // Grouping keeps the first record of a repeated id, where ToDictionary alone would throw.
        // With ids 1, 2, 3 on the kiosk and 1, a changed 3 and 4 on the back office, the result is
        // 3, 4, 2.
        var kiosk = RecordsOf(local).GroupBy(r => r["id"].TextForm()).ToDictionary(g => g.Key, g => g.First());
        var office = RecordsOf(remote).GroupBy(r => r["id"].TextForm()).ToDictionary(g => g.Key, g => g.First());
        foreach (var (id, record) in office)
        {
            // DeepEquals compares values, so a different order of properties in a record is no
            // change.
            if (!kiosk.TryGetValue(id, out var mine) || !JsonNode.DeepEquals(mine, record))
            {
                yield return id;
            }
        }

        foreach (var id in kiosk.Keys.Where(id => !office.ContainsKey(id)))
        {
            yield return id;
        }
    }

    private JsonObject ReadLocalConfiguration()
    {
        var path = LocalPath(ConfReader.CONF_PATH);
        return Usable(() => ConfReader.ReadDocumentFile(path), $"the kiosk's configuration {path}");
    }

    private JsonNode ReadLocalList()
    {
        var path = LocalPath(FileList.LIST_PATH);
        return Usable(() => FileList.ReadFile(path), $"the kiosk's file list {path}");
    }

    /// <summary>The document <paramref name="read"/> gives; one it cannot read is an <see cref="IOException"/> that says what and why, on one line.</summary>
    private static T Usable<T>(Func<T> read, string what)
    {
        try
        {
            return read();
        }
        catch (UnusableJsonException error)
        {
            throw new IOException($"{what} is not usable: {OneLine(error.Message)}");
        }
    }

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Flattens the records of all scenarios into one sequence; OfType leaves out entries that are
    /// null or not objects.
    /// </summary>
    private static IEnumerable<JsonObject> RecordsOf(JsonObject configuration) =>
        configuration["scenarios"]!.AsArray().SelectMany(s => s!["records"]!.AsArray()).OfType<JsonObject>();

    /// <summary>
    /// Takes the first language, in the order given, that has a plain value as title, then the
    /// record's name, then "-". For languages fr, en and a title holding only en, the English one
    /// is returned.
    /// </summary>
    private static string TitleOf(JsonObject record, string[] languages)
    {
        var titles = record["title"] as JsonObject;
        var language = languages.FirstOrDefault(l => titles?[l] is JsonValue);
        return language is not null ? titles![language].TextForm() : record["name"]?.TextForm() ?? "-";
    }

    /// <summary>
    /// A file without a size counts as 0, and the size is capped before the cast so that a huge
    /// ulong cannot turn negative.
    /// </summary>
    private static long Sum(IEnumerable<FileListEntry> files) => files.Sum(f => (long)Math.Min(f.Size ?? 0, long.MaxValue));

    private static ulong? ReadStamp(string? path) => path is null ? null : ParseStamp(File.ReadAllBytes(path));

    /// <summary>The stamp's "lastUpdate"; null when the text tells none that can be read.</summary>
    public static ulong? ParseStamp(byte[] text)
    {
        try
        {
            return StrictJson.Read(text, node =>
                ulong.TryParse(node?["lastUpdate"]?.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var stamp) ? stamp : (ulong?)null);
        }
        catch (UnusableJsonException)
        {
            return null;
        }
    }

    private static byte[] Fetch(HttpClient client, string url) =>
        TryFetch(client, url) ?? throw new IOException($"{url} does not answer with a file");

    private static byte[]? TryFetch(HttpClient client, string url)
    {
        try
        {
            using var response = client.GetAsync(url).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult() : null;
        }
        catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
        {
            throw new IOException($"{url} cannot be read: {error.Message}");
        }
    }

    private string LocalPath(string contentPath) =>
        LocalPathOrNull(contentPath) ?? throw new IOException($"{DataDirectory + contentPath} is missing: the kiosk has no content yet");

    private string? LocalPathOrNull(string contentPath)
    {
        var path = DataDirectory + contentPath;
        return File.Exists(path) ? path : null;
    }

    /// <summary>A tour, and for each language whether every file it needs is on disk.</summary>
    public sealed record TourLine(string Id, string Scenario, string Title, IReadOnlyDictionary<string, bool> Complete);

    public sealed record LanguageLine(string Language, int FilesPresent, int Files, long BytesPresent, long Bytes);

    /// <summary>
    /// KioskBytes is the length measured on disk, BackOfficeBytes the size in the back office's
    /// list.
    /// </summary>
    public sealed record SizeLine(string Path, long KioskBytes, ulong BackOfficeBytes);

    /// <summary>What the back office has that the kiosk lacks or has otherwise.</summary>
    public sealed record BackOfficeDifference(string Url, ulong? Stamp)
    {
        public List<string> Missing { get; } = [];

        public List<SizeLine> OtherSize { get; } = [];

        public List<string> ChangedRecords { get; } = [];
    }
}
