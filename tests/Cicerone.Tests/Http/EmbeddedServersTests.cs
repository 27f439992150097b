/*
 * Checks how settings become running servers: the defaults, the values handed on to the HTTP
 * server, the addresses logged at start and the refusal of bad values. TestSettings.Load turns key
 * and value pairs into settings, EmbeddedServers.Place builds the servers from them inside a
 * TestEngine, and the assertions read server properties or captured log lines. Servers that get
 * started use port 0, so the system picks a free port and ListeningPort tells which one. Frames
 * pass only when a test calls RunFrames, and the web server needs one before it listens.
 */
using System.Net;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Http;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>The servers the application places at start-up from its settings.</summary>
public sealed class EmbeddedServersTests
{
    [Fact]
    public void The_settings_start_the_file_server_and_leave_the_web_server_off()
    {
        // An empty dictionary overrides nothing, so what is read here are the defaults.
        var defaults = TestSettings.Load(new Dictionary<string, string?>());
        Assert.Equal((true, 9001, 10.0), (defaults.Server.Enabled, defaults.Server.Port, defaults.Server.ReadTimeoutSeconds));
        Assert.Equal((32768, 1048576, 2048, 64), (defaults.Server.MaxHeadBytes, defaults.Server.MaxBodyBytes, defaults.Server.MaxConnections, defaults.Server.MaxConnectionsPerAddress));
        Assert.Equal(("", ""), (defaults.Server.BindAddress, defaults.OmbrixWebServer.BindAddress));
        Assert.Equal((false, 8000), (defaults.OmbrixWebServer.Enabled, defaults.OmbrixWebServer.Port));

        // Each value differs from the default asserted above, so a setting that was not passed on
        // cannot match by chance.
        var settings = TestSettings.Load(new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:ReadTimeoutSeconds"] = "2.5",
            ["Server:MaxHeadBytes"] = "4096",
            ["Server:MaxBodyBytes"] = "1024",
            ["Server:MaxConnections"] = "100",
            ["Server:MaxConnectionsPerAddress"] = "8",
            ["Server:BindAddress"] = "127.0.0.1",
        });
        // Declared outside the engine's block because the last assertion reads the log after the
        // engine is disposed.
        LogCapture log;
        using (var test = new TestEngine())
        {
            log = Log.Capture(); // the engine's lines
            var servers = EmbeddedServers.Place(test.Engine, settings.Server, settings.OmbrixWebServer);
            var http = servers.Server!.HttpServer;
            // The file server already runs when Place returns; no frame has passed yet.
            Assert.True(http.IsRunning);
            Assert.Equal((TimeSpan.FromSeconds(2.5), 4096, 1024, IPAddress.Loopback), (http.ReadTimeout, http.MaxHeadBytes, http.MaxBodyBytes, http.BindAddress));
            Assert.Equal((100, 8), (http.MaxConnections, http.MaxConnectionsPerAddress));
            Assert.Equal(test.Engine.Paths.DataDirectory, http.DocumentRoot);
            // The overrides leave OmbrixWebServer:Enabled at its default of false, so Place gives
            // null for that server.
            Assert.Null(servers.WebServer);
            // The server lives as long as its holder: with the holder destroyed and one frame run,
            // it has stopped.
            servers.Holder.Destroy();
            test.Engine.RunFrames(1);
            Assert.False(http.IsRunning);
        }

