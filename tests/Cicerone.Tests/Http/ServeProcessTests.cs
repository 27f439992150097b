using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Cicerone.Tests.Guide;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>
/// <c>cicerone serve</c> as a kiosk runs it, in its own process, against clients that hold connections open and
/// send nothing, as browsers do when they open connections in advance, and as a flood does by the thousand.
/// </summary>
public sealed class ServeProcessTests : IDisposable
{
    private const int ReadTimeoutSeconds = 4;

    // The runtime's thread pool may add a few threads under load (and retires them after 20 s idle), never one a connection.
    private const int PoolGrowth = 16;

    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly string _kiosk = Path.Join(Path.GetTempPath(), "cicerone-tests", "kiosk-" + Guid.NewGuid().ToString("N"));

    public ServeProcessTests()
    {
        Write("www/data/scenarios/allConfs.json", "{\"scenarios\":[]}");
        Write("preferences.json", "{\"url\":\"http://back.office\"}");
    }

    public void Dispose() => Directory.Delete(_kiosk, recursive: true);

    [Fact]
    public void Silent_connections_neither_delay_a_request_nor_hold_threads_or_descriptors_after_the_time_out()
    {
        using var server = ServeProcess.Start(_kiosk, settings: $"Server:ReadTimeoutSeconds={ReadTimeoutSeconds}");
        // Let the runtime's thread pool and lazily opened files reach their working size first, from a count taken
        // once the start-up's own files have closed (a slow start still holds some as it listens).
        Settled(server);
        RunSilentRound(server, 50);
        var (idleThreads, idleDescriptors) = Settled(server);

        foreach (var silent in new[] { 0, 3, 50, 1000 })
        {
            var (answered, threadsMeanwhile) = RunSilentRound(server, silent);
            Assert.True(answered < TimeSpan.FromSeconds(1), $"with {silent} silent connections a GET took {answered.TotalSeconds:0.00} s");
            Assert.True(threadsMeanwhile <= idleThreads + PoolGrowth, $"{threadsMeanwhile} threads with {silent} silent connections, {idleThreads} idle");
            Assert.True(ServeProcess.Eventually(() => server.Descriptors <= idleDescriptors, ReadTimeoutSeconds + 10),
                $"{server.Descriptors} descriptors after the time-out of {silent} silent connections, {idleDescriptors} idle");
        }

        Assert.True(ServeProcess.Eventually(() => server.Threads <= idleThreads, 40), $"{server.Threads} threads long after the time-outs, {idleThreads} idle");
    }

