using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.BackOffice;
using Cicerone.Overlays;
using Cicerone.Shell;
using Cicerone.Testing;

// Phones on the kiosk's guide while its window runs: the window shows the list (its tours downloaded from a
// back office on 127.0.0.1), then PHONES phones, in a process of their own as phones are other machines, load
// the guide at once with the first pictures and the first commentary of a tour, as a phone's browser does (six
// connections at a time). Prints every request's outcome and the window's frames meanwhile.
//   GuideBench window SITE PERSISTENT PHONES
//   GuideBench phones URL PHONES
if (args is ["phones", var url, var count] && int.TryParse(count, out var phoneCount))
{
    return await PhonesAsync(new Uri(url), phoneCount);
}

if (args is not ["window", _, _, var given] || !int.TryParse(given, out var phones))
{
    Console.Error.WriteLine("usage: GuideBench window SITE_DIR PERSISTENT_DIR PHONES | GuideBench phones URL PHONES");
    return 2;
}

await using var backOffice = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = args[1] });
var settings = SettingsLoader.Load(new Dictionary<string, string?>
{
    ["Storage:PersistentDirectory"] = args[2],
    ["Server:Port"] = "0",
    ["Kiosk:IdleResetSeconds"] = "0",
});
using var session = DesktopSession.Open(settings);
var engine = session.Engine;
VisitRun.Start(engine, settings, backOffice.BaseUrl, []);
RunUntil(() => Menu().Count > 0 && !Loader.IsShown, TimeSpan.FromSeconds(60));
engine.Tap(Menu().Single(b => b.Text.Text == "English"));
var tours = Controller().ScenarioController.ScenariosList.List.Children.Select(c => c.GetComponent<ScenarioListItemProgress>()).OfType<ScenarioListItemProgress>().ToList();
// All is true on an empty list, so the count is checked too; the list itself was taken once, right
// after the tap.
RunUntil(() => tours.Count > 0 && tours.All(t => t.ready), TimeSpan.FromSeconds(120));

var port = engine.Scenes.SurvivingScene.RootObjects.Select(o => o.GetComponent<Cicerone.Http.Server>()).OfType<Cicerone.Http.Server>().Single().HttpServer.ListeningPort;

// The same window without phones for 2 s first: the anchor of the longest frame with phones.
var collections = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
var quiet = FrameTimes.While(engine, () => true, TimeSpan.FromSeconds(2));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"window frames without phones ({quiet.Elapsed.TotalSeconds:0.0} s): {quiet.Count}, {quiet}; {GC.CollectionCount(0) - collections.Item1} collections, paused {(GC.GetTotalPauseDuration() - collections.Item2).TotalMilliseconds:0} ms"));
collections = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
using var visits = Process.Start(new ProcessStartInfo(Environment.ProcessPath!) { ArgumentList = { "phones", $"http://127.0.0.1:{port}/", phones.ToString(CultureInfo.InvariantCulture) } })!;
var frames = FrameTimes.While(engine, () => !visits.HasExited, TimeSpan.FromSeconds(120));
visits.WaitForExit();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"window frames with {phones} phones ({frames.Elapsed.TotalSeconds:0.0} s): {frames.Count}, {frames} (target under 50 ms); {GC.CollectionCount(0) - collections.Item1} collections in the window's process, paused {(GC.GetTotalPauseDuration() - collections.Item2).TotalMilliseconds:0} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"longest frame with phones / without: {frames.LongestMilliseconds:0.0} / {quiet.LongestMilliseconds:0.0} ms = {frames.LongestMilliseconds / Math.Max(quiet.LongestMilliseconds, 0.001):0.00} (target at most 1.5)"));
return visits.ExitCode;

static async Task<int> PhonesAsync(Uri guide, int phones)
{
    var outcomes = new Outcomes();
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, phones).Select(i => Task.Run(() => PhoneAsync(guide, PhoneAddress(i), outcomes))));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{phones} phones: {outcomes.Answered} of {outcomes.Total} requests answered whole ({outcomes.Bytes / 1e6:0.0} MB) in {clock.Elapsed.TotalSeconds:0.00} s; failures: {(outcomes.Failures.Count == 0 ? "none" : string.Join("; ", outcomes.Failures.Take(5)))}"));
    return outcomes.Answered == outcomes.Total ? 0 : 1;
}

