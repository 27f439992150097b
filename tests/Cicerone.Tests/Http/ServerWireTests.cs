/*
 * Pins the bytes of the server's answers, header order and bare line feeds included.
 * ServerWireTests sends raw requests to the file server of a ServerFixture. HttpResponseTests
 * writes responses to a memory stream or runs its own handler in a HandlerServerFixture. A fixed
 * clock keeps the Date line constant, so whole answers can be compared as text.
 */
using System.Text;
using Cicerone.Http;
using Cicerone.Platform.Logging;

namespace Cicerone.Tests.Http;

/// <summary>The exact bytes the server writes, read by a raw TCP client.</summary>
public sealed class ServerWireTests
{
    private const string Get = "GET {0} HTTP/1.1\r\nHost: kiosk\r\n\r\n";
    /// <summary>
    /// Ends after the Connection line without the blank one, so each test adds its further headers
    /// or just "\n" to close the head.
    /// </summary>
    private const string Head = "HTTP/1.1 {0}\nServer: HttpServer\nDate: " + ServerFixture.FixedDateText + "\nConnection: close\n";

    private static string Text(byte[] bytes) => Encoding.Latin1.GetString(bytes);

    /// <summary>
    /// "/" is served from index.html. A path with .appcache in it gets 404 even where the file
    /// exists, but not when it stands in the query, while another missing file gets 400. An empty
    /// file has no Content-Length line.
    /// </summary>
    [Theory]
    [InlineData("/ten.html", "200 Ok", "Accept-Ranges: bytes\nContent-Type: text/html\nContent-Length: 10\n\n0123456789")]
    [InlineData("/", "200 Ok", "Accept-Ranges: bytes\nContent-Type: text/html\nContent-Length: 10\n\n0123456789")]
    [InlineData("/app.appcache", "404 Not Found", "\n")]
    [InlineData("/ten.html?v=.appcache", "200 Ok", "Accept-Ranges: bytes\nContent-Type: text/html\nContent-Length: 10\n\n0123456789")]
    [InlineData("/dir.appcache/ten.html", "404 Not Found", "\n")]
    [InlineData("/missing.png", "400 Bad Request", "\n")]
    [InlineData("/empty.txt", "200 Ok", "Accept-Ranges: bytes\nContent-Type: application/octet-stream\n\n")]
    public void Serves_these_exact_bytes(string path, string status, string rest)
    {
        using var server = new ServerFixture();
        server.WriteFile("ten.html", "0123456789");
        server.WriteFile("index.html", "0123456789");
        server.WriteFile("app.appcache", "CACHE MANIFEST");
        server.WriteFile("empty.txt", "");
        var answer = server.Pump(server.RawAsync(string.Format(Get, path)));
        Assert.Equal(string.Format(Head, status) + rest, Text(answer));
    }

    [Fact]
    public void Options_is_answered_without_body_or_cors_headers()
    {
        using var server = new ServerFixture();
        var answer = server.Pump(server.RawAsync("OPTIONS /anything HTTP/1.1\r\n\r\n"));
        Assert.Equal(string.Format(Head, "200 Ok") + "\n", Text(answer));
    }

    [Fact]
    public void Cors_headers_follow_in_their_order_when_turned_on()
    {
        using var server = new ServerFixture();
        // Set after the fixture has started the server, so the switch takes effect on a running
        // one.
        server.Server.HttpServer.EnableCORS = true;
        var answer = server.Pump(server.RawAsync("OPTIONS /x HTTP/1.1\r\n\r\n"));
        Assert.Equal(
            string.Format(Head, "200 Ok")
            + "Access-Control-Allow-Origin: *\nAccess-Control-Allow-Methods: GET, POST, PATCH, PUT, DELETE, OPTIONS\n"
            + "Access-Control-Allow-Headers: Origin, Content-Type, X-Auth-Token\n\n",
            Text(answer));
    }

