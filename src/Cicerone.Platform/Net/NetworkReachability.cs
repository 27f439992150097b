using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Net;

/// <summary>
/// Reads the machine's network interfaces: reachable when an interface other than loopback is up with an
/// address. Interfaces are read on a background timer, so asking costs nothing at fixed-step rate.
/// </summary>
public sealed class NetworkReachability : IReachability, IDisposable
{
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(0.5);
    private readonly Timer _timer;
    private volatile bool _isReachable;

    public NetworkReachability()
    {
        _isReachable = ReadInterfaces();
        _timer = new Timer(_ => _isReachable = ReadInterfaces(), null, RefreshInterval, RefreshInterval);
    }

    public bool IsReachable => _isReachable;

    public void Dispose() => _timer.Dispose();

    internal static bool ReadInterfaces()
    {
        try
        {
            return AnyUsable(NetworkInterface.GetAllNetworkInterfaces());
        }
        catch (NetworkInformationException error)
        {
            Log.Warning($"[Reachability]: cannot read the network interfaces: {error.Message}");
            return false;
        }
    }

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
