using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Fetching;

namespace Cicerone.App.Provisioning;

/// <summary>
/// Provisions a kiosk without its window: loads the configuration from the back office, then synchronizes
/// every tour's media for each language on the engine's main loop, the way the scenario list does. Unlike the
/// window, it gives up on a back office that does not answer after <see cref="Attempts"/> tries, paced.
/// </summary>
public sealed class KioskSync(Engine engine, string url, TextWriter output)
{
    /// <summary>Some file the languages need is not on disk with its size, or the back office gave no configuration.</summary>
    public const int IncompleteExitCode = 1;

    /// <summary>The back office could not be reached; the configuration is the one the kiosk had, and nothing was fetched.</summary>
    public const int LocalCopyExitCode = 3;

    public const int StoppedExitCode = 130;

    private const string Tag = "[Sync]: ";

    // The pacing of the attempts at the file list: 0.5 s, then twice the pause before.
    private const double ListRetrySeconds = 0.5;

    private readonly SceneObject _root = new(engine, "Provisioning");

    /// <summary>Attempts at the configuration, and at each tour's file list, before the command gives up.</summary>
    public int Attempts { get; init; } = 4;

    private string AttemptsText => Attempts == 1 ? "1 attempt" : $"{Attempts} attempts";

    /// <summary>Runs the provisioning; the exit code is 0 only when every selected file is on disk with its size.</summary>
    public int Run(IReadOnlyList<string>? locales)
    {
        var options = engine.Local<ContentOptions>();
        options.ListAttempts = Attempts;
        try
        {
            return Provision(locales);
        }
        finally
        {
            options.ListAttempts = 0;
        }
    }

    private int Provision(IReadOnlyList<string>? locales)
    {
        BackOfficeAddress.Publish(engine.Preferences, url);
        var host = _root.AddComponent<ProvisioningHost>();
        _root.AddComponent<Locale>();
        _root.AddComponent<MediaService>();

        var stamp = Updater.NO_LAST_UPDATE;
        RunToEnd(host.StartRoutine(ContentRefresh.FetchStamp(url, value => stamp = value)));
        if (!RunToEnd(host.StartRoutine(LoadConfiguration())))
        {
            output.WriteLine("cicerone sync: stopped");
            return StoppedExitCode;
        }

        if (ConfigurationProblem() is { } problem)
        {
            output.WriteLine($"cicerone sync: {problem.Line}");
            return problem.ExitCode;
        }

        string? listProblem = null;
        if (!RunToEnd(host.StartRoutine(KeepFileList(stamp, problem => listProblem = problem))))
        {
            output.WriteLine("cicerone sync: stopped");
            return StoppedExitCode;
        }

        if (listProblem is not null)
        {
            // The list the kiosk kept may say that everything is there: it is not what the back office has now.
            output.WriteLine($"cicerone sync: the file list of {url}{FileList.LIST_PATH} could not be had in {AttemptsText} ({listProblem}); the kiosk is not current");
            return IncompleteExitCode;
        }

        var list = LocalFileList.Read();
        if (list is null)
        {
            output.WriteLine($"cicerone sync: cannot read {url}{FileList.LIST_PATH} (see the log)");
            return IncompleteExitCode;
        }

        var tours = ConfReader.GetRecordsOfType("Parcours").Select(record => record.Member("scenarioName").TextForm()).ToList();
        var scenarios = tours.Concat(FileList.ScenarioKeys(list).Where(key => !tours.Contains(key))).ToList();
        var languages = locales ?? ConfReader.GetLanguages();
        var totals = new SyncTotals();
        foreach (var language in languages)
        {
            if (!SyncLanguage(language, scenarios, list, totals))
            {
                output.WriteLine("cicerone sync: stopped");
                return StoppedExitCode;
            }
        }

        output.WriteLine($"fetched {totals.Files} files, {totals.Bytes:N0} bytes in {totals.Seconds:0.00} s; {totals.Failed} failed");
        return totals.Failed == 0 && totals.Unlisted == 0 ? 0 : IncompleteExitCode;
    }

    /// <summary>
    /// Fetches the back office's file list and keeps it with the content stamp, pausing longer after each attempt
    /// that brought no list; <paramref name="onFailure"/> hears why the last one failed when none did.
    /// </summary>
    private IEnumerator KeepFileList(ulong stamp, Action<string> onFailure)
    {
        var pause = new RetryPause(ListRetrySeconds, RetryPause.MaxSeconds);
        for (var attempt = 1; ; attempt++)
        {
            string? problem = null;
            yield return ContentRefresh.KeepListAndStamp(url, stamp, failure => problem = failure);
            if (problem is null)
            {
                yield break;
            }

            if (attempt == Attempts)
            {
                onFailure(problem);
                yield break;
            }

            yield return new WaitForSeconds(pause.Next());
        }
    }

