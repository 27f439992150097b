/*
 * Tests the route server over a real socket. RouteSite writes asset files, fills a scene with
 * route components and runs one frame, which starts the server. Its Get method then sends a raw
 * request from another thread while the test's thread keeps running frames until the client is
 * done. The nested components each stand for one case: a class marked through its base, an
 * unmarked class, an inactive object, a handler with an unusable signature and one that throws.
 */
using System.Text;
using Cicerone.Http;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>The route server: dispatch to marked components of the scene, then packaged assets below "www".</summary>
public sealed class OmbrixWebServerTests
{
    /// <summary>
    /// Stops after "Date: " because the date changes from run to run; {0} takes the status.
    /// </summary>
    private const string Head = "HTTP/1.1 {0}\nServer: HttpServer\nDate: ";

    [Theory]
    [InlineData("GET / HTTP/1.1", "200 Ok", "<html><body>Hello From Ombrix!</body></html>")]
    [InlineData("GET /example HTTP/1.1", "200 Ok", "<html><body>Hello From Example!</body></html>")]
    [InlineData("GET /example/ HTTP/1.1", "200 Ok", "<html><body>Hello From Example!</body></html>")]
    [InlineData("GET /Example HTTP/1.1", "200 Ok", "<html><body>Hello From Example!</body></html>")]
    [InlineData("get /example HTTP/1.1", "400 Bad Request", "")]
    [InlineData("GET /files/a/B HTTP/1.1", "200 Ok", "*=a/B")]
    [InlineData("GET /files HTTP/1.1", "200 Ok", "*=")]
    [InlineData("GET /files/ HTTP/1.1", "200 Ok", "*=")]
    [InlineData("GET /filesXYZ HTTP/1.1", "200 Ok", "*=YZ")]
    [InlineData("GET /exact HTTP/1.1", "200 Ok", "arguments: 0")]
    [InlineData("POST /exact HTTP/1.1", "200 Ok", "posted")]
    [InlineData("GET /one HTTP/1.1", "400 Bad Request", "")]
    [InlineData("GET /unmarked HTTP/1.1", "400 Bad Request", "")]
    [InlineData("GET /inactive HTTP/1.1", "400 Bad Request", "")]
    [InlineData("GET /boom HTTP/1.1", "500 Internal Server Error", "")]
    [InlineData("OPTIONS /example HTTP/1.1", "200 Ok", "")]
    public void Dispatches_to_routes_of_active_marked_components(string requestLine, string status, string body)
    {
        using var site = new RouteSite();
        var answer = site.Get(requestLine);
        Assert.StartsWith(string.Format(Head, status), answer);
        // With an empty body this requires the answer to end at the blank line, so the "half done"
        // text of the failing route must not be sent.
        Assert.EndsWith("\n\n" + body, answer);
        // Route answers carry no length; the client knows the end only by the server closing the
        // connection.
        Assert.DoesNotContain("Content-Length", answer);
    }

    /// <summary>
    /// Only some extensions have their own type here; .json and .html go out as
    /// application/octet-stream. The rows that expect just "\n" require that no body follows the
    /// headers.
    /// </summary>
    [Theory]
    [InlineData("/app.js", "Content-Type: application/x-javascript\nContent-Length: 6\n\nvar a;")]
    [InlineData("/css/site.css", "Content-Type: text/css\nContent-Length: 4\n\nb{} ")]
    [InlineData("/data.json", "Content-Type: application/octet-stream\nContent-Length: 2\n\n{}")]
    [InlineData("/page.html", "Content-Type: application/octet-stream\nContent-Length: 3\n\n<p>")]
    [InlineData("/missing.js", "\n")]
    [InlineData("/../secret.txt", "\n")]
    [InlineData("/app.appcache", "Content-Type: application/octet-stream\nContent-Length: 5\n\nCACHE")]
    public void Serves_packaged_assets_with_its_shorter_table(string path, string rest)
    {
        using var site = new RouteSite();
        var answer = site.Get($"GET {path} HTTP/1.1");
        Assert.EndsWith(rest, answer);
        Assert.DoesNotContain("TOPSECRET", answer);
    }

    [Fact]
    public void Listens_from_its_first_frame_on_the_default_port_setting()
    {
        using var test = new TestEngine();
        var web = new SceneObject(test.Engine).AddComponent<OmbrixWebServer>(s => s.Port = 0);
        // Adding the component does not start anything; the server object appears with the first
        // frame.
        Assert.Null(web.HttpServer);
        test.Engine.RunFrames(1);
        Assert.True(web.HttpServer!.IsRunning);
        Assert.EndsWith("/www", web.HttpServer.DocumentRoot);
        // The second component is only read for its default port. No frame runs after it is added,
        // so the test does not depend on port 8000 being free.
        Assert.Equal((8000, "www"), (new SceneObject(test.Engine).AddComponent<OmbrixWebServer>().Port, web.StreamingAssetsRoot));
    }

