using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Network;
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Net;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;

namespace Cicerone.Sync;

/// <summary>
/// Keeps each scenario's media on the device in step with the back office's file list: fetches what is missing
/// for the current language, tells how many bytes are missing, and whether the language's content is usable.
/// A file counts as present as soon as it exists; ".ogg" files are never fetched.
/// </summary>
public sealed class MediaService() : SingleInstance<MediaService>(surviveSceneChanges: false)
{
    public const string UPDATE_KEY = "update-size";

    public const string UsableKeyPrefix = "application-content-usable-";

    /// <summary>Retries of a file list that arrives but cannot be read, before the synchronization gives up.</summary>
    public const int MalformedListRetries = 10;

    private const string FileListPath = "/data/scenarios/allFiles.json";
    private const string RetryWarning = "[Medias Service]: error while getting allFiles.json... Retrying...";
    private const int DownloadAttempts = 3;
    private const double RetryPause = 0.5;

    // Scenarios whose last synchronization on this instance ended short of files.
    private readonly HashSet<string> _incompleteScenarios = new(StringComparer.Ordinal);

    // The running synchronizations and the file each is fetching, so that two scenarios naming one file take turns.
    private static readonly List<Transfer> _transfers = [];

    /// <summary>Starts the synchronization of one scenario on the instance; stopping the handle calls nothing more.</summary>
    public static Routine SynchronizeFilesForScenario(string url, string scenario, Action<float> onProgress, Action onComplete)
    {
        var instance = Instance ?? throw new InvalidOperationException("No MediaService is in the scene");
        var transfer = new Transfer();
        _transfers.RemoveAll(t => t.Owner is { IsDone: true });
        _transfers.Add(transfer);
        transfer.Owner = instance.StartRoutine(Synchronize(url, scenario, onProgress, onComplete, transfer));
        return transfer.Owner;
    }

    public static IEnumerator SynchronizeFilesForScenarioAsync(string url, string scenario, Action<float> onProgress, Action onComplete) =>
        Synchronize(url, scenario, onProgress, onComplete, new Transfer());

    private static IEnumerator Synchronize(string url, string scenario, Action<float> onProgress, Action onComplete, Transfer transfer)
    {
        var dataPath = Utility.GetDataPath();
        var locale = Locale.GetLocale();
        SetContentusable(0);
        IReadOnlyList<FileListEntry>? files = null;
        var malformed = 0;
        while (files is null)
        {
            ListAnswer? answer = null;
            yield return GetRemoteFilesList(url, scenario, value => answer = value);
            if (answer is null)
            {
                yield return new WaitForSeconds(RetryPause);
                Log.Warning(RetryWarning);
                continue;
            }

            files = ReadScenario(answer, scenario, out var problem);
            if (problem is null)
            {
                continue;
            }

            if (++malformed > MalformedListRetries)
            {
                Log.Warning($"[Medias Service]: allFiles.json still unreadable after {MalformedListRetries} retries, giving up \"{scenario}\"...");
                EndSynchronization(scenario, onProgress, onComplete, complete: false);
                yield break;
            }

            Log.Warning($"[Medias Service]: allFiles.json cannot be read ({problem})... Retrying...");
            yield return new WaitForSeconds(RetryPause);
        }

        var missing = files
            .Where(file => FileList.IsSelected(file, locale) && !File.Exists(dataPath + file.ContentPath))
            .Select(file => file.ContentPath)
            .ToArray();
        var failed = false;
        for (var i = 0; i < missing.Length; i++)
        {
            onProgress((float)i / missing.Length);
            if (Path.GetExtension(missing[i]) == ".ogg")
            {
                continue;
            }

            var fetched = false;
            yield return DownloadWithRetries(url, missing[i], dataPath, transfer, ok => fetched = ok);
            failed |= !fetched;
        }

        EndSynchronization(scenario, onProgress, onComplete, complete: !failed);
    }

    /// <summary>The scenario's files; an empty list (with a warning) for a key the list lacks; null with a problem for a list that cannot be read.</summary>
    private static IReadOnlyList<FileListEntry>? ReadScenario(ListAnswer answer, string scenario, out string? problem)
    {
        problem = answer.Problem;
        if (problem is not null)
        {
            return null;
        }

        try
        {
            var files = FileList.ReadScenario(answer.Json, scenario);
            if (files is null)
            {
                Log.Warning($"[Medias Service]: allFiles.json has no scenario \"{scenario}\", nothing to download...");
            }

            return files ?? [];
        }
        catch (FormatException error)
        {
            problem = error.Message;
            return null;
        }
    }