    [Fact]
    public void A_garbled_request_is_answered_400_without_calling_the_handler()
    {
        using var server = new ServerFixture();
        // With index.html in place a handled request for / would get 200, so the 400 shows that
        // the request never got that far.
        server.WriteFile("index.html", "0123456789");
        var answer = server.Pump(server.RawAsync("GET / HTTP/1.1\r\nHost: ki"));
        Assert.Equal(string.Format(Head, "400 Bad Request") + "\n", Text(answer));
    }

    /// <summary>
    /// 32 * 1024 = 32768 bytes is the last accepted length, and one more is refused. The limit
    /// covers the whole head, whether one long query, one long header or many short ones fill it.
    /// </summary>
    [Theory]
    [InlineData("query", 32 * 1024, "200 Ok")]
    [InlineData("query", 32 * 1024 + 1, "400 Bad Request")]
    [InlineData("header", 32 * 1024, "200 Ok")]
    [InlineData("header", 32 * 1024 + 1, "400 Bad Request")]
    [InlineData("headers", 32 * 1024, "200 Ok")]
    [InlineData("headers", 32 * 1024 + 1, "400 Bad Request")]
    public void A_head_past_32_kilobytes_is_answered_as_bad(string shape, int length, string status)
    {
        using var server = new ServerFixture();
        server.WriteFile("ten.html", "0123456789");
        var head = PaddedHead(shape, length);
        // Guards the padding: a head one byte off would test the wrong side of the limit.
        Assert.Equal(length, head.Length);
        Assert.StartsWith(string.Format(Head, status), Text(server.Pump(server.RawAsync(head))));
    }

    [Fact]
    public void A_head_that_never_ends_is_answered_as_bad_without_waiting_for_the_read_time_out()
    {
        // The most the client sends before it gives up. Stopping short of it shows that the server
        // ended the exchange.
        const long Most = 16L << 20;
        // Pump gives up after 30 s, so a server that waited out these 5 minutes would fail the
        // test.
        using var server = new ServerFixture(s => s.ReadTimeout = TimeSpan.FromMinutes(5));
        server.WriteFile("ten.html", "0123456789");
        var (answer, sent) = server.Pump(RawClient.SendWithoutEndAsync(server.Port, "GET /ten.html HTTP/1.1\r\nX-Pad: ", Most));
        Assert.StartsWith(string.Format(Head, "400 Bad Request"), Text(answer));
        Assert.True(sent < Most, "the server read the whole endless head");
    }

    [Fact]
    public void An_announced_body_above_the_limit_closes_the_connection_without_an_answer()
    {
        using var server = new ServerFixture(s => s.MaxBodyBytes = 1000);
        var log = server.Log;
        // Announces 1001 bytes but sends none: the refusal rests on the header alone.
        var refused = server.Pump(server.RawAsync("POST /ten.html HTTP/1.1\r\nContent-Length: 1001\r\n\r\n"));
        Assert.Empty(refused);
        AssertLoggedSoon(server, log, "Server: Content-Length 1001 is above the limit of 1000 bytes");
        // Exactly 1000 bytes are accepted. The 400 comes from the missing file and shows that the
        // request got past the limit, where a refused one gets no answer.
        var accepted = server.Pump(server.RawAsync("POST /missing HTTP/1.1\r\nContent-Length: 1000\r\n\r\n" + new string('x', 1000)));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\n", Text(accepted));
    }

    [Fact]
    public void A_repeated_header_closes_the_connection_without_an_answer()
    {
        using var server = new ServerFixture();
        // Accept comes twice, and adding the second to the headers fails on the duplicate key. The
        // log line carries that exception's message.
        var answer = server.Pump(server.RawAsync("GET / HTTP/1.1\r\nAccept: a\r\nAccept: b\r\n\r\n"));
        Assert.Empty(answer);
        AssertLoggedSoon(server, server.Log, "Server: An item with the same key has already been added. Key: Accept");
    }

    [Fact]
    public void A_body_above_one_megabyte_is_refused_by_default()
    {
        using var server = new ServerFixture();
        // The limit is 1 << 20 = 1048576 bytes when MaxBodyBytes is left alone; this announces one
        // more.
        Assert.Empty(server.Pump(server.RawAsync($"POST /ten.html HTTP/1.1\r\nContent-Length: {(1 << 20) + 1}\r\n\r\n")));
        var atTheLimit = server.Pump(server.RawAsync($"POST /missing HTTP/1.1\r\nContent-Length: {1 << 20}\r\n\r\n" + new string('x', 1 << 20)));
        Assert.StartsWith("HTTP/1.1 400 Bad Request\n", Text(atTheLimit));
    }

