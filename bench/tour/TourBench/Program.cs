using System.Diagnostics;
using System.Globalization;
using Cicerone.Bench.Tour;
using Cicerone.Kiosk;
using Cicerone.Platform.Desktop.Window;
using Cicerone.Platform.Timing;
using Cicerone.Tour;

// Screenshots of the tour scene, or the walk through a long generated tour with its memory and frame figures.
//   TourBench screenshots KIOSK_DIR OUT_DIR
//   TourBench walk KIOSK_DIR [--fast]
return args switch
{
    ["screenshots", var kiosk, var output] => Screenshots(kiosk, output),
    ["walk", var kiosk] => Walk(kiosk, null),
    ["walk", var kiosk, "--fast"] => Walk(kiosk, new ManualClock()),
    ["open", var kiosk] => Open(kiosk),
    ["site", var kiosk, var count] => LongTour.Write(kiosk, int.Parse(count, CultureInfo.InvariantCulture)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: TourBench screenshots KIOSK_DIR OUT_DIR | site KIOSK_DIR STATIONS | walk KIOSK_DIR [--fast] | open KIOSK_DIR");
    return 2;
}

static int Screenshots(string kiosk, string output)
{
    Directory.CreateDirectory(output);
    using var tour = new TourDriver(kiosk, "100", "en");
    tour.Settle();
    tour.Screenshot(Path.Join(output, "tour-station.png"));

    var first = tour.ContentPage(tour.Controller.Stations.First());
    first.Audio!.PlayPause();
    tour.Run(1.2);
    tour.Screenshot(Path.Join(output, "tour-playing.png"));

    first.SceneObject.Find("TranscriptButton")!.GetComponent<TranscriptButton>()!.ToggleTranscriptSlideIn();
    tour.Run(1);
    tour.Screenshot(Path.Join(output, "tour-transcript.png"));
    first.SceneObject.Find("Close")!.GetComponent<TranscriptOutButton>()!.ToggleTranscriptSlideOut();
    tour.Run(0.6);

    first.GoToNextStation(); // to the first photo of the way to station 2
    tour.Settle();
    tour.Screenshot(Path.Join(output, "tour-transition.png"));
    return 0;
}

// With a manual clock (--fast) the walk runs as fast as frames are made: its memory figures hold, its frame times do not.
static int Walk(string kiosk, IClock? clock)
{
    using var tour = new TourDriver(kiosk, LongTour.TourId, "en", clock);
    RenderingService.ForceMinimumRenderFrameInterval(1); // every frame drawn, as while the visitor touches it
    var stations = tour.Controller.Stations.ToList();
    var changes = new List<double>();
    var opening = tour.FrameWork.ToList();
    var samples = new List<long>();
    (long Rss, int Textures, long Managed) atTen = default;
    tour.Settle();
    for (var i = 0; i < stations.Count; i++)
    {
        if (i == Math.Min(9, stations.Count - 1))
        {
            atTen = Measure(tour);
        }

        if ((i + 1) % 10 == 0)
        {
            var sample = Measure(tour);
            samples.Add(sample.Rss);
            Console.WriteLine($"after station {i + 1}: resident {sample.Rss / 1048576.0:0.0} MB (of which committed by the collector {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB), managed heap {sample.Managed / 1048576.0:0.00} MB, {NativeUse()}, textures {sample.Textures}");
        }

        if (i == stations.Count - 1)
        {
            break;
        }

        // through the station's pages to the next station; the frames from the move to the settled page are timed
        while (tour.Controller.CurrentStation == stations[i])
        {
            var from = tour.FrameWork.Count;
            tour.Next();
            tour.Settle();
            changes.AddRange(tour.FrameWork.Skip(from));
        }
    }

    var atLast = Measure(tour);
    changes.Sort();
    var all = tour.FrameWork;
    Console.WriteLine($"stations walked: {stations.Count}");
    Console.WriteLine($"longest frame of the whole walk, the opening included: {all.Max() * 1000:0} ms (of {all.Count} frames; the opening's longest {opening.Max() * 1000:0} ms, target under 150 ms)");
    Console.WriteLine($"frames during page and station changes: {changes.Count}, work per frame median {changes[changes.Count / 2] * 1000:0.0} ms, longest {changes[^1] * 1000:0.0} ms (target under 50 ms)");
    Console.WriteLine($"resident memory after station 10: {atTen.Rss / 1048576.0:0.0} MB, after station {stations.Count}: {atLast.Rss / 1048576.0:0.0} MB ({Growth(atTen.Rss, atLast.Rss)}, target at most +3 %); peak resident of the walk {PeakResident() / 1048576.0:0.0} MB");
    if (samples.Count >= 6)
    {
        var third = samples.Count / 3;
        var (early, late) = (Median(samples.Skip(1).Take(third)), Median(samples.Skip(samples.Count - third)));
        Console.WriteLine($"resident memory, median of the samples every 10 stations: stations 20 to {(third + 1) * 10}: {early / 1048576.0:0.0} MB, the last {third * 10}: {late / 1048576.0:0.0} MB ({Growth(early, late)})");
    }

    Console.WriteLine($"managed heap after station 10: {atTen.Managed / 1048576.0:0.0} MB, after station {stations.Count}: {atLast.Managed / 1048576.0:0.0} MB");
    Console.WriteLine($"live textures after station 10: {atTen.Textures}, after station {stations.Count}: {atLast.Textures} ({Growth(atTen.Textures, atLast.Textures)})");
    var slow = tour.SlowFrames;
    var withTextures = slow.Count(f => f.NewTextures != 0);
    Console.WriteLine($"frames over 40 ms: {slow.Count}, {withTextures} of them uploading or releasing textures; the longest: "
        + string.Join(", ", slow.OrderByDescending(f => f.Ms).Take(10).Select(f => $"{f.Ms:0} ms at {f.Time:0.0} s (full GCs {f.FullCollections}, textures {f.NewTextures:+0;-0;0})")));
    return 0;
}

// The opening of the tour alone: its frames until the loading overlay is gone.
static int Open(string kiosk)
{
    var watch = Stopwatch.StartNew();
    using var tour = new TourDriver(kiosk, LongTour.TourId, "en");
    var frames = tour.FrameWork;
    if (Environment.GetEnvironmentVariable("TOURBENCH_VERBOSE") is not null)
    {
        Console.WriteLine(string.Join(' ', frames.Select(f => (f * 1000).ToString("0", CultureInfo.InvariantCulture))));
    }

    var peak = PeakResident(); // before the collection below, which would not lower it anyway
    var after = Measure(tour);
    Console.WriteLine($"tour of {tour.Controller.Stations.Count()} stations opened in {watch.Elapsed.TotalSeconds:0.00} s: {frames.Count} frames, their work {frames.Sum() * 1000:0} ms, longest {frames.Max() * 1000:0} ms; resident memory at its peak {peak / 1048576.0:0} MB, after a collection {after.Rss / 1048576.0:0} MB");
    return 0;
}

// After a collection that also gives back the memory the collector keeps for later allocations (between
// 33 and 84 MB in a walk of 300 stations, measured), which would otherwise swing the resident figure.
static (long Rss, int Textures, long Managed) Measure(TourDriver tour)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    using var process = Process.GetCurrentProcess();
    return (process.WorkingSet64, tour.LiveTextures, GC.GetTotalMemory(forceFullCollection: false));
}

// The most resident memory the process has had (the kernel's high-water mark), which a collection does not lower.
static long PeakResident()
{
    using var process = Process.GetCurrentProcess();
    return process.PeakWorkingSet64;
}

// What the C library has handed out, against what it keeps free in its heaps: a leak grows the first, fragmentation the second.
static string NativeUse() => NativeHeap.Usage() is { } use
    ? $"native in use {use.InUse / 1048576.0:0.0} MB, held free {use.HeldFree / 1048576.0:0.0} MB"
    : "native use unknown";

static double Median(IEnumerable<long> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

static string Growth(double before, double after) =>
    before <= 0 ? "n/a" : $"{(after - before) / before * 100:+0.0;-0.0;0.0} %";
