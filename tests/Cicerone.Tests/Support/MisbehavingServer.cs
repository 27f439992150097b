using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cicerone.Tests.Support;

/// <summary>What a <see cref="MisbehavingServer"/> does to the media requests it answers.</summary>
public enum MediaFault
{
    /// <summary>Serves the file, with ranges.</summary>
    None,

    /// <summary>302 to the same address, for ever.</summary>
    RedirectLoop,

    /// <summary>No Content-Length, half of the file, then the connection closes as if the body had ended.</summary>
    CutWithoutLength,

    /// <summary>A Content-Length of half the file, then the whole file.</summary>
    LengthShorterThanBody,

    /// <summary>200 with 5,000 random bytes.</summary>
    RandomBytes,

    /// <summary>No Content-Length, and bytes that do not end (at 64 MB, far past any file of the tests, so that a client that does not stop cannot fill the disk).</summary>
    EndlessBody,

    /// <summary>The head of a 200 with the file's length, then nothing.</summary>
    StallBody,

    /// <summary>206 from byte 0, whatever range was asked.</summary>
    RangeFromStart,
}

/// <summary>What a <see cref="MisbehavingServer"/> answers for its <see cref="MisbehavingServer.FaultyDocument"/>.</summary>
public enum DocumentFault
{
    /// <summary>Serves the file.</summary>
    None,

    /// <summary>200 with a captive portal's page.</summary>
    Html,

    /// <summary>200 with bytes that are no text.</summary>
    Garbage,

    /// <summary>500 with a short text.</summary>
    ServerError,

    /// <summary>The head of a 200 with a length, then nothing.</summary>
    Stall,
}

