/*
 * Checks how HttpRequest.ParseFromStreamAsync turns bytes into a request: URL decoding, headers,
 * body, size limits, and streams that end early, stall or are cut at awkward places. The tests go
 * through Parse or ParseStream; with a ChunkedStream the test decides where the reads are cut, and
 * its Reads count shows how far the parser went. There are three outcomes to tell apart: a valid
 * request, a request returned with IsValid false, and an exception. Describe flattens a request
 * into one line so that a row can compare all its parts at once.
 */
using System.Text;
using Cicerone.Http;

namespace Cicerone.Tests.Http;

public sealed class HttpRequestParserTests
{
    /// <summary>The parsed request in one line: method|url|version|args|headers|body|valid.</summary>
    private static string Describe(HttpRequest request) =>
        string.Join('|',
            request.Method,
            request.Url,
            request.Version,
            string.Join(';', request.Args.Select(a => $"{a.Key}={a.Value}")),
            string.Join(';', request.Headers.Select(h => $"{h.Key}={h.Value}")),
            request.BodyText,
            request.IsValid ? "valid" : "invalid");

    private static HttpRequest Parse(params string[] reads) => ParseStream(ChunkedStream.Of(reads));

    /// <summary>
    /// Waiting through GetAwaiter().GetResult() rethrows the parser's own exception instead of an
    /// AggregateException, which Assert.Throws needs because it matches the exact type.
    /// </summary>
    private static HttpRequest ParseStream(
        Stream stream, int maxHeadBytes = HttpRequest.DefaultMaxHeadBytes, int maxBodyBytes = HttpRequest.DefaultMaxBodyBytes, CancellationToken cancel = default) =>
        HttpRequest.ParseFromStreamAsync(stream, maxHeadBytes, maxBodyBytes, cancel).GetAwaiter().GetResult();

    /// <summary>
    /// Rows worth knowing before a change: a repeated query key joins its values with ", "; a name
    /// without '=' runs on to the next '=', so "b&amp;c=2" becomes key "b&amp;c"; a header line
    /// with no space after its colon is not kept, nor is the header after it. Raw UTF-8 bytes in a
    /// path arrive as Latin-1 characters and become "é" only when the path also holds something to
    /// decode, such as %20; alone they stay as they came. Bytes beyond Content-Length are ignored.
    /// </summary>
    [Theory]
    [InlineData("GET /a%20b.html?x=1&y=%C3%A9 HTTP/1.1\r\nHost: h\r\n\r\n", "GET|/a b.html|HTTP/1.1|x=1;y=é|Host=h||valid")]
    [InlineData("GET /?x=1&x=2 HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1|x=1, 2|||valid")]
    [InlineData("GET /?x=&x=2 HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1|x=, 2|||valid")]
    [InlineData("GET /?x HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1||||valid")]
    [InlineData("GET /?a=1&b&c=2 HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1|a=1;b&c=2|||valid")]
    [InlineData("GET /?a=1?b=2 HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1|a=1?b=2|||valid")]
    [InlineData("GET /?n%20m=v+w&e= HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1|n m=v w;e=|||valid")]
    [InlineData("GET /a+b%2Bc HTTP/1.1\r\n\r\n", "GET|/a b+c|HTTP/1.1||||valid")]
    [InlineData("GET /%u00e9 HTTP/1.1\r\n\r\n", "GET|/\uFFFD|HTTP/1.1||||valid")]
    [InlineData("GET /%zz/x% HTTP/1.1\r\n\r\n", "GET|/%zz/x%|HTTP/1.1||||valid")]
    [InlineData("GET /\u00C3\u00A9t\u00C3\u00A9%20x HTTP/1.1\r\n\r\n", "GET|/été x|HTTP/1.1||||valid")]
    [InlineData("GET /\u00C3\u00A9 HTTP/1.1\r\n\r\n", "GET|/\u00C3\u00A9|HTTP/1.1||||valid")]
    [InlineData("GET / HTTP/1.1\r\nHost:h\r\nAccept: x\r\n\r\n", "GET|/|HTTP/1.1||||valid")]
    [InlineData("GET / HTTP/1.1\r\nX-A: one  two \r\n\r\n", "GET|/|HTTP/1.1||X-A=one  two ||valid")]
    [InlineData("GET / HTTP/1.1\nHost: h\n\n", "GET|/|HTTP/1.1||Host=h||valid")]
    [InlineData("POST / HTTP/1.1\r\ncontent-length: 5\r\n\r\nhello", "POST|/|HTTP/1.1||content-length=5||valid")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 0\r\n\r\nhello", "POST|/|HTTP/1.1||Content-Length=0||valid")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 5\r\n\r\nhello!!", "POST|/|HTTP/1.1||Content-Length=5|hello|valid")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length:  +5 \r\n\r\nhello", "POST|/|HTTP/1.1||Content-Length= +5 |hello|valid")]
    [InlineData("FOO / HTTP/9\r\n\r\n", "FOO|/|HTTP/9||||valid")]
    [InlineData("get /x y z\r\n\r\n", "get|/x|y z||||valid")]
    [InlineData("GET / HTTP/1.1\r\nA: 1\r\nB: 2\r\n\r\nGET /second HTTP/1.1\r\n\r\n", "GET|/|HTTP/1.1||A=1;B=2||valid")]
    public void Parses_the_request_of_one_read(string raw, string expected) => Assert.Equal(expected, Describe(Parse(raw)));

