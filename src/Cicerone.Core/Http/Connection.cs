using System.Net;
using System.Net.Sockets;

namespace Cicerone.Http;

/// <summary>
/// One accepted connection, with the client's address and whether its request has been read yet: a full server
/// makes room by closing one that is still reading, never one whose answer is under way.
/// </summary>
internal sealed class Connection(Socket socket) : NetworkStream(socket, ownsSocket: true)
{
    private const int Reading = 0;
    private const int Answering = 1;
    private const int Displaced = 2;

    private int _stage = Reading;
    private volatile bool _isClosed;

    /// <summary>The client's address (the accept has already made the end point: reading it costs nothing).</summary>
    public IPAddress Address { get; } = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;

    /// <summary>True once the server has closed it (stopped, or made room for another connection).</summary>
    public bool IsClosed => _isClosed;

    /// <summary>Whether its request is still being read: the connections a full server may close.</summary>
    public bool IsReading => Volatile.Read(ref _stage) == Reading;

    /// <summary>Its place among the open connections, in the order they came; guarded by their lock.</summary>
    internal LinkedListNode<Connection>? Place { get; set; }

    /// <summary>Marks its request read; false when the server has already chosen it to make room.</summary>
    public bool BeginAnswer() => Interlocked.CompareExchange(ref _stage, Answering, Reading) == Reading;

    /// <summary>Chooses it to make room; false when its request was read meanwhile, so its answer goes on.</summary>
    public bool Displace() => Interlocked.CompareExchange(ref _stage, Displaced, Reading) == Reading;

    protected override void Dispose(bool disposing)
    {
        _isClosed = true;
        base.Dispose(disposing);
    }
}
