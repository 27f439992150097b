using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone serve</c>: the embedded file server on a headless main loop, until Ctrl+C.</summary>
public static class ServeCommand
{
    public static Command Create(GlobalOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = new Option<DirectoryInfo?>("--data-dir")
        {
            Description = "Directory to serve (default: the data directory, www under the persistent directory)",
        };
        var port = new Option<int?>("--port") { Description = "Port of the file server (Server:Port, default 9001)" };
        var assets = new Option<bool>("--assets")
        {
            Description = "Also run the web server of routes and packaged assets (OmbrixWebServer:Port, default 8000)",
        };
        var reportFrames = new Option<bool>("--report-frames")
        {
            Description = "Log the longest main-loop frame every second and over the whole run",
        };
        var command = new Command("serve", "Serve downloaded content over HTTP without a window") { dataDirectory, port, assets, reportFrames };
        command.SetAction(parse =>
        {
            var overrides = options.Overrides(parse);
            if (parse.GetValue(port) is { } given)
            {
                overrides["Server:Port"] = given.ToString(CultureInfo.InvariantCulture);
            }

            if (parse.GetValue(assets))
            {
                overrides["OmbrixWebServer:Enabled"] = "true";
            }

            overrides["Server:Enabled"] = "true";
            return Run(SettingsLoader.Load(overrides), parse.GetValue(dataDirectory), parse.GetValue(reportFrames));
        });
        return command;
    }

    private static int Run(CiceroneSettings settings, DirectoryInfo? dataDirectory, bool reportFrames)
    {
        if (dataDirectory is { Exists: false })
        {
            Console.Error.WriteLine($"cicerone serve: no directory \"{dataDirectory.FullName}\"");
            return 2;
        }

        using var engine = EngineFactory.Create(settings);
        var host = (HeadlessHost)engine.Loop.Host;
        EmbeddedServers servers;
        try
        {
            servers = EmbeddedServers.Place(engine, settings.Server, settings.OmbrixWebServer, dataDirectory?.FullName);
        }
        catch (SocketException error)
        {
            Console.Error.WriteLine($"cicerone serve: cannot listen on port {settings.Server.Port}: {error.Message}");
            return 1;
        }

        var root = servers.Server!.HttpServer.DocumentRoot;
        Log.Info($"[serve]: serving \"{root}\" at http://127.0.0.1:{servers.Server.HttpServer.ListeningPort}/ (Ctrl+C stops)");
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(host));
        var frames = reportFrames ? new FrameReport() : null;
        engine.Loop.Run(() => frames?.FrameBegins() ?? true);
        frames?.Finish();
        return 0;
    }

    private static Action<PosixSignalContext> StopOn(HeadlessHost host) => context =>
    {
        context.Cancel = true; // end the loop after this frame; the engine then stops the servers
        host.RequestClose();
    };

    /// <summary>Times the main loop from frame start to frame start.</summary>
    private sealed class FrameReport
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        private double _lastStart = double.NaN;
        private double _windowStart;
        private double _windowLongest;
        private int _windowFrames;
        private double _longest;
        private long _frames;

        public bool FrameBegins()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            if (!double.IsNaN(_lastStart))
            {
                var frame = now - _lastStart;
                _windowLongest = Math.Max(_windowLongest, frame);
                _longest = Math.Max(_longest, frame);
                _windowFrames++;
                _frames++;
            }

            _lastStart = now;
            if (now - _windowStart >= 1000)
            {
                Log.Info(FormattableString.Invariant($"[serve]: frames in the last second: {_windowFrames}, longest {_windowLongest:0.0} ms"));
                (_windowStart, _windowLongest, _windowFrames) = (now, 0, 0);
            }

            return true;
        }

        public void Finish() =>
            Log.Info(FormattableString.Invariant($"[serve]: {_frames} frames, longest {_longest:0.0} ms"));
    }
}
