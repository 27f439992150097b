/*
 * Checks which address the kiosk's codes carry, how the links are built from it, and when the
 * screens get an invitation at all. The first test asks GuideInvite.AddressFor directly, with a
 * server whose network addresses are made up. The others set the address themselves and read the
 * links from a component, or look at the shared GuideInvite.Instance after EmbeddedServers has
 * placed the servers. Every test runs in a TestEngine of its own.
 */
using System.Net;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Guide;
using Cicerone.Http;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Guide;

/// <summary>Where the kiosk's codes lead: the setting, else the file server's first address a phone can reach, else loopback with a warning.</summary>
public sealed class GuideInviteTests
{
    /// <summary>
    /// Compared with the whole log line, so a change of wording there must be repeated here.
    /// </summary>
    private const string Warning = "[Guide]: the file server is reachable on loopback only (no network address, or Server:BindAddress): its codes lead phones nowhere; Guide:Address gives the address they should open";

    [Theory]
    [InlineData("", "", "192.168.1.20 10.0.0.7", "http://192.168.1.20:PORT", false)]
    [InlineData("", "", "", "http://127.0.0.1:PORT", true)]
    [InlineData("", "127.0.0.1", "192.168.1.20", "http://127.0.0.1:PORT", true)]
    [InlineData("", "192.168.1.20", "10.0.0.7 192.168.1.20", "http://192.168.1.20:PORT", false)]
    [InlineData("kiosk.local:9001", "", "", "http://kiosk.local:9001", false)]
    [InlineData(" https://guide.example.org/ ", "", "", "https://guide.example.org", false)]
    public void The_address_is_the_setting_else_the_first_reachable_one(string setting, string bindAddress, string addresses, string expected, bool warned)
    {
        using var test = new TestEngine();
        using var log = Log.Capture();
        var server = new SceneObject(test.Engine).AddComponent<Server>(s => (s.Port, s.BindAddress) = (0, ListenAddress.Of(bindAddress))).HttpServer;
        // Puts the row's addresses in place of the machine's own, so the result does not depend on
        // where the test runs. An empty string gives no addresses.
        server.NetworkAddresses = () => [.. addresses.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse)];
        if (bindAddress is "" or "127.0.0.1")
        {
            server.Start();
        }

        Assert.Equal(expected.Replace("PORT", server.ListeningPort.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), GuideInvite.AddressFor(setting, server));
        Assert.Equal(warned ? [Warning] : [], log.Warnings);
    }

    [Fact]
    public void Links_open_the_guide_or_a_station_of_a_tour_in_a_language()
    {
        using var test = new TestEngine();
        var invite = new SceneObject(test.Engine).AddComponent<GuideInvite>(i => i.Address = "http://10.0.0.7:9001");

        Assert.Equal("http://10.0.0.7:9001/guide/", invite.GuideLink());
        Assert.Equal("http://10.0.0.7:9001/guide/?via=code", invite.CodeLink());
        // "at" holds tour and station as one escaped value, "100/a b&c"; unescaped, the "&" would
        // start a new parameter. The part after "#" repeats them separately with the language, and
        // browsers do not send that part to the server.
        Assert.Equal("http://10.0.0.7:9001/guide/?via=code&at=100%2Fa%20b%26c#l=ar&t=100&s=a%20b%26c", invite.StationLink("ar", "100", "a b&c"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // Guide:Enabled off
    [InlineData(true, false, false)] // no file server to serve it
    public void The_screens_are_invited_only_when_the_guide_is_on_and_served(bool guide, bool server, bool invited)
    {
        using var test = new TestEngine();
        var servers = EmbeddedServers.Place(test.Engine, new ServerSettings { Enabled = server, Port = 0 }, new OmbrixWebServerSettings(), guide ? ["en"] : null);
        // Called in all three rows, so the refusal has to come from the settings and the placed
        // servers, not from the caller.
        servers.InviteToGuide(new GuideSettings { Enabled = guide, Address = "http://kiosk:9001" });

        // Instance is static and the rows share one address, so an invitation left over from an
        // earlier row would fail the refused ones.
        Assert.Equal(invited, GuideInvite.Instance is { Address: "http://kiosk:9001" });
        // Without a file server the chain gives null, and "== true" turns that into false.
        Assert.Equal(guide && server, servers.Server?.HttpServer.Site?.Owns(GuideSite.Prefix) == true);
        Assert.Equal(server, servers.Server?.HttpServer.Site?.Owns(StatsSite.Path) == true); // the figures are served with or without the guide
    }
}
