using System.Globalization;
using System.Text;

namespace Cicerone.Http;

/// <summary>
/// A response under construction and its writer. The head uses single line feeds; the connection's close
/// ends a body that carries no Content-Length.
/// </summary>
public sealed class HttpResponse
{
    public const string ServerName = "HttpServer";

    public static readonly MyDictionary<int, string> ResponseStatusStrings = CreateStatusStrings();

    public HttpStatusCode StatusCode { get; set; } = HttpStatusCode.Ok;

    public string Version { get; set; } = "HTTP/1.1";

    /// <summary>Written as "Content-Type" when not empty.</summary>
    public string ContentType { get; set; } = "";

    /// <summary>Written as "Content-Length" when not 0.</summary>
    public long ContentLength { get; set; }

    public MyDictionary<string, string> Headers { get; private set; } = new();

    public byte[]? BodyData { get; set; }

    /// <summary>
    /// A body read from this stream after the head instead of <see cref="BodyData"/>; the server copies it off
    /// the main thread and disposes it. Files are served this way so that a large one never stalls a frame.
    /// </summary>
    public Stream? BodyStream { get; set; }

    public string BodyText
    {
        get => BodyData is null ? "" : Encoding.UTF8.GetString(BodyData);
        set => BodyData = Encoding.UTF8.GetBytes(value);
    }

    /// <summary>Status 200 for a valid request, 400 for an invalid one, with "Server" and "Date" headers.</summary>
    public static HttpResponse CreateDefaultHttpResponse(HttpRequest request, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        var response = new HttpResponse
        {
            StatusCode = request.IsValid ? HttpStatusCode.Ok : HttpStatusCode.BadRequest,
        };
        response.Headers["Server"] = ServerName;
        response.Headers["Date"] = (time ?? TimeProvider.System).GetUtcNow().ToString("r", CultureInfo.InvariantCulture);
        return response;
    }

    public void Redirect(string url)
    {
        StatusCode = HttpStatusCode.Redirect;
        Headers["Location"] = url;
    }

    /// <summary>Writes the whole response: head, then the body, then flushes.</summary>
    public void Send(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Write(BuildHead());
        if (BodyData is not null)
        {
            output.Write(BodyData);
        }

        BodyStream?.CopyTo(output);
        output.Flush();
    }

    /// <summary>
    /// The status line and the headers, Content-Type and Content-Length last; fails when a handler already put
    /// one of those two into <see cref="Headers"/>.
    /// </summary>
    public byte[] BuildHead()
    {
        if (!string.IsNullOrEmpty(ContentType))
        {
            Headers.Add("Content-Type", ContentType);
        }

        if (ContentLength != 0)
        {
            Headers.Add("Content-Length", ContentLength.ToString(CultureInfo.InvariantCulture));
        }

        var head = new StringBuilder();
        head.Append(Version).Append(' ').Append(ResponseStatusStrings[(int)StatusCode] ?? "").Append('\n');
        foreach (var (name, value) in Headers)
        {
            head.Append(name).Append(": ").Append(value).Append('\n');
        }

        head.Append('\n');
        return Encoding.UTF8.GetBytes(head.ToString());
    }

    private static MyDictionary<int, string> CreateStatusStrings() => new()
    {
        [200] = "200 Ok",
        [201] = "201 Created",
        [202] = "202 Accepted",
        [204] = "204 No Content",
        [301] = "301 Moved Permanently",
        [302] = "302 Redirection",
        [304] = "304 Not Modified",
        [400] = "400 Bad Request",
        [401] = "401 Unauthorized",
        [403] = "403 Forbidden",
        [404] = "404 Not Found",
        [500] = "500 Internal Server Error",
        [501] = "501 Not Implemented",
        [502] = "502 Bad Gateway",
        [503] = "503 Service Unavailable",
    };
}
