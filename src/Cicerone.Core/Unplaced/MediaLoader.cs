/*
 * Installs the visit's content through nested routines. A caller runs one of the DownloadAll
 * routines, which repeats the configuration load until ConfReader is ready and then hands over to
 * StartDownload. That step skips the transfer when the content is already usable, and otherwise
 * takes the file-by-file or the bundle route. Iterators cannot return values, so the inner
 * routines report their outcome through callbacks. The usable flag is 0 during a transfer and 1
 * only after a complete one, so an interrupted run is repeated by the next call.
 */
using System.Collections;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Unplaced;

/// <summary>
/// Brings the whole content onto the device in one go, behind a splash with a status line: as one bundle
/// (a gzip-compressed tar unpacked into a staging directory that then replaces the data directory), or, with the
/// flag "online", file by file from what the records name. Its own flag "usable" says the whole content is there.
/// Present for completeness: no scene places it.
/// </summary>
public sealed class MediaLoader : Component
{
    /// <summary>
    /// Preference holding 1 when the content is complete; 0 or a missing key means it is not.
    /// </summary>
    public const string UsableKey = "usable";
    public const string SupportAllFilesJsonKey = "support-all-files-json";

    private const string Tag = "[MEDIA_LOADER]: ";
    /// <summary>
    /// Serves as both the name requested from the server and the local file name; the content is
    /// read as a gzip-compressed tar despite the extension.
    /// </summary>
    private const string BundleName = "bundle.zip";
    private const double ScenarioRetryPause = 5;

    /// <summary>The status line.</summary>
    public Label? status;

    /// <summary>The splash screen shown while content loads; may be absent.</summary>
    public SceneObject? splash;

    /// <summary>
    /// Only prepares the display: no download begins until a caller runs DownloadAll.
    /// </summary>
    protected override void Start()
    {
        splash?.SetActive(true);
        ChangeStatus(Locale.GetTextFor("loading", null));
    }

    /// <summary>
    /// When ConfReader is already ready the loop is skipped and no configuration is fetched. After
    /// a failed load it waits for the network first and then for the pause, so the pause is counted
    /// from the moment the connection is back.
    /// </summary>
    public IEnumerator DownloadAll(string url)
    {
        splash?.SetActive(true);
        url = CompleteUrl(url);
        yield return WaitForLocaleInitialization();
        ChangeStatus(Locale.GetTextFor("loading", null));
        var pause = new RetryPause();
        while (!ConfReader.IsReady())
        {
            yield return ConfReader.LoadMultiConfFile(url);
            if (!ConfReader.IsReady())
            {
                yield return NetworkManager.WaitForNetwork();
                yield return new WaitForSeconds(pause.Next());
            }
        }

        yield return StartDownload(url);
    }

    /// <summary>
    /// Loads the configuration of one scenario only. Unlike the other overload, it waits for the
    /// network before showing the splash and retries at a fixed pause of 5 seconds.
    /// </summary>
    public IEnumerator DownloadAll(string url, string scenario)
    {
        yield return WaitForReachableNetwork();
        splash?.SetActive(true);
        url = CompleteUrl(url);
        yield return WaitForLocaleInitialization();
        ChangeStatus(Locale.GetTextFor("loading", null));
        while (!ConfReader.IsReady())
        {
            yield return ConfReader.LoadAllScenario(url, [scenario]);
            if (!ConfReader.IsReady())
            {
                yield return new WaitForSeconds(ScenarioRetryPause);
            }
        }

        yield return StartDownload(url);
    }

    /// <summary>
    /// Loads configurations only, leaving the splash and the usable flag alone. The url is passed
    /// on as given, without the scheme that CompleteUrl would add.
    /// </summary>
    public Routine LoadAllConfigurations(string url, string[] scenarios) => StartRoutine(ConfReader.LoadAllScenario(url, scenarios));

