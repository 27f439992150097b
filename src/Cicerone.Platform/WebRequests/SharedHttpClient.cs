using System.Net;

namespace Cicerone.Platform.WebRequests;

/// <summary>
/// The one HTTP client of the process. Time-outs are per request, through cancellation. Connections to a server
/// are not capped here (and the User-Agent is set on each request, see <see cref="UserAgent"/>): callers bound what runs at once (a tour fetches a few files at a time), and a request
/// queued inside the client for a connection would count that wait against its stall time-out.
/// </summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
