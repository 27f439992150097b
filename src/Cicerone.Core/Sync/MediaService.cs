using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Fetching;

namespace Cicerone.Sync;

/// <summary>
/// Keeps each scenario's media on the device in step with the back office's file list: fetches what is missing
/// for the current language, tells how many bytes are missing, and whether the language's content is on disk.
/// A file counts as present only with the list's size (<see cref="DiskCheck"/>), and a body of another size is
/// no download of it; ".ogg" files are never fetched. A scenario's files are fetched
/// <see cref="ContentOptions.ParallelDownloads"/> at a time, in the list's order. Every list that arrives whole is kept on the
/// device, so that what is on disk can be told off line.
/// </summary>
public sealed class MediaService() : SingleInstance<MediaService>(surviveSceneChanges: false)
{
    public const string UPDATE_KEY = "update-size";

    public const string UsableKeyPrefix = "application-content-usable-";

    /// <summary>Retries of a file list that arrives but cannot be read before the update size gives up.</summary>
    public const int MalformedListRetries = 10;

    private const string Tag = "[Medias Service]: ";
    private const string RetryWarning = "[Medias Service]: error while getting allFiles.json... Retrying...";
    private const int DownloadAttempts = 3;
    private const double ListRetrySeconds = 0.5;
    private const double DownloadRetrySeconds = 0.5;

    // Downloads sent ahead of their turn at the gate, per slot: enough that the gate never waits for a frame to
    // hand the next one over, few enough that the routines waiting for them cost a frame nothing.
    private const int SentAheadPerSlot = 32;

    // Downloads started between two looks at the frame's budget.
    private const int StartsPerBudgetLook = 16;

    // The work of a list that arrives and of the downloads it starts goes on in the next frame once a frame has
    // had this much: the tours of the list start together, and the window's frame must stay short.
    private static readonly WaitForFrameBudget FrameBudget = new(0.010);

    // Scenarios whose last synchronization on this instance ended short of files.
    private readonly HashSet<string> _incompleteScenarios = new(StringComparer.Ordinal);

    // The running synchronizations of the engine and the files each is fetching, so that two downloads of one
    // file take turns.
    private static List<Transfer> Transfers => Engine.Current.Local<RunningTransfers>();

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    /// <summary>
    /// Raised by the update size: true once the file list has not arrived three times with no usable content on the
    /// device, so the visitor must be told that a network is needed; false once a list has arrived.
    /// </summary>
    public static event Action<bool>? OnNetworkNeeded
    {
        add => Events.OnNetworkNeeded += value;
        remove => Events.OnNetworkNeeded -= value;
    }

    /// <summary>Raised when a scenario's synchronization has ended, with what it fetched and how many files it could not.</summary>
    public static event Action<SynchronizationOutcome>? OnSynchronizationEnded
    {
        add => Events.OnSynchronizationEnded += value;
        remove => Events.OnSynchronizationEnded -= value;
    }

    /// <summary>
    /// Starts the synchronization of one scenario on the instance; stopping the handle calls nothing more.
    /// <paramref name="onBytesLeft"/>, when given, hears the bytes still to fetch once they are known and after each file;
    /// <paramref name="onFetched"/> hears the bytes that each fetched file took over the network (a resumed file, only
    /// what came after its part).
    /// </summary>
    public static Routine SynchronizeFilesForScenario(
        string url, string scenario, Action<float> onProgress, Action onComplete, Action<ulong>? onBytesLeft = null, Action<long>? onFetched = null)
    {
        var instance = Instance ?? throw new InvalidOperationException("No MediaService is in the scene");
        var transfer = new Transfer();
        Transfers.RemoveAll(t => t.Owner is { IsDone: true });
        Transfers.Add(transfer);
        transfer.Owner = instance.StartRoutine(Synchronize(url, scenario, onProgress, onComplete, new SyncTally(onBytesLeft, onFetched), transfer));
        return transfer.Owner;
    }

    public static IEnumerator SynchronizeFilesForScenarioAsync(string url, string scenario, Action<float> onProgress, Action onComplete) =>
        Synchronize(url, scenario, onProgress, onComplete, new SyncTally(null, null), new Transfer());