    /// <summary>
    /// The flag alone is not enough: if the data directory was removed while the preference
    /// survived, the content counts as not usable and is downloaded again.
    /// </summary>
    public static bool AreContentsUsable()
    {
        var preferences = Engine.Current.Preferences;
        return preferences.HasKey(UsableKey)
            && Directory.Exists(Utility.GetDataPath() + "/data")
            && preferences.GetInt(UsableKey) == 1;
    }

    public static void MarkContentsAsUnusable() => Engine.Current.Preferences.SetInt(UsableKey, 0);

    public static bool SupportAllFilesJson()
    {
        var preferences = Engine.Current.Preferences;
        return preferences.HasKey(SupportAllFilesJsonKey) && preferences.GetInt(SupportAllFilesJsonKey) == 1;
    }

    private IEnumerator StartDownload(string url)
    {
        yield return WaitForReachableNetwork();
        // Stays true when nothing has to be downloaded and on the bundle route, which returns only
        // after success; only the file route can turn it false.
        var complete = true;
        if (!AreContentsUsable())
        {
            MarkContentsAsUnusable();
            if (Utility.IsApplicationModeOnline())
            {
                yield return DownloadAllMedias(url, ok => complete = ok);
            }
            else
            {
                yield return DownloadZip(url);
            }
        }

        ChangeStatus(Locale.GetTextFor("loading", null));
        if (complete)
        {
            Engine.Current.Preferences.SetInt(UsableKey, 1);
        }

        splash?.SetActive(false);
    }

    /// <summary>File mode: every file the records name, whether present or not; a failure keeps the content not usable.</summary>
    private IEnumerator DownloadAllMedias(string url, Action<bool> onDone)
    {
        var paths = new List<string>();
        // Iterates over a copy because the loop yields between records, and a collection changed
        // in the meantime would break the enumeration.
        foreach (var record in ConfReader.GetRecords().ToArray())
        {
            paths.AddRange(ConfReader.GetFilesLinkedToRecord(record));
            yield return null;
        }

        var dataPath = Utility.GetDataPath();
        var complete = true;
        for (var done = 0; done < paths.Count; done++)
        {
            // Integer percentage of the files already handled: with 3 of 8 done it shows 37%. An
            // empty list never enters the loop, so there is no division by zero.
            ChangeStatus($"{Locale.GetTextFor("downloading", null)} {done * 100 / paths.Count}%");
            var local = dataPath + paths[done];
            // Paths come from the records, so one containing ".." could lead out of the data
            // directory; it is skipped, and the content then stays not usable.
            if (!SafePath.IsInside(dataPath, local))
            {
                Log.Warning($"{Tag}\"{paths[done]}\" would be stored outside the data directory, skipped...");
                complete = false;
                continue;
            }

            // Reset for each file, so a success counts only for its own download. One failure
            // keeps the total false, yet the remaining files are still fetched.
            var ok = false;
            yield return Utility.Download(url + paths[done], local, null, success => ok = success);
            complete &= ok;
        }

        onDone(complete);
    }

    /// <summary>
    /// Bundle mode: the bundle is downloaded beside the data directory, unpacked into a staging directory, and
    /// the staging directory replaces the data directory only once the whole archive was unpacked.
    /// </summary>
    private IEnumerator DownloadZip(string url)
    {
        var dataPath = Utility.GetDataPath();
        var parent = Path.GetDirectoryName(dataPath)!;
        var bundle = Path.Join(parent, BundleName);
        // A sibling of the data directory, so that the final swap is a rename within the same
        // parent and not a copy.
        var staging = dataPath + ".staging";
        var pause = new RetryPause();
        while (true)
        {
            var downloaded = false;
            yield return Utility.Download(
                url + "/" + BundleName,
                bundle,
                progress => ChangeStatus($"{Locale.GetTextFor("downloading", null)} {(int)(progress * 100)}%"),
                ok => downloaded = ok);
            // Null stands for success from here on; Unpack overwrites it with its own result.
            string? problem = downloaded ? null : "the bundle could not be downloaded";
            if (downloaded)
            {
                Utility.CreateDirectory(staging);
                yield return Unpack(bundle, staging, error => problem = error);
            }

            // Deleted after success and failure alike, so each attempt downloads the bundle
            // afresh. Unpack has disposed its unpacker by now.
            File.Delete(bundle);
            if (problem is null)
            {
                ReplaceDirectory(dataPath, staging);
                yield break;
            }

            var seconds = pause.Next();
            Log.Warning($"{Tag}{problem}; the content on the device is kept, the next attempt in {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s...");
            // Clears partly unpacked files so that they cannot mix with those of the next attempt;
            // after a failed download there may be no such directory.
            DeleteDirectory(staging);
            yield return NetworkManager.WaitForNetwork();
            yield return new WaitForSeconds(seconds);
        }
    }

