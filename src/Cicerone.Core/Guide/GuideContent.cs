using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tour;

namespace Cicerone.Guide;

/// <summary>
/// The kiosk's content as the phone guide shows it, read from the data directory: the configuration copy and the
/// file list, read again only when either file changes. The views are built whole when they are read, so the
/// server's threads share nothing but finished records; only whether a tour is ready is asked of the disk on
/// every call, since downloads change it while the configuration stays.
/// </summary>
public sealed class GuideContent
{
    private const string Tag = "[Guide]: ";
    private const string Navigation = "navigation";

    private static readonly string[] RightToLeft = ["ar", "he", "fa", "ur"];

    private readonly string _dataDirectory;
    private readonly string[] _supportedLocales;
    private readonly Lock _lock = new();
    private volatile Snapshot? _snapshot;

    /// <param name="supportedLocales">The codes the kiosk accepts: the guide offers the project's languages among them, as the menu does.</param>
    public GuideContent(string dataDirectory, IEnumerable<string> supportedLocales)
    {
        _dataDirectory = dataDirectory;
        _supportedLocales = [.. supportedLocales];
    }

    /// <summary>The languages, or null while the kiosk holds no configuration it can read.</summary>
    public GuideIndex? Index() => Current().Index;

    /// <summary>
    /// One language's texts and the tours that are ready in it on the kiosk (their files on disk with the sizes of
    /// the file list, as the kiosk's list asks before it lets a tour be chosen); null for a language not offered.
    /// </summary>
    public GuideVisit? Visit(string code)
    {
        if (!Current().Languages.TryGetValue(code, out var language))
        {
            return null;
        }

        var ready = language.Tours.Where(tour => tour.Files is { } files && DiskCheck.Gap(files, _dataDirectory, code).IsEmpty);
        return new GuideVisit(language.Language, language.Texts, [.. ready.Select(tour => tour.View)]);
    }

    /// <summary>
    /// True when <paramref name="subject"/> is "TOUR/STATION" of a tour of the kiosk's configuration and one of its
    /// stations, the form a station's code gives: what a phone claims is counted only for the content the kiosk holds.
    /// </summary>
    public bool HoldsStation(string subject) => Current().Stations.Contains(subject);

    private Snapshot Current()
    {
        var stamp = new Stamps(FileStamp.Of(_dataDirectory + ConfReader.CONF_PATH), FileStamp.Of(_dataDirectory + FileList.LIST_PATH));
        if (_snapshot is { } known && known.Stamps == stamp)
        {
            return known;
        }

        lock (_lock)
        {
            if (_snapshot is not { } current || current.Stamps != stamp)
            {
                _snapshot = Read(stamp);
            }

            return _snapshot;
        }
    }

    private Snapshot Read(Stamps stamps)
    {
        JsonObject document;
        try
        {
            document = ConfReader.ReadDocumentFile(_dataDirectory + ConfReader.CONF_PATH);
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"{Tag}the kiosk's configuration cannot be read, the guide has nothing to show yet ({error.Message})");
            return new Snapshot(stamps, null, new Dictionary<string, LanguageContent>(), new HashSet<string>());
        }

        var records = document.Member("scenarios").ToArray().SelectMany(scenario => scenario.Member("records").ToArray()).OfType<JsonObject>().ToArray();
        var store = new Records(records);
        var fileList = ReadFileList();
        var languages = new Dictionary<string, LanguageContent>(StringComparer.Ordinal);
        foreach (var code in ConfReader.LanguagesOf(document["project"]).Where(code => _supportedLocales.Contains(code, StringComparer.Ordinal)).Distinct())
        {
            languages[code] = LanguageOf(store, fileList, code);
        }

