using System.Diagnostics;
using System.Globalization;

namespace Cicerone.Tests.Support;

/// <summary>
/// An Xvfb screen of its own on a free display, with Debian's openbox as its window manager or none, for tests
/// that need a window manager (minimizing, "show desktop") or other X clients beside a window, without
/// disturbing the display the other tests draw on.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? _server;
    private readonly Process? _windowManager;
    private readonly List<Process> _clients = [];

    private VirtualScreen(Process? server, string display, Process? windowManager)
    {
        _server = server;
        Display = display;
        _windowManager = windowManager;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>The X tools of this class on a display that is already there (the one the process draws on); disposing it ends only the clients it started.</summary>
    public static VirtualScreen On(string display) => new(null, display, null);

    public static VirtualScreen StartWithWindowManager(int width = 1280, int height = 1024) => Start(windowManager: true, width, height);

    /// <param name="windowManager">Whether openbox manages the windows; without it the clients place, stack and focus their windows themselves.</param>
    public static VirtualScreen Start(bool windowManager, int width = 1280, int height = 1024)
    {
        var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start (install the test packages)");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number");
        var display = ":" + number.Trim();
        if (!windowManager)
        {
            return new VirtualScreen(server, display, null);
        }

        var manager = Process.Start(new ProcessStartInfo("openbox") { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true })
            ?? throw new InvalidOperationException("openbox did not start (install the test packages)");
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginErrorReadLine();
        var screen = new VirtualScreen(server, display, manager);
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

    /// <summary>Unmaps the window as another X client may.</summary>
    public void Unmap(string window) => Assert.Equal(0, Xdotool($"windowunmap {window}").ExitCode);

    /// <summary>Gives the window the keyboard focus and raises it, as another X client may.</summary>
    public void FocusAndRaise(string window)
    {
        Assert.Equal(0, Xdotool($"windowfocus {window}").ExitCode);
        Assert.Equal(0, Xdotool($"windowraise {window}").ExitCode);
    }

    public void MovePointer(int x, int y) => Assert.Equal(0, Xdotool($"mousemove {x} {y}").ExitCode);

    /// <summary>The window that has the keyboard focus, as xdotool names windows.</summary>
    public string FocusedWindow() => Xdotool("getwindowfocus").Output.Trim();

    /// <summary>"IsViewable", "IsUnviewable" (mapped under an unmapped parent) or "IsUnMapped", as xwininfo tells it.</summary>
    public string MapStateOf(string window) =>
        Run("xwininfo", $"-id {window}").Output.Split('\n').FirstOrDefault(line => line.Contains("Map State:", StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "unknown";

    /// <summary>Starts another X client on this screen; it is ended with the screen.</summary>
    public void StartClient(string file, params string[] arguments)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, Environment = { ["DISPLAY"] = Display } };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var client = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start (install the test packages)");
        client.ErrorDataReceived += (_, _) => { };
        client.BeginErrorReadLine();
        _clients.Add(client);
    }

    /// <summary>The shown window whose resource name (the first part of WM_CLASS) is <paramref name="name"/>, once there is one.</summary>
    public string WindowOfClass(string name)
    {
        string? window = null;
        Assert.True(WaitFor(() => (window = Xdotool($"search --onlyvisible --classname {name}").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()) is not null, TimeSpan.FromSeconds(30)),
            $"no window of class {name} was shown");
        return window!;
    }

    /// <summary>The screen's pixels in a rectangle, as what is shown (not what a window holds): RGB, row by row.</summary>
    public byte[] Grab(int x, int y, int width, int height)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", $"-loglevel error -f x11grab -draw_mouse 0 -video_size {width}x{height} -i {Display}+{x},{y} -frames:v 1 -f rawvideo -pix_fmt rgb24 -")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        using var pixels = new MemoryStream();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(pixels);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ffmpeg could not grab the screen: {errors.Result}");
        return pixels.ToArray();
    }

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
        foreach (var process in _clients.Append(_windowManager).Append(_server).OfType<Process>())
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
