using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cicerone.Figures;
using Cicerone.Files;
using Cicerone.Http;

namespace Cicerone.Guide;

/// <summary>
/// The phone guide as the file server answers it: the web application built into the program, under "/guide/"
/// (and for "/" when the content has no "index.html" of its own), and the read-only views of the content that it
/// shows, "/guide/visit.json" (the languages) and "/guide/visit/CODE.json" (one language). Nothing here writes.
/// </summary>
public sealed class GuideSite : IHostedSite
{
    public const string Prefix = "/guide/";

    /// <summary>The query a kiosk's code adds to its link, so that its opening is counted: "via=code", and "at=TOUR/STATION" for a station's.</summary>
    public const string CodeQuery = "via=code";
    public const string StationArgument = "at";

    private const string IndexPage = "index.html";
    private const string ViewsPrefix = Prefix + "visit/";

    private static readonly GuideViewsJson Json = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Read by fetch() only, never put into a page: scripts other than Latin stay as they are, a third of the size.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    private static readonly IReadOnlyDictionary<string, Asset> Assets = LoadAssets();

    private readonly GuideContent _content;

    private readonly VisitorFigures? _figures;

    public GuideSite(GuideContent content, VisitorFigures? figures = null)
    {
        _content = content;
        _figures = figures;
    }

    /// <summary>The guide to the data directory's content, in the locale codes the kiosk accepts; its openings from a code count in <paramref name="figures"/>.</summary>
    public static GuideSite OfDataDirectory(string[] languages, VisitorFigures? figures = null) =>
        new(new GuideContent(DataFiles.GetDataPath(), languages), figures);

    /// <summary>True for the guide's own addresses: "/guide" and everything below "/guide/".</summary>
    public bool Owns(string url) => url == "/guide" || url.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The guide's page, for "/" of a content without its own.</summary>
    public void ServeIndex(HttpResponse response) => Send(response, Assets[IndexPage]);

    /// <summary>As <see cref="Serve(string, HttpResponse)"/>; the guide's page opened from a kiosk's code is a figure.</summary>
    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Url is "/guide" or Prefix && request.Args["via"] == "code")
        {
            // Anyone on the LAN can send any "at": one that names no station of the content counts as an opening
            // from the list's code, so made-up stations cannot fill the day's rows before the real ones are counted.
            var at = request.Args[StationArgument] ?? "";
            _figures?.Add(Figure.GuideOpen, FigureCounts.IsSubject(at) && _content.HoldsStation(at) ? at : "");
        }

        Serve(request.Url, response);
    }

    /// <summary>Answers an address that <see cref="Owns"/>: a built-in file, a view, or 404.</summary>
    public void Serve(string url, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        var name = url == "/guide" ? "" : url[Prefix.Length..];
        if (name.Length == 0)
        {
            name = IndexPage;
        }

        if (Assets.TryGetValue(name, out var asset))
        {
            Send(response, asset);
        }
        else if (name == "visit.json")
        {
            SendView(response, _content.Index(), Json.GuideIndex, HttpStatusCode.ServiceUnavailable);
        }
        else if (url.StartsWith(ViewsPrefix, StringComparison.Ordinal) && url.EndsWith(".json", StringComparison.Ordinal))
        {
            SendView(response, _content.Visit(url[ViewsPrefix.Length..^".json".Length]), Json.GuideVisit, HttpStatusCode.NotFound);
        }
        else
        {
            response.StatusCode = HttpStatusCode.NotFound;
        }
    }

    /// <summary>The view as JSON; <paramref name="without"/> when there is none (no configuration yet, a language not offered).</summary>
    private static void SendView<T>(HttpResponse response, T? view, JsonTypeInfo<T> format, HttpStatusCode without)
        where T : class
    {
        if (view is null)
        {
            response.StatusCode = without;
            return;
        }

        Send(response, new Asset(JsonSerializer.SerializeToUtf8Bytes(view, format), "application/json; charset=utf-8"));
    }

    private static void Send(HttpResponse response, Asset asset)
    {
        response.StatusCode = HttpStatusCode.Ok;
        response.ContentType = asset.ContentType;
        response.BodyData = asset.Bytes;
        response.ContentLength = asset.Bytes.Length;
        // Built into the program and made from the content: a phone asks again each time rather than keep an old copy.
        response.Headers["Cache-Control"] = "no-cache";
    }

    private static Dictionary<string, Asset> LoadAssets()
    {
        var assembly = typeof(GuideSite).Assembly;
        var assets = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(name => name.StartsWith(Prefix[1..], StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            var name = resource[(Prefix.Length - 1)..];
            assets[name] = new Asset(bytes.ToArray(), ContentTypeOf(name));
        }

        return assets;
    }

    private static string ContentTypeOf(string name) => Path.GetExtension(name) switch
    {
        ".html" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".svg" => "image/svg+xml",
        _ => StaticFileServer.DefaultContentType,
    };

    private sealed record Asset(byte[] Bytes, string ContentType);
}
