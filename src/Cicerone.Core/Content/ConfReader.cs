using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Files;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Storage;
using Cicerone.Fetching;

namespace Cicerone.Content;

/// <summary>
/// The content configuration in memory: every record of every scenario in load order, and the project and company
/// objects. It loads the configuration from the back office, falls back to the copy kept on the device, and
/// replaces that copy after every successful load. One instance lives for the whole run.
/// </summary>
public sealed partial class ConfReader
{
    public const string THUMB = "srcThumb";
    public const string BIG_THUMB = "srcBigThumb";
    public const string MEDIUM = "srcMedium";
    public const string SRC = "src";

    // A record's members and the type of a tour's record, named here for every tier that reads records.
    public const string TITLE = "title";
    public const string RECORD_IMAGES = "recordImages";
    public const string SCENARIO_NAME = "scenarioName";
    public const string TOUR_TYPE = "Parcours";

    /// <summary>The configuration document below the base URL and below the data directory.</summary>
    public const string CONF_PATH = "/data/scenarios/allConfs.json";

    private const string Tag = "[CONFREADER]: ";

    private static readonly JsonSerializerOptions LocalCopyFormat = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // a file only this class reads back: keep accents readable
    };

    private static readonly JsonWriterOptions LocalCopyWriting = new() { Encoder = LocalCopyFormat.Encoder };

    private readonly List<JsonObject> records = [];

    // Where the first record of each id stands, so that a look-up does not scan the records (a tour's build looks
    // up every station and its siblings); and the first record the index cannot hold, before which it answers.
    private readonly Dictionary<string, int> recordsById = [];
    private int firstUnindexed = int.MaxValue;

    // Each parent's children by "order", for sibling look-ups; made on first use, dropped when records change.
    private readonly Dictionary<string, Dictionary<int, JsonObject>?> childrenByOrder = [];
    private JsonNode? project;
    private JsonNode? company;
    private bool isInitialized;
    private ConfigurationSource source;
    private bool backOfficeUnreachable;
    private bool answerTooLarge;

    private ConfReader()
    {
    }

    /// <summary>The running engine's store.</summary>
    public static ConfReader GetInstance() => Engine.Current.Local(() => new ConfReader());

    /// <summary>True once a load has put a whole configuration in memory.</summary>
    public static bool IsReady() => GetInstance().isInitialized;

    /// <summary>The live list of records: emptied and refilled by the next load; callers only read it.</summary>
    public static List<JsonObject> GetRecords() => GetInstance().records;

    /// <summary>The first record of the id when the index knows it and no record it cannot hold comes before.</summary>
    internal static JsonObject? IndexedRecord(string id)
    {
        var store = GetInstance();
        return store.recordsById.TryGetValue(id, out var at) && at < store.firstUnindexed ? store.records[at] : null;
    }

    /// <summary>Where the last load took its document from.</summary>
    public static ConfigurationSource Source
    {
        get => GetInstance().source;
        private set => GetInstance().source = value;
    }

    /// <summary>
    /// True when the last load had no answer from the back office (no network, no connection, a time-out), as
    /// opposed to an answer that was no usable configuration.
    /// </summary>
    public static bool BackOfficeUnreachable
    {
        get => GetInstance().backOfficeUnreachable;
        private set => GetInstance().backOfficeUnreachable = value;
    }

    /// <summary>True when the last load's answer from the back office was larger than the limit, and so not read.</summary>
    public static bool AnswerTooLarge
    {
        get => GetInstance().answerTooLarge;
        private set => GetInstance().answerTooLarge = value;
    }

    /// <summary>
    /// One attempt to load the configuration document: from the server when the device has a network, else, or
    /// when the server's answer is no usable configuration, from the local copy. A document that is not whole
    /// replaces nothing; every failure ends the attempt with the store not ready.
    /// </summary>
    public static IEnumerator LoadMultiConfFile(string url)
    {
        var store = GetInstance();
        store.Reset();
        Source = ConfigurationSource.None;
        BackOfficeUnreachable = true;
        AnswerTooLarge = false;
        var localCopy = DataFiles.GetDataPath() + CONF_PATH;
        var ahead = TakeReadAhead(url);
        if (Reachability.IsNetworkReachable())
        {
            if (ahead is not null)
            {
                yield return ahead.Finish();
                if (ahead.Read is { } read)
                {
                    yield return store.Keep(read, localCopy);
                    (Source, BackOfficeUnreachable) = (ConfigurationSource.BackOffice, false);
                    Log.Info($"{Tag}configuration from the back office {url}");
                    yield break;
                }
            }

            byte[]? text = null;
            var address = url + CONF_PATH + Requests.GetCacheBustingQuery();
            yield return Requests.GetWithTimeout(address, request => (text, BackOfficeUnreachable) = (request.Bytes, false), request =>
            {
                BackOfficeUnreachable = request.Result == WebRequestResult.ConnectionError;
                AnswerTooLarge = request.Result == WebRequestResult.TooLarge;
                Log.Warning($"{Tag}error while getting the scenario at URL \"{url}{CONF_PATH}?{Requests.GetDateTimeText()}\"...");
            }, ContentOptions.Current.MaxDocumentBytes);
            var complete = false;
            if (text is not null)
            {
                yield return store.Complete(address, text, localCopy, done => complete = done);
            }

            if (complete)
            {
                Source = ConfigurationSource.BackOffice;
                Log.Info($"{Tag}configuration from the back office {url}");
                yield break;
            }
        }

        if (File.Exists(localCopy))
        {
            byte[]? text = null;
            var address = "file://" + localCopy;
            yield return Requests.GetWithTimeout(address, request => text = request.Bytes, () =>
                Log.Warning($"{Tag}error while getting the scenario at URL \"{address}\"..."), ContentOptions.Current.MaxDocumentBytes);
            var complete = false;
            if (text is not null)
            {
                yield return store.Complete(address, text, localCopy, done => complete = done);
            }

            if (complete)
            {
                Source = ConfigurationSource.LocalCopy;
                Log.Info($"{Tag}configuration from the local copy {localCopy}");
            }
        }
    }

    /// <summary>Loads the configuration of each named scenario; ready only when every one of them arrived whole.</summary>
    public static IEnumerator LoadAllScenario(string url, string[] scenarios)
    {
        var store = GetInstance();
        store.Reset();
        var fetched = 0;
        foreach (var name in scenarios)
        {
            using var request = WebRequest.Get(url + "/data/scenarios/" + name + "/conf.json");
            yield return request.Send();
            if (!Requests.IsRequestSuccess(request))
            {
                Log.Warning($"{Tag}error while getting the scenario \"{name}\"...");
                continue;
            }

            if (store.TryAddScenario(name, request.Bytes))
            {
                fetched++;
            }
        }

        store.isInitialized = fetched == scenarios.Length;
    }

    /// <summary>Empties the store and fills it from a whole configuration document.</summary>
    internal void Fill(JsonObject document)
    {
        Reset();
        foreach (var scenario in document.Member("scenarios").ToArray())
        {
            AddRecords(scenario.Member("records").ToArray());
        }

        TakeProjectAndCompany(document);
        isInitialized = true;
    }

    /// <summary>
    /// Reads a configuration document whole and checks what every reader relies on: "scenarios" an array of objects
    /// with "records" arrays of records whose members have the kinds their readers take, and the "company" and
    /// "project" members. Any fault is an <see cref="UnusableJsonException"/>.
    /// </summary>
    public static JsonObject ReadDocument(ReadOnlySpan<byte> utf8) => StrictJson.Read(utf8, CheckedDocument);

    /// <summary>As <see cref="ReadDocument"/> for a file, such as the local copy; a file that cannot be read is unusable too.</summary>
    public static JsonObject ReadDocumentFile(string path) => StrictJson.ReadFile(path, CheckedDocument);

    private static JsonObject CheckedDocument(JsonNode? node)
    {
        var document = node.ToObject();
        ConfCheck.Document(document);
        return document;
    }


    /// <summary>
    /// Reads and writes a small document on a worker, as a load does: the first load of a process otherwise pays
    /// on the main thread for the JSON code's first use and the seed of string hashing (about 15 ms together),
    /// while the menu waits for it. Started while the window opens.
    /// </summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        var document = ReadDocument("""{"company": {}, "project": {}, "scenarios": [{"records": [{"id": "1", "recordTypeName": "Parcours"}]}]}"""u8);
        using var writer = new Utf8JsonWriter(Stream.Null, LocalCopyWriting);
        document.WriteTo(writer, LocalCopyFormat);
    });

    /// <summary>
    /// Reads the document on a worker (a large one takes seconds), then fills the store from it and keeps it as the
    /// local copy; <paramref name="done"/> is told false, with the reason logged, for a document that is not usable.
    /// </summary>
    private IEnumerator Complete(string address, byte[] text, string localCopy, Action<bool> done)
    {
        var reading = Task.Run(() => ReadDocument(text));
        yield return new WaitForTask(reading);
        if (reading.Exception?.InnerException is UnusableJsonException error)
        {
            Log.Warning($"{Tag}the scenario at URL \"{address}\" is not a usable configuration...\n{error.Message}");
            done(false);
            yield break;
        }

        yield return Keep(reading.Result, localCopy);
        done(true);
    }

    /// <summary>Keeps a usable document as the local copy, written on a worker, and then fills the store from it.</summary>
    private IEnumerator Keep(JsonObject document, string localCopy)
    {
        yield return new WaitForTask(Task.Run(() => WriteLocalCopy(document, localCopy)));
        Fill(document);
    }

    /// <summary>Streams the document to the local copy: the text of a large one is never held in memory whole.</summary>
    private static void WriteLocalCopy(JsonObject document, string localCopy)
    {
        try
        {
            AtomicFile.Write(localCopy, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, LocalCopyWriting);
                document.WriteTo(writer, LocalCopyFormat);
            });
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The document is whole: it serves this run even though the device cannot keep it.
            Log.Warning($"{Tag}cannot replace the local copy {localCopy}, the configuration serves this run only...\n{error.Message}");
        }
    }

    private bool TryAddScenario(string name, byte[] text)
    {
        try
        {
            var (scenarioRecords, newCompany, newProject) = StrictJson.Read(text, node =>
            {
                var configuration = node.ToObject();
                var checkedRecords = ConfCheck.Records(configuration.Member("records"), $"the scenario \"{name}\"");
                var scenarioCompany = company ?? configuration.Member("company");
                var scenarioProject = project ?? configuration.Member("project");
                ConfCheck.Company(scenarioCompany);
                ConfCheck.Project(scenarioProject);
                return (checkedRecords, scenarioCompany, scenarioProject);
            });
            AddRecords(scenarioRecords);
            (company, project) = (newCompany, newProject);
            return true;
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"{Tag}the scenario \"{name}\" is not a usable configuration...\n{error.Message}");
            return false;
        }
    }

    private void AddRecords(JsonArray scenarioRecords)
    {
        foreach (var record in scenarioRecords)
        {
            records.Add((JsonObject)record!);
            childrenByOrder.Clear();
            if (record!["id"] is JsonValue id)
            {
                recordsById.TryAdd(id.TextForm(), records.Count - 1);
            }
            else
            {
                firstUnindexed = Math.Min(firstUnindexed, records.Count - 1);
            }
        }
    }

    private void TakeProjectAndCompany(JsonObject document)
    {
        company ??= document.Member("company");
        project ??= document.Member("project");
    }

    private void Reset()
    {
        project = null;
        company = null;
        isInitialized = false;
        records.Clear();
        recordsById.Clear();
        firstUnindexed = int.MaxValue;
        childrenByOrder.Clear();
    }
}

/// <summary>Where a configuration load took its document from.</summary>
public enum ConfigurationSource
{
    None,
    BackOffice,
    LocalCopy,
}
