using System.Net;
using System.Net.Sockets;
using Cicerone.Platform.Logging;

namespace Cicerone.Http;

/// <summary>
/// Accepts TCP connections and reads one request from each, asynchronously: a silent connection holds no
/// thread, only its socket, until the read time-out closes it. A parsed request is answered at once where the
/// server says so (<see cref="AnswersOnMainThread"/> false), else queued for the owner, which answers on the main
/// thread: posted to <see cref="MainThread"/> (the loop's post). One request per connection: it closes after its response.
/// </summary>
public abstract class HttpServer : IDisposable
{
    // Pending connections the system holds before they are accepted: a burst of clients (a browser's parallel
    // fetches, a room of phones, a device refused past its share that connects again at once, by the thousand)
    // must not overflow it, or the others' connections wait a second for the system to try again. The system
    // takes at most its own limit (net.core.somaxconn, 4096 on current kernels).
    private const int Backlog = 4096;
    private static readonly TimeSpan AcceptRetryPause = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan AcceptWarningInterval = TimeSpan.FromMinutes(1);

    private readonly int port;
    private TcpListener? listener;
    private OpenConnections? _connections;
    private DateTimeOffset _lastAcceptWarning = DateTimeOffset.MinValue;

    /// <param name="name">How the log names this server.</param>
    protected HttpServer(int port, string name)
    {
        this.port = port;
        Name = name;
    }

    /// <summary>The server's name at the start of its log lines.</summary>
    public string Name { get; }

    /// <summary>
    /// Answer a failing request with 500 instead of letting the error leave the main thread's call. A server that
    /// answers off the main thread has no caller to pass an error to: it always answers 500.
    /// </summary>
    public bool IgnoreExceptions { get; set; } = true;

    /// <summary>The whole request, head and body, must arrive within this time, or it is answered as invalid.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A request head (request line and headers) longer than this is answered as invalid and closed.</summary>
    public int MaxHeadBytes { get; set; } = HttpRequest.DefaultMaxHeadBytes;

    /// <summary>Requests announcing a larger body are refused: the connection is closed without an answer.</summary>
    public int MaxBodyBytes { get; set; } = HttpRequest.DefaultMaxBodyBytes;

    /// <summary>Connections open at once, at most; fewer when the process's descriptor limit leaves less room.</summary>
    public int MaxConnections { get; set; } = 2048;

    /// <summary>Connections open at once from one client address, at most, so that one device cannot take them all.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>The local address to listen on; <see cref="IPAddress.Any"/> is every IPv4 address of the machine.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>The machine's addresses that other devices can reach, for the start-up lines.</summary>
    public Func<IReadOnlyList<IPAddress>> NetworkAddresses { get; set; } = Platform.WebRequests.NetworkAddresses.IPv4;

    /// <summary>
    /// Runs a parsed request's answer on the main thread, from a pool thread; the engine's loop's post (which wakes
    /// the loop, so the answer comes in a frame run at once). Needed where <see cref="AnswersOnMainThread"/>.
    /// </summary>
    public Action<Action>? MainThread { get; set; }

    /// <summary>The source of the "Date" header.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public int Port => port;

    public bool IsRunning => listener is not null;

    /// <summary>The port actually listened on (the system picks one when the server was made with port 0).</summary>
    public int ListeningPort => (listener?.LocalEndpoint as IPEndPoint)?.Port ?? port;

    /// <summary>Connections open now.</summary>
    public int OpenConnectionCount => _connections?.Count ?? 0;

    /// <summary>Open connections whose request is still being read: the ones a full server closes to make room.</summary>
    internal int ReadingConnectionCount => _connections?.ReadingCount ?? 0;

    /// <summary>
    /// Whether requests are answered on the <see cref="MainThread"/> (a handler that touches the scene must);
    /// otherwise <see cref="HandleRequest"/> runs on a pool thread as soon as the request is read.
    /// </summary>
    protected virtual bool AnswersOnMainThread => true;

    /// <summary>Fills in the response of a valid request; called on the main thread unless <see cref="AnswersOnMainThread"/> is false.</summary>
    public abstract void HandleRequest(HttpRequest request, HttpResponse response);