/// <summary>
/// A raw HTTP/1.1 server on a free loopback port, one request per connection, serving a site folder: files
/// outside "/media/" folders as they are, media files with the <see cref="Fault"/> the test sets. It counts the
/// body bytes it sends and remembers each media request; it can hold media answers back, cut them after a
/// number of bytes, ignore ranges, or go away.
/// </summary>
public sealed class MisbehavingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _mediaRequests = new();
    private long _bodyBytes;
    private int _unanswered;
    private int _maxUnanswered;
    private int _cutsLeft;

    private MisbehavingServer(string root)
    {
        Root = root;
        _listener.Start(256);
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = AcceptAsync();
    }

    public string Root { get; }

    public string BaseUrl { get; }

    public MediaFault Fault { get; set; }

    /// <summary>The path (without query) that answers with <see cref="DocumentFault"/>, such as the file list's.</summary>
    public string? FaultyDocument { get; set; }

    public DocumentFault DocumentFault { get; set; }

    /// <summary>Media answers that close after <see cref="CutAfterBytes"/> of their body, before the server serves whole again.</summary>
    public int CutsLeft
    {
        get => Volatile.Read(ref _cutsLeft);
        set => Volatile.Write(ref _cutsLeft, value);
    }

    public long CutAfterBytes { get; set; }

    /// <summary>A path (media or not) whose answers send <see cref="StallAfterBytes"/> of their body, then nothing, holding the connection open.</summary>
    public string? StallPath { get; set; }

    public long StallAfterBytes { get; set; }

    /// <summary>Answers every request with the whole file (200), as a server without range support does.</summary>
    public bool IgnoresRange { get; set; }

    /// <summary>Awaited before each media answer is sent, with the request's path.</summary>
    public Func<string, Task>? BeforeMediaAnswer { get; set; }

    /// <summary>Called after each answer, with the request's path (the server may go away from there).</summary>
    public Action<string>? AfterAnswer { get; set; }

    /// <summary>Body bytes sent so far, over every answer.</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytes);

    /// <summary>Media requests in the order they arrived: the path, and the range asked ("-" for none).</summary>
    public IReadOnlyList<string> MediaRequests => [.. _mediaRequests];

    /// <summary>Media requests received whose answer has not begun (held by <see cref="BeforeMediaAnswer"/>).</summary>
    public int UnansweredMediaRequests => Volatile.Read(ref _unanswered);

    /// <summary>The most media requests that were received and not yet answered at one time.</summary>
    public int MaxUnansweredMediaRequests => Volatile.Read(ref _maxUnanswered);

    public static MisbehavingServer Start(string root) => new(root);

    /// <summary>Stops listening: every later connection is refused.</summary>
    public void GoAway() => _listener.Stop();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        string? path = null;
        try
        {
            var (target, range) = await ReadHeadAsync(stream);
            path = Uri.UnescapeDataString(target.Split('?')[0]);
            if (path == FaultyDocument && DocumentFault != DocumentFault.None)
            {
                await AnswerDocumentAsync(stream);
                return;
            }

            if (!path.Contains("/media/", StringComparison.Ordinal))
            {
                await ServeFileAsync(stream, path, range, media: false);
                return;
            }

            _mediaRequests.Enqueue($"{path} {range ?? "-"}");
            var waiting = Interlocked.Increment(ref _unanswered);
            InterlockedMax(ref _maxUnanswered, waiting);
            try
            {
                if (BeforeMediaAnswer is { } hold)
                {
                    await hold(path);
                }
            }
            finally
            {
                // before the answer: a client that has read it may send its next request before this thread runs on
                Interlocked.Decrement(ref _unanswered);
            }

            await AnswerMediaAsync(stream, target, path, range);
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the client went, or the server stops
        }
        finally
        {
            if (path is not null)
            {
                AfterAnswer?.Invoke(path);
            }
        }
    }

    private async Task AnswerMediaAsync(NetworkStream stream, string target, string path, string? range)
    {
        var file = Path.Join(Root, path);
        switch (Fault)
        {
            case MediaFault.RedirectLoop:
                await WriteHeadAsync(stream, "302 Found", $"Location: {target}\r\nContent-Length: 0");
                break;
            case MediaFault.CutWithoutLength:
                await WriteHeadAsync(stream, "200 OK", null);
                var bytes = await File.ReadAllBytesAsync(file);
                await WriteBodyAsync(stream, bytes.AsMemory(0, bytes.Length / 2));
                break;
            case MediaFault.LengthShorterThanBody:
                var whole = await File.ReadAllBytesAsync(file);
                await WriteHeadAsync(stream, "200 OK", $"Content-Length: {whole.Length / 2}");
                await WriteBodyAsync(stream, whole);
                break;
            case MediaFault.RandomBytes:
                await WriteHeadAsync(stream, "200 OK", "Content-Length: 5000");
                await WriteBodyAsync(stream, Random.Shared.GetItems<byte>([.. Enumerable.Range(0, 256).Select(b => (byte)b)], 5000));
                break;
            case MediaFault.EndlessBody:
                await WriteHeadAsync(stream, "200 OK", null);
                var chunk = new byte[64 * 1024];
                for (var sent = 0; sent < 1024; sent++)
                {
                    await WriteBodyAsync(stream, chunk);
                }

                break;
            case MediaFault.StallBody:
                await WriteHeadAsync(stream, "200 OK", $"Content-Length: {new FileInfo(file).Length}");
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            case MediaFault.RangeFromStart when range is not null:
                var all = await File.ReadAllBytesAsync(file);
                await WriteHeadAsync(stream, "206 Partial Content", $"Content-Range: bytes 0-{all.Length - 1}/{all.Length}\r\nContent-Length: {all.Length}");
                await WriteBodyAsync(stream, all);
                break;
            default:
                await ServeFileAsync(stream, path, range, media: true);
                break;
        }
    }

    private async Task AnswerDocumentAsync(NetworkStream stream)
    {
        switch (DocumentFault)
        {
            case DocumentFault.Html:
                var page = Encoding.UTF8.GetBytes("<html><body>Please sign in to the hotel network</body></html>");
                await WriteHeadAsync(stream, "200 OK", $"Content-Type: text/html\r\nContent-Length: {page.Length}");
                await WriteBodyAsync(stream, page);
                break;
            case DocumentFault.Garbage:
                byte[] garbage = [0xFF, 0xFE, 0x00, 0x01, 0x9C, 0x7B, 0x22, 0xC3];
                await WriteHeadAsync(stream, "200 OK", $"Content-Length: {garbage.Length}");
                await WriteBodyAsync(stream, garbage);
                break;
            case DocumentFault.ServerError:
                var text = Encoding.ASCII.GetBytes("internal error");
                await WriteHeadAsync(stream, "500 Internal Server Error", $"Content-Length: {text.Length}");
                await WriteBodyAsync(stream, text);
                break;
            case DocumentFault.Stall:
                await WriteHeadAsync(stream, "200 OK", "Content-Length: 4096");
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
        }
    }

    private async Task ServeFileAsync(NetworkStream stream, string path, string? range, bool media)
    {
        var file = Path.Join(Root, path);
        if (!File.Exists(file))
        {
            await WriteHeadAsync(stream, "404 Not Found", "Content-Length: 0");
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file);
        long start = 0;
        if (range is not null && !IgnoresRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            start = long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            if (start >= bytes.Length)
            {
                await WriteHeadAsync(stream, "416 Range Not Satisfiable", $"Content-Range: bytes */{bytes.Length}\r\nContent-Length: 0");
                return;
            }

            await WriteHeadAsync(stream, "206 Partial Content", $"Content-Range: bytes {start}-{bytes.Length - 1}/{bytes.Length}\r\nContent-Length: {bytes.Length - start}");
        }
        else
        {
            await WriteHeadAsync(stream, "200 OK", $"Content-Length: {bytes.Length}");
        }

        var body = bytes.AsMemory((int)start);
        if (path == StallPath)
        {
            await WriteBodyAsync(stream, body[..(int)Math.Min(StallAfterBytes, body.Length)]);
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        if (media && CutAfterBytes > 0 && Interlocked.Decrement(ref _cutsLeft) >= 0)
        {
            body = body[..(int)Math.Min(CutAfterBytes, body.Length)]; // then the connection closes, short of its length
        }

        await WriteBodyAsync(stream, body);
    }

    private async Task WriteBodyAsync(NetworkStream stream, ReadOnlyMemory<byte> body)
    {
        const int Slice = 64 * 1024;
        for (var offset = 0; offset < body.Length; offset += Slice)
        {
            var slice = body.Slice(offset, Math.Min(Slice, body.Length - offset));
            await stream.WriteAsync(slice, _stop.Token);
            Interlocked.Add(ref _bodyBytes, slice.Length);
        }
    }

    private async Task WriteHeadAsync(NetworkStream stream, string status, string? headers)
    {
        var head = $"HTTP/1.1 {status}\r\n{(headers is null ? "" : headers + "\r\n")}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
    }

    /// <summary>The request target and its Range header, read up to the end of the head.</summary>
    private async Task<(string Target, string? Range)> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0 || head.Length > 64 * 1024)
            {
                throw new IOException("the request ended before its head did");
            }

            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        var lines = head.ToString().Split("\r\n");
        var target = lines[0].Split(' ')[1];
        var range = lines.Skip(1)
            .Where(line => line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
            .Select(line => line["Range:".Length..].Trim())
            .FirstOrDefault();
        return (target, range);
    }

    private static void InterlockedMax(ref int field, int value)
    {
        var seen = Volatile.Read(ref field);
        while (value > seen && Interlocked.CompareExchange(ref field, value, seen) is var now && now != seen)
        {
            seen = now;
        }
    }
}
