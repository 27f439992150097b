using System.Diagnostics;
using Cicerone.App.Settings;

namespace Cicerone.Tests.Support;

/// <summary>The real <c>cicerone</c> executable, run in its own process as a user would, within a minute.</summary>
public static class CiceroneProcess
{
    /// <param name="display">The X display to give it; null runs it without one.</param>
    public static (int ExitCode, string Output, string Errors) Run(string persistentDirectory, string? display, params string[] arguments) =>
        Run(new Dictionary<string, string>(), persistentDirectory, display, arguments);

    /// <param name="environment">Variables set for it on top of the test's own.</param>
    public static (int ExitCode, string Output, string Errors) Run(IReadOnlyDictionary<string, string> environment, string persistentDirectory, string? display, params string[] arguments)
    {
        using var process = Start(environment, persistentDirectory, display, arguments);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("cicerone did not finish within a minute");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts it with its output redirected; the caller reads the output and ends it.</summary>
    public static Process Start(string persistentDirectory, string? display, params string[] arguments) =>
        Start(new Dictionary<string, string>(), persistentDirectory, display, arguments);

    /// <summary>
    /// Starts it as above, with the given variables. The machine's own settings file is never read: its place is
    /// given a file that does not exist, unless the test names one.
    /// </summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, string persistentDirectory, string? display, params string[] arguments)
    {
        var info = new ProcessStartInfo(Executable())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments.Concat(["--persistent-dir", persistentDirectory]))
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("JOURNAL_STREAM");
        info.Environment[SettingsSources.SystemFileVariable] = Path.Join(persistentDirectory, "no-system-settings.json");
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        return Process.Start(info)!;
    }

    /// <summary>
    /// Waits, within <paramref name="seconds"/>, for the started process's log (on standard error) to hold a line with
    /// <paramref name="said"/>, then keeps its output drained.
    /// </summary>
    public static void WaitForLog(Process process, string said, double seconds = 60)
    {
        ArgumentNullException.ThrowIfNull(process);
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (process.StandardError.ReadLineAsync(deadline.Token).AsTask().GetAwaiter().GetResult() is { } line)
        {
            if (line.Contains(said, StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                _ = process.StandardError.ReadToEndAsync();
                return;
            }
        }

        Assert.Fail($"cicerone ended before its log said {said}");
    }

    /// <summary>A port free on <paramref name="address"/> now, for a process to listen on.</summary>
    public static int FreePort(System.Net.IPAddress address)
    {
        using var probe = new System.Net.Sockets.TcpListener(address, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Sends a signal (15 for SIGTERM) to the process, as a service manager does.</summary>
    public static void Signal(Process process, int signal) => Assert.Equal(0, kill(process.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// The application as its own build made it (tests/Cicerone.Tests/bin/C/net10.0 beside src/Cicerone.App/bin/C/net10.0):
    /// the copy in the tests' directory lacks the packages that the tests take from the web framework.
    /// </summary>
    public static string Executable()
    {
        var output = TestsOutput();
        return Path.Join(RepositoryRoot(), "src", "Cicerone.App", "bin", output.Parent!.Name, output.Name, "cicerone");
    }

    /// <summary>The clone the tests were built in.</summary>
    public static string RepositoryRoot() => TestsOutput().Parent!.Parent!.Parent!.Parent!.Parent!.FullName;

    private static DirectoryInfo TestsOutput() => new(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
}
