using System.Net;
using Cicerone.Files;
using Cicerone.Platform.Scenes;

namespace Cicerone.Http;

/// <summary>
/// Serves the data directory over HTTP (port 9001 by default) once <see cref="Run"/> is called. Requests are
/// answered as soon as they are read, off the main thread: serving files touches no scene object. Its bare name
/// is the one the kiosk's documented interfaces give it; what it is: the data directory's file server.
/// </summary>
public sealed class Server : Component
{
    public int Port = 9001;

    /// <summary>Kept for the scene; the server is always made with CORS off.</summary>
    public bool EnableCORS = true;

    public TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    public int MaxHeadBytes = HttpRequest.DefaultMaxHeadBytes;

    public int MaxBodyBytes = HttpRequest.DefaultMaxBodyBytes;

    public int MaxConnections = 2048;

    public int MaxConnectionsPerAddress = 64;

    /// <summary>The local address to listen on; every IPv4 address of the machine by default.</summary>
    public IPAddress BindAddress = IPAddress.Any;

    /// <summary>The site served beside the files (the phone guide); null serves files alone.</summary>
    public IHostedSite? Site;

    private OmbrixHttpServer httpServer = null!;

    public OmbrixHttpServer HttpServer => httpServer;

    public void Run() => httpServer.Start();

    public void Stop() => httpServer.Stop();

    protected override void Awake()
    {
        httpServer = new OmbrixHttpServer(Port, enableCors: false, DataFiles.GetDataPath())
        {
            ReadTimeout = ReadTimeout,
            MaxHeadBytes = MaxHeadBytes,
            MaxBodyBytes = MaxBodyBytes,
            MaxConnections = MaxConnections,
            MaxConnectionsPerAddress = MaxConnectionsPerAddress,
            BindAddress = BindAddress,
            Site = Site,
            MainThread = Engine.Loop.Post,
        };
    }

    protected override void OnDestroy()
    {
        if (httpServer.IsRunning)
        {
            httpServer.Stop();
        }
    }

    /// <summary>
    /// The data directory's file server, with the ".appcache" rule and "/" served as "/index.html"; with a site, "/"
    /// of a content without an "index.html" is the site's page, and the site answers its own addresses. It shares
    /// its documented name with the route server's nested server.
    /// </summary>
    public sealed class OmbrixHttpServer : StaticFileServer
    {
        private const string IndexPath = "/index.html";

        public OmbrixHttpServer(int port, bool enableCors, string documentRoot)
            : base(port, nameof(Server), enableCors, documentRoot)
        {
            LoadMimeMappings();
        }

        /// <summary>
        /// Off: its handler reads only files and its own settings, never a scene object, so it answers on a pool
        /// thread as soon as a request is read, and a busy network never costs the window a frame.
        /// </summary>
        protected override bool AnswersOnMainThread => false;

        /// <summary>The site served beside the files; null serves files alone.</summary>
        public IHostedSite? Site { get; init; }

        public override void HandleRequest(HttpRequest request, HttpResponse response)
        {
            ArgumentNullException.ThrowIfNull(request);
            ArgumentNullException.ThrowIfNull(response);
            if (request.Url.Contains(".appcache", StringComparison.Ordinal))
            {
                response.StatusCode = HttpStatusCode.NotFound;
                return;
            }

            HandleHttpRequest(request, response);
        }

        public void HandleHttpRequest(HttpRequest request, HttpResponse response)
        {
            ArgumentNullException.ThrowIfNull(request);
            ArgumentNullException.ThrowIfNull(response);
            if (request.Method == "OPTIONS")
            {
                response.StatusCode = HttpStatusCode.Ok;
            }
            else
            {
                if (request.Url == "/" && Site is not null && ResolveFile(IndexPath) is null)
                {
                    Site.ServeIndex(response);
                }
                else if (Site is not null && Site.Owns(request.Url))
                {
                    Site.Serve(request, response);
                }
                else
                {
                    if (request.Url == "/")
                    {
                        request.Url = IndexPath;
                    }

                    ServeFile(request, response);
                }
            }

            AddCorsHeadersIfEnabled(response);
        }

        protected override void LoadMimeMappings()
        {
            mimeMappings[".js"] = "application/x-javascript";
            mimeMappings[".json"] = "application/json";
            mimeMappings[".css"] = "text/css";
            mimeMappings[".png"] = "image/png";
            mimeMappings[".gif"] = "image/gif";
            mimeMappings[".jpeg"] = "image/jpeg";
            mimeMappings[".jpg"] = "image/jpeg";
            mimeMappings[".tif"] = "image/tiff";
            mimeMappings[".tiff"] = "image/tiff";
            mimeMappings[".mp4"] = "video/mp4";
            mimeMappings[".html"] = "text/html";
            mimeMappings[".svg"] = "image/svg+xml";
            mimeMappings[".appcache"] = "text/cache-manifest";
            // What phones play and show of the content: a commentary served as a stream of bytes may not play.
            mimeMappings[".mp3"] = "audio/mpeg";
            mimeMappings[".ogg"] = "audio/ogg";
            mimeMappings[".m4a"] = "audio/mp4";
            mimeMappings[".webm"] = "video/webm";
            mimeMappings[".vtt"] = "text/vtt";
            mimeMappings[".webp"] = "image/webp";
        }
    }
}