    /// <summary>
    /// The number of bytes missing for the current language over all scenarios. A list that cannot be read
    /// counts as an unavailable one, and after <see cref="MalformedListRetries"/> of them the answer is 0.
    /// </summary>
    public static IEnumerator GetUpdateSize(string url, Action<ulong> callback)
    {
        var dataPath = Utility.GetDataPath();
        var locale = Locale.GetLocale();
        var attempts = 0;
        var malformed = 0;
        while (true)
        {
            attempts++;
            ListAnswer? answer = null;
            yield return Utility.GetWithTimeout(
                url + FileListPath + Utility.GetCacheBustingQuery(),
                request => answer = Parse(request.Text),
                () => Log.Warning(RetryWarning));
            string? problem = null;
            var files = answer is null ? null : ReadAll(answer, out problem);
            if (answer is not null && files is null)
            {
                Log.Warning($"[Medias Service]: allFiles.json cannot be read ({problem})... Retrying...");
                if (++malformed > MalformedListRetries)
                {
                    NetworkManager.ForceDisplay(false);
                    callback(0);
                    yield break;
                }
            }

            if (files is not null)
            {
                NetworkManager.ForceDisplay(false);
                callback(MissingBytes(files, dataPath, locale));
                yield break;
            }

            if (attempts >= 3)
            {
                if (AreContentUsable())
                {
                    SetUpdateNeeded(0);
                    callback(0);
                    yield break;
                }

                NetworkManager.ForceDisplay(true);
            }

            yield return new WaitForSeconds(RetryPause);
        }
    }

    public static bool AreContentUsable() => Preferences.HasKey(UsableKey()) && Preferences.GetInt(UsableKey()) == 1;

    public static bool UpdateNeeded() => !Preferences.HasKey(UPDATE_KEY) || Preferences.GetInt(UPDATE_KEY) == 1;

    /// <summary>The content paths of one scenario of the local file list, or of all of them; empty without a local list.</summary>
    internal static List<string> GetLocalFilesList(string? scenario)
    {
        var path = Utility.GetDataPath() + FileListPath;
        return File.Exists(path) ? ExtractFilesList(JsonNode.Parse(File.ReadAllText(path)), scenario) : [];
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
            return problem is null ? FileList.ReadAll(answer.Json, withSizes: true) : null;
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
            if (!File.Exists(local) && Path.GetExtension(local) != ".ogg")
            {
                size += file.Size;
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

        SetContentusable(1);
        onProgress(1f);
        SetUpdateNeeded(incomplete.Count == 0 ? 0 : 1);
        onComplete();
    }

    /// <summary>The file list of the back office; null when the request failed (every scenario reads the same list).</summary>
    private static IEnumerator GetRemoteFilesList(string url, string scenario, Action<ListAnswer?> onComplete)
    {
        _ = scenario;
        using var request = WebRequest.Get(url + FileListPath + Utility.GetCacheBustingQuery());
        yield return request.Send();
        onComplete(Utility.IsRequestSuccess(request) ? Parse(request.Text) : null);
    }

    private static IEnumerator DownloadWithRetries(string url, string contentPath, string dataPath, Transfer transfer, Action<bool> onDone)
    {
        var localPath = dataPath + contentPath;
        if (!SafePath.IsInside(dataPath, localPath))
        {
            Log.Warning($"[Medias Service]: \"{contentPath}\" would be stored outside the data directory, skipped...");
            onDone(false);
            yield break;
        }

        while (IsFetchedByAnother(transfer, localPath))
        {
            yield return null; // tested before waiting, so that the usual case costs no frame
        }

        if (File.Exists(localPath))
        {
            onDone(true); // another scenario fetched it meanwhile
            yield break;
        }

        transfer.Target = localPath;
        var success = false;
        for (var attempt = 0; attempt < DownloadAttempts && !success; attempt++)
        {
            yield return Utility.Download(url + contentPath, localPath, null, ok => success = ok);
        }

        transfer.Target = null;

        if (!success)
        {
            Log.Info($"[Medias Service]: fail to download \"{url + contentPath}\"...");
        }

        onDone(success);
    }

    private static bool IsFetchedByAnother(Transfer mine, string localPath)
    {
        _transfers.RemoveAll(t => t.Owner is { IsDone: true });
        return _transfers.Any(t => t != mine && t.Target == localPath);
    }

    private static ListAnswer Parse(string text)
    {
        try
        {
            return new ListAnswer(JsonNode.Parse(text), null);
        }
        catch (JsonException error)
        {
            return new ListAnswer(null, error.Message);
        }
    }

    private static string UsableKey() => UsableKeyPrefix + Locale.GetLocale();

    private static void SetContentusable(int usable) => Preferences.SetInt(UsableKey(), usable);

    private static void SetUpdateNeeded(int needed) => Preferences.SetInt(UPDATE_KEY, needed);

    private static Platform.Storage.Preferences Preferences => Engine.Current.Preferences;

    /// <summary>A file list that arrived: its JSON, or why it does not parse.</summary>
    private sealed record ListAnswer(JsonNode? Json, string? Problem);

    /// <summary>One synchronization started on the instance, and the local path it is fetching.</summary>
    private sealed class Transfer
    {
        public Routine? Owner { get; set; }

        public string? Target { get; set; }
    }
}
