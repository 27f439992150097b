/*
 * Runs the file server on a main loop without a window until SIGINT or SIGTERM. Create turns the
 * command's options into settings overrides, and Run checks the folders, builds the engine, places
 * the status service and then the servers, and enters the loop. A signal asks the host to close,
 * the loop returns, and disposal of the engine follows. FrameReport, when asked for, is called
 * once a frame from the loop to time it.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Cicerone.App.Fleet;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;

namespace Cicerone.App.Commands;

/// <summary>
/// <c>cicerone serve</c>: the embedded file server on a headless main loop, until Ctrl+C. It serves a kiosk's
/// content (the www folder of its persistent directory) and nothing else of it.
/// </summary>
public static class ServeCommand
{
    /// <summary>The exit code when the file server cannot have its port.</summary>
    public const int CannotListenExitCode = 4;

    public static Command Create(GlobalOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDirectory = new Option<DirectoryInfo?>("--data-dir")
        {
            Description = "The kiosk's persistent directory, as for sync: its www folder is served (default: the persistent directory)",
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
            // Starts from the global overrides, --set included; the entries written below replace
            // them, so --port 9100 wins over --set Server:Port=9200.
            var overrides = options.Overrides(parse);
            if (parse.GetValue(port) is { } given)
            {
                overrides["Server:Port"] = given.ToString(CultureInfo.InvariantCulture);
            }

            // Without --assets the key is left alone, so the settings may still enable that
            // server.
            if (parse.GetValue(assets))
            {
                overrides["OmbrixWebServer:Enabled"] = "true";
            }

            var kiosk = parse.GetValue(dataDirectory);
            if (kiosk is not null)
            {
                overrides["Storage:PersistentDirectory"] = kiosk.FullName;
            }

            // Written last and without condition: the command has no purpose without the file
            // server, whatever the settings say.
            overrides["Server:Enabled"] = "true";
            return Run(options.LoadSettings(parse, overrides), kiosk, parse.GetValue(reportFrames));
        });
        return command;
    }

    private static int Run(CiceroneSettings settings, DirectoryInfo? kiosk, bool reportFrames)
    {
        // Concerns a directory named with --data-dir; null means that none was named. It runs
        // before an engine is built on that path, so a mistyped path gets its own message.
        if (kiosk is { Exists: false })
        {
            Console.Error.WriteLine($"cicerone serve: no directory \"{kiosk.FullName}\"");
            return 2;
        }

        using var engine = EngineFactory.Create(settings);
        var content = engine.Paths.DataDirectory;
        // The persistent directory may exist while its content folder does not, as before a first
        // sync.
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"cicerone serve: no content to serve: \"{content}\" does not exist (cicerone sync fills it)");
            return 2;
        }

        // The service is created before the servers because it is handed to them.
        var status = KioskStatusService.Place(engine, settings, withVisit: false);
        var servers = EmbeddedServers.PlaceQuietly(engine, settings.Server, settings.OmbrixWebServer, VisitRun.GuideLanguages(settings), status);
        // A port that cannot be had comes back as a value, not an exception. Returning here still
        // disposes the engine.
        if (servers.FileServerFailure is { } failure)
        {
            Console.Error.WriteLine($"cicerone serve: {failure}; --port N (Server:Port) chooses another port");
            return CannotListenExitCode;
        }

        StartLine.Log(settings, backOffice: null, screen: null);
        // Server can be taken as present once the failure check has passed. The port is read from
        // the running server, not from the settings.
        Log.Info($"[serve]: serving \"{content}\" on port {servers.Server!.HttpServer.ListeningPort} (Ctrl+C stops)");
        // Requires an engine whose settings led to a headless host; any other host fails at this
        // cast.
        var host = (HeadlessHost)engine.Loop.Host;
        // The registrations must outlive the loop, hence the using declarations; they are disposed
        // before the engine, which was declared earlier.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOn(host));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOn(host));
        var frames = reportFrames ? new FrameReport() : null;
        // The callback gives true with or without a report, so it never asks for an end itself;
        // that is left to RequestClose.
        engine.Loop.Run(() => frames?.FrameBegins() ?? true);
        frames?.Finish();
        return 0;
    }

    /// <summary>
    /// One handler for both signals. Cancelling the default action keeps the process alive long
    /// enough for the report and the clean-up in Run.
    /// </summary>
    private static Action<PosixSignalContext> StopOn(HeadlessHost host) => context =>
    {
        context.Cancel = true; // end the loop after this frame; the engine then stops the servers
        host.RequestClose();
    };

    /// <summary>
    /// Times the main loop from frame start to frame start, with the garbage collector's pauses (every thread
    /// stops for them, the main loop's included) to tell a slow frame's cause.
    /// </summary>
    private sealed class FrameReport
    {
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        /// <summary>
        /// NaN marks that no frame has begun yet, so the first call measures nothing.
        /// </summary>
        private double _lastStart = double.NaN;
        /// <summary>
        /// Collections, pauses and allocated bytes are the process totals at the window's start,
        /// subtracted at its end. They begin at zero, so the first line covers everything since the
        /// process started.
        /// </summary>
        private int _windowCollections;
        private TimeSpan _windowPauses;
        private long _windowAllocated;
        private double _windowStart;
        private double _windowLongest;
        private int _windowFrames;
        private double _longest;
        private long _frames;

        /// <summary>
        /// Called at each frame's start, it takes the time since the previous start as one frame,
        /// waiting included. Starts at 0, 16 and 40 ms make two frames, the longest 24 ms.
        /// </summary>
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
            // The window closes at the first frame start at or past 1000 ms and the next one
            // counts from there, so it can be longer than a second: a frame of 3000 ms yields one
            // line, not three.
            if (now - _windowStart >= 1000)
            {
                // The count for generation 0 takes in the older generations' collections, since
                // those collect generation 0 too.
                var (collections, pauses, allocated) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
                Log.Info(FormattableString.Invariant(
                    $"[serve]: frames in the last second: {_windowFrames}, longest {_windowLongest:0.0} ms; {collections - _windowCollections} collections, paused {(pauses - _windowPauses).TotalMilliseconds:0} ms; {allocated - _windowAllocated} bytes allocated"));
                (_windowStart, _windowLongest, _windowFrames, _windowCollections, _windowPauses, _windowAllocated) = (now, 0, 0, collections, pauses, allocated);
            }

            return true;
        }

        /// <summary>
        /// Uses the two totals that the window reset leaves alone, so the figures span the whole
        /// run; call it after the loop has returned.
        /// </summary>
        public void Finish() =>
            Log.Info(FormattableString.Invariant($"[serve]: {_frames} frames, longest {_longest:0.0} ms"));
    }
}
