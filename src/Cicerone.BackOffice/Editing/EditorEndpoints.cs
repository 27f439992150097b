/*
 * Serves each request under /edit. HandleAsync sets the response headers, checks the host, and
 * sends the request to an embedded page or to ApiAsync, which lets requests through in stages:
 * session state and sign-in first, then reads with a session, then POSTs with its token.
 * ChangeAsync turns the route's segments into a call on ContentEditor, or on Uploads followed by
 * ContentEditor. A refusal at any depth is thrown as EditRefused, and HandleAsync turns it into a
 * status and a JSON error. The content must go through one instance of this class, because
 * ContentEditor's one-change-at-a-time lock belongs to the instance.
 */
using System.Net;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// The editor's pages (plain HTML, CSS and JavaScript embedded in the program) and its API below /edit/api/:
/// sign-in, the site as the forms show it, and the changes, each of which needs the session's CSRF token.
/// </summary>
internal sealed class EditorEndpoints
{
    public const string Prefix = "/edit";
    public const string SessionEnded = "Your session has ended: sign in again, then send your change again (the form keeps what you typed).";
    /// <summary>
    /// 1,048,576 bytes, for JSON forms only; uploads are held to options.MaxUploadBytes instead.
    /// </summary>
    private const int MaxJsonBytes = 1024 * 1024;
    private const string Tag = "[Editor]: ";

    /// <summary>
    /// Keys are the path after the prefix, compared case-sensitively. Only these names reach the
    /// resource lookup in PageAsync, so a new page file needs an entry here as well as being
    /// embedded.
    /// </summary>
    private static readonly Dictionary<string, string> Pages = new(StringComparer.Ordinal)
    {
        ["/"] = "text/html; charset=utf-8",
        ["/editor.js"] = "text/javascript; charset=utf-8",
        ["/editor.css"] = "text/css; charset=utf-8",
    };

    private readonly EditorSessions _sessions;
    private readonly ContentEditor _editor;
    private readonly Uploads _uploads;
    private readonly Func<string, string> _reads;

    public EditorEndpoints(string root, EditorOptions options)
    {
        _sessions = new EditorSessions(options.PasswordHash, options.Time);
        var history = new EditHistory(root, options.HistoryDirectory ?? EditorOptions.DefaultHistoryDirectory(root));
        _editor = new ContentEditor(root, history, options.Check);
        _reads = options.Reads;
        _uploads = new Uploads(root, options.MaxUploadBytes, new AudioConverter(options.Ffmpeg, options.ConversionLimit));
    }

    public async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        // Cuts by length alone, so the caller must hand over only paths that start with the
        // prefix: "/edit/editor.js" becomes "/editor.js", and "/edit" becomes empty.
        var rest = path.Length <= Prefix.Length ? "" : path[Prefix.Length..];
        // Set before any branch, so that redirects, refusals and pages carry these headers too.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Content-Type-Options"] = "nosniff";
        context.Response.Headers["X-Frame-Options"] = "DENY";
        context.Response.Headers.ContentSecurityPolicy = "default-src 'self'; img-src 'self' blob: data:; media-src 'self'; frame-ancestors 'none'";
        if (rest.Length == 0)
        {
            // With the trailing slash, relative addresses in the page resolve below /edit/; from
            // "/edit" they would resolve at the site's root.
            context.Response.Redirect(Prefix + "/");
            return;
        }

        if (!_sessions.PasswordNeeded && !IsLoopbackHost(context.Request.Host.Host))
        {
            await RefuseAsync(context, 421, "Without a password the editor answers only at a loopback address such as http://127.0.0.1.");
            return;
        }

        try
        {
            if (rest.StartsWith("/api/", StringComparison.Ordinal))
            {
                // Keeps the slash: "/api/tours/12" is passed on as "/tours/12".
                await ApiAsync(context, rest["/api".Length..]);
            }
            else if (Pages.TryGetValue(rest, out var type) && HttpMethods.IsGet(context.Request.Method))
            {
                await PageAsync(context, rest == "/" ? "index.html" : rest[1..], type);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
        }
        catch (EditRefused refused)
        {
            Log.Info($"{Tag}refused {context.Request.Method} {path}: {refused.Message}");
            await RefuseAsync(context, refused.Status, refused.Message);
        }
        catch (Exception cut) when (cut is OperationCanceledException || (cut is BadHttpRequestException or IOException && context.RequestAborted.IsCancellationRequested))
        {
            // Cancellation always ends here, but an IOException or BadHttpRequestException only
            // when the client has gone. A disk error while the client still waits passes on to the
            // server.
            Log.Info($"{Tag}{context.Request.Method} {path} ended before its body did: nothing was changed");
        }
    }

