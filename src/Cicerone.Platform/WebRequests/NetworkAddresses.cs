using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Cicerone.Platform.WebRequests;

/// <summary>The addresses at which other machines of the local network can reach this one.</summary>
public static class NetworkAddresses
{
    /// <summary>
    /// The IPv4 addresses of the interfaces that are up, loopback left out, in the system's order: the ones a
    /// phone on the same network would type. Empty when there is none or the interfaces cannot be read.
    /// </summary>
    public static IReadOnlyList<IPAddress> IPv4()
    {
        try
        {
            return
            [
                .. NetworkInterface.GetAllNetworkInterfaces()
                    .Where(i => i.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
                        && i.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    .SelectMany(i => i.GetIPProperties().UnicastAddresses)
                    .Select(a => a.Address)
                    .Where(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)),
            ];
        }
        catch (Exception error) when (error is NetworkInformationException or IOException or SocketException)
        {
            return [];
        }
    }
}
