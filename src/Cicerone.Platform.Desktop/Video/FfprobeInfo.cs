/*
 * Asks ffprobe for a JSON description of a video and turns it into a VideoInfo. Read runs the
 * process and blocks until it ends or is cancelled, then hands the output to Parse, which rejects
 * a video without a usable picture size but fills in a missing rate or length.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Platform.Media;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>Reads a video's size, frame rate, length and whether it has sound, with ffprobe.</summary>
internal static class FfprobeInfo
{
    public static VideoInfo Read(string url, CancellationToken cancel)
    {
        var process = FfmpegProcess.Start("ffprobe",
        [
            "-v", "error", "-protocol_whitelist", FfmpegProcess.AllowedProtocols,
            "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration",
            "-of", "json", "-i", url,
        ]);
        try
        {
            // Cancelling kills ffprobe, which frees the blocking read below. End then runs again
            // in the finally block, which it tolerates by catching the disposed process's
            // InvalidOperationException.
            using var stop = cancel.Register(() => FfmpegProcess.End(process));
            // Read alongside the output: ffprobe would hang on a full error pipe if the two were
            // read in turn.
            var errors = process.StandardError.ReadToEndAsync(cancel);
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Comes before the exit code, so a killed ffprobe counts as cancelled, not as a bad
            // video.
            cancel.ThrowIfCancellationRequested();
            if (process.ExitCode != 0)
            {
                throw new InvalidDataException(FirstLine(errors.Result) ?? $"ffprobe ended with {process.ExitCode}");
            }

            return Parse(output);
        }
        finally
        {
            FfmpegProcess.End(process);
        }
    }

    public static VideoInfo Parse(string json)
    {
        var root = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException("ffprobe gave no answer");
        var streams = root["streams"]?.AsArray() ?? [];
        var video = streams.FirstOrDefault(s => (string?)s?["codec_type"] == "video")
            ?? throw new InvalidDataException("no video stream");
        var width = (int?)video["width"] ?? 0;
        var height = (int?)video["height"] ?? 0;
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("the video stream has no size");
        }

        // "30000/1001" gives about 29.97; "0/0" gives null and passes to the next choice. The
        // result is always above zero, and the decoder divides by it.
        var rate = Rate((string?)video["avg_frame_rate"]) ?? Rate((string?)video["r_frame_rate"]) ?? 25;
        // A length that is missing or not a number becomes 0.
        var duration = double.TryParse((string?)root["format"]?["duration"], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
        var hasAudio = streams.Any(s => (string?)s?["codec_type"] == "audio");
        return new VideoInfo(width, height, rate, duration, hasAudio);
    }

    private static double? Rate(string? fraction)
    {
        var parts = (fraction ?? "").Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var frames)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var per)
            && frames > 0 && per > 0)
        {
            return frames / per;
        }

        return null;
    }

    /// <summary>
    /// Null for blank text, so that callers can fall back to the exit code with ??.
    /// </summary>
    internal static string? FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
}