    private IEnumerator Unpack(string bundle, string staging, Action<string?> onDone)
    {
        // Created outside the stepping loop because C# forbids a yield return inside a try block
        // that has a catch clause.
        BundleUnpacker unpacker;
        try
        {
            unpacker = new BundleUnpacker(bundle, staging);
        }
        catch (IOException error)
        {
            onDone(error.Message);
            yield break;
        }

        using (unpacker)
        {
            while (true)
            {
                unpacker.Step();
                if (unpacker.Error is not null || unpacker.Finished)
                {
                    break;
                }

                // Capped at 99 because the archive is not finished yet, even if all its bytes are
                // consumed; the minimum length of 1 avoids dividing by zero.
                var percent = Math.Min(99, (int)(unpacker.Done * 100.0 / Math.Max(1, unpacker.BundleLength)));
                ChangeStatus($"{Locale.GetTextFor("copying", null)} {percent}%");
                yield return WaitForFixedStep.Instance;
            }

            onDone(unpacker.Error is null ? null : "the bundle is not a complete gzip-compressed tar archive: " + unpacker.Error);
        }
    }

    private static void ReplaceDirectory(string dataPath, string staging)
    {
        // Directory.Move fails when its target exists, so a leftover ".old" goes first and the
        // current data is moved aside before staging takes its name. The previous content is
        // deleted only after the new one is in place.
        var old = dataPath + ".old";
        DeleteDirectory(old);
        if (Directory.Exists(dataPath))
        {
            Directory.Move(dataPath, old);
        }

        Directory.Move(staging, dataPath);
        DeleteDirectory(old);
    }

    private static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Every content path of the local file list, with no language selection; empty when it is missing or unreadable.</summary>
    internal static IEnumerator GetCurrentFiles(Action<List<string>>? onDone)
    {
        // The request is awaited before the try block, where yielding is not allowed. A failed
        // request is turned into an IOException so that it shares the handler for unreadable JSON,
        // and the callback receives a list either way.
        using var request = WebRequest.Get("file://" + Utility.GetDataPath() + "/data/scenarios/allFiles.json");
        yield return request.Send();
        List<string> files;
        try
        {
            if (!Utility.IsRequestSuccess(request))
            {
                throw new IOException(request.Error);
            }

            files = FileList.ReadAll(FileList.Parse(request.Bytes)).Select(file => file.ContentPath).ToList();
        }
        catch (Exception error) when (error is IOException or UnusableJsonException)
        {
            Log.Warning(error.Message);
            files = [];
        }

        onDone?.Invoke(files);
    }

    /// <summary>
    /// A url with any scheme is kept, plain http included; only one without "://" gets https.
    /// </summary>
    private static string CompleteUrl(string url) => url.Contains("://", StringComparison.Ordinal) ? url : "https://" + url;

    /// <summary>
    /// Sets the "no-internet" text even when the network is up; it remains until the caller's next
    /// status change.
    /// </summary>
    private IEnumerator WaitForReachableNetwork()
    {
        ChangeStatus(Locale.GetTextFor("no-internet", null));
        while (!Utility.IsNetworkReachable())
        {
            yield return null;
        }
    }

    private static IEnumerator WaitForLocaleInitialization()
    {
        while (!Locale.IsInitialized())
        {
            yield return WaitForFixedStep.Instance;
        }
    }

    private void ChangeStatus(string text)
    {
        if (status is not null)
        {
            status.Text = text;
        }
    }
}