    /// <summary>An engine whose scene holds the web server, the sample routes and the test's own route components.</summary>
    private sealed class RouteSite : IDisposable
    {
        private readonly TestEngine _test = new();
        private readonly OmbrixWebServer _web;

        public RouteSite()
        {
            var assets = Path.Join(_test.Directory, "package");
            Write(assets, "www/app.js", "var a;");
            Write(assets, "www/css/site.css", "b{} ");
            Write(assets, "www/data.json", "{}");
            Write(assets, "www/page.html", "<p>");
            Write(assets, "www/app.appcache", "CACHE");
            // Lies beside "www", not in it, so "/../secret.txt" would reach it if the path could
            // climb out of the root.
            Write(assets, "secret.txt", "TOPSECRET");
            var holder = new SceneObject(_test.Engine, "Web");
            // Port and asset directory have to be set before the first frame, when the server
            // starts.
            _web = holder.AddComponent<OmbrixWebServer>(s =>
            {
                s.Port = 0;
                s.PackagedAssetsDirectory = assets;
            });
            holder.AddComponent<IndexRoute>();
            holder.AddComponent<ExampleRoute>();
            holder.AddComponent<TestRoutes>();
            holder.AddComponent<UnmarkedRoutes>();
            // On an object of its own, so that switching it off leaves the server and the other
            // routes active.
            var inactive = new SceneObject(_test.Engine, "Inactive");
            inactive.AddComponent<InactiveRoutes>();
            inactive.SetActive(false);
            // Get relies on this frame: until it has run, HttpServer is null.
            _test.Engine.RunFrames(1);
        }

        public string Get(string requestLine)
        {
            // The client runs on another thread because this one must go on running frames;
            // waiting for the answer here first would stop the engine the server belongs to.
            var client = Task.Run(() => RawClient.SendAsync(_web.HttpServer!.ListeningPort, requestLine + "\r\nHost: k\r\n\r\n"));
            // The frame count is effectively unlimited, which leaves the 20 seconds as the real
            // bound.
            _test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(20));
            return Encoding.UTF8.GetString(client.GetAwaiter().GetResult());
        }

        public void Dispose() => _test.Dispose();

        private static void Write(string root, string relative, string text)
        {
            var path = Path.Join(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    /// <summary>
    /// The marker sits on the base class only, so the routes of TestRoutes are found only if the
    /// lookup honours inherited attributes.
    /// </summary>
    [OmbrixHttpServer]
    private class RouteBase : Component;

    /// <summary>Marked through its base class.</summary>
    private sealed class TestRoutes : RouteBase
    {
        /// <summary>
        /// The method is in small letters on purpose to the test: a route's own method matches
        /// "GET" in any case, unlike the method of a request.
        /// </summary>
        [OmbrixHttpRoute("/files/*", "get")]
        public void Files(HttpRequest request, HttpResponse response, MyDictionary<string, string> arguments) =>
            response.BodyText = $"*={arguments["*"]}";

        /// <summary>
        /// Declared with a closing slash but requested as "/exact"; a path without '*' gives an
        /// empty argument map.
        /// </summary>
        [OmbrixHttpRoute("/exact/", "GET")]
        public void Exact(HttpRequest request, HttpResponse response, MyDictionary<string, string> arguments) =>
            response.BodyText = $"arguments: {arguments.Count}";

        /// <summary>
        /// Shares its path with Exact, so the method decides between them; a handler may leave out
        /// the arguments parameter.
        /// </summary>
        [OmbrixHttpRoute("/exact", "POST")]
        public void Post(HttpRequest request, HttpResponse response) => response.BodyText = "posted";

        /// <summary>
        /// A handler with one parameter is not used as a route: the request ends in 400, whereas
        /// calling it would throw and give 500.
        /// </summary>
        [OmbrixHttpRoute("/one", "GET")]
        public void OneParameter(HttpRequest request) => throw new InvalidOperationException("never called");

        [OmbrixHttpRoute("/boom", "GET")]
        public void Boom(HttpRequest request, HttpResponse response)
        {
            response.BodyText = "half done";
            throw new InvalidOperationException("broken route");
        }
    }

    /// <summary>
    /// Has a route but no class marker, so its request ends in 400.
    /// </summary>
    private sealed class UnmarkedRoutes : Component
    {
        [OmbrixHttpRoute("/unmarked", "GET")]
        public void Unmarked(HttpRequest request, HttpResponse response) => response.BodyText = "unmarked";
    }

    /// <summary>
    /// Carries the marker, so only its inactive object keeps the route from being served.
    /// </summary>
    [OmbrixHttpServer]
    private sealed class InactiveRoutes : Component
    {
        [OmbrixHttpRoute("/inactive", "GET")]
        public void Inactive(HttpRequest request, HttpResponse response) => response.BodyText = "inactive";
    }
}
