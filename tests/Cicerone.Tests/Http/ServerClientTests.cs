/*
 * Pins down what the file server sends over real sockets: heads, content types, refusals,
 * time-outs, and its behaviour on stop and restart. All tests but the one whose server never runs
 * build a ServerFixture, write files through it, start a client task and pass that task to Pump,
 * which returns the result. Requests that HttpClient would tidy up or could not send go through
 * RawAsync, whose answers are raw bytes. Latin-1 decodes these one byte to one character, so even
 * a garbled answer can be compared as text.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>The file server answering real clients on 127.0.0.1: curl, HttpClient and raw sockets.</summary>
public sealed class ServerClientTests
{
    // A pooling client as any: every answer says that its connection closes.
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// The rows also fix how a path is looked up: "/" means index.html, %20 and %C3%A9 are decoded
    /// (the latter as UTF-8), the query "?v=3" is left out, and an upper-case .JPG still counts as
    /// a picture. Unknown or absent extensions fall back to application/octet-stream.
    /// </summary>
    public static TheoryData<string, string, string, string> Files => new()
    {
        // file on disk, requested path, content type, body
        { "index.html", "/", "text/html", "<p>home</p>" },
        { "index.html", "/index.html", "text/html", "<p>home</p>" },
        { "data/scenarios/allConfs.json", "/data/scenarios/allConfs.json", "application/json", "{\"a\":1}" },
        { "img/Photo.JPG", "/img/Photo.JPG", "image/jpeg", "jpeg bytes" },
        { "font.woff", "/font.woff", "application/octet-stream", "woff" },
        { "a b.png", "/a%20b.png", "image/png", "spaced" },
        { "été.svg", "/%C3%A9t%C3%A9.svg", "image/svg+xml", "<svg/>" },
        { "app.js", "/app.js?v=3", "application/x-javascript", "var a;" },
        { "clip.mp4", "/clip.mp4", "video/mp4", "mp4" },
        { "audio/fr/station-01.mp3", "/audio/fr/station-01.mp3", "audio/mpeg", "mp3" },
        { "ambience.ogg", "/ambience.ogg", "audio/ogg", "ogg" },
        { "trailer.vtt", "/trailer.vtt", "text/vtt", "WEBVTT" },
        { "photo.webp", "/photo.webp", "image/webp", "webp" },
        { "README", "/README", "application/octet-stream", "no extension" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Http_client_gets_files_with_their_content_types(string file, string path, string contentType, string body)
    {
        using var server = new ServerFixture();
        server.WriteFile(file, body);
        using var response = server.Pump(Client.GetAsync(server.Url(path)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
        Assert.Equal(body, server.Pump(response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// A missing file and a directory both get 400. The .appcache file gets 404 although it is on
    /// disk, so that answer comes from its extension and not from a failed lookup.
    /// </summary>
    [Theory]
    [InlineData("/missing.png", HttpStatusCode.BadRequest)]
    [InlineData("/app.appcache", HttpStatusCode.NotFound)]
    [InlineData("/img/", HttpStatusCode.BadRequest)]
    public void Missing_files_and_appcache_are_refused(string path, HttpStatusCode status)
    {
        using var server = new ServerFixture();
        server.WriteFile("img/Photo.JPG", "x");
        server.WriteFile("app.appcache", "CACHE MANIFEST");
        using var response = server.Pump(Client.GetAsync(server.Url(path)));
        Assert.Equal(status, response.StatusCode);
        Assert.Empty(server.Pump(response.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public void Curl_receives_the_head_in_order_and_the_file()
    {
        using var server = new ServerFixture();
        server.WriteFile("data/scenarios/allConfs.json", "{\"scenarios\":[]}");
        var output = server.Pump(RunAsync("curl", $"-si --max-time 10 {server.Url("/data/scenarios/allConfs.json")}"));
        var lines = output.Split('\n');
        Assert.Equal("HTTP/1.1 200 Ok", lines[0]);
        Assert.Equal("Server: HttpServer", lines[1]);
        Assert.Matches(@"^Date: \w{3}, \d{2} \w{3} \d{4} \d{2}:\d{2}:\d{2} GMT$", lines[2]);
        // RunAsync has turned CRLF into LF, so this checks the order of the lines but not their
        // endings. The body {"scenarios":[]} is 16 bytes long, and the empty entry is the blank
        // line that ends the head.
        Assert.Equal(["Connection: close", "Accept-Ranges: bytes", "Content-Type: application/json", "Content-Length: 16", "", "{\"scenarios\":[]}"], lines[3..]);
    }

    [Fact]
    public void Fifty_parallel_clients_are_all_answered()
    {
        using var server = new ServerFixture();
        for (var i = 0; i < 50; i++)
        {
            server.WriteFile($"files/{i}.json", $"{{\"n\":{i}}}");
        }

        var answers = server.Pump(Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            server.RawAsync($"GET /files/{i}.json HTTP/1.1\r\nHost: kiosk\r\nAccept: */*\r\nConnection: close\r\n\r\n"))));
        Assert.All(answers, answer => Assert.StartsWith("HTTP/1.1 200 Ok\n", Encoding.Latin1.GetString(answer)));
        // WhenAll keeps the order of its tasks, so answer i must hold the body of file i: a mix-up
        // between connections shows here. The head's lines end in a bare LF, so the first "\n\n"
        // parts head from body.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{{\"n\":{i}}}"), answers.Select(a => Encoding.Latin1.GetString(a).Split("\n\n")[1]));
    }

    /// <summary>
    /// Each path is sent as it stands, because Uri would resolve ".." before HttpClient sent it.
    /// The rows differ in how often they need decoding: %2e%2e becomes ".." after one pass,
    /// %252e%252e after two, %25252e%25252e after three.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/.%2e/secret.txt")]
    [InlineData("/%u002e%u002e/secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/sub/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("/..%252fsecret.txt")]
    [InlineData("/%25252e%25252e/secret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/../www/../secret.txt")]
    [InlineData("secret.txt")]
    [InlineData("/%00/../secret.txt")]
    [InlineData("//..//secret.txt")]
    public void Traversal_never_returns_a_byte_from_outside_the_root(string path)
    {
        using var server = new ServerFixture();
        server.WriteFile("sub/inside.txt", "inside");
        File.WriteAllText(Path.Join(server.Test.Directory, "secret.txt"), "TOPSECRET");
        // A path without a leading slash, glued straight onto a root that ends in "www", would
        // name this file: "www" + "secret.txt".
        File.WriteAllText(Path.Join(server.Test.Directory, "wwwsecret.txt"), "TOPSECRET");
        var answer = Encoding.Latin1.GetString(server.Pump(server.RawAsync($"GET {path} HTTP/1.1\r\nHost: k\r\n\r\n")));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\n", answer);
        Assert.DoesNotContain("TOPSECRET", answer);
    }

    [Fact]
    public void Silent_connections_time_out_and_do_not_stop_a_real_request()
    {
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromMilliseconds(300));
        server.WriteFile("index.html", "home");
        // These connections are begun before the real request and send nothing. Each ends with a
        // 400 once the 300 ms are over, unlike connections cut by Stop, which get no bytes.
        var silent = Enumerable.Range(0, 10).Select(_ => server.RawAsync([], endSending: false)).ToArray();
        var real = Client.GetStringAsync(server.Url("/"));
        Assert.Equal("home", server.Pump(real));
        foreach (var answer in server.Pump(Task.WhenAll(silent)))
        {
            Assert.StartsWith("HTTP/1.1 400 Bad Request\n", Encoding.Latin1.GetString(answer));
        }
    }

    [Fact]
    public void Stopping_ends_reads_of_silent_connections_and_the_server_starts_again()
    {
        // Five minutes is far longer than the waits below, so only Stop can end the silent reads.
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromMinutes(5));
        var port = server.Port;
        var log = server.Log;
        server.WriteFile("index.html", "again");
        var silent = Enumerable.Range(0, 5).Select(_ => server.RawAsync([], endSending: false)).ToArray();
        // The tasks may not have connected yet when they are returned. Stopping too early would
        // make them fail to connect instead of testing open reads.
        server.Test.Engine.RunUntil(() => OpenConnections(port) >= 5, int.MaxValue, TimeSpan.FromSeconds(10));
        server.Server.Stop();
        Assert.All(server.Pump(Task.WhenAll(silent)), Assert.Empty);
        // The exact list also shows that the five cut connections log no message.
        Assert.Equal([$"Server: Listening on http://{ServerFixture.NetworkAddress}:{port}", "Server: Stopped"], log.Messages);
        Assert.Throws<SocketException>(() => new Socket(SocketType.Stream, ProtocolType.Tcp).Connect(IPAddress.Loopback, port));

        server.Server.Run(); // on a port the system gives it again
        // The system may choose another port this time, so the earlier number no longer serves for
        // the requests below.
        var again = server.Server.HttpServer.ListeningPort;
        var rival = new Cicerone.Platform.Scenes.SceneObject(server.Test.Engine).AddComponent<Cicerone.Http.Server>(s => s.Port = again);
        Assert.Throws<SocketException>(rival.Run); // the port is held again
        Assert.Equal("again", server.Pump(Client.GetStringAsync(new Uri($"http://127.0.0.1:{again}/"))));
    }

    [Fact]
    public void Stop_logs_also_when_the_server_never_ran()
    {
        using var test = new TestEngine();
        using var log = Log.Capture();
        var server = new Cicerone.Platform.Scenes.SceneObject(test.Engine).AddComponent<Cicerone.Http.Server>(s => s.Port = 0);
        server.Stop();
        Assert.Equal(["Server: Stopped"], log.Messages);
        // A server that nobody configures has port 9001, and the next line shows that the document
        // root is set without Run.
        Assert.Equal(9001, new Cicerone.Platform.Scenes.SceneObject(test.Engine).AddComponent<Cicerone.Http.Server>().Port);
        Assert.Equal(test.Engine.Paths.DataDirectory, server.HttpServer.DocumentRoot);
    }

    [Fact]
    public void Thousands_of_random_and_mutated_requests_never_stop_the_server()
    {
        // The short time-out matters for requests that leave the server waiting for more: each
        // would otherwise hold up its lot.
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromMilliseconds(500), rethrow: false);
        server.WriteFile("index.html", "home");
        server.WriteFile("data/x.json", "{}");
        using var log = Log.Capture();
        var requests = RequestFuzzer.Generate(seed: 5, count: 3000);
        // Sent 300 at a time, each lot with the time a lot may take: on a busy machine the whole takes longer
        // than one wait allows, while a server that stops is still seen within a lot's time.
        var answers = requests.Chunk(300).SelectMany(lot => server.Pump(RequestFuzzer.SendAllAsync(server, lot, parallel: 24))).ToArray();
        for (var i = 0; i < answers.Length; i++)
        {
            var text = Encoding.Latin1.GetString(answers[i]);
            // An empty answer is allowed, since a connection may be closed without a reply. The
            // slice is capped at the text's length because a range past the end would throw.
            Assert.True(text.Length == 0 || text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal), $"request {i} got {text[..Math.Min(40, text.Length)]}");
        }

        // Without this, a server that answered nothing at all would pass the loop above.
        Assert.Contains(answers, a => a.Length > 0);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Server", StringComparison.Ordinal));
        Assert.Equal("home", server.Pump(Client.GetStringAsync(server.Url("/"))));
    }

    private static async Task<string> RunAsync(string program, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        // curl exits with a code other than 0 when it cannot connect or runs past --max-time, so
        // such a failure shows here and not as a puzzling mismatch of lines.
        Assert.Equal(0, process.ExitCode);
        return output.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// Client and server share this machine, so each connection is listed twice, once from either
    /// end. Matching the local port counts the server's end alone: five clients give 5, not 10.
    /// </summary>
    private static int OpenConnections(int port) =>
        System.Net.NetworkInformation.IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpConnections()
            .Count(c => c.LocalEndPoint.Port == port && c.State == System.Net.NetworkInformation.TcpState.Established);
}
