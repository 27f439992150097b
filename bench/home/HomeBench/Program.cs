using System.Diagnostics;
using System.Globalization;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.BackOffice;
using Cicerone.Overlays;
using Cicerone.Shell;
using Cicerone.Testing;

// Frame times on the scenario list while the three tours download, on a sample site served by the back office
// on 127.0.0.1, in the real window (the start-up is timed on the real command by run.sh).
//   HomeBench frames SITE PERSISTENT
if (args.Length != 3 || args[0] != "frames")
{
    Console.Error.WriteLine("usage: HomeBench frames SITE_DIR PERSISTENT_DIR");
    return 2;
}

await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = args[1] });
var settings = SettingsLoader.Load(new Dictionary<string, string?>
{
    ["Storage:PersistentDirectory"] = args[2],
    ["Server:Enabled"] = "false",
});
var session = DesktopSession.Open(settings); // ended before the headless engine of the configuration timing
var engine = session.Engine;
VisitRun.Start(engine, settings, server.BaseUrl, []);
return Frames();

int Frames()
{
    Run(() => Menu().Count > 0 && !Loader.IsShown);
    var english = Menu().Single(b => b.Text.Text == "English");
    engine.Tap(english); // one frame
    var tours = Controller().ScenarioController.ScenariosList.List.Children.Select(c => c.GetComponent<ScenarioListItemProgress>()).OfType<ScenarioListItemProgress>().ToList();
    var frames = new List<double>();
    var clock = Stopwatch.StartNew();
    var next = engine.Clock.Now;
    while (!tours.All(t => t.ready) && clock.Elapsed < TimeSpan.FromSeconds(120))
    {
        var started = clock.Elapsed.TotalMilliseconds;
        engine.Loop.Step();
        frames.Add(clock.Elapsed.TotalMilliseconds - started);
        next += 1.0 / engine.Loop.TargetFrameRate;
        engine.Loop.Host.WaitUntil(next);
    }

    session.Dispose();
    frames.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames while {tours.Count} tours download: {frames.Count} in {clock.Elapsed.TotalSeconds:0.0} s, median {frames[frames.Count / 2]:0.0} ms, 99th {frames[(int)(frames.Count * 0.99)]:0.0} ms, longest {frames[^1]:0.0} ms (target under 50 ms); all ready: {tours.All(t => t.ready)}"));
    return tours.All(t => t.ready) ? 0 : 1;
}

// Runs the window's loop until the condition holds after a frame.
void Run(Func<bool> done) => engine.Loop.Run(() => !done());

ApplicationController Controller() => engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ApplicationController>()).OfType<ApplicationController>().Single();

List<LanguagesListItem> Menu() =>
    [.. Controller().MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<LanguagesListItem>()).OfType<LanguagesListItem>()];

