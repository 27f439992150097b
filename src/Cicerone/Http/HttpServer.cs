using System.Net;
using System.Net.Sockets;
using Cicerone.Platform.Logging;

namespace Cicerone.Http;

/// <summary>
/// Accepts TCP connections and reads one request from each on a pool of worker threads; the owner answers
/// the parsed requests on the main thread by calling <see cref="Update"/> once per frame. One request per
/// connection: the connection closes after its response.
/// </summary>
public abstract class HttpServer : IDisposable
{
    // Pending connections the system holds before the accept loop takes them. With only 8, a burst of
    // clients (a browser's parallel fetches, a few phones at once) overflows the queue and some lose
    // their connection without an answer.
    private const int Backlog = 128;
    private const int TransferBufferSize = 256 * 1024;

    private readonly Queue<HttpRequest> mainThreadRequests = new();
    private readonly int port;
    private readonly int workerThreads = 3;
    private ThreadedTaskQueue? taskq;
    private TcpListener? listener;
    private OpenConnections? _connections;

    protected HttpServer(int port)
    {
        this.port = port;
    }

    /// <summary>Answer a failing request with 500 instead of letting the error leave <see cref="Update"/>.</summary>
    public bool IgnoreExceptions { get; set; } = true;

    /// <summary>A connection silent for this long ends its read and is answered as an invalid request.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Requests announcing a larger body are refused: the connection is closed without an answer.</summary>
    public long MaxContentLength { get; set; } = HttpRequest.DefaultMaxContentLength;

    /// <summary>The source of the "Date" header.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public int Port => port;

    public bool IsRunning => listener is not null;

    /// <summary>The port actually listened on (the system picks one when the server was made with port 0).</summary>
    public int ListeningPort => (listener?.LocalEndpoint as IPEndPoint)?.Port ?? port;

    /// <summary>Fills in the response of a valid request; called on the main thread.</summary>
    public abstract void HandleRequest(HttpRequest request, HttpResponse response);

    /// <summary>Opens the listener on every local IPv4 address and starts the workers.</summary>
    public void Start()
    {
        var opened = new TcpListener(IPAddress.Any, port);
        opened.Start(Backlog);
        listener = opened;
        taskq = new ThreadedTaskQueue(workerThreads + 1);
        _connections = new OpenConnections();
        var (queue, connections) = (taskq, _connections);
        queue.PushTask(() => AcceptConnections(opened, queue, connections));
        Log.Info($"OmbrixWebServer: Listening on http://{GetLocalIPAddress()}");
    }

    public void Stop()
    {
        Dispose();
        Log.Info("OmbrixWebServer: Stopped");
    }

    /// <summary>Answers every request parsed since the last call; the queue stays locked for the whole batch.</summary>
    public void Update()
    {
        lock (mainThreadRequests)
        {
            while (mainThreadRequests.Count > 0)
            {
                ProcessRequest(mainThreadRequests.Dequeue());
            }
        }
    }

    /// <summary>The device's IPv4 address, a colon and the port; null when the host name has none.</summary>
    public string? GetLocalIPAddress()
    {
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(Dns.GetHostName());
        }
        catch (SocketException)
        {
            return null;
        }

        var address = addresses.Select(a => a.ToString()).FirstOrDefault(text => text.Split('.').Length == 4);
        return address is null ? null : $"{address}:{ListeningPort}";
    }

    /// <summary>
    /// Stops the listener and the workers and drops the waiting requests. Closing every open connection first
    /// ends the reads that workers are blocked in and the transfers under way. The server can start again.
    /// </summary>
    public void Dispose()
    {
        _connections?.CloseAll();
        listener?.Stop();
        taskq?.Dispose();
        lock (mainThreadRequests)
        {
            while (mainThreadRequests.Count > 0)
            {
                mainThreadRequests.Dequeue().Close();
            }
        }

        (taskq, listener, _connections) = (null, null, null);
        GC.SuppressFinalize(this);
    }

    private void ProcessRequest(HttpRequest request)
    {
        var handedOver = false;
        try
        {
            handedOver = Answer(request);
        }
        catch (Exception) when (IgnoreExceptions)
        {
            // Whatever a failed attempt already wrote stays before this on the wire.
            var failure = HttpResponse.CreateDefaultHttpResponse(request, Time);
            failure.StatusCode = HttpStatusCode.InternalServerError;
            failure.Send(request.stream!);
        }
        finally
        {
            if (!handedOver)
            {
                CloseConnection(request, _connections);
            }
        }
    }

    /// <summary>Makes and delivers the response; true when a transfer now owns the connection.</summary>
    private bool Answer(HttpRequest request)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(request, Time);
        try
        {
            if (request.IsValid)
            {
                HandleRequest(request, response);
            }

            return Deliver(request, response);
        }
        catch
        {
            response.BodyStream?.Dispose();
            throw;
        }
    }

    /// <summary>Writes a response at once, or, for a streamed body, hands head and body to a transfer off the main thread.</summary>
    private bool Deliver(HttpRequest request, HttpResponse response)
    {
        var output = request.stream!;
        if (response.BodyStream is not { } body || _connections is not { } connections)
        {
            response.Send(output);
            return false;
        }

        var head = response.BuildHead();
        _ = Task.Run(() => TransferAsync(request, head, body, connections));
        return true;
    }

    private static async Task TransferAsync(HttpRequest request, byte[] head, Stream body, OpenConnections connections)
    {
        try
        {
            var output = request.stream!;
            await output.WriteAsync(head, connections.Closing).ConfigureAwait(false);
            await body.CopyToAsync(output, TransferBufferSize, connections.Closing).ConfigureAwait(false);
            await output.FlushAsync(connections.Closing).ConfigureAwait(false);
        }
        catch (Exception error) when (!connections.IsClosed)
        {
            Log.Info($"OmbrixWebServer: {error.Message}");
        }
        catch (Exception) when (connections.IsClosed)
        {
            // the server stopped under the transfer
        }
        finally
        {
            await body.DisposeAsync().ConfigureAwait(false);
            CloseConnection(request, connections);
        }
    }

    private static void CloseConnection(HttpRequest request, OpenConnections? connections)
    {
        request.Close();
        if (request.stream is NetworkStream network)
        {
            connections?.Close(network.Socket);
        }
    }

    private void AcceptConnections(TcpListener from, ThreadedTaskQueue queue, OpenConnections connections)
    {
        while (true)
        {
            Socket client;
            try
            {
                client = from.AcceptSocket();
            }
            catch (Exception error) when (error is SocketException || connections.IsClosed)
            {
                return; // the listener was stopped
            }

            if (connections.Add(client))
            {
                queue.PushTask(() => ServeHTTP(client, connections));
            }
        }
    }

    private void ServeHTTP(Socket client, OpenConnections connections)
    {
        HttpRequest request;
        try
        {
            client.ReceiveTimeout = (int)Math.Clamp(ReadTimeout.TotalMilliseconds, 1, int.MaxValue);
            request = HttpRequest.ParseFromStream(new NetworkStream(client, ownsSocket: true), MaxContentLength);
        }
        catch (Exception) when (connections.IsClosed)
        {
            return; // the server stopped while this connection was being read
        }
        catch (Exception)
        {
            connections.Close(client);
            throw;
        }

        lock (mainThreadRequests)
        {
            if (connections.IsClosed)
            {
                CloseConnection(request, connections);
                return;
            }

            mainThreadRequests.Enqueue(request);
            Cicerone.Platform.Engine.CurrentOrNull?.Loop.Wake(); // answered in a frame run now, not at the next one
        }
    }
}