    /// <summary>A GET of /ten.html whose head is <paramref name="length"/> bytes: a long query, one long header, or many headers.</summary>
    private static string PaddedHead(string shape, int length)
    {
        // For the two header shapes the end closes the X-Pad line and then the head; for the query
        // it completes the request line first.
        var (start, end) = shape == "query" ? ("GET /ten.html?pad=", " HTTP/1.1\r\n\r\n") : ("GET /ten.html HTTP/1.1\r\n", "\r\n\r\n");
        var head = new StringBuilder(start);
        // A line takes at most 54 bytes at these lengths, so stopping within 100 of the target
        // leaves room for "X-Pad: " and the end.
        for (var i = 0; shape == "headers" && head.Length + 100 < length; i++)
        {
            head.Append(System.Globalization.CultureInfo.InvariantCulture, $"X-Line-{i}: {new string('v', 40)}\r\n");
        }

        if (shape != "query")
        {
            head.Append("X-Pad: ");
        }

        // Fills exactly what is left. For a query of 32768 bytes that is 32768 - 18 - 13 = 32737
        // letters.
        return head.Append('p', length - head.Length - end.Length).Append(end).ToString();
    }

    /// <summary>The worker logs after it has closed the connection, so the line may follow the client's end.</summary>
    private static void AssertLoggedSoon(ServerFixture server, LogCapture log, string line) =>
        server.Test.Engine.RunUntil(() => log.Contains(line), int.MaxValue, TimeSpan.FromSeconds(5), what: $"not logged: {line}");
}

/// <summary>Responses written by <see cref="HttpResponse.Send"/> and by a server with its own handler.</summary>
public sealed class HttpResponseTests
{
    /// <summary>
    /// Decodes as UTF-8, the encoding in which BodyText is written, so a body with accents compares
    /// as text.
    /// </summary>
    private static string Send(HttpResponse response)
    {
        using var output = new MemoryStream();
        response.Send(output);
        return Encoding.UTF8.GetString(output.ToArray());
    }

    /// <summary>
    /// An invalid request gives a response that starts as 400 Bad Request; a valid one leaves the
    /// status to the test.
    /// </summary>
    private static HttpResponse Default(bool valid = true) =>
        HttpResponse.CreateDefaultHttpResponse(new HttpRequest { IsValid = valid }, new FixedClock());

    [Fact]
    public void Redirect_writes_location_after_server_and_date()
    {
        var response = Default();
        // The second redirect replaces the first: a single Location line remains, with /x.
        response.Redirect("/old");
        response.Redirect("/x");
        Assert.Equal("HTTP/1.1 302 Redirection\nServer: HttpServer\nDate: Wed, 23 Dec 2026 08:05:09 GMT\nConnection: close\nLocation: /x\n\n", Send(response));
    }

    [Fact]
    public void A_status_without_text_leaves_the_status_line_empty()
    {
        var response = Default();
        // 418 has no text in the table, so only the version and its trailing space are left of the
        // status line.
        response.StatusCode = (HttpStatusCode)418;
        Assert.Equal("HTTP/1.1 \nServer: HttpServer\nDate: Wed, 23 Dec 2026 08:05:09 GMT\nConnection: close\n\n", Send(response));
    }

    [Fact]
    public void A_body_without_content_length_is_written_without_the_header()
    {
        var response = Default(valid: false);
        // Send does not work out a Content-Length itself; here the close of the connection marks
        // the end of the body.
        response.BodyText = "<p>é</p>";
        Assert.Equal("HTTP/1.1 400 Bad Request\nServer: HttpServer\nDate: Wed, 23 Dec 2026 08:05:09 GMT\nConnection: close\n\n<p>é</p>", Send(response));
    }

