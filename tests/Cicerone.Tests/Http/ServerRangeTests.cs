/*
 * Checks which Range headers the file server honours and the exact answer to each. Most tests send
 * one header through Get, which starts a server with a ten-byte and an empty file, and compare the
 * whole answer as text. The large-file test compares raw bytes instead.
 */
using System.Text;

namespace Cicerone.Tests.Http;

/// <summary>Byte ranges of the file server, as phone browsers ask them to seek in audio and video.</summary>
public sealed class ServerRangeTests
{
    /// <summary>
    /// Stops before Content-Type because a Content-Range line, where there is one, comes between
    /// the two.
    /// </summary>
    private const string Head = "Server: HttpServer\nDate: " + ServerFixture.FixedDateText + "\nConnection: close\nAccept-Ranges: bytes\n";
    private const string Whole = "HTTP/1.1 200 Ok\n" + Head + "Content-Type: audio/mpeg\nContent-Length: 10\n\n0123456789";

    /// <summary>
    /// Both ends of a range are inclusive and the offsets run from 0 to 9. So -3 means the last
    /// three bytes, 7-9, while 8-20 is cut to 8-9 and -30 to the whole file.
    /// </summary>
    [Theory]
    [InlineData("Range: bytes=0-0", "206 Partial Content", "bytes 0-0/10", "0")]
    [InlineData("Range: bytes=9-9", "206 Partial Content", "bytes 9-9/10", "9")]
    [InlineData("Range: bytes=0-9", "206 Partial Content", "bytes 0-9/10", "0123456789")]
    [InlineData("Range: bytes=-3", "206 Partial Content", "bytes 7-9/10", "789")]
    [InlineData("Range: bytes=-30", "206 Partial Content", "bytes 0-9/10", "0123456789")]
    [InlineData("Range: bytes=4-", "206 Partial Content", "bytes 4-9/10", "456789")]
    [InlineData("Range: bytes=8-20", "206 Partial Content", "bytes 8-9/10", "89")]
    [InlineData("range: bytes=2-3", "206 Partial Content", "bytes 2-3/10", "23")]
    public void A_single_range_is_answered_206_with_its_exact_bytes(string header, string status, string contentRange, string body)
    {
        var answer = Get("/clip.mp3", header);
        Assert.Equal(
            $"HTTP/1.1 {status}\n{Head}Content-Range: {contentRange}\nContent-Type: audio/mpeg\nContent-Length: {body.Length}\n\n{body}",
            answer);
    }

    /// <summary>
    /// Offset 10 is one past the last byte, and -0 asks for the last zero bytes, so neither names a
    /// byte to send.
    /// </summary>
    [Theory]
    [InlineData("Range: bytes=10-")]
    [InlineData("Range: bytes=10-12")]
    [InlineData("Range: bytes=-0")]
    public void A_range_past_the_end_is_answered_416(string header) =>
        Assert.Equal($"HTTP/1.1 416 Range Not Satisfiable\n{Head}Content-Range: bytes */10\n\n", Get("/clip.mp3", header));

    /// <summary>
    /// A header that is malformed, reversed, too large for 64 bits or in another unit is ignored,
    /// not refused. The last row carries a second header line, an If-Range that does not match the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Range: bytes=0-1,4-5")]
    [InlineData("Range: bytes=abc")]
    [InlineData("Range: bytes=5-2")]
    [InlineData("Range: bytes=")]
    [InlineData("Range: bytes=-")]
    [InlineData("Range: items=0-1")]
    [InlineData("Range: bytes = 2-3")]
    [InlineData("Range: bytes=+1-2")]
    [InlineData("Range: bytes=99999999999999999999-")]
    [InlineData("Range: bytes=0-1\r\nIf-Range: \"other\"")]
    public void Anything_but_one_byte_range_gets_the_whole_file(string header) => Assert.Equal(Whole, Get("/clip.mp3", header));

    [Fact]
    public void An_empty_file_has_no_range_to_give()
    {
        // Even offset 0 lies past the end of an empty file. Without a range the answer is 200 and
        // has no Content-Length line.
        Assert.Equal($"HTTP/1.1 416 Range Not Satisfiable\n{Head}Content-Range: bytes */0\n\n", Get("/empty.mp3", "Range: bytes=0-"));
        Assert.Equal($"HTTP/1.1 200 Ok\n{Head}Content-Type: audio/mpeg\n\n", Get("/empty.mp3", ""));
    }

    [Fact]
    public void Ranges_of_a_large_file_come_from_their_offsets()
    {
        using var server = new ServerFixture();
        // Neighbouring offsets hold different values, so a range that starts one byte off does not
        // compare equal.
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        server.WriteFile("big.mp4", bytes);
        // The ranges cover the start, the very last byte, and two bytes on either side of the 64
        // KiB boundary.
        foreach (var (first, last) in new[] { (0, 99_999), (123_456, 299_999), (65_535, 65_536) })
        {
            var answer = server.Pump(server.RawAsync($"GET /big.mp4 HTTP/1.1\r\nRange: bytes={first}-{last}\r\n\r\n"));
            // The body starts after the first blank line; later pairs of newlines belong to the
            // data.
            var body = answer.AsSpan(answer.AsSpan().IndexOf("\n\n"u8) + 2).ToArray();
            Assert.Equal(bytes[first..(last + 1)], body);
        }
    }

    private static string Get(string path, string header)
    {
        using var server = new ServerFixture();
        server.WriteFile("clip.mp3", "0123456789");
        server.WriteFile("empty.mp3", "");
        // Without a header the line is left out entirely, as its line break alone would end the
        // head early.
        var headers = header.Length == 0 ? "" : header + "\r\n";
        return Encoding.Latin1.GetString(server.Pump(server.RawAsync($"GET {path} HTTP/1.1\r\nHost: kiosk\r\n{headers}\r\n")));
    }
}
