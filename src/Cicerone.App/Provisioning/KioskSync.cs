using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;

namespace Cicerone.App.Provisioning;

/// <summary>
/// Provisions a kiosk without its window: loads the configuration from the back office, then synchronizes
/// every tour's media for each language on the engine's main loop, the way the scenario list does.
/// </summary>
public sealed class KioskSync(Engine engine, string url, TextWriter output)
{
    private readonly SceneObject _root = new(engine, "Provisioning");

    /// <summary>Runs the provisioning; the exit code is 0 only when every selected file is on disk.</summary>
    public int Run(IReadOnlyList<string>? locales)
    {
        engine.Preferences.SetString("url", url);
        var host = _root.AddComponent<ProvisioningHost>();
        _root.AddComponent<Locale>();
        _root.AddComponent<MediaService>();

        var stamp = Updater.NO_LAST_UPDATE;
        RunToEnd(host.StartRoutine(ContentRefresh.FetchStamp(url, value => stamp = value)));
        if (!RunToEnd(host.StartRoutine(ConfReader.LoadMultiConfFile(url))) || !ConfReader.IsReady())
        {
            output.WriteLine($"cicerone sync: cannot load the configuration from {url}");
            return 1;
        }

        if (ConfReader.Source != ConfigurationSource.BackOffice)
        {
            output.WriteLine($"cicerone sync: {url} gives no usable configuration (see the log); the kiosk keeps its own");
            return 1;
        }

        RunToEnd(host.StartRoutine(ContentRefresh.KeepListAndStamp(url, stamp)));
        var list = LocalFileList.Read();
        if (list is null)
        {
            output.WriteLine($"cicerone sync: cannot read {url}{FileList.LIST_PATH} (see the log)");
            return 1;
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
                return 130;
            }
        }

        output.WriteLine($"fetched {totals.Files} files, {totals.Bytes:N0} bytes in {totals.Seconds:0.00} s; {totals.Failed} failed");
        return totals.Failed == 0 ? 0 : 1;
    }

    private bool SyncLanguage(string language, List<string> tours, JsonNode list, SyncTotals totals)
    {
        Locale.UpdateLocale(language);
        var wanted = tours.ToDictionary(tour => tour, tour => Missing(list, tour, language));
        var bars = new ProgressBars(output, tours.Select(tour => $"{language} {tour}").ToList());
        var started = engine.Loop.Time;
        var routines = tours.Select((tour, i) => MediaService.SynchronizeFilesForScenario(
            url, tour, progress => bars.Report(i, progress), () => bars.Complete(i))).ToList();
        var finished = RunUntil(() => routines.All(r => r.IsDone));
        bars.Finish();
        totals.Seconds += engine.Loop.Time - started;
        foreach (var file in wanted.Values.SelectMany(files => files))
        {
            var local = Utility.GetDataPath() + file.ContentPath;
            if (DiskCheck.IsPresent(local, file.Size))
            {
                totals.Files++;
                totals.Bytes += new FileInfo(local).Length;
            }
            else
            {
                totals.Failed++;
                output.WriteLine($"missing: {file.ContentPath}");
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

        public double Seconds { get; set; }
    }

    /// <summary>Owns the routines of the provisioning.</summary>
    private sealed class ProvisioningHost : Component;
}
