using System.Net.Sockets;
using Cicerone.App.Settings;
using Cicerone.Figures;
using Cicerone.Guide;
using Cicerone.Http;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.App.Hosting;

/// <summary>
/// Places the embedded HTTP servers that the settings enable on an object that survives scene changes:
/// <see cref="Server"/> (the data directory) starts at once, <see cref="OmbrixWebServer"/> (routes and packaged
/// assets) before its first frame. Destroying the object, which the engine does at quit, stops them.
/// Call it once the engine exists, outside a scene builder.
/// </summary>
public sealed class EmbeddedServers
{
    private EmbeddedServers(SceneObject holder, Server? server, OmbrixWebServer? webServer, string? fileServerFailure)
    {
        Holder = holder;
        Server = server;
        WebServer = webServer;
        FileServerFailure = fileServerFailure;
    }

    public SceneObject Holder { get; }

    /// <summary>The file server; null when it is off or could not listen.</summary>
    public Server? Server { get; }

    public OmbrixWebServer? WebServer { get; }

    /// <summary>Why the enabled file server is not running ("cannot listen on port 9001 (Address already in use)").</summary>
    public string? FileServerFailure { get; }

    /// <summary>
    /// Places the servers for the visit. A file server that cannot listen (its port taken) is left off with a
    /// warning that names the port and the setting, and the visit goes on without it.
    /// </summary>
    /// <param name="guideLanguages">The locale codes the kiosk accepts, for the phone guide that the file server then serves; null for none.</param>
    /// <param name="status">The kiosk's status site that the file server serves beside the files; null for none.</param>
    public static EmbeddedServers Place(Engine engine, ServerSettings server, OmbrixWebServerSettings webServer, string[]? guideLanguages = null, IHostedSite? status = null)
    {
        var servers = PlaceQuietly(engine, server, webServer, guideLanguages, status);
        if (servers.FileServerFailure is { } failure)
        {
            Log.Warning($"Server: {failure}: the visit goes on without the file server; Server:Port chooses another port (--set Server:Port=N)");
        }

        return servers;
    }

    /// <summary>As <see cref="Place"/>, leaving it to the caller to say why the file server does not run.</summary>
    public static EmbeddedServers PlaceQuietly(Engine engine, ServerSettings server, OmbrixWebServerSettings webServer, string[]? guideLanguages = null, IHostedSite? status = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(webServer);
        var holder = new SceneObject(engine, "HTTP servers");
        holder.SurviveSceneChanges();
        OmbrixWebServer? routeServer = null;
        if (webServer.Enabled)
        {
            routeServer = holder.AddComponent<OmbrixWebServer>(s =>
            {
                s.Port = webServer.Port;
                s.BindAddress = ListenAddress.Of(webServer.BindAddress);
            });
            holder.AddComponent<IndexRoute>();
            holder.AddComponent<ExampleRoute>();
        }

        if (!server.Enabled)
        {
            return new EmbeddedServers(holder, null, routeServer, null);
        }

        var fileServer = holder.AddComponent<Server>(s =>
        {
            Configure(s, server);
            s.Site = SitesOf(VisitorFigures.Of(engine), guideLanguages, status);
        });
        try
        {
            fileServer.Run();
            return new EmbeddedServers(holder, fileServer, routeServer, null);
        }
        catch (SocketException error)
        {
            var where = string.IsNullOrWhiteSpace(server.BindAddress) ? $"port {server.Port}" : $"{server.BindAddress.Trim()}:{server.Port}";
            return new EmbeddedServers(holder, null, routeServer, $"cannot listen on {where} ({error.Message})");
        }
    }

    /// <summary>
    /// Lets the screens show the codes of the guide when it is enabled and the file server that serves it runs; the
    /// address they lead to is <see cref="GuideInvite.AddressFor"/>'s.
    /// </summary>
    public void InviteToGuide(GuideSettings guide)
    {
        ArgumentNullException.ThrowIfNull(guide);
        if (guide.Enabled && Server is { } server)
        {
            var invite = Holder.AddComponent<GuideInvite>(i => i.Address = GuideInvite.AddressFor(guide.Address, server.HttpServer));
            Log.Info($"[Guide]: phones open the guide at {invite.GuideLink()}");
        }
    }

    /// <summary>The visitor figures' CSV, beside the phone guide when there are languages for it.</summary>
    /// <summary>The guide (first, so that "/" of a content without a page is its page), the figures and the kiosk's status.</summary>
    private static IHostedSite SitesOf(VisitorFigures figures, string[]? guideLanguages, IHostedSite? status)
    {
        IHostedSite[] sites = [.. guideLanguages is null ? [] : new IHostedSite[] { GuideSite.OfDataDirectory(guideLanguages, figures) }, new StatsSite(figures), .. status is null ? [] : new[] { status }];
        return sites.Length == 1 ? sites[0] : new HostedSites(sites);
    }

    private static void Configure(Server component, ServerSettings settings)
    {
        component.Port = settings.Port;
        component.BindAddress = ListenAddress.Of(settings.BindAddress);
        component.ReadTimeout = TimeSpan.FromSeconds(settings.ReadTimeoutSeconds);
        component.MaxHeadBytes = settings.MaxHeadBytes;
        component.MaxBodyBytes = settings.MaxBodyBytes;
        component.MaxConnections = settings.MaxConnections;
        component.MaxConnectionsPerAddress = settings.MaxConnectionsPerAddress;
    }
}