        return new Snapshot(stamps, new GuideIndex([.. languages.Values.Select(language => language.Language)]), languages, StationsOf(store));
    }

    /// <summary>"TOUR/STATION" of every station of every tour, as a station page counts it; a tour that cannot be read has none.</summary>
    private static HashSet<string> StationsOf(Records store)
    {
        var stations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tour in store.OfType(ScenariosList.TourType))
        {
            try
            {
                var id = tour.Member("id").TextForm();
                stations.UnionWith(StationRecordsOf(store, tour).Select(station => $"{id}/{station.Member("id").TextForm()}"));
            }
            catch (ContentException)
            {
                // the language views say so once per language; here it only means no station of it is counted
            }
        }

        return stations;
    }

    private JsonNode? ReadFileList()
    {
        var path = _dataDirectory + FileList.LIST_PATH;
        if (!File.Exists(path))
        {
            return null; // nothing was fetched yet: no tour is ready
        }

        try
        {
            return FileList.ReadFile(path);
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"{Tag}the kiosk's file list cannot be read, no tour is offered ({error.Message})");
            return null;
        }
    }

    private static LanguageContent LanguageOf(Records store, JsonNode? fileList, string code)
    {
        var texts = TextsOf(store.OfType(Locale.TRANSLATIONS_TYPE).FirstOrDefault(), code);
        var language = new GuideLanguage(
            code,
            LanguagesList.GetFullLanguageString(code),
            code == "cn" ? "zh-Hans" : code,
            RightToLeft.Contains(code) ? "rtl" : "ltr",
            texts.GetValueOrDefault("choose-language"));
        var navigation = texts.GetValueOrDefault(Navigation, "-");
        var tours = store.OfType(ScenariosList.TourType).Select(tour => TourOf(store, tour, code, navigation, fileList)).OfType<TourContent>();
        return new LanguageContent(language, texts, [.. tours]);
    }

    /// <summary>Every translation of the language, cleaned as the kiosk cleans a lookup.</summary>
    private static Dictionary<string, string> TextsOf(JsonObject? translations, string code)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (translations.HasMember("translate") && translations!["translate"].HasMember(code) && translations["translate"]![code] is JsonObject keys)
        {
            foreach (var (key, text) in keys)
            {
                if (text is not null)
                {
                    texts[key] = Utility.ClearString(text.TextForm());
                }
            }
        }

        return texts;
    }

    private static TourContent? TourOf(Records store, JsonObject tour, string code, string navigation, JsonNode? fileList)
    {
        try
        {
            var id = tour.Member("id").TextForm();
            var title = ScenarioListItem.TitleIn(tour, code) ?? "-";
            var stations = StationRecordsOf(store, tour).Select(station => StationOf(station, code, navigation));
            var key = tour.HasMember("scenarioName") ? tour["scenarioName"].TextForm() : "";
            var files = fileList is null ? null : FileList.ReadScenario(fileList, key) ?? [];
            return new TourContent(new GuideTour(id, title, Picture(tour, ConfReader.MEDIUM), [.. stations]), files);
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}a tour cannot be shown in \"{code}\": {error.Message}");
            return null;
        }
    }

    /// <summary>The tour's stations in its order; a child without a record is left out, as the kiosk leaves it out.</summary>
    private static IEnumerable<JsonObject> StationRecordsOf(Records store, JsonObject tour) =>
        tour.Member("recordChildren").ToArray().Select(child => store.ById(child.TextForm())).OfType<JsonObject>();

    private static GuideStation StationOf(JsonObject station, string code, string navigation)
    {
        string? audio = null;
        if (StationTexts.HasCommentary(station))
        {
            try
            {
                audio = StationTexts.CommentaryPath(station, code) is { Length: > 0 } path ? path : null;
            }
            catch (ContentException)
            {
                // the station page goes on without a player, and so does the guide
            }
        }

        var photos = station.HasMember("recordImageLists") && station["recordImageLists"].HasMember(ConfReader.TRANSITION_IMAGES)
            ? station["recordImageLists"]![ConfReader.TRANSITION_IMAGES].ToArray()
            : [];
        var way = photos.Select(photo => new GuidePhoto(
            Text(photo, ConfReader.THUMB), Text(photo, ConfReader.MEDIUM), StationTexts.Caption(photo, code) ?? navigation));
        return new GuideStation(
            station.Member("id").TextForm(),
            StationTexts.Title(station, code),
            StationTexts.Number(station, code),
            StationTexts.Transcript(station, code),
            Picture(station, ConfReader.THUMB),
            Picture(station, ConfReader.MEDIUM),
            audio,
            [.. way]);
    }

    private static string? Picture(JsonObject record, string quality) =>
        record.HasMember("recordImages") && record["recordImages"].HasMember(StationController.MAIN_IMAGE)
            ? Text(record["recordImages"]![StationController.MAIN_IMAGE], quality)
            : null;

    private static string? Text(JsonNode? entry, string member) =>
        entry.HasMember(member) && entry![member].TextForm() is { Length: > 0 } text ? text : null;

    /// <summary>The records in load order, looked up as the store does: the first of an id, the types up to a record without one.</summary>
    private sealed class Records
    {
        private readonly JsonObject[] _records;
        private readonly Dictionary<string, JsonObject> _byId = new(StringComparer.Ordinal);

        public Records(JsonObject[] records)
        {
            _records = records;
            foreach (var record in records)
            {
                if (record["id"] is { } id)
                {
                    _byId.TryAdd(id.TextForm(), record);
                }
            }
        }

        public JsonObject? ById(string id) => _byId.GetValueOrDefault(id);

        public IEnumerable<JsonObject> OfType(string type) =>
            _records.TakeWhile(record => record.HasMember("recordTypeName")).Where(record => record["recordTypeName"].TextForm() == type);
    }

    private sealed record TourContent(GuideTour View, IReadOnlyList<FileListEntry>? Files);

    private sealed record LanguageContent(GuideLanguage Language, IReadOnlyDictionary<string, string> Texts, IReadOnlyList<TourContent> Tours);

    private sealed record Snapshot(Stamps Stamps, GuideIndex? Index, IReadOnlyDictionary<string, LanguageContent> Languages, IReadOnlySet<string> Stations);

    private readonly record struct Stamps(FileStamp Configuration, FileStamp FileList);

    private readonly record struct FileStamp(long Length, DateTime Written)
    {
        public static FileStamp Of(string path)
        {
            var file = new FileInfo(path);
            return file.Exists ? new FileStamp(file.Length, file.LastWriteTimeUtc) : new FileStamp(-1, default);
        }
    }
}
