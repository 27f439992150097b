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
    var frames = FrameTimes.While(engine, () => !tours.All(t => t.ready), TimeSpan.FromSeconds(120));
    session.Dispose();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"frames while {tours.Count} tours download: {frames.Count} in {frames.Elapsed.TotalSeconds:0.0} s, {frames} (target under 50 ms); all ready: {tours.All(t => t.ready)}"));
    return tours.All(t => t.ready) ? 0 : 1;
}

// Runs the window's loop until the condition holds after a frame.
void Run(Func<bool> done) => engine.Loop.Run(() => !done());

ApplicationController Controller() => engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ApplicationController>()).OfType<ApplicationController>().Single();

List<LanguagesListItem> Menu() =>
    [.. Controller().MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<LanguagesListItem>()).OfType<LanguagesListItem>()];

