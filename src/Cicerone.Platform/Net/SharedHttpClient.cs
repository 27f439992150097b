using System.Net;

namespace Cicerone.Platform.Net;

/// <summary>The one HTTP client of the process. Time-outs are per request, through cancellation.</summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 16,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "Cicerone" } },
    };
}
