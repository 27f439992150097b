using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cicerone.Http;

namespace Cicerone.App.Fleet;

/// <summary>
/// What the file server tells the LAN of the kiosk: GET /status.json (read-only, nothing secret) and, for the
/// token's bearer, GET /screen.png. Called on the file server's threads.
/// </summary>
public sealed class StatusSite(StatusSource source, RemoteScreen screen) : IHostedSite
{
    public const string StatusPath = "/status.json";

    // Read by scripts and the fleet command, never put into a page: titles in any script stay as they are.
    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public bool Owns(string url) => url is StatusPath or RemoteScreen.Path;

    /// <summary>Without the request's headers the screen is not served.</summary>
    public void Serve(string url, HttpResponse response) => Serve(new HttpRequest { Method = "GET", Url = url }, response);

    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        if (request.Url == RemoteScreen.Path)
        {
            screen.Serve(request, response);
            return;
        }

        var body = Encoding.UTF8.GetBytes(source.Gather().ToJson(DateTimeOffset.Now).ToJsonString(Indented) + "\n");
        response.StatusCode = HttpStatusCode.Ok;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers["Cache-Control"] = "no-store";
        response.BodyData = body;
        response.ContentLength = body.Length;
    }

    /// <summary>The status is no page: "/" stays the content's or the guide's.</summary>
    public void ServeIndex(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        response.StatusCode = HttpStatusCode.NotFound;
    }
}
