using Cicerone.Platform.Logging;

namespace Cicerone.Http;

/// <summary>
/// The connections of one run of a server, from accept to close, in the order they came. At most
/// its capacity are open at once: a new one makes room by closing the oldest that has sent nothing,
/// so idle connections (a browser opens some in advance; a flood opens thousands) never keep a real client out.
/// Stopping the server closes them all, which ends the reads and transfers that wait on them.
/// </summary>
internal sealed class OpenConnections(int capacity, string serverName, TimeProvider time)
{
    private static readonly TimeSpan FullWarningInterval = TimeSpan.FromMinutes(1);

    private readonly LinkedList<Connection> _open = new();
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private DateTimeOffset _lastFullWarning = DateTimeOffset.MinValue;

    public bool IsClosed => _closing.IsCancellationRequested;

    public CancellationToken Closing => _closing.Token;

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _open.Count;
            }
        }
    }

    /// <summary>Open connections that have sent nothing yet, as far as the server has read.</summary>
    public int SilentCount
    {
        get
        {
            lock (_lock)
            {
                return _open.Count(connection => !connection.HasSentAnything);
            }
        }
    }

    /// <summary>
    /// Tracks a new connection; false, with the connection closed, once the run has ended or when every open
    /// connection is busy with a request.
    /// </summary>
    public bool Add(Connection connection)
    {
        Connection? displaced = null;
        bool taken, warn;
        lock (_lock)
        {
            var full = _open.Count >= capacity;
            taken = !IsClosed && (!full || (displaced = OldestSilent()) is not null);
            if (displaced is not null)
            {
                Remove(displaced);
            }

            if (taken)
            {
                connection.Place = _open.AddLast(connection);
            }

            warn = full && !IsClosed && TimeToWarn();
        }

        if (warn)
        {
            Log.Warning($"{serverName}: {capacity} connections open, the most it takes: a new one closes the oldest that has sent nothing, or is refused when none is silent");
        }

        displaced?.Dispose();
        if (!taken)
        {
            connection.Dispose();
        }

        return taken;
    }

    public void Close(Connection connection)
    {
        lock (_lock)
        {
            Remove(connection);
        }

        connection.Dispose();
    }

    public void CloseAll()
    {
        Connection[] open;
        lock (_lock)
        {
            _closing.Cancel();
            open = [.. _open];
            _open.Clear();
        }

        foreach (var connection in open)
        {
            connection.Dispose();
        }
    }

    private Connection? OldestSilent()
    {
        for (var node = _open.First; node is not null; node = node.Next)
        {
            if (!node.Value.HasSentAnything)
            {
                return node.Value;
            }
        }

        return null;
    }

    private void Remove(Connection connection)
    {
        if (connection.Place is { List: not null } place)
        {
            _open.Remove(place);
        }

        connection.Place = null;
    }

    private bool TimeToWarn()
    {
        var now = time.GetUtcNow();
        if (now - _lastFullWarning < FullWarningInterval)
        {
            return false;
        }

        _lastFullWarning = now;
        return true;
    }
}