    /// <summary>
    /// The order of the checks matters: /session and /login come before the session check because a
    /// visitor without a session needs them to get one.
    /// </summary>
    private async Task ApiAsync(HttpContext context, string route)
    {
        var method = context.Request.Method;
        var session = context.Request.Cookies[EditorSessions.CookieName];
        if (route == "/session" && HttpMethods.IsGet(method))
        {
            await SessionAsync(context, session);
            return;
        }

        if (route == "/login" && HttpMethods.IsPost(method))
        {
            await LoginAsync(context);
            return;
        }

        if (_sessions.CsrfOf(session) is null)
        {
            // No cookie at all means a first visit; a cookie whose session is no longer known gets
            // the message that tells the user to sign in and send again.
            throw new EditRefused(401, session is null ? "Sign in first." : SessionEnded);
        }

        if (HttpMethods.IsGet(method) && route == "/site")
        {
            await AnswerAsync(context, _editor.Site());
            return;
        }

        if (!HttpMethods.IsPost(method))
        {
            throw new EditRefused(405, "Changes are sent with POST.");
        }

        // Guards everything below, including sign-out and the "reads" route, which edits no
        // content.
        if (!_sessions.MayChange(session, context.Request.Headers[EditorSessions.CsrfHeader]))
        {
            throw new EditRefused(403, "The change carries no valid CSRF token: reload the editor.");
        }

        if (route == "/logout")
        {
            _sessions.Close(session!);
            // The path must equal the one Opened gave the cookie, or the browser keeps it.
            context.Response.Cookies.Delete(EditorSessions.CookieName, new CookieOptions { Path = Prefix });
            Log.Info($"{Tag}signed out from {context.Connection.RemoteIpAddress}");
            await AnswerAsync(context, new JsonObject { ["signedIn"] = false, ["passwordNeeded"] = _sessions.PasswordNeeded });
            return;
        }

        // Empty segments are dropped, so "/tours/12/move" and "/tours/12/move/" both give "tours",
        // "12", "move".
        await AnswerAsync(context, await ChangeAsync(context, route.Split('/', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Each pattern matches an exact number of segments. The body is read in full before the editor
    /// method is called, so a slow client does not hold the editor's lock. For a trailer the id in
    /// the route is the teaser's, and the upload goes to the record TrailerHolderOf finds.
    /// </summary>
    private async Task<JsonObject> ChangeAsync(HttpContext context, string[] route) => route switch
    {
        ["tours"] => await _editor.CreateTourAsync(await BodyAsync(context)),
        ["tours", var id] => await _editor.SaveTourAsync(id, await BodyAsync(context)),
        ["tours", var id, "move"] => await _editor.MoveTourAsync(id, await BodyAsync(context)),
        ["tours", var id, "stations"] => await _editor.AddStationAsync(id, await BodyAsync(context)),
        ["tours", var id, "order"] => await _editor.ReorderAsync(id, await BodyAsync(context)),
        ["teasers", var id] => await _editor.SaveTeaserAsync(id, await BodyAsync(context)),
        ["stations", var id] => await _editor.SaveStationAsync(id, await BodyAsync(context)),
        ["stations", var id, "remove"] => await _editor.RemoveStationAsync(id, await BodyAsync(context)),
        ["records", var id, "picture"] => await UploadAsync(context, id, UploadKind.Picture),
        ["records", var id, "way"] => await UploadAsync(context, id, UploadKind.WayPhoto),
        ["records", var id, "commentary"] => await UploadAsync(context, id, UploadKind.Commentary),
        ["records", var id, "trailer"] => await UploadAsync(context, _editor.TrailerHolderOf(id), UploadKind.Trailer),
        ["reads"] => new JsonObject { ["text"] = _reads(TextOf(await BodyAsync(context), "text")) },
        ["undo"] => await _editor.UndoAsync(),
        ["publish"] => await _editor.PublishAsync(),
        _ => throw new EditRefused(404, "There is no such change."),
    };

    private async Task<JsonObject> UploadAsync(HttpContext context, string id, UploadKind kind)
    {
        var name = context.Request.Query["name"].ToString();
        // Null for the kinds that have no language. A commentary or trailer sent without one gets
        // an empty text, which the check below refuses.
        var language = kind is UploadKind.Commentary or UploadKind.Trailer ? context.Request.Query["language"].ToString() : null;
        // Answers 404 for an unknown record before any of the file is read.
        var scenario = _editor.ScenarioOf(id);
        if (language is not null && !EditedSite.Read(_editor.Root).Languages().Contains(language))
        {
            throw new EditRefused(400, $"\"{language}\" is not a language of the project.");
        }

        // The limit can be changed only until reading of the body begins, so this must come before
        // PrepareAsync.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = null; // the upload counts its bytes against its own cap, and says so
        }

        using var upload = await _uploads.PrepareAsync(context.Request.Body, context.Request.ContentLength, name, kind, scenario, id, language, context.RequestAborted);
        // The file is received outside the editor's lock; AttachAsync then reads the site again
        // and finds the record anew, so a record removed during the upload gives 404. No version
        // is compared, unlike when a form is saved.
        var answer = await _editor.AttachAsync(id, upload, record => MediaMembers.Attach(record, kind, upload.ContentPath, language));
        Log.Info($"{Tag}{upload.ContentPath} placed for record {id}");
        return answer;
    }

    private async Task SessionAsync(HttpContext context, string? session)
    {
        // A known session gets its token again, so a reloaded page can go on making changes
        // without a new sign-in.
        if (_sessions.CsrfOf(session) is { } csrf)
        {
            await AnswerAsync(context, new JsonObject { ["signedIn"] = true, ["csrf"] = csrf, ["passwordNeeded"] = _sessions.PasswordNeeded });
        }
        else if (!_sessions.PasswordNeeded)
        {
            await AnswerAsync(context, Opened(context, loopbackOnly: true));
        }
        else
        {
            await AnswerAsync(context, new JsonObject { ["signedIn"] = false, ["passwordNeeded"] = true });
        }
    }

    private async Task LoginAsync(HttpContext context)
    {
        var password = TextOf(await BodyAsync(context), "password");
        if (_sessions.SignIn(password, out var wait))
        {
            Log.Info($"{Tag}signed in from {context.Connection.RemoteIpAddress}");
            await AnswerAsync(context, Opened(context, loopbackOnly: false));
            return;
        }

        if (wait > TimeSpan.Zero)
        {
            // Rounded up, so 1.2 s is sent as 2 and the client does not return too early. The
            // header outlives the throw, since RefuseAsync sets only the status and the body.
            context.Response.Headers.RetryAfter = $"{Math.Ceiling(wait.TotalSeconds):0}";
            throw new EditRefused(429, $"Too many wrong passwords: try again in {Math.Ceiling(wait.TotalSeconds):0} s.");
        }

        Log.Warning($"{Tag}a wrong password from {context.Connection.RemoteIpAddress}");
        throw new EditRefused(401, "Wrong password.");
    }

    /// <summary>
    /// The session travels in a cookie that scripts cannot read, the token in the answer, for the
    /// page to send back as a header. Secure follows the request's scheme, because a browser may
    /// not return a Secure cookie over plain HTTP.
    /// </summary>
    private JsonObject Opened(HttpContext context, bool loopbackOnly)
    {
        var (session, csrf) = _sessions.Open();
        context.Response.Cookies.Append(EditorSessions.CookieName, session, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = Prefix,
            Secure = context.Request.IsHttps,
        });
        return new JsonObject { ["signedIn"] = true, ["csrf"] = csrf, ["passwordNeeded"] = !loopbackOnly, ["loopbackOnly"] = loopbackOnly };
    }

    /// <summary>
    /// A missing, null or non-string member counts as empty text, not as an error.
    /// </summary>
    private static string TextOf(JsonObject body, string member) =>
        body[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    private static async Task<JsonObject> BodyAsync(HttpContext context)
    {
        // A request without a Content-Length has null here and passes; the count of the bytes
        // actually read decides below.
        if (context.Request.ContentLength > MaxJsonBytes)
        {
            throw new EditRefused(413, "The form is too large.");
        }

        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        try
        {
            return buffer.Length <= MaxJsonBytes && JsonNode.Parse(buffer.ToArray()) is JsonObject body ? body : throw new EditRefused(400, "The form is not a JSON object.");
        }
        catch (JsonException)
        {
            throw new EditRefused(400, "The form is not valid JSON.");
        }
    }

    private static async Task PageAsync(HttpContext context, string name, string type)
    {
        // The name must match the embedded resource's exactly, such as "editor/index.html". A
        // missing one is a build mistake, so it is not turned into a refusal.
        await using var page = Assembly.GetExecutingAssembly().GetManifestResourceStream("editor/" + name)
            ?? throw new InvalidOperationException($"The editor's {name} is not embedded");
        context.Response.ContentType = type;
        await page.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    private static Task AnswerAsync(HttpContext context, JsonNode answer)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted);
    }

    private static Task RefuseAsync(HttpContext context, int status, string message)
    {
        // Must precede the write, which starts the response and fixes its status.
        context.Response.StatusCode = status;
        return AnswerAsync(context, new JsonObject { ["error"] = message });
    }

    private static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
}
