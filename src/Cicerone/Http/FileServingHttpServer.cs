namespace Cicerone.Http;

/// <summary>
/// The file-serving part of both embedded servers: a document root, an extension table, and the CORS headers
/// that a server with CORS on would add.
/// </summary>
public abstract class FileServingHttpServer : HttpServer
{
    public const string DefaultContentType = "application/octet-stream";

    protected FileServingHttpServer(int port, bool enableCors, string documentRoot)
        : base(port)
    {
        EnableCORS = enableCors;
        DocumentRoot = documentRoot;
    }

    public string DocumentRoot { get; set; }

    public bool EnableCORS { get; set; }

    /// <summary>File extension (lower case, with the dot) to content type.</summary>
    protected MyDictionary<string, string> mimeMmappings { get; } = new();

    /// <summary>Fills <see cref="mimeMmappings"/>; each server calls it from its constructor.</summary>
    protected abstract void LoadMimeMappings();

    /// <summary>200 with the file at the URL below <see cref="DocumentRoot"/>, streamed; 400 when there is none.</summary>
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
        response.BodyStream = file;
        response.StatusCode = HttpStatusCode.Ok;
        response.ContentLength = file.Length;
        response.ContentType = ContentTypeOf(path);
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
    /// The existing file that the URL names, or null. The path must stay inside the document root: a ".."
    /// segment, however it was encoded, or any path that resolves outside it counts as a missing file.
    /// </summary>
    internal string? ResolveFile(string url)
    {
        if (url.Split('/').Contains(".."))
        {
            return null;
        }

        string root, path;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DocumentRoot)) + Path.DirectorySeparatorChar;
            path = Path.GetFullPath(DocumentRoot + url);
        }
        catch (Exception error) when (error is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }

        return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }

    private string ContentTypeOf(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        return mimeMmappings[extension] ?? DefaultContentType;
    }
}
