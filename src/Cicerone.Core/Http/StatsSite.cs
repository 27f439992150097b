using System.Text;
using Cicerone.Figures;

namespace Cicerone.Http;

/// <summary>
/// "/stats.csv?from=YYYY-MM-DD&amp;to=YYYY-MM-DD": the kiosk's visitor figures of those days (both included; each
/// bound may be left out) as the figures' CSV. Read only, counts only. A date in another form is 400 with one line
/// that says which.
/// </summary>
public sealed class StatsSite(VisitorFigures figures) : IHostedSite
{
    public const string Path = "/stats.csv";

    public bool Owns(string url) => url == Path;

    public void Serve(string url, HttpResponse response) => Serve(new HttpRequest { Url = url }, response);

    public void Serve(HttpRequest request, HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        if (!Bound(request, "from", DateOnly.MinValue, out var from, out var error) || !Bound(request, "to", DateOnly.MaxValue, out var to, out error))
        {
            Send(response, HttpStatusCode.BadRequest, "text/plain; charset=utf-8", error + "\n");
            return;
        }

        Send(response, HttpStatusCode.Ok, "text/csv; charset=utf-8", FiguresCsv.Write(figures.Counts.Rows(from, to)));
    }

    /// <summary>No page of its own: "/" is the files' or another site's.</summary>
    public void ServeIndex(HttpResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        response.StatusCode = HttpStatusCode.NotFound;
    }

    private static bool Bound(HttpRequest request, string name, DateOnly otherwise, out DateOnly date, out string error)
    {
        error = "";
        var text = request.Args[name];
        if (!request.Args.ContainsKey(name))
        {
            date = otherwise;
            return true;
        }

        if (FiguresCsv.TryParseDate(text, out date))
        {
            return true;
        }

        error = $"{name} must be a date written YYYY-MM-DD, not \"{(text.Length > 40 ? text[..40] + "..." : text)}\"";
        return false;
    }

    private static void Send(HttpResponse response, HttpStatusCode status, string type, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = type;
        response.BodyData = body;
        response.ContentLength = body.Length;
        response.Headers["Cache-Control"] = "no-store";
    }
}
