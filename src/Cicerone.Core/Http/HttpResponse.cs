using System.Buffers;
using System.Globalization;
using System.Text;

namespace Cicerone.Http;

/// <summary>
/// A response under construction and its writer. The head uses single line feeds; every answer says
/// "Connection: close", since the connection closes after it, which also ends a body that carries no Content-Length.
/// </summary>
public sealed class HttpResponse
{
    public const string ServerName = "HttpServer";

    public static readonly MyDictionary<int, string> ResponseStatusStrings = CreateStatusStrings();

    // A streamed body up to this size goes out with the head in one write.
    private const int SmallBody = 64 * 1024;
    private const int CopyBufferSize = 256 * 1024;

    public HttpStatusCode StatusCode { get; set; } = HttpStatusCode.Ok;

    public string Version { get; set; } = "HTTP/1.1";

    /// <summary>Written as "Content-Type" when not empty.</summary>
    public string ContentType { get; set; } = "";

    /// <summary>Written as "Content-Length" when not 0; the number of bytes sent from <see cref="BodyStream"/>.</summary>
    public long ContentLength { get; set; }

    public MyDictionary<string, string> Headers { get; private set; } = new();

    public byte[]? BodyData { get; set; }

    /// <summary>
    /// A body read from this stream after the head instead of <see cref="BodyData"/>: <see cref="ContentLength"/>
    /// bytes from its position. The server copies it off the main thread and disposes it; files are served this
    /// way so that a large one never stalls a frame.
    /// </summary>
    public Stream? BodyStream { get; set; }

    public string BodyText
    {
        get => BodyData is null ? "" : Encoding.UTF8.GetString(BodyData);
        set => BodyData = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>Status 200 for a valid request, 400 for an invalid one, with "Server", "Date" and "Connection" headers.</summary>
    public static HttpResponse CreateDefaultHttpResponse(HttpRequest request, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var response = new HttpResponse
        {
            StatusCode = request.IsValid ? HttpStatusCode.Ok : HttpStatusCode.BadRequest,
        };
        response.Headers["Server"] = ServerName;
        response.Headers["Date"] = HttpDate.Of((time ?? TimeProvider.System).GetUtcNow());
        response.Headers["Connection"] = "close";
        return response;
    }

    public void Redirect(string url)
    {
        StatusCode = HttpStatusCode.Redirect;
        Headers["Location"] = url;
    }

    /// <summary>Writes the whole response: head, then the body, then flushes.</summary>
    public void Send(Stream output) => SendAsync(output, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Writes the whole response without blocking a thread; a small body goes in the same write as the head.</summary>
    public async Task SendAsync(Stream output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(output);
        AddBodyHeaders();
        var headLength = HeadByteCount();
        var bodyLength = BodyData?.Length ?? (BodyStream is null ? 0 : ContentLength);
        var small = bodyLength <= SmallBody;
        var buffer = ArrayPool<byte>.Shared.Rent(headLength + (small ? (int)bodyLength : 0));
        try
        {
            WriteHead(buffer);
            if (small)
            {
                await output.WriteAsync(buffer.AsMemory(0, headLength + ReadSmallBody(buffer.AsSpan(headLength, (int)bodyLength))), cancel).ConfigureAwait(false);
            }
            else
            {
                await output.WriteAsync(buffer.AsMemory(0, headLength), cancel).ConfigureAwait(false);
                if (BodyData is not null)
                {
                    await output.WriteAsync(BodyData, cancel).ConfigureAwait(false);
                }
                else
                {
                    await CopyBodyAsync(output, cancel).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        await output.FlushAsync(cancel).ConfigureAwait(false);
    }

    private void AddBodyHeaders()
    {
        if (!string.IsNullOrEmpty(ContentType))
        {
            Headers.Add("Content-Type", ContentType);
        }

        if (ContentLength != 0)
        {
            Headers.Add("Content-Length", ContentLength.ToString(CultureInfo.InvariantCulture));
        }
    }

    // Written straight into the buffer that goes on the wire: a head built as text first cost a request about
    // a kilobyte of garbage.
    private int HeadByteCount()
    {
        var count = Encoding.UTF8.GetByteCount(Version) + 1 + Encoding.UTF8.GetByteCount(StatusLine) + 2;
        foreach (var (name, value) in Headers)
        {
            count += Encoding.UTF8.GetByteCount(name) + 2 + Encoding.UTF8.GetByteCount(value) + 1;
        }

        return count;
    }

    private void WriteHead(Span<byte> into)
    {
        var at = Encoding.UTF8.GetBytes(Version, into);
        into[at++] = (byte)' ';
        at += Encoding.UTF8.GetBytes(StatusLine, into[at..]);
        into[at++] = (byte)'\n';
        foreach (var (name, value) in Headers)
        {
            at += Encoding.UTF8.GetBytes(name, into[at..]);
            into[at++] = (byte)':';
            into[at++] = (byte)' ';
            at += Encoding.UTF8.GetBytes(value, into[at..]);
            into[at++] = (byte)'\n';
        }

        into[at] = (byte)'\n';
    }

    private string StatusLine => ResponseStatusStrings[(int)StatusCode] ?? "";

    /// <summary>A small body into <paramref name="into"/>; the bytes it took.</summary>
    private int ReadSmallBody(Span<byte> into)
    {
        if (BodyData is not null)
        {
            BodyData.CopyTo(into);
            return BodyData.Length;
        }

        // Read at once: a small file comes from the page cache, sooner than another thread could be asked.
        return BodyStream?.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) ?? 0;
    }

    private async Task CopyBodyAsync(Stream output, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            for (var left = ContentLength; left > 0;)
            {
                var read = await BodyStream!.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                await output.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static MyDictionary<int, string> CreateStatusStrings() => new()
    {
        [200] = "200 Ok",
        [201] = "201 Created",
        [202] = "202 Accepted",
        [204] = "204 No Content",
        [206] = "206 Partial Content",
        [301] = "301 Moved Permanently",
        [302] = "302 Redirection",
        [304] = "304 Not Modified",
        [400] = "400 Bad Request",
        [401] = "401 Unauthorized",
        [403] = "403 Forbidden",
        [404] = "404 Not Found",
        [416] = "416 Range Not Satisfiable",
        [429] = "429 Too Many Requests",
        [500] = "500 Internal Server Error",
        [501] = "501 Not Implemented",
        [502] = "502 Bad Gateway",
        [503] = "503 Service Unavailable",
    };
}
