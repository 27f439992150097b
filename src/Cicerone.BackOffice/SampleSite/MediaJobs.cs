using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace Cicerone.BackOffice.SampleSite;

/// <summary>A media file of the sample site that an outside program (ffmpeg, espeak-ng) makes.</summary>
internal abstract record MediaJob
{
    public abstract Task RunAsync(MediaTools tools, CancellationToken cancel);
}

/// <summary>One painted picture of the place (no text in it), as a JPEG in each size, each output scaled to its width.</summary>
internal sealed record PictureJob(SceneKind Kind, int Seed, int Width, int Height, IReadOnlyList<(string Path, int Width)> Outputs) : MediaJob
{
    public override Task RunAsync(MediaTools tools, CancellationToken cancel) => Task.Run(
        () =>
        {
            using var full = ScenePainter.Paint(Kind, Width, Height, Seed);
            foreach (var (path, width) in Outputs)
            {
                cancel.ThrowIfCancellationRequested();
                var height = (int)Math.Round(Height * (double)width / Width / 2) * 2;
                using var scaled = width == Width ? null : full.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
                using var image = SKImage.FromBitmap(scaled ?? full);
                using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 85);
                File.WriteAllBytes(path, jpeg.ToArray());
            }
        },
        cancel);
}

/// <summary>A spoken commentary as MP3: the voice of espeak-ng when it is installed, else a tone.</summary>
internal sealed record CommentaryJob(string Text, string Voice, int ToneHz, string Path) : MediaJob
{
    public override async Task RunAsync(MediaTools tools, CancellationToken cancel)
    {
        if (!tools.HasVoice)
        {
            await tools.FfmpegAsync(["-f", "lavfi", "-i", $"sine=f={ToneHz}:d=3", "-ac", "1", "-b:a", "64k", Path], cancel).ConfigureAwait(false);
            return;
        }

        var wave = System.IO.Path.Join(tools.Scratch, Guid.NewGuid().ToString("N") + ".wav");
        await MediaTools.RunAsync("espeak-ng", ["-v", Voice, "-s", "150", "-w", wave, Text], cancel).ConfigureAwait(false);
        await tools.FfmpegAsync(["-i", wave, "-ac", "1", "-b:a", "64k", Path], cancel).ConfigureAwait(false);
        File.Delete(wave);
    }
}

/// <summary>A short Ogg Vorbis sound (the kiosk never fetches these, the file list names them all the same).</summary>
internal sealed record OggJob(int ToneHz, string Path) : MediaJob
{
    public override Task RunAsync(MediaTools tools, CancellationToken cancel) =>
        tools.FfmpegAsync(["-f", "lavfi", "-i", $"sine=f={ToneHz}:d=2", "-c:a", "libvorbis", "-q:a", "2", Path], cancel);
}

/// <summary>The trailer: a slow pan over a painted view of the place, with a tone; an MP4 with its index first, so that it streams.</summary>
internal sealed record TrailerJob(string Path) : MediaJob
{
    private const double Seconds = 6;

    public override async Task RunAsync(MediaTools tools, CancellationToken cancel)
    {
        var view = System.IO.Path.Join(tools.Scratch, Guid.NewGuid().ToString("N") + ".png");
        using (var panorama = ScenePainter.Paint(SceneKind.Castle, 1280, 360, ScenePainter.SeedOf(Path)))
        using (var image = SKImage.FromBitmap(panorama))
        using (var png = image.Encode(SKEncodedImageFormat.Png, 100))
        {
            await File.WriteAllBytesAsync(view, png.ToArray(), cancel).ConfigureAwait(false);
        }

        await tools.FfmpegAsync(
            [
                "-loop", "1", "-framerate", "25", "-i", view, "-f", "lavfi", "-i", "sine=f=330:d=6",
                "-vf", string.Create(CultureInfo.InvariantCulture, $"crop=640:360:x='(iw-ow)*t/{Seconds}':y=0"), "-t", Seconds.ToString(CultureInfo.InvariantCulture),
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k",
                "-shortest", "-movflags", "+faststart", Path,
            ],
            cancel).ConfigureAwait(false);
        File.Delete(view);
    }
}

/// <summary>The programs the jobs run, and a scratch folder for their temporary files.</summary>
internal sealed class MediaTools(string scratch)
{
    public string Scratch { get; } = scratch;

    public bool HasVoice { get; } = IsOnPath("espeak-ng");

    public static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Join(directory, program)));

    public Task FfmpegAsync(IEnumerable<string> args, CancellationToken cancel) =>
        RunAsync("ffmpeg", ["-hide_banner", "-loglevel", "error", "-nostdin", "-y", .. args], cancel);

    public static async Task RunAsync(string program, IReadOnlyList<string> args, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Cannot start {program}");
        var errors = process.StandardError.ReadToEndAsync(cancel);
        var output = process.StandardOutput.ReadToEndAsync(cancel);
        await process.WaitForExitAsync(cancel).ConfigureAwait(false);
        await output.ConfigureAwait(false);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {(await errors.ConfigureAwait(false)).Trim()}");
        }
    }
}
