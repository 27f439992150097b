using System.Net;
using System.Net.Sockets;

namespace Cicerone.App.Settings;

/// <summary>The embedded file server that re-serves the data directory on the local network.</summary>
public sealed class ServerSettings : SettingsSection
{
    /// <summary>Whether the application starts it at start-up.</summary>
    public bool Enabled { get; set; } = true;

    public int Port { get; set; } = 9001;

    /// <summary>The local IPv4 address to listen on; empty for every address of the machine.</summary>
    public string BindAddress { get; set; } = "";

    /// <summary>The whole request must arrive within this many seconds, or it is answered 400 and closed.</summary>
    public double ReadTimeoutSeconds { get; set; } = 10;

    /// <summary>A longer request head (request line and headers) is answered 400 and closed.</summary>
    public int MaxHeadBytes { get; set; } = 32 * 1024;

    /// <summary>Requests announcing a larger body are closed without an answer.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Connections open at once, at most (fewer when the descriptor limit leaves less room).</summary>
    public int MaxConnections { get; set; } = 2048;

    /// <summary>Connections open at once from one client address, at most.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    internal void Validate()
    {
        PortRange.Check("Server:Port", Port);
        ListenAddress.Check("Server:BindAddress", BindAddress);
        if (ReadTimeoutSeconds is not (> 0 and <= 3600))
        {
            throw new SettingsException($"Server:ReadTimeoutSeconds must be above 0 and at most 3600, not {ReadTimeoutSeconds}");
        }

        if (MaxHeadBytes is < 1024 or > 1024 * 1024)
        {
            throw new SettingsException($"Server:MaxHeadBytes must be between 1024 and 1048576, not {MaxHeadBytes}");
        }

        if (MaxBodyBytes is < 0 or > 1024 * 1024 * 1024)
        {
            throw new SettingsException($"Server:MaxBodyBytes must be between 0 and 1073741824, not {MaxBodyBytes}");
        }

        if (MaxConnections is < 1 or > 1_000_000)
        {
            throw new SettingsException($"Server:MaxConnections must be between 1 and 1000000, not {MaxConnections}");
        }

        if (MaxConnectionsPerAddress is < 1 or > 1_000_000)
        {
            throw new SettingsException($"Server:MaxConnectionsPerAddress must be between 1 and 1000000, not {MaxConnectionsPerAddress}");
        }
    }
}

/// <summary>The phone guide that the file server serves, and the codes of it that the kiosk shows.</summary>
public sealed class GuideSettings : SettingsSection
{
    /// <summary>Whether the file server serves the guide and the screens show its codes (only while the file server runs).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The address phones open ("http://kiosk.local:9001"); empty for the kiosk's first network address.</summary>
    public string Address { get; set; } = "";

    internal void Validate()
    {
        if (!string.IsNullOrWhiteSpace(Address))
        {
            var given = Address.Trim();
            var withScheme = given.Contains("://", StringComparison.Ordinal) ? given : "http://" + given;
            if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.PathAndQuery != "/" || uri.Fragment.Length > 0)
            {
                throw new SettingsException($"Guide:Address must be an address such as http://192.168.1.20:9001 (scheme, host and port), not \"{Address}\"");
            }
        }
    }
}

/// <summary>The web server of scene routes and packaged assets; off unless enabled.</summary>
public sealed class OmbrixWebServerSettings : SettingsSection
{
    public bool Enabled { get; set; }

    public int Port { get; set; } = 8000;

    /// <summary>The local IPv4 address to listen on; empty for every address of the machine.</summary>
    public string BindAddress { get; set; } = "";

    internal void Validate()
    {
        PortRange.Check("OmbrixWebServer:Port", Port);
        ListenAddress.Check("OmbrixWebServer:BindAddress", BindAddress);
    }
}

internal static class PortRange
{
    /// <summary>0 lets the system pick a free port.</summary>
    public static void Check(string key, int port)
    {
        if (port is < 0 or > 65535)
        {
            throw new SettingsException($"{key} must be between 0 and 65535, not {port}");
        }
    }
}

public static class ListenAddress
{
    /// <summary>The address a bind-address setting names: empty is every IPv4 address.</summary>
    public static IPAddress Of(string setting) => string.IsNullOrWhiteSpace(setting) ? IPAddress.Any : IPAddress.Parse(setting.Trim());

    internal static void Check(string key, string setting)
    {
        if (!string.IsNullOrWhiteSpace(setting)
            && !(IPAddress.TryParse(setting.Trim(), out var address) && address.AddressFamily == AddressFamily.InterNetwork))
        {
            throw new SettingsException($"{key} must be an IPv4 address such as 192.168.1.20, or empty for every address, not \"{setting}\"");
        }
    }
}