    /// <summary>Opens the listener and starts taking connections; fails (SocketException) when the port cannot be had.</summary>
    public void Start()
    {
        if (AnswersOnMainThread && MainThread is null)
        {
            throw new InvalidOperationException($"{Name} answers on the main thread but has no way to it (MainThread)");
        }

        var opened = new TcpListener(BindAddress, port);
        opened.Start(Backlog);
        listener = opened;
        var (capacity, limit) = DescriptorBudget.Allow(MaxConnections);
        _connections = new OpenConnections(capacity, MaxConnectionsPerAddress, Name, Time);
        if (capacity < MaxConnections)
        {
            Log.Warning($"{Name}: at most {capacity} connections at once, not {MaxConnections}: the process may open only {limit} files and sockets (ulimit -n)");
        }

        _ = AcceptConnectionsAsync(opened, _connections);
        LogAddresses();
    }

    public void Stop()
    {
        Dispose();
        Log.Info($"{Name}: Stopped");
    }

    /// <summary>
    /// The first address a device of the network would use, a colon and the port: the first reachable IPv4
    /// address, the bound one when the server listens on one address only, else loopback.
    /// </summary>
    public string GetLocalIPAddress() => $"{ReachableAddresses()[0]}:{ListeningPort}";

    /// <summary>
    /// Stops the listener; the requests posted to the main thread are dropped when their turn comes. Closing every
    /// open connection ends the reads that wait on silent clients and the transfers under way. The server can
    /// start again.
    /// </summary>
    public void Dispose()
    {
        _connections?.CloseAll();
        listener?.Stop();

        (listener, _connections) = (null, null);
        GC.SuppressFinalize(this);
    }

    private IReadOnlyList<IPAddress> ReachableAddresses()
    {
        if (!BindAddress.Equals(IPAddress.Any))
        {
            return [BindAddress];
        }

        var addresses = NetworkAddresses();
        return addresses.Count > 0 ? addresses : [IPAddress.Loopback];
    }

    private void LogAddresses()
    {
        var addresses = ReachableAddresses();
        foreach (var address in addresses)
        {
            Log.Info($"{Name}: Listening on http://{address}:{ListeningPort}");
        }

        if (addresses is [var only] && IPAddress.IsLoopback(only))
        {
            Log.Info($"{Name}: only this device can reach it: {(BindAddress.Equals(IPAddress.Any) ? "the machine has no network address but loopback" : "it listens on loopback")}");
        }
    }

    private async Task AcceptConnectionsAsync(TcpListener from, OpenConnections connections)
    {
        while (!connections.IsClosed)
        {
            Socket client;
            try
            {
                client = await from.AcceptSocketAsync(connections.Closing).ConfigureAwait(false);
            }
            catch (Exception) when (connections.IsClosed)
            {
                return; // the server stopped
            }
            catch (SocketException error)
            {
                // Out of descriptors, or a client gone before it was taken: the server keeps listening.
                WarnAcceptFailed(error);
                await Task.Delay(AcceptRetryPause, Time).ConfigureAwait(false);
                continue;
            }

            client.NoDelay = true; // the head and a body are separate writes: do not hold the second back
            var connection = new Connection(client);
            if (connections.Add(connection))
            {
                // On a pool thread: a request that is already there would otherwise be answered before the next accept.
                ThreadPool.QueueUserWorkItem(state => _ = ServeAsync(state, connections), connection, preferLocal: false); // with the engine: its lines are the engine's
            }
        }
    }

    private void WarnAcceptFailed(SocketException error)
    {
        var now = Time.GetUtcNow();
        if (now - _lastAcceptWarning >= AcceptWarningInterval)
        {
            _lastAcceptWarning = now;
            Log.Warning($"{Name}: cannot take a connection: {error.Message}");
        }
    }

