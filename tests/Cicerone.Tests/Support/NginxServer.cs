using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cicerone.Tests.Support;

/// <summary>
/// Debian's nginx as a third-party back office: one foreground process with its own configuration, serving a
/// site folder on a free loopback port, with an access log the test can read. Killing it cuts every transfer.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Program = "/usr/sbin/nginx";

    private readonly string _directory;
    /// <summary>
    /// Null before the first launch and again after Kill, which lets Kill run twice or before
    /// Dispose without harm.
    /// </summary>
    private Process? _process;

    private NginxServer(string root, string directory)
    {
        Root = root;
        _directory = directory;
    }

    public string Root { get; }

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Each line follows the log_format in Launch: method, URI, status. RequestedPaths takes the
    /// second field, so "GET /media/a.mp4?v=2 200" yields "/media/a.mp4"; changing the field order
    /// there breaks it.
    /// </summary>
    public string AccessLog => Path.Join(_directory, "access.log");

    private string ErrorLog => Path.Join(_directory, "error.log");

    public static bool IsInstalled => File.Exists(Program);

    /// <summary>
    /// Starts nginx over <paramref name="root"/> on a free port; <paramref name="locationDirectives"/> go into its
    /// only location. nginx cannot listen on port 0 and tell the port, so a port is picked first; one that another
    /// program takes meanwhile makes nginx fail to listen, and another port is tried.
    /// </summary>
    public static NginxServer Start(string root, string locationDirectives = "")
    {
        var directory = Path.Join(Path.GetTempPath(), "cicerone-tests", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var server = new NginxServer(root, directory);
        for (var attempt = 1; ; attempt++)
        {
            server.Port = FreePort();
            if (server.Launch(locationDirectives))
            {
                return server;
            }

            if (attempt == 5)
            {
                throw new InvalidOperationException($"nginx could not listen on a free port in {attempt} attempts");
            }
        }
    }

    /// <summary>Starts it again on the same port, with other directives if given.</summary>
    public void Restart(string locationDirectives = "")
    {
        Kill();
        if (!Launch(locationDirectives))
        {
            throw new InvalidOperationException($"nginx could not listen again on port {Port}, taken meanwhile");
        }
    }

    /// <summary>The request paths of the access log, in order, without their queries.</summary>
    public List<string> RequestedPaths() =>
        File.Exists(AccessLog)
            ? File.ReadAllLines(AccessLog).Select(line => line.Split(' ')[1].Split('?')[0]).ToList()
            : [];

    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            // Waiting for the exit matters to Restart, whose new process must bind the port this
            // one held.
            _process.WaitForExit();
        }

        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Kill();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>True once this nginx answers on the port; false when it could not listen there.</summary>
    private bool Launch(string locationDirectives)
    {
        File.Delete(ErrorLog); // what an earlier start said
        var configuration = Path.Join(_directory, "nginx.conf");
        File.WriteAllText(configuration, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_directory}}/nginx.pid;
            error_log {{ErrorLog}} warn;
            events { worker_connections 64; }
            http {
              log_format paths '$request_method $request_uri $status';
              access_log {{AccessLog}} paths;
              client_body_temp_path {{_directory}}/body;
              proxy_temp_path {{_directory}}/proxy;
              fastcgi_temp_path {{_directory}}/fastcgi;
              uwsgi_temp_path {{_directory}}/uwsgi;
              scgi_temp_path {{_directory}}/scgi;
              types { application/json json; image/jpeg jpg; audio/mpeg mp3; video/mp4 mp4; }
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{Port}};
                root {{Root}};
                location = /api/index.php { default_type application/json; return 200 '{"borneid":"1"}'; }
                location = /nginx-server-id { access_log off; return 200 '{{_directory}}'; }
                location / { {{locationDirectives}} }
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(Program, ["-p", _directory, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start");
        return WaitUntilListening();
    }

    /// <summary>
    /// Waits until the port answers with this server's own directory: another server that holds the port answers
    /// something else, and this nginx then stops, unable to listen.
    /// </summary>
    private bool WaitUntilListening()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process!.HasExited)
            {
                var error = _process.StandardError.ReadToEnd();
                return error.Contains("Address already in use", StringComparison.Ordinal)
                    ? false
                    : throw new InvalidOperationException($"nginx stopped: {error}");
            }

            try
            {
                if (client.GetStringAsync($"{BaseUrl}/nginx-server-id").GetAwaiter().GetResult() == _directory)
                {
                    return true;
                }
            }
            catch (Exception error) when (error is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }

            if (File.Exists(ErrorLog) && File.ReadAllText(ErrorLog).Contains("Address already in use", StringComparison.Ordinal))
            {
                Kill(); // it would try again for seconds before it gives up
                return false;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException("nginx did not listen within 10 s");
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose; the listener is released on return so that
        // nginx can bind that port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
