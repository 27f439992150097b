using System.Diagnostics;
using System.Globalization;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Bench.Large;
using Cicerone.Content;
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.UI;
using Cicerone.Platform.WebRequests;
using Cicerone.Shell;
using Cicerone.Testing;
using Cicerone.Tour;

// The visit on large content, in the real window, on a back office of its own process (run.sh starts it):
//   LargeBench grow SITE records|stations COUNT   the sample site's village tour grown to that size
//   LargeBench menu URL DEVICE                    start to the language menu drawn: its time, longest frame, peak memory
//   LargeBench open URL DEVICE                    the menu, English, the village tour downloaded and opened: its frames
//   LargeBench tour DEVICE ID                     the tour alone on a filled kiosk, as `cicerone tour` opens it
//   LargeBench read FILE                          where a load's time and memory go: the text, its reading, the document
return args switch
{
    ["grow", var site, var unit and ("records" or "stations"), var count] => Grow(site, unit, count),
    ["menu", var url, var device] => Visit(url, device, openTour: false),
    ["open", var url, var device] => Visit(url, device, openTour: true),
    ["tour", var device, var id] => TourAlone(device, id),
    ["read", var file] => Read(file),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: LargeBench grow SITE records|stations COUNT | menu URL DEVICE | open URL DEVICE | tour DEVICE ID");
    return 2;
}

static int Grow(string site, string unit, string count)
{
    LargeSite.Grow(site, unit, int.Parse(count, CultureInfo.InvariantCulture));
    return 0;
}

// The visit as `cicerone` starts it: the same warm-ups while the window opens, the configuration read ahead.
static int Visit(string url, string device, bool openTour)
{
    HttpWarmUp.Start();
    Icons.DrawInBackground();
    ConfReader.WarmUpInBackground();
    var settings = Settings(device);
    using var session = DesktopSession.Open(settings, made: engine =>
    {
        if (engine.Reachability.IsReachable)
        {
            ConfReader.ReadAheadFrom(url);
        }
    });
    var engine = session.Engine;
    VisitRun.Start(engine, settings, url, []);
    var menu = FrameTimes.While(engine, () => Menu(engine).Count == 0 || Loader.IsShown, TimeSpan.FromSeconds(120));
    var drawn = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
    var records = ConfReader.GetRecords().Count;
    if (!openTour)
    {
        Console.WriteLine(Line($"{records} records: menu drawn {drawn.TotalMilliseconds:0} ms after the process started; frames {menu}; peak resident {PeakMegabytes()} MB"));
        return Menu(engine).Count > 0 ? 0 : 1;
    }

    engine.Tap(Menu(engine).Single(b => b.Text.Text == "English"));
    var tour = () => List(engine).Single(i => i.recordId == LargeSite.TourId);
    FrameTimes.While(engine, () => !tour().ready, TimeSpan.FromSeconds(300));
    var settled = Stopwatch.StartNew(); // the list slides in after the menu: tapped once it has been still a while
    var place = tour().SceneObject.Rect.WorldRect;
    FrameTimes.While(engine, () =>
    {
        if (tour().SceneObject.Rect.WorldRect != place)
        {
            place = tour().SceneObject.Rect.WorldRect;
            settled.Restart();
        }

        return settled.Elapsed < TimeSpan.FromSeconds(1);
    }, TimeSpan.FromSeconds(30));
    engine.Tap(tour());
    // LARGEBENCH_TRACE: each frame of the opening in order, with the stations built and active by its end and what
    // one walk of the UI tree (the signature the loop takes of it each drawn frame) costs then, outside the frame.
    var trace = new List<string>();
    var watch = Stopwatch.StartNew();
    var opening = FrameTimes.While(engine, () =>
    {
        var frame = watch.Elapsed.TotalMilliseconds;
        var walk = Stopwatch.StartNew();
        UiSignature.Of(engine);
        var stations = Controller(engine)?.Stations.ToList() ?? [];
        trace.Add(Line($"{frame:0}:{stations.Count}:{stations.Count(s => s.SceneObject.ActiveInHierarchy)}:{walk.Elapsed.TotalMilliseconds:0.0}"));
        watch.Restart();
        return Controller(engine) is not { IsBuilt: true } || Loader.IsShown;
    }, TimeSpan.FromSeconds(120));
    if (Environment.GetEnvironmentVariable("LARGEBENCH_TRACE") is not null)
    {
        Console.WriteLine("frame ms:stations built:active:walk ms " + string.Join(' ', trace.Skip(1)));
    }

    var stations = Controller(engine)?.Stations.Count() ?? 0;
    Console.WriteLine(Line($"tour of {stations} stations opened in the visit: {opening.Count} frames in {opening.Elapsed.TotalSeconds:0.00} s, {opening}; peak resident {PeakMegabytes()} MB"));
    return stations > 0 ? 0 : 1;
}

// The tour scene alone, on content already on the kiosk, from its first frame until it is built and shown.
static int TourAlone(string device, string id)
{
    using var session = DesktopSession.Open(Settings(device));
    var engine = session.Engine;
    TourPreview.Register(engine.Scenes, id, "en");
    engine.Scenes.LoadScene(0);
    var opening = FrameTimes.While(engine, () => Controller(engine) is not { IsBuilt: true } || Loader.IsShown, TimeSpan.FromSeconds(120));
    Console.WriteLine(Line($"{ConfReader.GetRecords().Count} records, tour {id} opened alone: {opening.Count} frames, {opening}; peak resident {PeakMegabytes()} MB"));
    return Controller(engine) is { IsBuilt: true } ? 0 : 1;
}

// The steps of a load one after the other, on this thread: what each costs in time and in live memory.
static int Read(string file)
{
    var watch = Stopwatch.StartNew();
    var text = File.ReadAllBytes(file);
    var (textMs, textMb) = (watch.ElapsedMilliseconds, Live());
    watch.Restart();
    var document = ConfReader.ReadDocument(text);
    var (readMs, readMb) = (watch.ElapsedMilliseconds, Live());
    text = null;
    var documentMb = Live();
    Console.WriteLine(Line($"{new FileInfo(file).Length / 1e6:0.0} MB: text read in {textMs} ms ({textMb} MB live); checked and parsed in {readMs} ms ({readMb} MB live with the text, {documentMb} MB the document alone); peak resident {PeakMegabytes()} MB"));
    GC.KeepAlive(document);
    return 0;
}

static long Live() => GC.GetTotalMemory(forceFullCollection: true) / 1048576;

static CiceroneSettings Settings(string device) => SettingsLoader.Load(new Dictionary<string, string?>
{
    ["Storage:PersistentDirectory"] = device,
    ["Server:Enabled"] = "false",
    ["Content:MaxConfigurationBytes"] = LargeSite.MaxConfigurationBytes,
});

static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

static long PeakMegabytes()
{
    using var process = Process.GetCurrentProcess();
    return process.PeakWorkingSet64 / 1048576;
}

static ApplicationController? Home(Engine engine) =>
    engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ApplicationController>()).OfType<ApplicationController>().FirstOrDefault();

static TourController? Controller(Engine engine) =>
    engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().FirstOrDefault();

static List<LanguagesListItem> Menu(Engine engine) => Home(engine) is { } home
    ? [.. home.MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<LanguagesListItem>()).OfType<LanguagesListItem>()]
    : [];

static List<ScenarioListItemProgress> List(Engine engine) => Home(engine) is { } home
    ? [.. home.ScenarioController.ScenariosList.List.Children.Select(c => c.GetComponent<ScenarioListItemProgress>()).OfType<ScenarioListItemProgress>()]
    : [];