    [Theory]
    [InlineData("GET / HTTP/1.1\r\nHost: h\r\n")]
    [InlineData("GET /a?b=c HTTP/1.1")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 5\r\n\r\nhel")]
    [InlineData("")]
    public void A_stream_that_ends_early_gives_an_invalid_request(string raw)
    {
        var request = Parse(raw);
        Assert.False(request.IsValid);
        // The body is never null, even for the empty stream where not one line was read, so
        // callers need no null check.
        Assert.NotNull(request.BodyData);
    }

    /// <summary>
    /// Unlike a stream that ends early, these throw. The POST rows send no body, so the announced
    /// length alone causes the failure; 99999999999 does not even fit an Int32. ThrowsAny leaves
    /// the exception type open.
    /// </summary>
    [Theory]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: abc\r\n\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: -1\r\n\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 99999999999\r\n\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 8388609\r\n\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 1048577\r\n\r\n")]
    [InlineData("GET / HTTP/1.1\r\nAccept: a\r\nAccept: b\r\n\r\n")]
    public void Malformed_lengths_and_repeated_headers_fail_the_parse(string raw) =>
        Assert.ThrowsAny<Exception>(() => Parse(raw));

    [Fact]
    public void Content_length_up_to_the_limit_is_read()
    {
        var body = new string('b', 1000);
        var request = ParseStream(ChunkedStream.Of($"POST / HTTP/1.1\r\nContent-Length: 1000\r\n\r\n{body}"), maxBodyBytes: 1000);
        Assert.Equal(body, request.BodyText);
        // One byte over the limit is refused on the announcement alone, as no body follows the
        // head.
        Assert.Throws<InvalidDataException>(() =>
            ParseStream(ChunkedStream.Of("POST / HTTP/1.1\r\nContent-Length: 1001\r\n\r\n"), maxBodyBytes: 1000));
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(8192)]
    [InlineData(100_000)]
    public void A_body_of_the_largest_size_is_collected_whole_whatever_its_reads(int piece)
    {
        var body = new byte[HttpRequest.DefaultMaxBodyBytes];
        // Seeding with the piece size gives the same bytes on every run, so a failure can be
        // repeated.
        new Random(piece).NextBytes(body);
        var head = ChunkedStream.Latin1($"POST / HTTP/1.1\r\nContent-Length: {body.Length}\r\n\r\n");
        // The head is a read of its own and the body follows in pieces. Random bytes are not valid
        // text, so BodyData is compared and not BodyText.
        var request = ParseStream(new ChunkedStream([head, .. body.Chunk(piece)]));
        Assert.True(request.IsValid);
        Assert.Equal(body, request.BodyData);
    }

    [Fact]
    public void An_announced_body_costs_the_bytes_that_came_not_the_length_announced()
    {
        // A stream whose reads complete at once keeps the whole parse on this thread, where its allocations are counted.
        using var stream = new MemoryStream(ChunkedStream.Latin1("POST / HTTP/1.1\r\nContent-Length: 1000000\r\n\r\n" + new string('b', 100)));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var request = ParseStream(stream);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(request.IsValid);
        // 64 KiB leaves room for the parser's own buffers but is far below 1000000, so reserving
        // the announced length up front would fail here.
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated for 100 bytes of a body announced as 1000000");
    }

    [Fact]
    public void A_head_past_the_limit_ends_the_parse_as_invalid_without_reading_on()
    {
        // The limit is inclusive: a head of exactly 100 bytes passes.
        var atTheLimit = ParseStream(ChunkedStream.Of(PaddedHead(100)), maxHeadBytes: 100);
        Assert.True(atTheLimit.IsValid);

        // The 101 bytes come as 60 and 41, so the second read crosses the limit; a count of 2
        // proves the third piece was not asked for.
        var past = ChunkedStream.Of(PaddedHead(101)[..60], PaddedHead(101)[60..], "never read");
        Assert.False(ParseStream(past, maxHeadBytes: 100).IsValid);
        Assert.Equal(2, past.Reads);

        var endless = ChunkedStream.Of(["GET / HTTP/1.1\r\nX-Pad: ", .. Enumerable.Repeat(new string('p', 1000), 10_000)]);
        Assert.False(ParseStream(endless, maxHeadBytes: 32 * 1024).IsValid);
        // The first read brings 23 bytes and each later one 1000. After 33 reads there are 32023
        // bytes, still within 32768; the 34th makes 33023 and ends the parse.
        Assert.Equal(34, endless.Reads);
    }

    [Fact]
    public void Every_prefix_of_a_request_is_invalid_and_only_the_whole_is_valid()
    {
        const string Raw = "POST /p%20q?x=1&y=2 HTTP/1.1\r\nHost: h\r\nContent-Length: 4\r\n\r\nbody";
        // Runs from no bytes at all up to the request without its last body byte, so cuts in the
        // request line, headers, blank line and body are all covered.
        for (var length = 0; length < Raw.Length; length++)
        {
            var request = Parse(Raw[..length]);
            Assert.False(request.IsValid, $"prefix of {length} bytes");
        }

        Assert.Equal("POST|/p q|HTTP/1.1|x=1;y=2|Host=h;Content-Length=4|body|valid", Describe(Parse(Raw)));
    }

    [Fact]
    public void A_body_split_across_reads_is_collected_at_every_split()
    {
        const string Head = "POST /u HTTP/1.1\r\nContent-Length: 10\r\n\r\n";
        const string Body = "0123456789";
        // Both ends count: at 0 the first read is the head alone, at 10 it already holds the whole
        // body and the second piece is empty.
        for (var split = 0; split <= Body.Length; split++)
        {
            var request = Parse(Head + Body[..split], Body[split..]);
            Assert.True(request.IsValid, $"split at {split}");
            Assert.Equal(Body, request.BodyText);
        }

        var inThree = Parse(Head + "01", "2345", "6789");
        Assert.Equal(Body, inThree.BodyText);
        // Six of the ten announced bytes arrive before the stream ends, which makes the request
        // invalid, not short.
        Assert.False(Parse(Head + "01", "2345").IsValid);
    }

    [Fact]
    public void A_head_is_judged_on_its_bytes_wherever_the_reads_cut_it()
    {
        const string Raw = "GET /a?x=1 HTTP/1.1\r\nHost: h\r\nAccept: */*\r\n\r\n";
        // Starting at 1 keeps both pieces non-empty. At the last split only the final "\n" is
        // missing, and the parser must still ask for the second read.
        for (var split = 1; split < Raw.Length; split++)
        {
            var stream = ChunkedStream.Of(Raw[..split], Raw[split..]);
            Assert.Equal("GET|/a|HTTP/1.1|x=1|Host=h;Accept=*/*||valid", Describe(ParseStream(stream)));
            Assert.Equal(2, stream.Reads);
        }

        // Here the blank line that ends the head is spread over three reads.
        Assert.True(Parse("GE", "T / HT", "TP/1.1\r", "\n\r", "\n").IsValid);
    }

    [Fact]
    public void A_head_of_exactly_one_buffer_needs_no_second_read()
    {
        var raw = PaddedHead(8192);
        var stream = ChunkedStream.Of(raw, "GET /never-read HTTP/1.1\r\n\r\n");
        var request = ParseStream(stream);
        Assert.True(request.IsValid);
        // A second read would fetch the next piece; on a real connection with nothing more to
        // come, it would wait for a silent client.
        Assert.Equal(1, stream.Reads);
        Assert.Equal("/", request.Url);
    }

    [Fact]
    public void A_head_longer_than_one_buffer_is_completed_by_the_next_read()
    {
        var raw = PaddedHead(9000);
        var stream = ChunkedStream.Of(raw[..8192], raw[8192..]);
        var request = ParseStream(stream);
        Assert.True(request.IsValid);
        Assert.Equal(2, stream.Reads);
        // The fixed text takes 27 bytes, so the value must be 8973 long: no byte lost or doubled
        // where the two reads meet.
        Assert.Equal(9000 - "GET / HTTP/1.1\r\nX-Pad: \r\n\r\n".Length, request.Headers["X-Pad"].Length);
    }

    [Fact]
    public void A_request_cut_short_by_the_deadline_is_invalid()
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // The stream stops in the middle of a header name and then stalls until the token cancels.
        // The parser returns an invalid request instead of letting the cancellation escape, and
        // the request line it had read stays available.
        var request = ParseStream(new StallingStream("GET / HTTP/1.1\r\nHo"), cancel: deadline.Token);
        Assert.False(request.IsValid);
        Assert.Equal("GET", request.Method);
    }