    /// <summary>
    /// Starts the synchronization, one after the other, of the scenarios of the back office's list that are not
    /// tours (the teaser's pictures), so that they show off line too.
    /// </summary>
    public static Routine SynchronizeOtherScenarios(string url, IReadOnlyCollection<string> tours)
    {
        var instance = Instance ?? throw new InvalidOperationException("No MediaService is in the scene");
        var transfer = new Transfer();
        Transfers.Add(transfer);
        transfer.Owner = instance.StartRoutine(SynchronizeOthers(url, tours, transfer));
        return transfer.Owner;
    }

    private static IEnumerator SynchronizeOthers(string url, IReadOnlyCollection<string> tours, Transfer transfer)
    {
        IReadOnlyList<string> keys = [];
        yield return FetchReadableList(url, "the scenarios that are not tours", list => keys = FileList.ScenarioKeys(list));
        foreach (var key in keys.Where(key => !tours.Contains(key)))
        {
            yield return Synchronize(url, key, _ => { }, () => { }, new SyncTally(null, null), transfer);
        }
    }

    private static IEnumerator Synchronize(string url, string scenario, Action<float> onProgress, Action onComplete, SyncTally fetched, Transfer transfer)
    {
        var dataPath = Utility.GetDataPath();
        var locale = Locale.GetLocale();
        IReadOnlyList<FileListEntry>? files = null;
        yield return FetchReadableList(url, $"\"{scenario}\"", list => files = ReadScenario(list, scenario));
        if (files is null)
        {
            yield break; // the attempts at the list ran out, which was said
        }

        // Only a list tells that something is missing: a back office that does not answer leaves the flag alone.
        SetContentUsable(0);

        var missing = files.Where(file => FileList.IsSelected(file, locale) && !DiskCheck.IsPresent(file, dataPath)).ToArray();
        var gap = DiskCheck.GapOf(missing.Where(FileList.IsFetched)); // looked at on disk just now: not again
        var bytesLeft = gap.Bytes;
        Log.Info($"{Tag}synchronization of \"{scenario}\" ({locale}) started: {gap.Files} files to fetch, {bytesLeft.ToString("N0", CultureInfo.InvariantCulture)} bytes");
        fetched.OnBytesLeft?.Invoke(bytesLeft);
        var progress = new FileProgress(missing.Length, onProgress);
        var gate = new DownloadGate(ContentOptions.Current.ParallelDownloads);
        var owner = Instance ?? throw new InvalidOperationException("No MediaService is in the scene");
        var fetches = new List<Routine>();
        try
        {
            // Downloads start in the list's order; each one that ends hands its turn to the next at once.
            var next = 0;
            while (true)
            {
                fetches.RemoveAll(fetch => fetch.IsDone);
                for (; next < missing.Length && fetches.Count < gate.Slots * SentAheadPerSlot; next++)
                {
                    var file = missing[next];
                    if (!FileList.IsFetched(file) || IsUnfetchable(file, scenario, fetched))
                    {
                        progress.FileDone();
                        continue;
                    }

                    fetches.Add(owner.StartRoutine(FetchFile(url, file, dataPath, transfer, fetched, gate, () =>
                    {
                        bytesLeft -= Math.Min(bytesLeft, file.Size ?? 0);
                        fetched.OnBytesLeft?.Invoke(bytesLeft);
                        progress.FileDone();
                    })));
                    if (fetches.Count % StartsPerBudgetLook == 0)
                    {
                        yield return FrameBudget;
                    }
                }

                if (next == missing.Length && fetches.TrueForAll(fetch => fetch.IsDone))
                {
                    break;
                }

                // Fetches end while this routine waits for room in a frame, or at once when they cannot start: every
                // one sent may have ended already, so the wait is for any fetch that has ended, not for the next end.
                yield return new WaitUntil(() => fetches.Exists(fetch => fetch.IsDone));
            }
        }
        finally
        {
            foreach (var fetch in fetches)
            {
                fetch.Stop(); // a stopped synchronization stops its downloads
            }
        }

        Log.Info($"{Tag}synchronization of \"{scenario}\" ({locale}) ended: {fetched}");
        Events.OnSynchronizationEnded?.Invoke(new SynchronizationOutcome(scenario, locale, fetched.Files, fetched.Bytes, fetched.Failures.Count));
        EndSynchronization(scenario, onProgress, onComplete, complete: fetched.Failures.Count == 0);
    }

