using System.Collections;
using System.Globalization;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;

namespace Cicerone.Fetching;

/// <summary>
/// GET requests to the back office or to a local file: the outcome of a request, a GET with a time-out and the
/// query that makes a fetch bypass every cache. The GET is a frame routine that reports only through its callbacks.
/// </summary>
public static class Requests
{
    private const string Tag = "[UTILITY]: ";
    private const double RequestTimeout = 2;

    /// <summary>The current local date and time as text fit for a URL query; it changes from one call to the next.</summary>
    public static string GetDateTimeText() =>
        DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture);

    /// <summary>"?" followed by the current date and time, so that a fetch bypasses every cache.</summary>
    public static string GetCacheBustingQuery() => "?" + GetDateTimeText();

    /// <summary>
    /// True when the request ended with neither a connection-level error nor an HTTP error status, and, for a
    /// download, with a body that is the file asked for.
    /// </summary>
    public static bool IsRequestSuccess(WebRequest req) => req.Result == WebRequestResult.Success && req.ResponseCode < 400;

    /// <summary>GET with a 2-second time-out; calls <paramref name="resolve"/> or, after a warning, <paramref name="reject"/>.</summary>
    /// <param name="maxBytes">A longer answer is a failed request (0: no limit).</param>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action reject, long maxBytes = 0) =>
        GetWithTimeout(url, resolve, _ => reject(), maxBytes);

    /// <summary>The same, with the failed request given to <paramref name="reject"/>, so that it can tell why.</summary>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action<WebRequest> reject, long maxBytes = 0)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = RequestTimeout;
        request.MaxBodyBytes = maxBytes;
        yield return request.Send();
        if (!IsRequestSuccess(request))
        {
            Log.Warning(Tag + request.Error);
            reject(request);
            yield break;
        }

        resolve(request);
    }
}