    [Fact]
    public void Body_text_and_close_work_on_the_request()
    {
        var stream = ChunkedStream.Of("GET / HTTP/1.1\r\n\r\n");
        var request = ParseStream(stream);
        Assert.Same(stream, request.stream);
        Assert.Empty(request.BodyData);
        request.BodyText = "é";
        // Setting BodyText stores the text as UTF-8 in BodyData, so one character becomes two
        // bytes here.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, request.BodyData);
        request.Close();
        Assert.True(stream.Closed);
    }

    /// <summary>
    /// Builds a valid head of exactly the given number of bytes, blank line included; 100 gives 73
    /// filler characters. The total must be at least 27, as a negative count makes the string
    /// constructor throw.
    /// </summary>
    private static string PaddedHead(int total)
    {
        const string Start = "GET / HTTP/1.1\r\nX-Pad: ";
        const string End = "\r\n\r\n";
        return Start + new string('p', total - Start.Length - End.Length) + End;
    }

    /// <summary>Gives its bytes, then waits for more that never come, as a silent client does.</summary>
    private sealed class StallingStream(string text) : MemoryStream(Encoding.ASCII.GetBytes(text))
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await base.ReadAsync(buffer, cancellationToken);
            // Zero would tell the parser that the stream ended, so the stream waits instead; only
            // cancelling the token ends the wait, by throwing.
            if (n == 0)
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }

            return n;
        }
    }
}