    /// <summary>An entry of the list that cannot be fetched is a failure of the synchronization, named in the log.</summary>
    private static bool IsUnfetchable(FileListEntry file, string scenario, SyncTally tally)
    {
        if (file.Problem is null)
        {
            return false;
        }

        Log.Warning($"{Tag}\"{file.ContentPath}\" of \"{scenario}\" cannot be fetched: {file.Problem}");
        tally.Failed(file.ContentPath, file.Problem);
        return true;
    }

    /// <summary>
    /// Fetches the file list until one arrives that can be read, pausing longer after each failure (a back office
    /// that answers with something else is asked again as patiently as one that does not answer). After
    /// <see cref="ContentOptions.ListAttempts"/> failures, when set, it gives up without calling <paramref name="onList"/>.
    /// </summary>
    private static IEnumerator FetchReadableList(string url, string forWhat, Action<JsonNode> onList)
    {
        var pause = new RetryPause(ListRetrySeconds, Sync.RetryPause.MaxSeconds);
        for (var attempt = 1; ; attempt++)
        {
            ListFetch? fetch = null;
            yield return FetchList(url, outcome => fetch = outcome);
            if (fetch!.List is { } list)
            {
                onList(list);
                yield break;
            }

            if (attempt == ContentOptions.Current.ListAttempts)
            {
                Log.Warning($"{Tag}allFiles.json of {url} could not be had for {forWhat} in {attempt} attempts ({fetch.Problem}); giving up");
                yield break;
            }

            var seconds = pause.Next();
            yield return new WaitForSeconds(seconds);
            Log.Warning(fetch.Answered
                ? $"{Tag}allFiles.json cannot be read for {forWhat} ({fetch.Problem})... Retrying in {seconds.ToString(CultureInfo.InvariantCulture)} s..."
                : RetryWarning);
        }
    }

    /// <summary>
    /// One request for the back office's file list: <paramref name="onDone"/> hears the list (kept on the device),
    /// or why there is none.
    /// </summary>
    internal static IEnumerator FetchList(string url, Action<ListFetch> onDone)
    {
        ListAnswer? answer = null;
        string? error = null;
        yield return GetRemoteFilesList(url, value => answer = value, failure => error = failure);
        var problem = answer is null ? error : answer.Problem;
        if (answer is not null && problem is null)
        {
            LocalFileList.Save(answer.Text, answer.Json!);
            onDone(new ListFetch(answer.Json, null, Answered: true));
            yield break;
        }

        onDone(new ListFetch(null, problem ?? "no answer", Answered: answer is not null));
    }

    /// <summary>The scenario's files; an empty list (with a warning) for a key the list lacks.</summary>
    private static IReadOnlyList<FileListEntry> ReadScenario(JsonNode list, string scenario)
    {
        var files = FileList.ReadScenario(list, scenario);
        if (files is null)
        {
            Log.Warning($"{Tag}allFiles.json has no scenario \"{scenario}\", nothing to download...");
        }

        return files ?? [];
    }

    /// <summary>
    /// What the device lacks of one scenario for the current language, by the local file list and the disk; null
    /// when there is no local list to tell it.
    /// </summary>
    public static DiskGap? CheckOnDisk(string scenario)
    {
        var list = LocalFileList.Read();
        return list is null ? null : DiskCheck.Gap(FileList.ReadScenario(list, scenario) ?? [], Utility.GetDataPath(), Locale.GetLocale());
    }

