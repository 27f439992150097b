using Cicerone.App.Settings;
using Cicerone.Http;
using Cicerone.Platform;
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
    private EmbeddedServers(SceneObject holder, Server? server, OmbrixWebServer? webServer)
    {
        Holder = holder;
        Server = server;
        WebServer = webServer;
    }

    public SceneObject Holder { get; }

    public Server? Server { get; }

    public OmbrixWebServer? WebServer { get; }

    /// <param name="documentRoot">The directory <see cref="Server"/> serves; null for the data directory.</param>
    public static EmbeddedServers Place(Engine engine, ServerSettings server, OmbrixWebServerSettings webServer, string? documentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(webServer);
        var holder = new SceneObject(engine, "HTTP servers");
        holder.SurviveSceneChanges();
        var fileServer = server.Enabled ? holder.AddComponent<Server>(s => Configure(s, server, documentRoot)) : null;
        fileServer?.Run();
        OmbrixWebServer? routeServer = null;
        if (webServer.Enabled)
        {
            routeServer = holder.AddComponent<OmbrixWebServer>(s => s.Port = webServer.Port);
            holder.AddComponent<IndexRoute>();
            holder.AddComponent<ExampleRoute>();
        }

        return new EmbeddedServers(holder, fileServer, routeServer);
    }

    private static void Configure(Server component, ServerSettings settings, string? documentRoot)
    {
        component.Port = settings.Port;
        component.DocumentRoot = documentRoot;
        component.ReadTimeout = TimeSpan.FromSeconds(settings.ReadTimeoutSeconds);
        component.MaxContentLength = settings.MaxContentLength;
    }
}
