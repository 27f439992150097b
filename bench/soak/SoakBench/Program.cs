/*
 * Opens one desktop session on a manual clock and sends the same Visit through it again and again,
 * taking a Sample after each round. Run reports the scene controllers it meets through a callback,
 * and they are kept here only as weak references, so that Sample can count those that outlive
 * their scene. Once all visits are made, Summary drops the warm-up and compares the early samples
 * with the late ones, figure by figure.
 */
using System.Diagnostics;
using System.Globalization;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Bench.Soak;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;

// The visit repeated in the real window, as a kiosk left alone for months would make it, faster than real time:
// after each visit, a line of what the process holds once a full collection has run (target: flat after the
// first visits).
//   SoakBench BACK_OFFICE_URL PERSISTENT_DIR VISITS
if (args.Length != 3 || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var visits) || visits < 1)
{
    Console.Error.WriteLine("usage: SoakBench BACK_OFFICE_URL PERSISTENT_DIR VISITS");
    return 2;
}

const int WarmUp = 10;
var settings = SettingsLoader.Load(new Dictionary<string, string?>
{
    ["Storage:PersistentDirectory"] = args[1],
    ["BackOffice:Url"] = args[0],
    ["Server:Port"] = "0",
    ["OmbrixWebServer:Port"] = "0",
    ["Kiosk:IdleResetSeconds"] = "0", // a visit on the manual clock passes minutes of loop time while the tours download
});
using var session = DesktopSession.Open(settings, new ManualClock());
VisitRun.Start(session.Engine, settings, args[0], []);
var visit = new Visit(session);
var earlier = new List<WeakReference<Component>>();
var samples = new List<Sample>();
var clock = Stopwatch.StartNew();
Console.WriteLine($"{visits} visits; figures after each, once a full collection has run");
for (var i = 0; i < visits; i++)
{
    var started = clock.Elapsed.TotalSeconds;
    var made = visit.Run(i, c => earlier.Add(new WeakReference<Component>(c)));
    var sample = Sample.Take(session, earlier, visit.Home());
    samples.Add(sample);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"visit {i + 1} ({made.Language}, {made.Tour}, {made.Pages} pages): {clock.Elapsed.TotalSeconds - started:0.0} s, {sample}"));
}

Console.WriteLine(Summary(samples));
return 0;

static string Summary(List<Sample> samples)
{
    // At least ten settled samples must remain after the warm-up, so a summary takes 20 visits or
    // more.
    if (samples.Count < 2 * WarmUp)
    {
        return $"too few visits for a summary after the {WarmUp} of warm-up";
    }

    var settled = samples.Skip(WarmUp).ToList();
    // With 100 visits, 90 are settled and a third is 30: visits 11 to 40 are compared with 71 to
    // 100.
    var third = Math.Max(1, settled.Count / 3);
    double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    string Line(string what, Func<Sample, double> value, string unit, double scale = 1)
    {
        var (early, late) = (Median(settled.Take(third).Select(value)), Median(settled.TakeLast(third).Select(value)));
        // Growth is relative to the early median, 200 then 210 giving +5.0 %; an early 0 gives 0
        // rather than a division by zero.
        var growth = early == 0 ? 0 : (late - early) / early * 100;
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: median of visits {WarmUp + 1} to {WarmUp + third} {early / scale:0.##} {unit}, of the last {third} {late / scale:0.##} {unit} ({growth:+0.0;-0.0;0.0} %), slope {Slope(settled, value) / scale:+0.###;-0.###;0} {unit} a visit");
    }

    return string.Join(Environment.NewLine,
        Line("resident memory", s => s.Resident, "MB", 1048576),
        Line("managed heap", s => s.Managed, "MB", 1048576),
        Line("native heap in use", s => s.NativeInUse, "MB", 1048576),
        Line("native heap held free", s => s.NativeHeldFree, "MB", 1048576),
        Line("live textures", s => s.Textures, ""),
        Line("scene objects", s => s.Objects, ""),
        Line("components", s => s.Components, ""),
        Line("open descriptors", s => s.Descriptors, ""),
        Line("threads", s => s.Threads, ""),
        $"scenes of earlier visits still alive after the last visit: {samples[^1].EarlierAlive}");
}

// Least-squares slope of a figure over the visits' numbers.
static double Slope(List<Sample> samples, Func<Sample, double> value)
{
    var n = samples.Count;
    // Samples are numbered from 0 to n - 1, so the mean number is half the last one.
    var meanX = (n - 1) / 2.0;
    var meanY = samples.Average(value);
    // Neither sum is divided by n, which would cancel in the ratio. The values 1, 2, 4 give a
    // covariance of 3 over a variance of 2, a slope of 1.5 a visit.
    var covariance = samples.Select((s, i) => (i - meanX) * (value(s) - meanY)).Sum();
    var variance = Enumerable.Range(0, n).Sum(i => (i - meanX) * (i - meanX));
    return variance == 0 ? 0 : covariance / variance;
}
