using System.Net;
using Cicerone.Http;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.Guide;

/// <summary>
/// Where phones find the guide that the file server serves, for the codes that the kiosk shows: the list screen's
/// code opens the guide, a station page's code that station of the tour in the visit's language. One instance
/// survives scene changes; without it the screens show no code.
/// </summary>
public sealed class GuideInvite : SingleInstance<GuideInvite>
{
    private const string Tag = "[Guide]: ";

    /// <summary>Scheme, host and port, without a trailing "/": "http://192.168.1.20:9001".</summary>
    public string Address { get; set; } = "";

    /// <summary>The guide's first page.</summary>
    public string GuideLink() => Address + GuideSite.Prefix;

    /// <summary>The guide's first page as the list screen's code opens it (the query lets the kiosk count the opening).</summary>
    public string CodeLink() => $"{GuideLink()}?{GuideSite.CodeQuery}";

    /// <summary>The guide at one station of a tour, in a language; the query says which station's code it came from.</summary>
    public string StationLink(string language, string tour, string station) =>
        $"{CodeLink()}&{GuideSite.StationArgument}={Uri.EscapeDataString(tour + "/" + station)}"
        + $"#l={Uri.EscapeDataString(language)}&t={Uri.EscapeDataString(tour)}&s={Uri.EscapeDataString(station)}";

    /// <summary>
    /// The address of the setting when one is given ("http://" added when it has no scheme), else the running file
    /// server's first address that another device can reach, else loopback, which the log says leads nowhere else.
    /// </summary>
    public static string AddressFor(string setting, HttpServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var given = setting.Trim().TrimEnd('/');
            return given.Contains("://", StringComparison.Ordinal) ? given : "http://" + given;
        }

        var reachable = server.GetLocalIPAddress();
        var host = reachable[..reachable.LastIndexOf(':')];
        if (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip))
        {
            Log.Warning($"{Tag}the file server is reachable on loopback only (no network address, or Server:BindAddress): its codes lead phones nowhere; Guide:Address gives the address they should open");
        }

        return "http://" + reachable;
    }
}
