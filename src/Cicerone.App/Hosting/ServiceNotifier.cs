using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Cicerone.Platform.Logging;

namespace Cicerone.App.Hosting;

/// <summary>
/// Tells the service manager (systemd) how the program is doing: datagrams such as "READY=1" and "WATCHDOG=1" on
/// the Unix socket it names in NOTIFY_SOCKET. A name that starts with '@' is in the abstract namespace.
/// </summary>
public sealed class ServiceNotifier : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified) { Blocking = false };
    private readonly UnixDomainSocketEndPoint _manager;
    private bool _failed;

    private ServiceNotifier(string socket, TimeSpan? watchdogInterval)
    {
        _manager = new UnixDomainSocketEndPoint(socket.StartsWith('@') ? "\0" + socket[1..] : socket);
        Socket = socket;
        WatchdogInterval = watchdogInterval;
    }

    /// <summary>The socket's name as the service manager gave it.</summary>
    public string Socket { get; }

    /// <summary>How often to say the program is alive: half the watchdog's time-out; null without a watchdog for this process.</summary>
    public TimeSpan? WatchdogInterval { get; }

    /// <summary>The notifier the environment asks for (NOTIFY_SOCKET, WATCHDOG_USEC, WATCHDOG_PID); null when not started by a service manager.</summary>
    public static ServiceNotifier? FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var socket = variable("NOTIFY_SOCKET");
        if (string.IsNullOrEmpty(socket))
        {
            return null;
        }

        if (socket[0] is not ('@' or '/'))
        {
            Log.Warning($"[Service]: NOTIFY_SOCKET \"{socket}\" is neither a path nor an abstract name; the service manager is not told");
            return null;
        }

        return new ServiceNotifier(socket, WatchdogIntervalFrom(variable("WATCHDOG_USEC"), variable("WATCHDOG_PID")));
    }

    /// <summary>Sends one state line; a failure is logged once, and the program goes on.</summary>
    public void Send(string state)
    {
        try
        {
            _socket.SendTo(Encoding.UTF8.GetBytes(state), _manager);
        }
        catch (SocketException error) when (!_failed)
        {
            _failed = true;
            Log.Warning($"[Service]: cannot tell the service manager \"{state}\" on {Socket}: {error.Message}");
        }
        catch (SocketException)
        {
            // Said once already: a ping every few seconds would fill the log with the same line.
        }
    }

    public void Dispose() => _socket.Dispose();

    private static TimeSpan? WatchdogIntervalFrom(string? microseconds, string? pid)
    {
        var forUs = string.IsNullOrEmpty(pid) || pid == Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        return forUs && ulong.TryParse(microseconds, NumberStyles.None, CultureInfo.InvariantCulture, out var timeout) && timeout > 0
            ? TimeSpan.FromMicroseconds(timeout / 2.0)
            : null;
    }
}
