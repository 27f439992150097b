using System.Collections;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Sync;

/// <summary>
/// A synchronization ends however its downloads end: all at once, before it has started the next ones, or never.
/// </summary>
public sealed class SynchronizationEndTests : IDisposable
{
    private const string Scenario = "bulk";
    private const string GlobalPath = "/data/scenarios/bulk/";

    private readonly TestEngine _test = new(clock: new RealClock());
    private readonly string _site = Path.Join(Path.GetTempPath(), "cicerone-tests", "large-" + Guid.NewGuid().ToString("N"));

    public SynchronizationEndTests()
    {
        var services = new SceneObject(Engine, "Services");
        services.AddComponent<LocaleService>();
        services.AddComponent<MediaService>();
    }

    private Engine Engine => _test.Engine;

    public void Dispose()
    {
        _test.Dispose();
        Directory.Delete(_site, recursive: true);
    }

    [Fact]
    public void A_tour_whose_first_two_hundred_files_end_at_once_goes_on_to_the_files_after_them()
    {
        // Files that would land outside the data directory end as soon as they start, so every one sent ahead
        // has ended before the synchronization looks at what it waits for.
        var files = Enumerable.Range(0, 200).Select(i => ($"../../../../escape{i}.bin", 4)).Append(("last.bin", 4)).ToArray();
        WriteTour(files, onServer: ["last.bin"]);
        using var nginx = NginxServer.Start(_site);
        using var log = Log.Capture();

        Synchronize(nginx.BaseUrl, "the synchronization did not end");

        Assert.True(File.Exists(Utility.GetDataPath() + GlobalPath + "last.bin"));
        Assert.Contains(log.Messages, line => line.StartsWith($"[Medias Service]: synchronization of \"{Scenario}\" (en) ended: 1 files, 4 bytes fetched; 200 failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_large_tour_synchronizes_to_its_end_run_after_run_when_its_downloads_end_between_two_busy_frames()
    {
        Assert.True(NginxServer.IsInstalled, "nginx-light is needed (.ci/run installs it)");
        var files = Enumerable.Range(0, 250).Select(i => ($"f{i:000}.bin", 4_096)).ToArray();
        WriteTour(files, onServer: [.. files.Select(file => file.Item1)]);
        var local = Utility.GetDataPath() + GlobalPath;
        Engine.Loop.TargetFrameRate = 240; // as the sync command runs
        new SceneObject(Engine, "Busy").AddComponent<BusyFrames>(busy => busy.Folder = local);
        using var nginx = NginxServer.Start(_site);

        const int Runs = 8;
        for (var run = 1; run <= Runs; run++)
        {
            if (Directory.Exists(local))
            {
                Directory.Delete(local, recursive: true);
            }

            Synchronize(nginx.BaseUrl, $"run {run} of {Runs} did not end");
            Assert.Equal(files.Length, Directory.EnumerateFiles(local).Count(path => new FileInfo(path).Length == 4_096));
        }
    }

    [Fact]
    public void A_file_whose_read_never_ends_fails_after_the_stall_time_out_and_the_synchronization_ends()
    {
        // A back office in a folder whose file is a pipe that nobody writes: the read blocks, where a stalled
        // server would time out on its own.
        WriteTour([("a.bin", 4), ("pipe.bin", 4)], onServer: ["a.bin"]);
        var pipe = _site + GlobalPath + "pipe.bin";
        Run("mkfifo", pipe);
        ContentOptions.Current.DownloadStallSeconds = 0.5;
        using var log = Log.Capture();
        try
        {
            Synchronize("file://" + _site, "the synchronization did not end");

            Assert.Contains(
                $"[Medias Service]: synchronization of \"{Scenario}\" (en) ended: 1 files, 4 bytes fetched; 1 failed: {GlobalPath}pipe.bin (No data received for 0.5 s)",
                log.Messages);
        }
        finally
        {
            Run("timeout", "5", "sh", "-c", ": > \"$0\"", pipe); // opened and closed for writing: the blocked read ends
        }
    }

    /// <summary>Runs one synchronization of the tour, which fails the test when it has not ended after 20 s.</summary>
    private void Synchronize(string url, string what)
    {
        var done = false;
        MediaService.SynchronizeFilesForScenario(url, Scenario, _ => { }, () => done = true);
        Engine.RunUntil(() => done, int.MaxValue, TimeSpan.FromSeconds(20), what);
    }

    /// <summary>The tour's entries of the list (path, size) and the bodies of those the server has.</summary>
    private void WriteTour((string Path, int Size)[] files, string[] onServer)
    {
        var entries = new JsonArray([.. files.Select(file => new JsonObject { ["p"] = file.Path, ["size"] = file.Size })]);
        var list = new JsonObject { ["scenarios"] = new JsonObject { [Scenario] = new JsonObject { ["globalPath"] = GlobalPath, ["files"] = entries } } };
        Directory.CreateDirectory(_site + GlobalPath);
        File.WriteAllText(_site + FileList.LIST_PATH, list.ToJsonString());
        foreach (var (path, size) in files.Where(file => onServer.Contains(file.Path)))
        {
            File.WriteAllBytes(_site + GlobalPath + path, new byte[size]);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        using var process = Process.Start(program, arguments);
        process.WaitForExit();
    }

    /// <summary>
    /// A main thread with more work in each frame than a frame's budget, as a window drawing a busy screen has,
    /// that also lets the downloads under way end before the next frame: at the end of each frame it waits
    /// until every request in flight has put its file in place (seen done by the main thread only in the next frame).
    /// </summary>
    private sealed class BusyFrames : Component
    {
        public string Folder { get; set; } = "";

        protected internal override void Start() => StartRoutine(LetDownloadsEnd());

        protected internal override void Update() => Thread.Sleep(12);

        private IEnumerator LetDownloadsEnd()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                if (Directory.Exists(Folder)) // the tour's files have begun: the requests in flight are theirs
                {
                    // Holds the frame until the downloads under way have ended (their ends run off the main
                    // thread), so that they end between two busy frames: the case the runs must survive. One that
                    // has not begun its transfer by then (waiting for its turn or its connection) ends in a later frame.
                    var requests = Engine.WebRequests.Requests.ToArray();
                    SpinWait.SpinUntil(() => requests.All(IsInPlace), TimeSpan.FromSeconds(3));
                }
            }
        }

        private static bool IsInPlace(WebRequest request) => new FileInfo(request.TargetPath!) is { Exists: true, Length: 4_096 };
    }
}
