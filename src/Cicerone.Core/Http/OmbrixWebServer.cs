using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.Http;

/// <summary>
/// A web server (port 8000 by default) started before the first frame: each request goes first to the routes
/// that marked components of the loaded scenes declare, then to the packaged assets below "www". Routes may
/// touch the scene, so its requests are answered on the main thread, once per frame. Its name is the one the
/// kiosk's documented interfaces give it; what it is: the route server.
/// </summary>
public sealed class OmbrixWebServer : Component
{
    public int Port = 8000;

    /// <summary>Kept for the scene; the server is always made with CORS off.</summary>
    public bool EnableCORS = true;

    public string StreamingAssetsRoot = "www";

    /// <summary>Where the application's packaged assets are: the directory of the executable.</summary>
    public string PackagedAssetsDirectory = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The local address to listen on; every IPv4 address of the machine by default.</summary>
    public IPAddress BindAddress = IPAddress.Any;

    private OmbrixHttpServer? httpServer;

    public OmbrixHttpServer? HttpServer => httpServer;

    protected override void Start()
    {
        httpServer = new OmbrixHttpServer(Port, enableCors: false, StreamingAssetsRoot, PackagedAssetsDirectory, Engine)
        {
            BindAddress = BindAddress,
            MainThread = Engine.Loop.Post,
        };
        try
        {
            httpServer.Start();
        }
        catch (SocketException error)
        {
            Log.Warning($"OmbrixWebServer: cannot listen on port {Port} ({error.Message}): it stays off; OmbrixWebServer:Port chooses another port");
        }
    }

    // Runs until the application ends; releasing the port then lets a later engine in the process listen again.
    protected override void OnDestroy() => httpServer?.Dispose();

    /// <summary>
    /// Routes first, then files of the packaged assets; no "/" rewrite and no ".appcache" rule. It shares its
    /// documented name with the data directory's nested server.
    /// </summary>
    public sealed class OmbrixHttpServer : StaticFileServer
    {
        private static readonly ConcurrentDictionary<Type, RouteMethod[]> RoutesByType = new();

        private readonly Engine _engine;

        public OmbrixHttpServer(int port, bool enableCors, string streamingAssetsRoot, string packagedAssetsDirectory, Engine engine)
            : base(port, nameof(OmbrixWebServer), enableCors, packagedAssetsDirectory + "/" + streamingAssetsRoot)
        {
            _engine = engine;
            LoadMimeMappings();
        }

        public override void HandleRequest(HttpRequest request, HttpResponse response) => HandleHttpRequest(request, response);

        public void HandleHttpRequest(HttpRequest request, HttpResponse response)
        {
            ArgumentNullException.ThrowIfNull(request);
            ArgumentNullException.ThrowIfNull(response);
            if (request.Method == "OPTIONS")
            {
                response.StatusCode = HttpStatusCode.Ok;
            }
            else if (DispatchRequestHandlerForRoute(request.Url, request.Method, request, response))
            {
                return;
            }
            else
            {
                ServeFile(request, response);
            }

            AddCorsHeadersIfEnabled(response);
        }

        /// <summary>Calls the first route of the active marked components that matches; false when none does.</summary>
        public bool DispatchRequestHandlerForRoute(string route, string verb, HttpRequest request, HttpResponse response)
        {
            ArgumentNullException.ThrowIfNull(route);
            if (route.EndsWith('/'))
            {
                route = route[..^1];
            }

            var upperRoute = route.ToUpperInvariant();
            foreach (var component in ActiveComponents())
            {
                foreach (var method in RoutesOf(component))
                {
                    if (method.Matches(upperRoute, verb) && method.Invoke(component, route, request, response))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        protected override void LoadMimeMappings()
        {
            mimeMappings[".js"] = "application/x-javascript";
            mimeMappings[".css"] = "text/css";
            mimeMappings[".png"] = "image/png";
            mimeMappings[".gif"] = "image/gif";
            mimeMappings[".jpeg"] = "image/jpeg";
            mimeMappings[".jpg"] = "image/jpeg";
            mimeMappings[".tif"] = "image/tiff";
            mimeMappings[".tiff"] = "image/tiff";
        }

        private IEnumerable<Component> ActiveComponents()
        {
            var scenes = _engine.Scenes.LoadedScenes.Append(_engine.Scenes.SurvivingScene).ToArray();
            return scenes
                .SelectMany(scene => scene.RootObjects.ToArray())
                .SelectMany(root => root.GetComponentsInChildren<Component>())
                .Where(component => component.IsActiveAndEnabled
                    && component.GetType().IsDefined(typeof(OmbrixHttpServerAttribute), inherit: true));
        }

        private static RouteMethod[] RoutesOf(Component component)
        {
            var type = component.GetType();
            if (!RoutesByType.TryGetValue(type, out var routes))
            {
                routes = FindRoutes(type);
                RoutesByType[type] = routes;
            }

            return routes;
        }

        private static RouteMethod[] FindRoutes([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type) =>
        [
            .. type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                // Declaration order: by metadata token where the runtime keeps one; an ahead-of-time build keeps
                // none, and lists a type's methods in that order already.
                .OrderBy(method => method.HasMetadataToken() ? method.GetMetadataToken() : 0)
                .Select(method => (method, route: method.GetCustomAttributes<OmbrixHttpRouteAttribute>().FirstOrDefault()))
                .Where(pair => pair.route is not null)
                .Select(pair => new RouteMethod(pair.method, pair.route!)),
        ];

        /// <summary>A route method with its pattern: an exact route, or a prefix when the route holds "*".</summary>
        private sealed class RouteMethod
        {
            private readonly MethodInfo _method;
            private readonly string _verb;
            private readonly string _pattern;
            private readonly int _starPosition;

            public RouteMethod(MethodInfo method, OmbrixHttpRouteAttribute attribute)
            {
                _method = method;
                _verb = attribute.Verb;
                _starPosition = attribute.Route.IndexOf('*', StringComparison.Ordinal);
                var pattern = _starPosition >= 0 ? attribute.Route[.._starPosition] : attribute.Route;
                _pattern = pattern.EndsWith('/') ? pattern[..^1] : pattern;
            }

            private bool IsPrefix => _starPosition >= 0;

            public bool Matches(string upperRoute, string verb) =>
                _verb == verb
                && (upperRoute == _pattern || (IsPrefix && upperRoute.StartsWith(_pattern, StringComparison.Ordinal)));

            /// <summary>Calls the method; false for a method that takes neither two nor three parameters.</summary>
            public bool Invoke(Component component, string route, HttpRequest request, HttpResponse response)
            {
                var target = _method.IsStatic ? null : component;
                switch (_method.GetParameters().Length)
                {
                    case 2:
                        _method.Invoke(target, [request, response]);
                        return true;
                    case 3:
                        _method.Invoke(target, [request, response, RouteArguments(route)]);
                        return true;
                    default:
                        return false;
                }
            }

            private MyDictionary<string, string> RouteArguments(string route)
            {
                var arguments = new MyDictionary<string, string>();
                if (IsPrefix)
                {
                    arguments["*"] = _starPosition < route.Length ? route[_starPosition..] : "";
                }

                return arguments;
            }
        }
    }
}
