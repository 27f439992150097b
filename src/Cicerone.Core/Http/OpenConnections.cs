using System.Net;
using Cicerone.Platform.Logging;

namespace Cicerone.Http;

/// <summary>
/// The connections of one run of a server, from accept to close, in the order they came. At most its share come
/// from one client address: past it a new one from that address is refused, so one device cannot take the table
/// (and a device that connects again at once costs an accept and a close, no read). At most its capacity are open
/// at once: a new one makes room by closing the one that has waited longest for its request, whether it sent
/// nothing or trickles a byte now and then, so a flood of idle or slow connections never keeps a real client out.
/// Connections being answered are never closed for room; when all are, the new one is refused.
/// Stopping the server closes them all, which ends the reads and transfers that wait on them.
/// </summary>
internal sealed class OpenConnections(int capacity, int perAddress, string serverName, TimeProvider time)
{
    private static readonly TimeSpan FullWarningInterval = TimeSpan.FromMinutes(1);

    private readonly LinkedList<Connection> _open = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _closing = new();
    private DateTimeOffset _lastFullWarning = DateTimeOffset.MinValue;
    private DateTimeOffset _lastAddressWarning = DateTimeOffset.MinValue;

    private enum Crowding
    {
        None,
        Table,
        Address,
    }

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

    /// <summary>Open connections whose request is still being read: the ones a full server closes to make room.</summary>
    public int ReadingCount
    {
        get
        {
            lock (_lock)
            {
                return _open.Count(connection => connection.IsReading);
            }
        }
    }

    /// <summary>
    /// Tracks a new connection; false, with the connection closed, once the run has ended, when its address already
    /// holds its share, or when the server is full and every connection is being answered.
    /// </summary>
    public bool Add(Connection connection)
    {
        Connection? displaced = null;
        var taken = false;
        var crowding = Crowding.None;
        var warn = false;
        lock (_lock)
        {
            if (!IsClosed)
            {
                crowding = CrowdingFor(connection.Address);
                if (crowding == Crowding.Table && (displaced = LongestWaiting()) is not null)
                {
                    Remove(displaced);
                }

                taken = crowding == Crowding.None || displaced is not null;
                if (taken)
                {
                    connection.Place = _open.AddLast(connection);
                    _perAddress[connection.Address] = _perAddress.GetValueOrDefault(connection.Address) + 1;
                }

                warn = crowding switch
                {
                    Crowding.Table => TimeToWarn(ref _lastFullWarning),
                    Crowding.Address => TimeToWarn(ref _lastAddressWarning),
                    _ => false,
                };
            }
        }

        if (warn)
        {
            WarnCrowded(crowding, connection.Address);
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
            _perAddress.Clear();
        }

        foreach (var connection in open)
        {
            connection.Dispose();
        }
    }

    private Crowding CrowdingFor(IPAddress address) =>
        _perAddress.GetValueOrDefault(address) >= perAddress ? Crowding.Address
        : _open.Count >= capacity ? Crowding.Table
        : Crowding.None;

    /// <summary>
    /// The oldest connection still reading its request, now chosen to give way; null when all are being answered.
    /// Connections come in order, so the first found has waited longest.
    /// </summary>
    private Connection? LongestWaiting()
    {
        for (var node = _open.First; node is not null; node = node.Next)
        {
            if (node.Value.Displace())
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
            var left = _perAddress[connection.Address] - 1;
            if (left == 0)
            {
                _perAddress.Remove(connection.Address);
            }
            else
            {
                _perAddress[connection.Address] = left;
            }
        }

        connection.Place = null;
    }

    private bool TimeToWarn(ref DateTimeOffset last)
    {
        var now = time.GetUtcNow();
        if (now - last < FullWarningInterval)
        {
            return false;
        }

        last = now;
        return true;
    }

    private void WarnCrowded(Crowding crowding, IPAddress address) => Log.Warning(crowding == Crowding.Table
        ? $"{serverName}: {capacity} connections open, the most it takes: a new one closes the one that has waited longest for its request, or is refused while all are being answered"
        : $"{serverName}: {perAddress} connections open from {address}, the most one address may hold: a new one from it is refused");
}