    /// <summary>
    /// The number of bytes missing for the current language over all scenarios. A list that cannot be read is
    /// said in the log and asked again; after <see cref="MalformedListRetries"/> of them the answer is 0. Only a
    /// list that does not arrive raises <see cref="OnNetworkNeeded"/>.
    /// </summary>
    public static IEnumerator GetUpdateSize(string url, Action<ulong> callback)
    {
        var dataPath = Utility.GetDataPath();
        var locale = Locale.GetLocale();
        var unanswered = 0;
        var malformed = 0;
        while (true)
        {
            ListAnswer? answer = null;
            yield return Utility.GetWithTimeout(
                url + FileList.LIST_PATH + Utility.GetCacheBustingQuery(),
                request => answer = Parse(request),
                () => Log.Warning(RetryWarning),
                ContentOptions.Current.MaxDocumentBytes);
            if (answer is not null)
            {
                string? problem = null;
                var files = ReadAll(answer, out problem);
                if (files is not null)
                {
                    Events.OnNetworkNeeded?.Invoke(false);
                    LocalFileList.Save(answer.Text, answer.Json!);
                    callback(MissingBytes(files, dataPath, locale));
                    yield break;
                }

                Log.Warning($"{Tag}allFiles.json cannot be read ({problem})... Retrying...");
                if (++malformed > MalformedListRetries)
                {
                    Events.OnNetworkNeeded?.Invoke(false);
                    callback(0);
                    yield break;
                }
            }
            else if (++unanswered >= 3)
            {
                if (AreContentUsable())
                {
                    SetUpdateNeeded(0);
                    callback(0);
                    yield break;
                }

                Events.OnNetworkNeeded?.Invoke(true);
            }

            yield return new WaitForSeconds(ListRetrySeconds);
        }
    }

    /// <summary>
    /// True when the scenario whose disk check is <paramref name="gap"/> can be visited: every file it needs is on
    /// disk. Without a readable local list (a kiosk provisioned before the list was kept) the flags tell: the
    /// language's content is usable and no update is needed.
    /// </summary>
    public static bool IsScenarioReady(DiskGap? gap) => gap?.IsEmpty ?? (UsableFlag() && !UpdateNeeded());

    /// <summary>
    /// True when every tour of the configuration has what the current language needs on disk, by the local file
    /// list; without a readable local list, the language's usable flag.
    /// </summary>
    public static bool AreContentUsable()
    {
        var list = LocalFileList.Read();
        if (list is null)
        {
            return UsableFlag();
        }

        var dataPath = Utility.GetDataPath();
        var locale = Locale.GetLocale();
        return ConfReader.GetRecordsOfType(ConfReader.TOUR_TYPE)
            .Where(tour => tour.HasMember(ConfReader.SCENARIO_NAME))
            .All(tour => DiskCheck.Gap(FileList.ReadScenario(list, tour[ConfReader.SCENARIO_NAME].TextForm()) ?? [], dataPath, locale).IsEmpty);
    }

    public static bool UpdateNeeded() => !Preferences.HasKey(UPDATE_KEY) || Preferences.GetInt(UPDATE_KEY) == 1;

    /// <summary>The content paths of one scenario of the local file list, or of all of them; empty without a readable local list.</summary>
    internal static List<string> GetLocalFilesList(string? scenario)
    {
        return LocalFileList.Read() is { } list ? ExtractFilesList(list, scenario) : [];
    }

    internal static List<string> ExtractFilesList(JsonNode? allFiles, string? scenario)
    {
        var files = scenario is null ? FileList.ReadAll(allFiles) : FileList.ReadScenario(allFiles, scenario) ?? [];
        return files.Select(file => file.ContentPath).ToList();
    }

    private static IReadOnlyList<FileListEntry>? ReadAll(ListAnswer answer, out string? problem)
    {
        problem = answer.Problem;
        try
        {
            return problem is null ? FileList.ReadAll(answer.Json, requireSizes: true) : null;
        }
        catch (FormatException error)
        {
            problem = error.Message;
            return null;
        }
    }

