using System.Diagnostics;
using System.Text;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>
/// The real <c>cicerone serve</c> in its own process, on a port the system gives it, so that a test can count the
/// threads and descriptors of the server alone and cut its descriptor limit as a shell's <c>ulimit -n</c> does.
/// </summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process _process;
    private static readonly System.Text.RegularExpressions.Regex ListeningLine = new(@"\[serve\]: serving "".*"" on port (\d+)");

    private readonly StringBuilder _errors = new();

    private ServeProcess(Process process)
    {
        _process = process;
        process.ErrorDataReceived += (_, line) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(line.Data);
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Port { get; private set; }

    public bool HasExited => _process.HasExited;

    /// <summary>Its standard error so far: the log lines.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public int Threads => Directory.GetDirectories($"/proc/{_process.Id}/task").Length;

    public int Descriptors => Directory.GetFileSystemEntries($"/proc/{_process.Id}/fd").Length;

    /// <summary>
    /// Starts <c>cicerone serve --data-dir KIOSK --port 0</c> and waits until it says where it listens: a port picked
    /// free beforehand could be taken by another test's server before this one binds it.
    /// </summary>
    /// <param name="descriptorLimit">The limit on open descriptors (soft and hard) it runs under; null keeps the test's.</param>
    public static ServeProcess Start(string kiosk, int? descriptorLimit = null, params string[] settings)
    {
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(descriptorLimit is { } limit ? $"ulimit -n {limit} && exec \"$0\" \"$@\"" : "exec \"$0\" \"$@\"");
        info.ArgumentList.Add(CiceroneProcess.Executable());
        foreach (var argument in new[] { "serve", "--data-dir", kiosk, "--port", "0" }
            .Concat(settings.SelectMany(setting => new[] { "--set", setting })))
        {
            info.ArgumentList.Add(argument);
        }

        var server = new ServeProcess(Process.Start(info)!);
        server.WaitUntilListening();
        return server;
    }

    /// <summary>Waits for a condition on the process (at most <paramref name="seconds"/>), false when it never held.</summary>
    public static bool Eventually(Func<bool> condition, double seconds)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void WaitUntilListening()
    {
        var listening = Eventually(() => _process.HasExited || ListeningLine.Match(Errors).Success, 30);
        Assert.True(listening && !_process.HasExited, $"cicerone serve did not listen: {Errors}");
        Port = int.Parse(ListeningLine.Match(Errors).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