        // Being the last line even after the engine's disposal, it also shows that disposal logs
        // nothing further, such as a second stop.
        Assert.Equal("Server: Stopped", log.Messages[^1]);
        log.Dispose();
    }

    [Fact]
    public void The_web_server_runs_with_its_sample_routes_when_enabled()
    {
        using var test = new TestEngine();
        var servers = EmbeddedServers.Place(
            test.Engine,
            new ServerSettings { Enabled = false },
            new OmbrixWebServerSettings { Enabled = true, Port = 0 });
        Assert.Null(servers.Server);
        test.Engine.RunFrames(1);
        var web = servers.WebServer!.HttpServer!;
        var response = new Cicerone.Http.HttpResponse();
        // Dispatches directly, without a socket; true means that a route took the request.
        Assert.True(web.DispatchRequestHandlerForRoute("/example", "GET", new Cicerone.Http.HttpRequest(), response));
        Assert.Equal("<html><body>Hello From Example!</body></html>", response.BodyText);
        Assert.True(web.IsRunning);
        // Disposed by hand so the state afterwards can be checked; the using disposes again at the
        // end of the test, so TestEngine has to accept a second call.
        test.Engine.Dispose();
        Assert.False(web.IsRunning);
    }

    [Theory]
    [InlineData("", "192.168.1.20 10.0.0.7", "http://192.168.1.20:PORT|http://10.0.0.7:PORT")]
    [InlineData("", "", "http://127.0.0.1:PORT|only this device can reach it: the machine has no network address but loopback")]
    [InlineData("127.0.0.1", "192.168.1.20", "http://127.0.0.1:PORT|only this device can reach it: it listens on loopback")]
    public void Each_server_logs_its_name_with_the_addresses_a_phone_would_type(string bindAddress, string addresses, string expected)
    {
        using var test = new TestEngine();
        using var log = Log.Capture();
        // Dropping empty entries turns an empty row value into an empty array; otherwise
        // IPAddress.Parse would be given an empty string and throw.
        var network = addresses.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray();
        var holder = new SceneObject(test.Engine);
        var file = holder.AddComponent<Server>(s => (s.Port, s.BindAddress) = (0, ListenAddress.Of(bindAddress))).HttpServer;
        var web = holder.AddComponent<OmbrixWebServer>(s => (s.Port, s.BindAddress) = (0, ListenAddress.Of(bindAddress)));
        // Set before Start, so the logged addresses come from the row and not from the machine
        // that runs the test.
        file.NetworkAddresses = () => network;
        file.Start();
        test.Engine.RunFrames(1);

        string[] Lines(string name, int port) =>
            [.. expected.Split('|').Select(line => $"{name}: " + (line.StartsWith("http", StringComparison.Ordinal) ? "Listening on " : "") + line.Replace("PORT", $"{port}", StringComparison.Ordinal))];
        Assert.Equal(Lines("Server", file.ListeningPort), log.Messages.Where(m => m.StartsWith("Server: ", StringComparison.Ordinal)));
        // GetLocalIPAddress gives host and port without the scheme, for the first address of the
        // list.
        Assert.Equal(expected.Split('|')[0].Replace("PORT", $"{file.ListeningPort}", StringComparison.Ordinal), "http://" + file.GetLocalIPAddress());
        // The web server's address list is not replaced, so its host may vary by machine and only
        // the start and the port are compared.
        Assert.Contains(log.Messages, m => m.StartsWith($"OmbrixWebServer: Listening on http://", StringComparison.Ordinal) && m.EndsWith($":{web.HttpServer!.ListeningPort}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Several values sit one step outside their range, such as 1023 for a minimum of 1024 or
    /// 1073741825 for a maximum of 1073741824, so they pin the exact limits. "::1" is a well-formed
    /// address but IPv6, which is refused.
    /// </summary>
    [Theory]
    [InlineData("Server:BindAddress", "kiosk.local", "Server:BindAddress must be an IPv4 address such as 192.168.1.20, or empty for every address, not \"kiosk.local\"")]
    [InlineData("OmbrixWebServer:BindAddress", "::1", "OmbrixWebServer:BindAddress must be an IPv4 address such as 192.168.1.20, or empty for every address, not \"::1\"")]
    [InlineData("Server:MaxConnections", "0", "Server:MaxConnections must be between 1 and 1000000, not 0")]
    [InlineData("Server:Port", "70000", "Server:Port must be between 0 and 65535, not 70000")]
    [InlineData("OmbrixWebServer:Port", "-1", "OmbrixWebServer:Port must be between 0 and 65535, not -1")]
    [InlineData("Server:ReadTimeoutSeconds", "0", "Server:ReadTimeoutSeconds must be above 0 and at most 3600, not 0")]
    [InlineData("Server:MaxBodyBytes", "-5", "Server:MaxBodyBytes must be between 0 and 1073741824, not -5")]
    [InlineData("Server:MaxBodyBytes", "1073741825", "Server:MaxBodyBytes must be between 0 and 1073741824, not 1073741825")]
    [InlineData("Server:MaxHeadBytes", "1023", "Server:MaxHeadBytes must be between 1024 and 1048576, not 1023")]
    [InlineData("Server:MaxHeadBytes", "1048577", "Server:MaxHeadBytes must be between 1024 and 1048576, not 1048577")]
    [InlineData("Server:MaxConnectionsPerAddress", "0", "Server:MaxConnectionsPerAddress must be between 1 and 1000000, not 0")]
    public void Out_of_range_settings_are_refused(string key, string value, string message)
    {
        // Loading itself throws, so a bad value is reported before any server is placed.
        var error = Assert.Throws<SettingsException>(() => TestSettings.Load(new Dictionary<string, string?> { [key] = value }));
        Assert.Equal(message, error.Message);
    }
}