    private static ulong MissingBytes(IReadOnlyList<FileListEntry> files, string dataPath, string locale)
    {
        ulong size = 0;
        foreach (var file in files.Where(f => FileList.IsSelected(f, locale)))
        {
            var local = dataPath + file.PlainPath;
            if (!DiskCheck.IsPresent(local, file.Size) && Path.GetExtension(local) != ".ogg")
            {
                size += file.Size ?? 0;
            }
        }

        SetUpdateNeeded(size != 0 ? 1 : 0);
        return size;
    }

    /// <summary>
    /// Ends a synchronization; one that could not fetch everything leaves an update needed, so the next one
    /// retries. Scenarios synchronize side by side and share the flag, so a scenario that completes clears it
    /// only when no other scenario of this instance is still short of files.
    /// </summary>
    private static void EndSynchronization(string scenario, Action<float> onProgress, Action onComplete, bool complete)
    {
        var incomplete = Instance?._incompleteScenarios ?? [];
        if (complete)
        {
            incomplete.Remove(scenario);
        }
        else
        {
            incomplete.Add(scenario);
        }

        SetContentUsable(1);
        onProgress(1f);
        SetUpdateNeeded(incomplete.Count == 0 ? 0 : 1);
        onComplete();
    }

    /// <summary>
    /// The file list of the back office; null, after <paramref name="onFailure"/> has heard why, when the request
    /// failed or timed out (every scenario reads the same list).
    /// </summary>
    private static IEnumerator GetRemoteFilesList(string url, Action<ListAnswer?> onComplete, Action<string> onFailure)
    {
        using var request = WebRequest.Get(url + FileList.LIST_PATH + Utility.GetCacheBustingQuery());
        request.Timeout = ContentOptions.Current.FileListTimeoutSeconds;
        request.MaxBodyBytes = ContentOptions.Current.MaxDocumentBytes;
        yield return request.Send();
        yield return RoomInTheFrame(); // reading a list takes a few milliseconds, and every tour's arrives at once
        if (!Utility.IsRequestSuccess(request))
        {
            Log.Warning($"{Tag}{request.Error}");
            onFailure(request.Error ?? $"HTTP status {request.ResponseCode}");
        }

        onComplete(Utility.IsRequestSuccess(request) ? Parse(request) : null);
    }

    /// <summary>Fetches one file of a synchronization, then tells <paramref name="onEnd"/>; a stopped fetch tells nothing.</summary>
    private static IEnumerator FetchFile(string url, FileListEntry file, string dataPath, Transfer transfer, SyncTally tally, DownloadGate gate, Action onEnd)
    {
        yield return DownloadWithRetries(url, file, dataPath, transfer, tally, gate);
        onEnd();
    }

    /// <summary>
    /// Goes on at once while the frame has had little work, else in a later frame; looked at again on resuming,
    /// so that routines that waited together do not all go on in the same frame.
    /// </summary>
    private static IEnumerator RoomInTheFrame()
    {
        yield return FrameBudget;
        yield return FrameBudget;
    }

    private static IEnumerator DownloadWithRetries(string url, FileListEntry file, string dataPath, Transfer transfer, SyncTally tally, DownloadGate gate)
    {
        var contentPath = file.ContentPath;
        var localPath = dataPath + contentPath;
        if (!SafePath.IsInside(dataPath, localPath))
        {
            Log.Warning($"{Tag}\"{contentPath}\" would be stored outside the data directory, skipped...");
            tally.Failed(contentPath, "outside the data directory");
            yield break;
        }

        while (IsBeingFetched(transfer, localPath))
        {
            yield return null; // tested before waiting, so that the usual case costs no frame
        }

        if (DiskCheck.IsPresent(localPath, file.Size))
        {
            yield break; // another scenario, or the same file named twice, fetched it meanwhile
        }

        transfer.Targets.Add(localPath);
        try
        {
            var success = false;
            string? reason = null;
            long received = 0;
            var pause = new RetryPause(DownloadRetrySeconds, Sync.RetryPause.MaxSeconds);
            for (var attempt = 0; attempt < DownloadAttempts && !success; attempt++)
            {
                if (attempt > 0)
                {
                    yield return new WaitForSeconds(pause.Next());
                }

                yield return Utility.Download(url + contentPath, localPath, null, ok => success = ok, error => reason = error, file.Size, gate, bytes => received += bytes);
            }

            if (success)
            {
                tally.Fetched(received);
                yield break;
            }

            Log.Info($"{Tag}fail to download \"{url + contentPath}\"...");
            tally.Failed(contentPath, reason ?? "unknown reason");
        }
        finally
        {
            transfer.Targets.Remove(localPath);
        }
    }

