using System.Globalization;
using Cicerone.Platform.Storage;

namespace Cicerone.Http;

/// <summary>
/// The static file server that both embedded servers are: on the connections of <see cref="HttpServer"/>, files
/// below a document root, an extension table, byte ranges, and the CORS headers that a server with CORS on would add.
/// </summary>
public abstract class StaticFileServer : HttpServer
{
    public const string DefaultContentType = "application/octet-stream";

    private RootResolution? _root;

    protected StaticFileServer(int port, string name, bool enableCors, string documentRoot)
        : base(port, name)
    {
        EnableCORS = enableCors;
        DocumentRoot = documentRoot;
    }

    public string DocumentRoot { get; set; }

    public bool EnableCORS { get; set; }

    /// <summary>File extension (lower case, with the dot) to content type.</summary>
    protected MyDictionary<string, string> mimeMappings { get; } = new();

    /// <summary>Fills <see cref="mimeMappings"/>; each server calls it from its constructor.</summary>
    protected abstract void LoadMimeMappings();

    /// <summary>
    /// 200 with the file at the URL below <see cref="DocumentRoot"/>, streamed, or 206 with the one byte range that
    /// a "Range" header asks (416 when it lies past the end); 400 when there is no such file.
    /// </summary>
    protected void ServeFile(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        if (ResolveFile(request.Url) is not { } path)
        {
            response.StatusCode = HttpStatusCode.BadRequest;
            return;
        }

        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var size = file.Length;
        response.Headers["Accept-Ranges"] = "bytes";
        // Without validators of our own an If-Range cannot match: the whole file is the safe answer.
        var range = HeaderValue(request, "If-Range") is null ? ByteRange.Parse(HeaderValue(request, "Range"), size) : null;
        if (range is { IsSatisfiable: false })
        {
            file.Dispose();
            response.StatusCode = HttpStatusCode.RangeNotSatisfiable;
            response.Headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes */{size}");
            return;
        }

        response.BodyStream = file;
        response.ContentType = ContentTypeOf(request.Url);
        if (range is { } part)
        {
            file.Position = part.Start;
            response.StatusCode = HttpStatusCode.PartialContent;
            response.Headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {part.Start}-{part.Last}/{size}");
            response.ContentLength = part.Length;
        }
        else
        {
            response.StatusCode = HttpStatusCode.Ok;
            response.ContentLength = size;
        }
    }

    protected void AddCorsHeadersIfEnabled(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!EnableCORS)
        {
            return;
        }

        response.Headers.Add("Access-Control-Allow-Origin", "*");
        response.Headers.Add("Access-Control-Allow-Methods", "GET, POST, PATCH, PUT, DELETE, OPTIONS");
        response.Headers.Add("Access-Control-Allow-Headers", "Origin, Content-Type, X-Auth-Token");
    }

    /// <summary>
    /// The existing file that the URL names, every link followed, or null. It must stay inside the document root:
    /// a ".." segment, however it was encoded, or a path or link that leads outside it counts as a missing file.
    /// </summary>
    internal string? ResolveFile(string url)
    {
        // The path is the root followed by the URL: one that does not start with "/" names nothing inside it.
        if (!url.StartsWith('/') || HasParentSegment(url))
        {
            return null;
        }

        try
        {
            var root = ResolvedRoot();
            var path = root is null ? null : ResolvedPath.ResolveBelow(root, url);
            return path is not null && path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path)
                ? path
                : null;
        }
        catch (Exception error) when (error is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool HasParentSegment(string url)
    {
        var path = url.AsSpan();
        foreach (var segment in path.Split('/'))
        {
            if (path[segment] is "..")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The document root with its own links followed, kept while <see cref="DocumentRoot"/> stays the same.</summary>
    private string? ResolvedRoot()
    {
        var given = DocumentRoot;
        if (_root is { } known && known.Given == given)
        {
            return known.Resolved;
        }

        var resolved = ResolvedPath.Resolve(given) is { } path ? Path.TrimEndingDirectorySeparator(path) : null;
        _root = new RootResolution(given, resolved);
        return resolved;
    }

    /// <summary>A header's value, its name matched without regard to case as clients differ in how they write it.</summary>
    private static string? HeaderValue(HttpRequest request, string name)
    {
        foreach (var (key, value) in request.Headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>By the extension of the name asked for (a link's target may be named otherwise).</summary>
    private string ContentTypeOf(string url)
    {
        var extension = Path.GetExtension(url).ToLowerInvariant();
        return mimeMappings[extension] ?? DefaultContentType;
    }

    private sealed record RootResolution(string Given, string? Resolved);
}
