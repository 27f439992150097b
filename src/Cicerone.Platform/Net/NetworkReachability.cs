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
            return NetworkInterface.GetAllNetworkInterfaces().Any(HasUsableAddress);
        }
        catch (NetworkInformationException error)
        {
            Log.Warning($"[Reachability]: cannot read the network interfaces: {error.Message}");
            return false;
        }
    }

    private static bool HasUsableAddress(NetworkInterface networkInterface) =>
        networkInterface.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
        && networkInterface.NetworkInterfaceType != NetworkInterfaceType.Loopback
        && networkInterface.GetIPProperties().UnicastAddresses.Any(a =>
            a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6
            && !System.Net.IPAddress.IsLoopback(a.Address)
            && !a.Address.IsIPv6LinkLocal);
}
