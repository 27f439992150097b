/*
 * Runs a real nginx process against a scratch directory that holds its configuration, logs and
 * temporary files. Start creates that directory, settles the port and calls Launch, which writes
 * the configuration, starts the process and returns once the port accepts a connection. Kill ends
 * the process but leaves the directory and port alone, so Restart can launch again at the same
 * BaseUrl. Dispose kills the process and then removes the directory, log included.
 */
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

    private NginxServer(string root, int port, string directory)
    {
        Root = root;
        Port = port;
        _directory = directory;
    }

    public string Root { get; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Each line follows the log_format in Launch: method, URI, status. RequestedPaths takes the
    /// second field, so "GET /media/a.mp4?v=2 200" yields "/media/a.mp4"; changing the field order
    /// there breaks it.
    /// </summary>
    public string AccessLog => Path.Join(_directory, "access.log");

    public static bool IsInstalled => File.Exists(Program);

    /// <summary>Starts nginx over <paramref name="root"/>; <paramref name="locationDirectives"/> go into its only location.</summary>
    public static NginxServer Start(string root, string locationDirectives = "", int port = 0)
    {
        var directory = Path.Join(Path.GetTempPath(), "cicerone-tests", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // Port 0 means "pick a free one". The choice is stored in the instance, so a restart keeps
        // it.
        var server = new NginxServer(root, port == 0 ? FreePort() : port, directory);
        server.Launch(locationDirectives);
        return server;
    }

    /// <summary>Starts it again on the same port, with other directives if given.</summary>
    public void Restart(string locationDirectives = "")
    {
        Kill();
        Launch(locationDirectives);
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

    private void Launch(string locationDirectives)
    {
        var configuration = Path.Join(_directory, "nginx.conf");
        // In this $$ string, single braces belong to nginx and double braces insert values. With
        // the daemon and master process off, the started process is itself the server, so
        // HasExited and Kill act on the right one. The temporary paths keep nginx's writes inside
        // the scratch directory.
        File.WriteAllText(configuration, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_directory}}/nginx.pid;
            error_log {{_directory}}/error.log warn;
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
                location / { {{locationDirectives}} }
              }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(Program, ["-p", _directory, "-c", configuration])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("nginx did not start");
        WaitUntilListening();
    }

    /// <summary>
    /// Polls by connecting: a refused connection means another try after 20 ms, while an early
    /// exit, such as one from a bad directive, throws at once with nginx's own error text.
    /// </summary>
    private void WaitUntilListening()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (_process!.HasExited)
            {
                throw new InvalidOperationException($"nginx stopped: {_process.StandardError.ReadToEnd()}");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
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
