using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.WebRequests;

/// <summary>
/// Reads the machine's network interfaces: reachable when an interface other than loopback is up with an
/// address. Interfaces are read on a background timer, so asking costs nothing at fixed-step rate.
/// </summary>
public sealed class NetworkReachability : IReachability, IDisposable
{
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(0.5);
    private readonly Func<bool> _read;
    private readonly TimeSpan _interval;
    private readonly Timer _timer;
    private volatile bool _isReachable;
    private bool _failing; // touched by one read at a time: the timer is armed again only once a read has ended

    public NetworkReachability()
        : this(ReadInterfaces, RefreshInterval)
    {
    }

    /// <param name="read">Reads the state; may fail, as it does when the process has no descriptor left.</param>
    internal NetworkReachability(Func<bool> read, TimeSpan interval)
    {
        _read = read;
        _interval = interval;
        _isReachable = Read() ?? false;
        _timer = new Timer(_ => Refresh());
        _timer.Change(interval, Timeout.InfiniteTimeSpan); // armed once the field is set, which the callback reads
    }

    public bool IsReachable => _isReachable;

    public void Dispose() => _timer.Dispose();

    // A timer callback that throws ends the process: a failed read keeps the last state, said once until it reads again.
    // A periodic timer would start the next read while a slow one still runs; this one fires once per read.
    private void Refresh()
    {
        if (Read() is { } reachable)
        {
            _isReachable = reachable;
        }

        try
        {
            _timer.Change(_interval, Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
            // disposed while this read ran: no more reads
        }
    }

    private bool? Read()
    {
        try
        {
            var reachable = _read();
            _failing = false;
            return reachable;
        }
        catch (Exception error)
        {
            if (!_failing)
            {
                Log.Warning($"[Reachability]: cannot read the network interfaces: {error.Message}");
            }

            _failing = true;
            return null;
        }
    }

    private static bool ReadInterfaces() => AnyUsable(NetworkInterface.GetAllNetworkInterfaces());

    private static bool AnyUsable(IEnumerable<NetworkInterface> interfaces) =>
        interfaces.Any(i => IsUsable(i.NetworkInterfaceType, i.OperationalStatus,
            i.GetIPProperties().UnicastAddresses.Select(a => a.Address)));

    /// <summary>An interface counts when it is up, is not loopback and has a routable address.</summary>
    internal static bool IsUsable(NetworkInterfaceType type, OperationalStatus status, IEnumerable<IPAddress> addresses) =>
        status is OperationalStatus.Up or OperationalStatus.Unknown
        && type != NetworkInterfaceType.Loopback
        && addresses.Any(a =>
            a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
            && !IPAddress.IsLoopback(a)
            && !a.IsIPv6LinkLocal);
}