    [Fact]
    public void A_flood_past_the_descriptor_limit_leaves_the_server_up_and_answering()
    {
        using var server = ServeProcess.Start(_kiosk, descriptorLimit: 300);
        AssertSaysSoon(server, "connections at once, not 2048: the process may open only 300 files and sockets (ulimit -n)");
        var flood = OpenSilent(server.Port, 600);
        try
        {
            Assert.Equal("{\"scenarios\":[]}", GetString(server, "/data/scenarios/allConfs.json"));
            Thread.Sleep(1500); // the network-reachability timer reads the interfaces twice a second
            Assert.False(server.HasExited, server.Errors);
            Assert.True(server.Descriptors < 300, $"{server.Descriptors} descriptors open");
            AssertSaysSoon(server, "connections open, the most it takes: a new one closes the one that has waited longest for its request");
        }
        finally
        {
            Close(flood);
        }

        Assert.Equal("{\"scenarios\":[]}", GetString(server, "/data/scenarios/allConfs.json"));
        Assert.DoesNotContain("Too many open files", server.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/data/scenarios/allConfs.json", HttpStatusCode.OK)]
    [InlineData("/preferences.json", HttpStatusCode.BadRequest)]
    [InlineData("/cicerone.log", HttpStatusCode.BadRequest)]
    [InlineData("/www/data/scenarios/allConfs.json", HttpStatusCode.BadRequest)]
    [InlineData("/../preferences.json", HttpStatusCode.BadRequest)]
    public void The_data_dir_option_is_the_kiosk_and_only_its_content_is_served(string path, HttpStatusCode status)
    {
        using var server = ServeProcess.Start(_kiosk);
        using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{server.Port}{path}"));
        Assert.Equal(status, response.StatusCode);
        Assert.True(File.Exists(Path.Join(_kiosk, "cicerone.log")), "the log of serve goes to the kiosk's persistent directory");
        AssertSaysSoon(server, $"[serve]: serving \"{Path.Join(_kiosk, "www")}\"");
    }

    [Fact]
    public void The_phone_guides_views_answer_from_the_program_as_it_is_published()
    {
        // The program runs without reflection-based JSON, as its ahead-of-time build must.
        using var content = new GuideKiosk();
        content.CopyInto(Path.Join(_kiosk, "www"));
        using var server = ServeProcess.Start(_kiosk);

        var index = JsonNode.Parse(GetString(server, "/guide/visit.json"))!;
        var english = JsonNode.Parse(GetString(server, "/guide/visit/en.json"))!;

        Assert.Contains("en", index["languages"]!.AsArray().Select(language => language!["code"]!.GetValue<string>()));
        Assert.Equal("First\nstop & more", english["tours"]![0]!["stations"]![1]!["transcript"]!.GetValue<string>());
    }

    [Fact]
    public void A_busy_port_ends_serve_with_one_line_and_its_own_exit_code()
    {
        using var taken = new TcpListener(IPAddress.Any, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (exitCode, _, errors) = CiceroneProcess.Run(_kiosk, display: null, "serve", "--data-dir", _kiosk, "--port", $"{port}");
        Assert.Equal(4, exitCode);
        Assert.Equal($"cicerone serve: cannot listen on port {port} (Address already in use); --port N (Server:Port) chooses another port", errors.Trim());
    }

    /// <summary>Opens that many silent connections, times one GET while they are open, and leaves them to time out.</summary>
    private static (TimeSpan Answered, int ThreadsMeanwhile) RunSilentRound(ServeProcess server, int silent)
    {
        var before = server.Descriptors;
        var held = OpenSilent(server.Port, silent);
        try
        {
            Assert.True(ServeProcess.Eventually(() => server.Descriptors >= before + silent, 20), $"the server did not take {silent} connections");
            var clock = Stopwatch.StartNew();
            Assert.Equal("{\"scenarios\":[]}", GetString(server, "/data/scenarios/allConfs.json"));
            return (clock.Elapsed, server.Threads);
        }
        finally
        {
            // The server must close them by itself: the client side only lets go of its ends when they are closed.
            Assert.True(ServeProcess.Eventually(() => held.All(ClosedByServer), ReadTimeoutSeconds + 10), "silent connections still open after the time-out");
            Close(held);
        }
    }

    /// <summary>Its standard error is read as it comes: a line may follow what the test saw first.</summary>
    private static void AssertSaysSoon(ServeProcess server, string text) =>
        Assert.True(ServeProcess.Eventually(() => server.Errors.Contains(text, StringComparison.Ordinal), 10), $"not said: {text}\n{server.Errors}");

    private static (int Threads, int Descriptors) Settled(ServeProcess server)
    {
        Thread.Sleep(500);
        return (server.Threads, server.Descriptors);
    }

    /// <summary>Connections from many devices, 50 from each of 127.0.0.2, 127.0.0.3 and on: fewer than one device may hold.</summary>
    private static List<Socket> OpenSilent(int port, int count)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(2 + (i / 50))]), 0));
            socket.Connect(IPAddress.Loopback, port);
            sockets.Add(socket);
        }

        return sockets;
    }

    /// <summary>True once the server has answered or closed it: a read no longer waits.</summary>
    private static bool ClosedByServer(Socket socket) => socket.Poll(0, SelectMode.SelectRead);

    private static void Close(List<Socket> sockets)
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
    }

    private static string GetString(ServeProcess server, string path) =>
        Client.GetStringAsync($"http://127.0.0.1:{server.Port}{path}").GetAwaiter().GetResult();

    private void Write(string relative, string text)
    {
        var path = Path.Join(_kiosk, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Encoding.UTF8);
    }
}