    /// <summary>Reads the request, then answers it at once or queues it for the main thread. Never throws.</summary>
    private async Task ServeAsync(Connection connection, OpenConnections connections)
    {
        var handedOver = false;
        try
        {
            var request = await ReadRequestAsync(connection).ConfigureAwait(false);
            if (connection.IsClosed || !connection.BeginAnswer())
            {
                return; // stopped, or closed to make room while still reading
            }

            if (AnswersOnMainThread)
            {
                MainThread!(() => AnswerOnMainThread(request, connections));
                handedOver = true;
            }
            else
            {
                await AnswerAsync(request, connections).ConfigureAwait(false);
            }
        }
        catch (Exception error)
        {
            if (!connection.IsClosed)
            {
                Log.Info($"{Name}: {error.Message}");
            }
        }
        finally
        {
            if (!handedOver)
            {
                connections.Close(connection);
            }
        }
    }

    // Stopping the server needs no token here: closing the connection ends its read.
    private async Task<HttpRequest> ReadRequestAsync(Connection connection)
    {
        using var deadline = new CancellationTokenSource(ReadTimeout);
        return await HttpRequest.ParseFromStreamAsync(connection, MaxHeadBytes, MaxBodyBytes, deadline.Token).ConfigureAwait(false);
    }

    /// <summary>On the main thread: answers the request, unless the server stopped since it was read.</summary>
    private void AnswerOnMainThread(HttpRequest request, OpenConnections connections)
    {
        if (connections.IsClosed)
        {
            request.Close();
            return;
        }

        ProcessRequest(request, connections);
    }

    /// <summary>Answers a request off the main thread; a handler that fails is answered 500.</summary>
    private async Task AnswerAsync(HttpRequest request, OpenConnections connections)
    {
        HttpResponse response;
        try
        {
            response = Handle(request);
        }
        catch (Exception error)
        {
            response = Failure(request, error);
        }

        try
        {
            await response.SendAsync(request.stream!, connections.Closing).ConfigureAwait(false);
        }
        finally
        {
            response.BodyStream?.Dispose();
        }
    }

    /// <summary>Answers a request on the main thread; a streamed body goes on off it.</summary>
    private void ProcessRequest(HttpRequest request, OpenConnections connections)
    {
        var transferring = false;
        var answered = false;
        try
        {
            var response = Handle(request);
            answered = true;
            if (response.BodyStream is not null)
            {
                transferring = true;
                _ = TransferAsync(request, response, connections);
            }
            else
            {
                using (response.BodyStream)
                {
                    response.Send(request.stream!);
                }
            }
        }
        catch (Exception error) when (IgnoreExceptions)
        {
            // Whatever a failed attempt already wrote stays before this on the wire. A client gone while its answer
            // was sent is no fault of the server's, and is not logged.
            Failure(request, answered ? null : error).Send(request.stream!);
        }
        finally
        {
            if (!transferring)
            {
                Close(request, connections);
            }
        }
    }

    private HttpResponse Handle(HttpRequest request)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(request, Time);
        try
        {
            if (request.IsValid)
            {
                HandleRequest(request, response);
            }

            return response;
        }
        catch
        {
            response.BodyStream?.Dispose();
            throw;
        }
    }

    /// <param name="error">What the handler threw, logged once here; null when it answered and the answer could not be sent.</param>
    private HttpResponse Failure(HttpRequest request, Exception? error)
    {
        if (error is not null)
        {
            Log.Error($"{Name}: {request.Method} {request.Url} was answered 500: the handler failed ({error.GetType().Name}: {error.Message})");
        }

        var failure = HttpResponse.CreateDefaultHttpResponse(request, Time);
        failure.StatusCode = HttpStatusCode.InternalServerError;
        return failure;
    }

    private async Task TransferAsync(HttpRequest request, HttpResponse response, OpenConnections connections)
    {
        try
        {
            await response.SendAsync(request.stream!, connections.Closing).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            if (!connections.IsClosed)
            {
                Log.Info($"{Name}: {error.Message}");
            }
        }
        finally
        {
            await response.BodyStream!.DisposeAsync().ConfigureAwait(false);
            Close(request, connections);
        }
    }

    private static void Close(HttpRequest request, OpenConnections? connections)
    {
        if (request.stream is Connection connection && connections is not null)
        {
            connections.Close(connection);
        }
        else
        {
            request.Close();
        }
    }
}
