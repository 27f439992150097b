using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>The servers the application places at start-up from its settings.</summary>
[Collection(EngineCollection.Name)]
public sealed class EmbeddedServersTests
{
    [Fact]
    public void TheSettingsStartTheFileServerAndLeaveTheWebServerOff()
    {
        var defaults = SettingsLoader.Load(new Dictionary<string, string?>());
        Assert.Equal((true, 9001, 10.0, 8388608L), (defaults.Server.Enabled, defaults.Server.Port, defaults.Server.ReadTimeoutSeconds, defaults.Server.MaxContentLength));
        Assert.Equal((false, 8000), (defaults.OmbrixWebServer.Enabled, defaults.OmbrixWebServer.Port));

        using var log = Log.Capture();
        var settings = SettingsLoader.Load(new Dictionary<string, string?>
        {
            ["Server:Port"] = "0",
            ["Server:ReadTimeoutSeconds"] = "2.5",
            ["Server:MaxContentLength"] = "1024",
        });
        using (var test = new TestEngine())
        {
            var servers = EmbeddedServers.Place(test.Engine, settings.Server, settings.OmbrixWebServer);
            var http = servers.Server!.HttpServer;
            Assert.True(http.IsRunning);
            Assert.Equal((TimeSpan.FromSeconds(2.5), 1024L), (http.ReadTimeout, http.MaxContentLength));
            Assert.Equal(test.Engine.Paths.DataDirectory, http.DocumentRoot);
            Assert.Null(servers.WebServer);
            servers.Holder.Destroy();
            test.Engine.RunFrames(1);
            Assert.False(http.IsRunning);
        }

        Assert.Equal("Server: Stopped", log.Messages[^1]);
    }

    [Fact]
    public void TheWebServerRunsWithItsSampleRoutesWhenEnabled()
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
        Assert.True(web.DispatchRequestHandlerForRoute("/example", "GET", new Cicerone.Http.HttpRequest(), response));
        Assert.Equal("<html><body>Hello From Example!</body></html>", response.BodyText);
        Assert.True(web.IsRunning);
        test.Engine.Dispose();
        Assert.False(web.IsRunning);
    }

    [Theory]
    [InlineData("Server:Port", "70000", "Server:Port must be between 0 and 65535, not 70000")]
    [InlineData("OmbrixWebServer:Port", "-1", "OmbrixWebServer:Port must be between 0 and 65535, not -1")]
    [InlineData("Server:ReadTimeoutSeconds", "0", "Server:ReadTimeoutSeconds must be above 0 and at most 3600, not 0")]
    [InlineData("Server:MaxContentLength", "-5", "Server:MaxContentLength must be between 0 and 2147483647, not -5")]
    public void OutOfRangeSettingsAreRefused(string key, string value, string message)
    {
        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(new Dictionary<string, string?> { [key] = value }));
        Assert.Equal(message, error.Message);
    }
}
