/*
 * Runs ffmpeg as a child process for one file at a time limit, and turns a failed start, an
 * overrun or a non-zero exit into a refusal with a status code. The output pipes are drained while
 * the process runs, and the error text is used only if it fails.
 */
using System.Diagnostics;

namespace Cicerone.BackOffice.Editing;

/// <summary>Converts a commentary (WAV, Ogg, M4A) to the MP3 every kiosk plays, with ffmpeg; arguments as a list, never through a shell.</summary>
internal sealed class AudioConverter(string ffmpeg, TimeSpan limit)
{
    /// <summary>Writes <paramref name="target"/> from <paramref name="source"/>; throws <see cref="EditRefused"/> with ffmpeg's reason.</summary>
    public async Task ConvertAsync(string source, string target, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Naming the format makes the result MP3 whatever the target's extension; -y overwrites an
        // existing target, and -vn leaves out cover pictures.
        foreach (var argument in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", source, "-vn", "-codec:a", "libmp3lame", "-q:a", "4", "-f", "mp3", target])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new EditRefused(500, "ffmpeg could not be started to convert the commentary.");
        process.StandardInput.Close();
        // Both reads start before the wait, since a full pipe would block ffmpeg.
        var errors = process.StandardError.ReadToEndAsync(cancel);
        _ = process.StandardOutput.ReadToEndAsync(cancel);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the process itself.
            process.Kill(entireProcessTree: true);
            throw new EditRefused(500, $"Converting the commentary to MP3 took more than {limit.TotalSeconds:0} s and was stopped.");
        }

        if (process.ExitCode != 0)
        {
            // Trimmed first, so the final line break does not yield an empty last line.
            var reason = (await errors.ConfigureAwait(false)).Trim().Split('\n').LastOrDefault() ?? "";
            throw new EditRefused(415, $"The commentary could not be converted to MP3: {reason}");
        }
    }
}
