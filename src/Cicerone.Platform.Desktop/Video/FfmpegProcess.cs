using System.Diagnostics;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>
/// Starts ffmpeg and ffprobe without a shell (the address is one argument, never parsed by a shell) and
/// limited to local files and http(s), so an address cannot reach other ffmpeg protocols. Every process
/// started here is killed when the application exits, should its player not have ended it.
/// </summary>
internal static class FfmpegProcess
{
    public const string AllowedProtocols = "file,http,https,tcp,tls,crypto";

    private static readonly HashSet<Process> Running = [];
    private static readonly Lock Gate = new();

    static FfmpegProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    public static Process Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        process.StandardInput.Close();
        lock (Gate)
        {
            Running.Add(process);
        }

        return process;
    }

    /// <summary>Kills the process if it still runs, waits for it, and forgets it.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
        finally
        {
            lock (Gate)
            {
                Running.Remove(process);
            }

            process.Dispose();
        }
    }

    private static void KillAll()
    {
        Process[] left;
        lock (Gate)
        {
            left = [.. Running];
        }

        foreach (var process in left)
        {
            End(process);
        }
    }
}
