/*
 * Gives a test a private X display by driving external programs: Xvfb, openbox, xdotool and xprop.
 * StartWithWindowManager starts the server, reads the display number it chose, starts openbox on
 * it and waits for signs of a window manager. A test runs its program with DISPLAY set to Display,
 * finds the window through WindowOf and passes that id to the methods that minimize, resize or
 * inspect it. These go through Run, which starts one process per call and blocks until it exits.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cicerone.Tests.Support;

/// <summary>
/// An Xvfb screen of its own on a free display, with Debian's openbox as its window manager, for tests that
/// need a window manager (minimizing, "show desktop") without disturbing the display the other tests draw on.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly Process _windowManager;

    private VirtualScreen(Process server, string display, Process windowManager)
    {
        _server = server;
        Display = display;
        _windowManager = windowManager;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    public static VirtualScreen StartWithWindowManager(int width = 1280, int height = 1024)
    {
        // With -displayfd 1, Xvfb picks a free display and writes its number to standard output
        // once it is ready. ReadLine below blocks until then, so openbox is not started before its
        // server.
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start (install the test packages)");
        // Standard error is read and thrown away, since a redirected pipe that nobody empties
        // fills up and then blocks the process writing to it.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number");
        var display = ":" + number.Trim();
        var manager = Process.Start(new ProcessStartInfo("openbox") { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true })
            ?? throw new InvalidOperationException("openbox did not start (install the test packages)");
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginErrorReadLine();
        var screen = new VirtualScreen(server, display, manager);
        // A bare screen may have no active window, so the root property that a window manager sets
        // under the EWMH standard also counts as a sign that openbox is up.
        screen.WaitFor(() => screen.Xdotool("getactivewindow").ExitCode == 0 || screen.Run("xprop", "-root _NET_SUPPORTING_WM_CHECK").Output.Contains("window id", StringComparison.Ordinal), TimeSpan.FromSeconds(10));
        return screen;
    }

    /// <summary>The first window of process <paramref name="pid"/>, once it has one.</summary>
    public string WindowOf(int pid)
    {
        string? window = null;
        // xdotool prints one id per line and the first is taken. Empty output gives null, so the
        // wait goes on.
        Assert.True(WaitFor(() => (window = Xdotool($"search --pid {pid}").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) is not null, TimeSpan.FromSeconds(30)),
            "the process never opened a window");
        return window!;
    }

    public void Minimize(string window) => Assert.Equal(0, Xdotool($"windowminimize {window}").ExitCode);

    public void Resize(string window, int width, int height) => Assert.Equal(0, Xdotool($"windowsize {window} {width} {height}").ExitCode);

    /// <summary>The window's width and height as the X server has them.</summary>
    public (int Width, int Height) SizeOf(string window)
    {
        // From "Geometry: 800x600" the part after the label is split at the x into 800 and 600.
        var geometry = Xdotool($"getwindowgeometry {window}").Output.Split("Geometry:").Last().Trim().Split('x');
        return (int.Parse(geometry[0], CultureInfo.InvariantCulture), int.Parse(geometry[1].Split('\n')[0], CultureInfo.InvariantCulture));
    }

    /// <summary>"Normal" or "Iconic", as the window manager keeps it in WM_STATE.</summary>
    public string StateOf(string window)
    {
        var output = Run("xprop", $"-id {window} WM_STATE").Output;
        return output.Contains("Iconic", StringComparison.Ordinal) ? "Iconic" : output.Contains("Normal", StringComparison.Ordinal) ? "Normal" : "unknown";
    }

    /// <summary>
    /// Checks the condition before the clock, so it runs at least once even with a zero limit. A
    /// running condition is not interrupted, so a slow one can stretch the wait beyond the limit.
    /// </summary>
    public bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    public void Dispose()
    {
        // The window manager goes first, as it is a client of the server and loses its connection
        // when that ends.
        foreach (var process in new[] { _windowManager, _server })
        {
            try
            {
                process.Kill();
                process.WaitForExit(3000);
            }
            catch (InvalidOperationException)
            {
                // already gone
            }

            process.Dispose();
        }
    }

    private (int ExitCode, string Output) Xdotool(string arguments) => Run("xdotool", arguments);

    private (int ExitCode, string Output) Run(string file, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = Display },
        })!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