    private static bool IsBeingFetched(Transfer mine, string localPath)
    {
        Transfers.RemoveAll(t => t.Owner is { IsDone: true });
        return mine.Targets.Contains(localPath) || Transfers.Any(t => t.Targets.Contains(localPath));
    }

    private static ListAnswer Parse(WebRequest request)
    {
        try
        {
            return new ListAnswer(FileList.Parse(request.Bytes), null, request.Text);
        }
        catch (UnusableJsonException error)
        {
            return new ListAnswer(null, error.Message, "");
        }
    }

    private static string UsableKey() => UsableKeyPrefix + Locale.GetLocale();

    private static void SetContentUsable(int usable) => Preferences.SetInt(UsableKey(), usable);

    private static bool UsableFlag() => Preferences.HasKey(UsableKey()) && Preferences.GetInt(UsableKey()) == 1;

    private static void SetUpdateNeeded(int needed) => Preferences.SetInt(UPDATE_KEY, needed);

    private static Platform.Storage.Preferences Preferences => Engine.Current.Preferences;

    /// <summary>One attempt at the file list: the list, or why there is none and whether the back office answered.</summary>
    internal sealed record ListFetch(JsonNode? List, string? Problem, bool Answered);

    /// <summary>A file list that arrived: its JSON and its text, or why it cannot be read.</summary>
    private sealed record ListAnswer(JsonNode? Json, string? Problem, string Text);

    /// <summary>One synchronization started on the instance, and the local paths it is fetching.</summary>
    private sealed class Transfer
    {
        public Routine? Owner { get; set; }

        public HashSet<string> Targets { get; } = new(StringComparer.Ordinal);
    }

    private sealed class RunningTransfers : List<Transfer>;

    private sealed class Handlers
    {
        public Action<bool>? OnNetworkNeeded;

        public Action<SynchronizationOutcome>? OnSynchronizationEnded;
    }

    /// <summary>
    /// A synchronization's progress: files done over files to fetch, from 0 as the first file starts; the last
    /// file's 1 is left to the end of the synchronization, which reports it once.
    /// </summary>
    private sealed class FileProgress
    {
        private readonly int _files;
        private readonly Action<float> _onProgress;

        public FileProgress(int files, Action<float> onProgress)
        {
            _files = files;
            _onProgress = onProgress;
            if (files > 0)
            {
                onProgress(0f);
            }
        }

        public int Done { get; private set; }

        public void FileDone()
        {
            Done++;
            if (Done < _files)
            {
                _onProgress((float)Done / _files);
            }
        }
    }

    /// <summary>What one synchronization fetched, and what it could not, with why; and who hears of it as it goes.</summary>
    private sealed class SyncTally(Action<ulong>? onBytesLeft, Action<long>? onFetched)
    {
        private int _files;
        private long _bytes;

        public Action<ulong>? OnBytesLeft => onBytesLeft;

        public List<string> Failures { get; } = [];

        public int Files => _files;

        public long Bytes => _bytes;

        /// <summary>A file is on disk; <paramref name="bytes"/> came over the network for it.</summary>
        public void Fetched(long bytes)
        {
            _files++;
            _bytes += bytes;
            onFetched?.Invoke(bytes);
        }

        public void Failed(string contentPath, string reason) => Failures.Add($"{contentPath} ({reason})");

        public override string ToString() =>
            $"{_files} files, {_bytes.ToString("N0", CultureInfo.InvariantCulture)} bytes fetched; {Failures.Count} failed" + (Failures.Count == 0 ? "" : ": " + string.Join(", ", Failures));
    }
}