// One phone: the page, its script, style and icon, the two views, then the tour list's pictures, the first
// station's picture, the next station's thumbnail and photos of the way, and the start of the commentary.
// Each phone connects from an address of its own, as phones on the museum's network do (the server holds only so
// many connections from one address).
static async Task PhoneAsync(Uri guide, IPAddress from, Outcomes outcomes)
{
    var handler = new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 6,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };
    using var client = new HttpClient(handler) { BaseAddress = guide, Timeout = TimeSpan.FromSeconds(60) };
    await GetAsync(client, "/guide/", outcomes);
    await Task.WhenAll(GetAsync(client, "/guide/guide.css", outcomes), GetAsync(client, "/guide/guide.js", outcomes), GetAsync(client, "/guide/icon.svg", outcomes));
    await GetAsync(client, "/guide/visit.json", outcomes);
    var visit = JsonNode.Parse(await GetAsync(client, "/guide/visit/en.json", outcomes) ?? "{}");
    var listed = visit?["tours"]?.AsArray() ?? [];
    await Task.WhenAll(listed.Select(tour => GetAsync(client, Encode(tour!["picture"]!.GetValue<string>()), outcomes)));
    var stations = listed[0]?["stations"]?.AsArray() ?? [];
    var first = stations[0]!;
    var next = stations[1]!;
    var pictures = new[] { first["picture"], next["thumb"] }.Concat(next["way"]!.AsArray().Select(photo => photo!["picture"]))
        .Select(path => GetAsync(client, Encode(path!.GetValue<string>()), outcomes));
    await Task.WhenAll(pictures.Append(GetAsync(client, Encode(first["audio"]!.GetValue<string>()), outcomes, new RangeHeaderValue(0, null))));
}

static IPAddress PhoneAddress(int index) => new([127, 0, (byte)(1 + (index / 250)), (byte)(1 + (index % 250))]);

static async Task<string?> GetAsync(HttpClient client, string path, Outcomes outcomes, RangeHeaderValue? range = null)
{
    try
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Range = range;
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A body without a Content-Length counts as whole, as there is nothing to compare it with.
        // Success then takes both a status of 200 or 206 and a whole body; a 404 is a failure
        // whose bytes are still added.
        var whole = response.Content.Headers.ContentLength is not { } length || length == body.Length;
        outcomes.Add(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.PartialContent && whole ? null : $"{path}: {(int)response.StatusCode}, {body.Length} bytes", body.Length);
        return System.Text.Encoding.UTF8.GetString(body);
    }
    catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
    {
        // A refused connection or the client's 60 s timeout is recorded as a failure of zero bytes
        // instead of being thrown on, and the caller gets null.
        outcomes.Add($"{path}: {error.Message}", 0);
        return null;
    }
}

// Escapes each segment by itself to keep the slashes: a b/c.jpg becomes a%20b/c.jpg.
static string Encode(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

void RunUntil(Func<bool> done, TimeSpan limit)
{
    var clock = Stopwatch.StartNew();
    engine.Loop.Run(() => !done() && clock.Elapsed < limit);
    // The loop ends on the condition or on the limit, so the condition is asked again to tell them
    // apart.
    if (!done())
    {
        throw new TimeoutException("the window did not get there in time");
    }
}

ApplicationController Controller() => engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<ApplicationController>()).OfType<ApplicationController>().Single();

List<LanguagesListItem> Menu() =>
    [.. Controller().MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<LanguagesListItem>()).OfType<LanguagesListItem>()];

internal sealed class Outcomes
{
    private readonly Lock _lock = new();

    public int Total { get; private set; }

    public int Answered { get; private set; }

    public long Bytes { get; private set; }

    public List<string> Failures { get; } = [];

    /// <summary>
    /// Called from many pool threads at once, hence the lock around the counters and the list; a
    /// null failure means the request was answered whole. PhonesAsync reads the totals without the
    /// lock, after every phone's task has ended.
    /// </summary>
    public void Add(string? failure, long bytes)
    {
        lock (_lock)
        {
            Total++;
            Bytes += bytes;
            if (failure is null)
            {
                Answered++;
            }
            else
            {
                Failures.Add(failure);
            }
        }
    }
}
