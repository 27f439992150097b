using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cicerone.Tests.Fleet;

/// <summary>
/// A kiosk as the fleet command sees it, on a loopback address of its own: it answers each request with what
/// <see cref="Answer"/> writes on the raw connection, so it can also stall, cut, lie about lengths or answer HTML.
/// </summary>
public sealed class StubKiosk : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = [];

    public StubKiosk(IPAddress address, Func<string, Stream, CancellationToken, Task> answer)
    {
        Answer = answer;
        _listener = new TcpListener(address, 0);
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>Writes the answer to the request head (its first line and headers) on the connection.</summary>
    public Func<string, Stream, CancellationToken, Task> Answer { get; }

    public string Address => $"{((IPEndPoint)_listener.LocalEndpoint).Address}:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    /// <summary>An answer of status 200 with <paramref name="body"/>, its length told truly.</summary>
    public static Func<string, Stream, CancellationToken, Task> Answering(string contentType, string body) => (_, stream, cancel) =>
        WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}", cancel);

    /// <summary>Never answers: the connection stays open until the stub is disposed.</summary>
    public static Task Stalling(string _, Stream __, CancellationToken cancel) => Task.Delay(Timeout.Infinite, cancel);

    /// <summary>Announces more than it sends, then cuts the connection.</summary>
    public static Func<string, Stream, CancellationToken, Task> Lying(string body) => (_, stream, cancel) =>
        WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length * 10}\r\nConnection: close\r\n\r\n{body}", cancel);

    public static async Task WriteAsync(Stream stream, string text, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(stream);
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text), cancel);
        await stream.FlushAsync(cancel);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                lock (_requests)
                {
                    _requests.Add(head);
                }

                await Answer(head, stream, _stop.Token);
            }
            catch (Exception error) when (error is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // the peer went, or the stub is ending
            }
        }
    }

    private async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer, _stop.Token) == 1)
        {
            head.Append((char)buffer[0]);
        }

        return head.ToString();
    }
}
