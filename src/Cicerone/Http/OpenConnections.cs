using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Cicerone.Http;

/// <summary>
/// The connections of one run of a server, from accept to close, so that stopping the server can close
/// them all and so end the reads and transfers that wait on them.
/// </summary>
internal sealed class OpenConnections
{
    private readonly ConcurrentDictionary<Socket, byte> _sockets = new();
    private readonly CancellationTokenSource _closing = new();

    public bool IsClosed => _closing.IsCancellationRequested;

    public CancellationToken Closing => _closing.Token;

    public int Count => _sockets.Count;

    /// <summary>Tracks a new connection; false (and the socket closed) once the run has ended.</summary>
    public bool Add(Socket socket)
    {
        _sockets[socket] = 0;
        if (!IsClosed)
        {
            return true;
        }

        Close(socket);
        return false;
    }

    public void Close(Socket socket)
    {
        _sockets.TryRemove(socket, out _);
        socket.Dispose();
    }

    public void CloseAll()
    {
        _closing.Cancel();
        foreach (var socket in _sockets.Keys)
        {
            Close(socket);
        }
    }
}
