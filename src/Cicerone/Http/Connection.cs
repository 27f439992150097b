using System.Net.Sockets;

namespace Cicerone.Http;

/// <summary>
/// One accepted connection. It remembers whether the client has sent anything, so that a full server can close
/// a connection that a browser opened in advance and left silent, rather than turn a real request away.
/// </summary>
internal sealed class Connection(Socket socket) : NetworkStream(socket, ownsSocket: true)
{
    private volatile bool _hasSentAnything;
    private volatile bool _isClosed;

    public bool HasSentAnything => _hasSentAnything;

    /// <summary>True once the server has closed it (stopped, or made room for another connection).</summary>
    public bool IsClosed => _isClosed;

    /// <summary>Its place among the open connections, in the order they came; guarded by their lock.</summary>
    internal LinkedListNode<Connection>? Place { get; set; }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        if (read > 0)
        {
            _hasSentAnything = true;
        }

        return read;
    }

    protected override void Dispose(bool disposing)
    {
        _isClosed = true;
        base.Dispose(disposing);
    }
}
