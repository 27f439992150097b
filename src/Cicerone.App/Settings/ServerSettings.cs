namespace Cicerone.App.Settings;

/// <summary>The embedded file server that re-serves the data directory on the local network.</summary>
public sealed class ServerSettings
{
    /// <summary>Whether the application starts it at start-up.</summary>
    public bool Enabled { get; set; } = true;

    public int Port { get; set; } = 9001;

    /// <summary>A connection silent for this long is answered 400 and closed.</summary>
    public double ReadTimeoutSeconds { get; set; } = 10;

    /// <summary>Requests announcing a larger body are closed without an answer.</summary>
    public long MaxContentLength { get; set; } = 8 * 1024 * 1024;

    internal void Validate()
    {
        PortRange.Check("Server:Port", Port);
        if (ReadTimeoutSeconds is not (> 0 and <= 3600))
        {
            throw new SettingsException($"Server:ReadTimeoutSeconds must be above 0 and at most 3600, not {ReadTimeoutSeconds}");
        }

        if (MaxContentLength is < 0 or > int.MaxValue)
        {
            throw new SettingsException($"Server:MaxContentLength must be between 0 and {int.MaxValue}, not {MaxContentLength}");
        }
    }
}

/// <summary>The web server of scene routes and packaged assets; off unless enabled.</summary>
public sealed class OmbrixWebServerSettings
{
    public bool Enabled { get; set; }

    public int Port { get; set; } = 8000;

    internal void Validate() => PortRange.Check("OmbrixWebServer:Port", Port);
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