    /// <summary>
    /// The text is not derived from the enum's names: Moved, for one, is written as "Moved
    /// Permanently".
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Ok, "200 Ok")]
    [InlineData(HttpStatusCode.NoContent, "204 No Content")]
    [InlineData(HttpStatusCode.Moved, "301 Moved Permanently")]
    [InlineData(HttpStatusCode.NotModified, "304 Not Modified")]
    [InlineData(HttpStatusCode.Forbidden, "403 Forbidden")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "503 Service Unavailable")]
    public void Status_lines_use_the_table(HttpStatusCode status, string text)
    {
        var response = Default();
        response.StatusCode = status;
        Assert.StartsWith($"HTTP/1.1 {text}\n", Send(response));
    }

    [Fact]
    public void A_handler_that_sets_content_type_twice_gets_a_500()
    {
        using var server = new HandlerServerFixture((request, response) =>
        {
            response.Headers["Content-Type"] = "text/plain";
            // Content-Type is already set, so this assignment fails inside the handler. The 500
            // carries neither the header nor the body set around it.
            response.ContentType = "text/html";
            response.BodyText = "never sent";
        });
        var answer = server.Exchange("GET / HTTP/1.1\r\n\r\n");
        Assert.Equal("HTTP/1.1 500 Internal Server Error\nServer: HttpServer\nDate: Wed, 23 Dec 2026 08:05:09 GMT\nConnection: close\n\n", answer);
    }

    [Fact]
    public void A_throwing_handler_gets_a_500_and_the_next_request_is_served()
    {
        using var log = Log.Capture();
        var calls = 0;
        using var server = new HandlerServerFixture((request, response) =>
        {
            // Only the first call throws, so the second exchange shows that the server outlives a
            // failed handler.
            if (calls++ == 0)
            {
                throw new InvalidOperationException("broken");
            }

            response.BodyText = request.Url;
        });
        Assert.StartsWith("HTTP/1.1 500 Internal Server Error\n", server.Exchange("GET /a HTTP/1.1\r\n\r\n"));
        Assert.EndsWith("\n\n/b", server.Exchange("GET /b HTTP/1.1\r\n\r\n"));
        // Compares the whole list: the failure is logged once and the good request adds no error.
        Assert.Equal(["TestServer: GET /a was answered 500: the handler failed (InvalidOperationException: broken)"], log.Errors);
    }

    [Fact]
    public async Task Off_the_main_thread_a_throwing_handler_gets_a_500_without_the_main_thread()
    {
        using var log = Log.Capture();
        using var server = new HandlerServerFixture((request, response) => throw new InvalidOperationException("broken"), onMainThread: false);
        // Has no bearing on the answer here: off the main thread the client still gets its 500 and
        // the error is logged.
        server.Server.IgnoreExceptions = false;
        // Nothing drives the server's updates while this waits, so the answer has to come from a
        // thread of its own.
        var answer = await RawClient.SendAsync(server.Port, "GET / HTTP/1.1\r\n\r\n").WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("HTTP/1.1 500 Internal Server Error\nServer: HttpServer\nDate: Wed, 23 Dec 2026 08:05:09 GMT\nConnection: close\n\n", Encoding.UTF8.GetString(answer));
        Assert.Equal(["TestServer: GET / was answered 500: the handler failed (InvalidOperationException: broken)"], log.Errors);
    }

    [Fact]
    public void Without_ignore_exceptions_a_handler_error_reaches_the_main_thread_and_the_connection_closes()
    {
        using var server = new HandlerServerFixture((request, response) => throw new InvalidOperationException("broken"));
        server.Server.IgnoreExceptions = false;
        var client = server.SendAsync("GET / HTTP/1.1\r\n\r\n");
        // The handler runs inside UpdateUntil on this thread, so its exception surfaces here with
        // its own type and message.
        var error = Assert.Throws<InvalidOperationException>(() => server.UpdateUntil(() => client.IsCompleted));
        Assert.Equal("broken", error.Message);
        // The client gets no 500 in this mode, just a closed connection without a byte.
        Assert.Empty(server.Finish(client));
    }

    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => ServerFixture.FixedDate;
    }
}
