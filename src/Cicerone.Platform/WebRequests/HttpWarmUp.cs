using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.WebRequests;

/// <summary>
/// The first request of a process costs about 70 ms of one-time setting up in the HTTP client (measured on
/// loopback; the second costs 2 ms). Started while something slow runs on the main thread (the window opening),
/// one request to a listener of our own, on 127.0.0.1, takes that cost off the first real request: the
/// configuration's, which the language menu waits for.
/// </summary>
public static class HttpWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(2);
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 204 No Content\r\nConnection: close\r\n\r\n");

    /// <summary>Starts the warm-up on the thread pool; it never fails, and says once in the log if it could not run.</summary>
    public static Task Start() => Task.Run(RunAsync);

    private static async Task RunAsync()
    {
        using var cancel = new CancellationTokenSource(Limit);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answering = AnswerOnceAsync(listener, cancel.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/");
            UserAgent.Apply(request);
            using var response = await SharedHttpClient.Instance.SendAsync(request, cancel.Token).ConfigureAwait(false);
            await answering.ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or HttpRequestException or IOException or OperationCanceledException)
        {
            Log.Info($"[HTTP]: the client was not warmed up ({error.Message}); the first request sets it up");
        }
        finally
        {
            listener.Stop();
        }
    }

    private static async Task AnswerOnceAsync(TcpListener listener, CancellationToken cancel)
    {
        using var client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = client.GetStream();
        var head = new byte[4096];
        _ = await stream.ReadAsync(head, cancel).ConfigureAwait(false); // the request's head; its content does not matter
        await stream.WriteAsync(Answer, cancel).ConfigureAwait(false);
    }
}