    /// <summary>
    /// Loads the configuration until it comes from the back office, pausing longer after each attempt that had no
    /// answer; an answer that is no usable configuration is not asked again.
    /// </summary>
    private IEnumerator LoadConfiguration()
    {
        var pause = new RetryPause();
        for (var attempt = 1; ; attempt++)
        {
            yield return ConfReader.LoadMultiConfFile(url);
            if (ConfReader.Source == ConfigurationSource.BackOffice || !ConfReader.BackOfficeUnreachable || attempt == Attempts)
            {
                yield break;
            }

            var seconds = pause.Next();
            Log.Warning($"{Tag}the back office {url} does not answer; attempt {attempt + 1} of {Attempts} in {seconds.ToString(CultureInfo.InvariantCulture)} s");
            yield return new WaitForSeconds(seconds);
        }
    }

    /// <summary>Why the configuration that was loaded cannot be provisioned from, with the exit code; null when it can.</summary>
    private (string Line, int ExitCode)? ConfigurationProblem() => ConfReader.Source switch
    {
        ConfigurationSource.BackOffice => null,
        _ when ConfReader.AnswerTooLarge =>
            ($"the configuration of {url} is larger than {engine.Local<ContentOptions>().MaxDocumentBytes:N0} bytes and was not read; --set Content:MaxConfigurationBytes=BYTES raises the limit", IncompleteExitCode),
        ConfigurationSource.LocalCopy when ConfReader.BackOfficeUnreachable =>
            ($"the back office {url} could not be reached in {AttemptsText}; the configuration is the kiosk's own copy, and nothing was fetched", LocalCopyExitCode),
        ConfigurationSource.LocalCopy => ($"{url} gives no usable configuration (see the log); the kiosk keeps its own", IncompleteExitCode),
        _ when ConfReader.BackOfficeUnreachable => ($"cannot load the configuration from {url}: it could not be reached in {AttemptsText}", IncompleteExitCode),
        _ => ($"cannot load the configuration from {url} (see the log)", IncompleteExitCode),
    };

    private bool SyncLanguage(string language, List<string> tours, JsonNode list, SyncTotals totals)
    {
        Locale.UpdateLocale(language);
        var wanted = tours.ToDictionary(tour => tour, tour => Missing(list, tour, language));
        var bars = new ProgressBars(output, tours.Select(tour => $"{language} {tour}").ToList());
        var started = Stopwatch.GetTimestamp(); // the loop's time leaves out what a long frame takes over its cap
        var completed = new bool[tours.Count];
        var routines = tours.Select((tour, i) => MediaService.SynchronizeFilesForScenario(
            url, tour, progress => bars.Report(i, progress), () =>
            {
                completed[i] = true;
                bars.Complete(i);
            }, onFetched: bytes => totals.Bytes += bytes)).ToList();
        var finished = RunUntil(() => routines.All(r => r.IsDone));
        bars.Finish();
        totals.Seconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
        for (var i = 0; finished && i < tours.Count; i++)
        {
            if (!completed[i])
            {
                totals.Unlisted++;
                output.WriteLine($"cicerone sync: {language} {tours[i]}: the file list of {url} could not be had in {AttemptsText}");
            }
        }

        foreach (var file in wanted.Values.SelectMany(files => files))
        {
            if (DiskCheck.IsPresent(file, Utility.GetDataPath()))
            {
                totals.Files++;
            }
            else
            {
                totals.Failed++;
                output.WriteLine(file.Problem is null ? $"missing: {file.ContentPath}" : $"failed: {file.ContentPath} ({file.Problem})");
            }
        }

        return finished;
    }

    /// <summary>The files a synchronization for this language should fetch: selected, not ".ogg", and not on disk with their size.</summary>
    private static List<FileListEntry> Missing(JsonNode list, string tour, string language) =>
        (FileList.ReadScenario(list, tour) ?? [])
            .Where(file => FileList.IsSelected(file, language) && FileList.IsFetched(file) && !DiskCheck.IsPresent(file, Utility.GetDataPath()))
            .ToList();

    private bool RunToEnd(Routine routine) => RunUntil(() => routine.IsDone);

    /// <summary>Paced frames until the condition holds, or false when the user asked to stop.</summary>
    private bool RunUntil(Func<bool> condition)
    {
        engine.Loop.Run(() => !condition());
        return condition();
    }

    private sealed class SyncTotals
    {
        public int Files { get; set; }

        public long Bytes { get; set; }

        public int Failed { get; set; }

        /// <summary>Tours whose file list could not be had.</summary>
        public int Unlisted { get; set; }

        public double Seconds { get; set; }
    }

    /// <summary>Owns the routines of the provisioning.</summary>
    private sealed class ProvisioningHost : Component;
}
