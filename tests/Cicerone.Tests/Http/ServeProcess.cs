using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>
/// The real <c>cicerone serve</c> in its own process, on a free loopback port, so that a test can count the
/// threads and descriptors of the server alone and cut its descriptor limit as a shell's <c>ulimit -n</c> does.
/// </summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private ServeProcess(Process process, int port)
    {
        _process = process;
        Port = port;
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

    public int Port { get; }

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

    /// <summary>Starts <c>cicerone serve --data-dir KIOSK</c> and waits until it answers.</summary>
    /// <param name="descriptorLimit">The limit on open descriptors (soft and hard) it runs under; null keeps the test's.</param>
    public static ServeProcess Start(string kiosk, int? descriptorLimit = null, params string[] settings)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(descriptorLimit is { } limit ? $"ulimit -n {limit} && exec \"$0\" \"$@\"" : "exec \"$0\" \"$@\"");
        info.ArgumentList.Add(CiceroneProcess.Executable());
        foreach (var argument in new[] { "serve", "--data-dir", kiosk, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }
            .Concat(settings.SelectMany(setting => new[] { "--set", setting })))
        {
            info.ArgumentList.Add(argument);
        }

        var server = new ServeProcess(Process.Start(info)!, port);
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
        var listening = Eventually(() =>
        {
            if (_process.HasExited)
            {
                return true;
            }

            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }, 30);
        Assert.True(listening && !_process.HasExited, $"cicerone serve did not listen: {Errors}");
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
