/*
 * Exercises how the server reads its connections over real loopback sockets: heads cut in pieces,
 * trickled requests, limits on open connections, and the thread that answers. Most tests start a
 * ServerFixture, open sockets with Connect, and run frames on the test thread through Pump or
 * RunUntil while a client task waits. The server takes connections in on its own time, so tests
 * wait on OpenConnectionCount and ReadingConnectionCount before the next step. A closed connection
 * is recognised by Poll, which also reports unread bytes, so it is asked of sockets that expect no
 * answer yet.
 */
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
    /// <summary>
    /// A complete head of 55 bytes, blank line included. Tests slice it by index to leave a request
    /// unfinished and to send the rest later.
    /// </summary>
    private const string Get = "GET /data/x.json HTTP/1.1\r\nHost: kiosk\r\nAccept: */*\r\n\r\n";

    [Fact]
    public void A_head_in_two_segments_a_few_milliseconds_apart_is_answered()
    {
        using var server = new ServerFixture();
        server.WriteFile("data/x.json", "{}");
        // The cuts run from 5 to 24 bytes, all inside the 25 characters of the request line, so
        // the first segment never holds a complete line.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var cut = 5 + attempt; // anywhere in the head
            var answer = Text(server.Pump(SendInPiecesAsync(server.Port, TimeSpan.FromMilliseconds(5), Get[..cut], Get[cut..])));
            Assert.True(answer.StartsWith("HTTP/1.1 200 Ok\n", StringComparison.Ordinal), $"cut after {cut} bytes: {answer}");
            Assert.EndsWith("\n\n{}", answer);
        }
    }

    /// <summary>
    /// The first row sends a whole head and trickles the 10 body bytes it announces; the second
    /// trickles the head itself. A byte comes every 0.3 s, so a time-out counted anew from each
    /// byte would never reach its 1 s: the limit has to cover the request as a whole.
    /// </summary>
    [Theory]
    [InlineData("POST /data/x.json HTTP/1.1\r\nContent-Length: 10\r\n\r\n", "0123456789")]
    [InlineData("", Get)]
    public void A_request_trickled_byte_by_byte_is_cut_at_the_read_time_out(string start, string trickled)
    {
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromSeconds(1));
        server.WriteFile("data/x.json", "{}");
        // The empty start of the second row is dropped, so the rows give 11 and 55 pieces, or 3.3
        // s and 16.5 s of trickling.
        var pieces = new[] { start }.Concat(trickled.Select(c => c.ToString())).Where(p => p.Length > 0).ToArray();
        var clock = Stopwatch.StartNew();
        var answer = Text(server.Pump(SendInPiecesAsync(server.Port, TimeSpan.FromMilliseconds(300), pieces)));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\n", answer);
        // The 2.5 s lie above the 1 s time-out and below the shorter trickle of 3.3 s, so an
        // answer within them cannot have waited for the last byte.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"answered after {clock.Elapsed.TotalSeconds:0.0} s, the trickle takes {pieces.Length * 0.3:0.0} s");
    }

    [Fact]
    public void A_full_server_closes_the_oldest_silent_connection_to_let_a_real_client_in()
    {
        using var server = new ServerFixture(s =>
        {
            s.MaxConnections = 4;
            // Far longer than the test runs, so a silent connection that closes was closed to make
            // room and not by the time-out.
            s.ReadTimeout = TimeSpan.FromMinutes(5);
        });
        var log = server.Log;
        server.WriteFile("data/x.json", "{}");
        // Connected one after the other, which makes silent[0] the oldest.
        var silent = Enumerable.Range(0, 4).Select(_ => Connect(server.Port)).ToList();
        // A client's connect can succeed before the server has taken the connection in, so the
        // test waits until all four count as open. Only then does the next one meet a full server.
        server.Test.Engine.RunUntil(() => server.Server.HttpServer.OpenConnectionCount == 4, int.MaxValue, TimeSpan.FromSeconds(10));

        var answer = Text(server.Pump(server.RawAsync(Get)));

        Assert.StartsWith("HTTP/1.1 200 Ok\n", answer);
        Assert.True(ClosedByServer(silent[0]), "the oldest silent connection was closed");
        // Each of these three polls waits its full 2 s when the socket stays open, so this line
        // takes about 6 s.
        Assert.All(silent.Skip(1), socket => Assert.False(ClosedByServer(socket)));
        Assert.Contains("Server: 4 connections open, the most it takes: a new one closes the one that has waited longest for its request, or is refused while all are being answered", log.Warnings);
        silent.ForEach(s => s.Dispose());
    }

    [Fact]
    public void A_full_server_of_trickling_connections_closes_the_one_that_has_waited_longest()
    {
        using var server = new ServerFixture(s =>
        {
            s.MaxConnections = 4;
            s.ReadTimeout = TimeSpan.FromMinutes(5);
        });
        var log = server.Log;
        server.WriteFile("data/x.json", "{}");
        var http = server.Server.HttpServer;
        var trickling = new List<Socket>();
        // The order of waiting decides which connection is closed, so each one is taken in and
        // being read before the next connects.
        for (var i = 0; i < 4; i++)
        {
            // Each a few bytes further into its head, from another device, and read by the server before the next comes.
            trickling.Add(Connect(server.Port, Phone(i)));
            // Sends 10, 11, 12 and 13 bytes. The connection with the fewest bytes is also the
            // oldest, and none has a complete head.
            trickling[i].Send(Encoding.ASCII.GetBytes(Get[..(10 + i)]));
            server.Test.Engine.RunUntil(() => http.OpenConnectionCount == trickling.Count && http.ReadingConnectionCount == trickling.Count, int.MaxValue, TimeSpan.FromSeconds(10));
        }

        var answer = Text(server.Pump(server.RawAsync(Get)));

        Assert.StartsWith("HTTP/1.1 200 Ok\n", answer);
        Assert.True(ClosedByServer(trickling[0]), "the connection that has waited longest was closed");
        // Four were held, one came, one was closed for it, and the new one is gone after its
        // answer: 3 remain.
        Assert.Equal(3, http.OpenConnectionCount);
        Assert.All(trickling.Skip(1), socket => Assert.False(socket.Poll(TimeSpan.Zero, SelectMode.SelectRead), "a later one was closed"));
        Assert.Contains("Server: 4 connections open, the most it takes: a new one closes the one that has waited longest for its request, or is refused while all are being answered", log.Warnings);
        // Each remaining connection sends its head from where it stopped. A 200 shows that the
        // server kept the bytes it had read before it was full.
        for (var i = 1; i < 4; i++)
        {
            trickling[i].Send(Encoding.ASCII.GetBytes(Get[(10 + i)..]));
            // ReadAll blocks the test thread, so no frame runs here and the file answer has to
            // come without one.
            Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(ReadAll(trickling[i])));
        }

        trickling.ForEach(s => s.Dispose());
    }

    [Fact]
    public void One_address_holds_at_most_64_connections_and_its_next_one_is_refused()
    {
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromMinutes(5));
        var log = server.Log;
        server.WriteFile("data/x.json", "{}");
        var http = server.Server.HttpServer;
        var phone = Phone(0);
        // Each socket binds to the same address with a port of its own, so the server sees 64
        // connections from one device.
        var held = Enumerable.Range(0, 64).Select(_ => Connect(server.Port, phone)).ToList();
        // Ten bytes are not a complete head, so the connections stay open, waiting for the rest.
        held.ForEach(socket => socket.Send(Encoding.ASCII.GetBytes(Get[..10])));
        server.Test.Engine.RunUntil(() => http.OpenConnectionCount == 64, int.MaxValue, TimeSpan.FromSeconds(10));

        using var refused = Connect(server.Port, phone);
        Assert.True(ClosedByServer(refused), "the phone's 65th connection was taken");
        // Receive gives 0 on an orderly close and throws on a reset, so this also checks how the
        // connection was refused.
        Assert.Equal(0, refused.Receive(new byte[16]));
        Assert.Equal(64, http.OpenConnectionCount);
        Assert.All(held, socket => Assert.False(socket.Poll(TimeSpan.Zero, SelectMode.SelectRead), "one of the first 64 was closed"));
        Assert.Contains($"Server: 64 connections open from {phone}, the most one address may hold: a new one from it is refused", log.Warnings);
        // The limit counts per address: a client from elsewhere is answered while the phone still
        // holds its 64.
        Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(server.Pump(server.RawAsync(Get))));

        held[0].Send(Encoding.ASCII.GetBytes(Get[10..]));
        Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(ReadAll(held[0])));
        // The client can read the end of its answer before the server has counted the connection
        // out, so wait for 63 before the phone connects again.
        server.Test.Engine.RunUntil(() => http.OpenConnectionCount == 63, int.MaxValue, TimeSpan.FromSeconds(10));
        using var next = Connect(server.Port, phone);
        next.Send(Encoding.ASCII.GetBytes(Get));
        Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(ReadAll(next)));
        held.ForEach(s => s.Dispose());
    }

    [Fact]
    public void A_full_server_whose_connections_are_all_being_answered_refuses_a_new_one_and_finishes_them()
    {
        const long Size = 64L << 20; // more than the sockets' buffers hold: the answers wait for their clients
        using var server = new ServerFixture(s =>
        {
            s.MaxConnections = 2;
            s.ReadTimeout = TimeSpan.FromMinutes(5);
        });
        using (var file = new FileStream(Path.Join(server.Root, "big.mp4"), FileMode.Create))
        {
            // Sets the length without writing content, which is enough because the test checks
            // only how much arrives.
            file.SetLength(Size);
        }

        var http = server.Server.HttpServer;
        var slow = Enumerable.Range(0, 2).Select(_ => Connect(server.Port)).ToList();
        slow.ForEach(socket => socket.Send(Encoding.ASCII.GetBytes("GET /big.mp4 HTTP/1.1\r\n\r\n")));
        // Two open and none reading means that both requests are read and being answered. A
        // connection still waiting for its request would be closed for the newcomer instead of the
        // newcomer being refused.
        server.Test.Engine.RunUntil(() => http.OpenConnectionCount == 2 && http.ReadingConnectionCount == 0, int.MaxValue, TimeSpan.FromSeconds(10));

        // A refused client gets no status line, only the end of the connection.
        Assert.Empty(server.Pump(server.RawAsync(Get)));

        foreach (var socket in slow)
        {
            var answer = ReadAll(socket);
            // The status line takes 16 bytes, so 20 are enough to check it without turning 64 MiB
            // into text.
            Assert.StartsWith("HTTP/1.1 200 Ok\n", Text(answer[..20]));
            // The answer holds the head as well as the file, so a complete one is longer than
            // Size.
            Assert.True(answer.Length > Size, $"{answer.Length} bytes received");
            socket.Dispose();
        }
    }

    [Fact]
    public async Task The_file_server_answers_without_waiting_for_a_frame()
    {
        using var files = new ServerFixture();
        files.WriteFile("data/x.json", "{}");
        // Awaited without Pump, so no frame runs. Should the answer depend on one, WaitAsync ends
        // the test after 10 s.
        var answer = await RawClient.SendAsync(files.Port, Get).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.EndsWith("\n\n{}", Text(answer));
    }

    [Fact]
    public void The_web_server_answers_its_routes_on_the_main_thread_in_a_frame()
    {
        using var test = new TestEngine();
        var holder = new SceneObject(test.Engine, "Web");
        var web = holder.AddComponent<OmbrixWebServer>(s => s.Port = 0);
        var route = holder.AddComponent<ThreadRoute>();
        test.Engine.RunFrames(1);
        var client = RawClient.SendAsync(web.HttpServer!.ListeningPort, "GET /thread HTTP/1.1\r\n\r\n");
        // Gives the server real time to read the request while no frame runs; without the pause
        // the next check would pass merely by being early.
        Thread.Sleep(300);
        Assert.False(client.IsCompleted, "a route was answered without a frame");
        test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(10));
        // The test thread runs the frames, so its id is the one the route has to record.
        Assert.Equal(Environment.CurrentManagedThreadId, route.CalledOn);
    }

    [Fact]
    public void A_pooling_client_is_told_each_connection_closes()
    {
        // One client serves all 30 requests and would reuse a connection it believed open, sending
        // its next request into a closed one.
        using var pooling = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var server = new ServerFixture();
        server.WriteFile("data/x.json", "{}");
        for (var i = 0; i < 30; i++)
        {
            using var response = server.Pump(pooling.GetAsync(server.Url("/data/x.json")));
            // Written with its namespace because Cicerone.Http has an HttpStatusCode too.
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            // ConnectionClose is a nullable bool, and a missing header gives null, which fails
            // here as false does.
            Assert.True(response.Headers.ConnectionClose, "the answer says Connection: close");
            Assert.Equal("{}", server.Pump(response.Content.ReadAsStringAsync()));
        }
    }

    /// <summary>
    /// Latin-1 turns each byte into one character, so lengths and bytes survive the conversion.
    /// </summary>
    private static string Text(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    /// <summary>A loopback address of its own for each device: 127.0.0.2, 127.0.0.3 and on.</summary>
    private static IPAddress Phone(int index) => new([127, 0, 0, (byte)(2 + index)]);

    /// <summary>
    /// NoDelay sends small pieces at once instead of gathering them into one segment. Port 0 in the
    /// bind lets the system choose a free port on the given address.
    /// </summary>
    private static Socket Connect(int port, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (from is not null)
        {
            socket.Bind(new IPEndPoint(from, 0));
        }

        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>
    /// Poll is true for waiting bytes as well as for a close, so it means closed only while the
    /// server has sent nothing.
    /// </summary>
    private static bool ClosedByServer(Socket socket) => socket.Poll(TimeSpan.FromSeconds(2), SelectMode.SelectRead);

    /// <summary>
    /// Blocks until the server closes the connection. The 10 s apply to each Receive, not to the
    /// whole answer, and running over them throws a SocketException.
    /// </summary>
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

        // Runs on a pool thread through Task.Run, so this blocking read leaves the test thread
        // free to run frames.
        return ReadAll(socket);
    });

    [OmbrixHttpServer]
    private sealed class ThreadRoute : Component
    {
        /// <summary>
        /// Stays 0 until the route is called, then holds the id of the thread that called it.
        /// </summary>
        public int CalledOn { get; private set; }

        [OmbrixHttpRoute("/thread", "GET")]
        public void Thread(HttpRequest request, HttpResponse response) => CalledOn = Environment.CurrentManagedThreadId;
    }
}
