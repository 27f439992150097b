using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Http;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>How the servers read their connections: in time, whole, however cut, and never more than they may hold.</summary>
public sealed class ServerConnectionTests
{
    private const string Get = "GET /data/x.json HTTP/1.1\r\nHost: kiosk\r\nAccept: */*\r\n\r\n";

    [Fact]
    public void AHeadInTwoSegmentsAFewMillisecondsApartIsAnswered()
    {
        using var server = new ServerFixture();
        server.WriteFile("data/x.json", "{}");
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var cut = 5 + attempt; // anywhere in the head
            var answer = Text(server.Pump(SendInPiecesAsync(server.Port, TimeSpan.FromMilliseconds(5), Get[..cut], Get[cut..])));
            Assert.True(answer.StartsWith("HTTP/1.1 200 Ok\n", StringComparison.Ordinal), $"cut after {cut} bytes: {answer}");
            Assert.EndsWith("\n\n{}", answer);
        }
    }

    [Theory]
    [InlineData("POST /data/x.json HTTP/1.1\r\nContent-Length: 10\r\n\r\n", "0123456789")]
    [InlineData("", Get)]
    public void ARequestTrickledByteByByteIsCutAtTheReadTimeOut(string start, string trickled)
    {
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromSeconds(1));
        server.WriteFile("data/x.json", "{}");
        var pieces = new[] { start }.Concat(trickled.Select(c => c.ToString())).Where(p => p.Length > 0).ToArray();
        var clock = Stopwatch.StartNew();
        var answer = Text(server.Pump(SendInPiecesAsync(server.Port, TimeSpan.FromMilliseconds(300), pieces)));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\n", answer);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"answered after {clock.Elapsed.TotalSeconds:0.0} s, the trickle takes {pieces.Length * 0.3:0.0} s");
    }

    [Fact]
    public void AFullServerClosesTheOldestSilentConnectionToLetARealClientIn()
    {
        using var server = new ServerFixture(s =>
        {
            s.MaxConnections = 4;
            s.ReadTimeout = TimeSpan.FromMinutes(5);
        });
        var log = server.Log;
        server.WriteFile("data/x.json", "{}");
        var silent = Enumerable.Range(0, 4).Select(_ => Connect(server.Port)).ToList();
        server.Test.Engine.RunUntil(() => server.Server.HttpServer.OpenConnectionCount == 4, int.MaxValue, TimeSpan.FromSeconds(10));

        var answer = Text(server.Pump(server.RawAsync(Get)));

        Assert.StartsWith("HTTP/1.1 200 Ok\n", answer);
        Assert.True(ClosedByServer(silent[0]), "the oldest silent connection was closed");
        Assert.All(silent.Skip(1), socket => Assert.False(ClosedByServer(socket)));
        Assert.Contains("Server: 4 connections open, the most it takes: a new one closes the oldest that has sent nothing, or is refused when none is silent", log.Warnings);
        silent.ForEach(s => s.Dispose());
    }

    [Fact]
    public void AFullServerOfBusyConnectionsRefusesANewOneAndServesThemAll()
    {
        using var server = new ServerFixture(s =>
        {
            s.MaxConnections = 3;
            s.ReadTimeout = TimeSpan.FromMinutes(5);
        });
        server.WriteFile("data/x.json", "{}");
        var busy = Enumerable.Range(0, 3).Select(_ => Connect(server.Port)).ToList();
        busy.ForEach(socket => socket.Send(Encoding.ASCII.GetBytes(Get[..10])));
        var http = server.Server.HttpServer;
        // Busy once the server has read their first bytes: before that, a busy machine's server still sees them silent.
        server.Test.Engine.RunUntil(() => http.OpenConnectionCount == 3 && http.SilentConnectionCount == 0, int.MaxValue, TimeSpan.FromSeconds(10));

        Assert.Empty(server.Pump(server.RawAsync(Get)));

        foreach (var socket in busy)
        {
            socket.Send(Encoding.ASCII.GetBytes(Get[10..]));
            Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(ReadAll(socket)));
            socket.Dispose();
        }
    }

    [Fact]
    public async Task TheFileServerAnswersWithoutWaitingForAFrame()
    {
        using var files = new ServerFixture();
        files.WriteFile("data/x.json", "{}");
        var answer = await RawClient.SendAsync(files.Port, Get).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.EndsWith("\n\n{}", Text(answer));
    }

    [Fact]
    public void TheWebServerAnswersItsRoutesOnTheMainThreadInAFrame()
    {
        using var test = new TestEngine();
        var holder = new SceneObject(test.Engine, "Web");
        var web = holder.AddComponent<OmbrixWebServer>(s => s.Port = 0);
        var route = holder.AddComponent<ThreadRoute>();
        test.Engine.RunFrames(1);
        var client = RawClient.SendAsync(web.HttpServer!.ListeningPort, "GET /thread HTTP/1.1\r\n\r\n");
        Thread.Sleep(300);
        Assert.False(client.IsCompleted, "a route was answered without a frame");
        test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(10));
        Assert.Equal(Environment.CurrentManagedThreadId, route.CalledOn);
    }

    [Fact]
    public void APoolingClientIsToldEachConnectionCloses()
    {
        using var pooling = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var server = new ServerFixture();
        server.WriteFile("data/x.json", "{}");
        for (var i = 0; i < 30; i++)
        {
            using var response = server.Pump(pooling.GetAsync(server.Url("/data/x.json")));
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            Assert.True(response.Headers.ConnectionClose, "the answer says Connection: close");
            Assert.Equal("{}", server.Pump(response.Content.ReadAsStringAsync()));
        }
    }

    private static string Text(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    private static Socket Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    private static bool ClosedByServer(Socket socket) => socket.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectRead);

    private static byte[] ReadAll(Socket socket)
    {
        socket.ReceiveTimeout = 10000;
        using var received = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = socket.Receive(buffer)) > 0)
        {
            received.Write(buffer, 0, n);
        }

        return received.ToArray();
    }

    /// <summary>Sends each piece in its own TCP segment, pausing between them, then reads until the server closes.</summary>
    private static Task<byte[]> SendInPiecesAsync(int port, TimeSpan pause, params string[] pieces) => Task.Run(async () =>
    {
        using var socket = Connect(port);
        foreach (var piece in pieces)
        {
            try
            {
                await socket.SendAsync(Encoding.ASCII.GetBytes(piece));
            }
            catch (SocketException)
            {
                break; // the server has answered and closed
            }

            await Task.Delay(pause);
        }

        return ReadAll(socket);
    });

    [OmbrixHttpServer]
    private sealed class ThreadRoute : Component
    {
        public int CalledOn { get; private set; }

        [OmbrixHttpRoute("/thread", "GET")]
        public void Thread(HttpRequest request, HttpResponse response) => CalledOn = Environment.CurrentManagedThreadId;
    }
}
