using System.Diagnostics;
using System.Globalization;

namespace Cicerone.BackOffice.SampleSite;

/// <summary>A media file of the sample site that an outside program (ffmpeg, espeak-ng) makes.</summary>
internal abstract record MediaJob
{
    public abstract Task RunAsync(MediaTools tools, CancellationToken cancel);
}

/// <summary>One picture in several sizes, each output scaled to its width; a gradient with a title on it.</summary>
internal sealed record PictureJob(string Title, int Width, int Height, int Hue, IReadOnlyList<(string Path, int Width)> Outputs) : MediaJob
{
    public override async Task RunAsync(MediaTools tools, CancellationToken cancel)
    {
        var textFile = Path.Join(tools.Scratch, Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(textFile, Title, cancel).ConfigureAwait(false);
        var (from, to) = (Colour(Hue, 0.55), Colour(Hue + 40, 0.25));
        var size = string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
        var filter = $"[0:v]{tools.DrawText(textFile, "w/22", "(w-tw)/2", "(h-th)/2")},split={Outputs.Count}"
            + string.Concat(Outputs.Select((_, i) => $"[s{i}]")) + ";"
            + string.Join(';', Outputs.Select((output, i) => $"[s{i}]scale={output.Width}:-2[o{i}]"));
        var args = new List<string> { "-f", "lavfi", "-i", $"gradients=s={size}:c0={from}:c1={to}:x0=0:y0=0:x1={Width}:y1={Height}:d=1", "-filter_complex", filter };
        for (var i = 0; i < Outputs.Count; i++)
        {
            args.AddRange(["-map", $"[o{i}]", "-frames:v", "1", "-q:v", "4", Outputs[i].Path]);
        }

        await tools.FfmpegAsync(args, cancel).ConfigureAwait(false);
    }

    private static string Colour(int hue, double lightness)
    {
        // HSL with full saturation, as 0xRRGGBB for ffmpeg.
        double h = ((hue % 360) + 360) % 360 / 60.0, c = (1 - Math.Abs((2 * lightness) - 1)) * 0.8, x = c * (1 - Math.Abs((h % 2) - 1));
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0.0), 1 => (x, c, 0.0), 2 => (0.0, c, x), 3 => (0.0, x, c), 4 => (x, 0.0, c), _ => (c, 0.0, x),
        };
        var m = lightness - (c / 2);
        return string.Create(CultureInfo.InvariantCulture, $"0x{To255(r + m):X2}{To255(g + m):X2}{To255(b + m):X2}");
    }

    private static int To255(double value) => (int)Math.Round(Math.Clamp(value, 0, 1) * 255);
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

/// <summary>The trailer: an MP4 with its index first, so that it streams.</summary>
internal sealed record TrailerJob(string Title, string Path) : MediaJob
{
    public override async Task RunAsync(MediaTools tools, CancellationToken cancel)
    {
        var textFile = System.IO.Path.Join(tools.Scratch, Guid.NewGuid().ToString("N") + ".txt");
        await File.WriteAllTextAsync(textFile, Title, cancel).ConfigureAwait(false);
        await tools.FfmpegAsync(
            [
                "-f", "lavfi", "-i", "testsrc2=s=640x360:d=6:r=25", "-f", "lavfi", "-i", "sine=f=330:d=6",
                "-vf", tools.DrawText(textFile, "36", "(w-tw)/2", "h-th-24"),
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "96k",
                "-shortest", "-movflags", "+faststart", Path,
            ],
            cancel).ConfigureAwait(false);
    }
}

/// <summary>The programs the jobs run, and a scratch folder for their temporary files.</summary>
internal sealed class MediaTools(string scratch)
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    public string Scratch { get; } = scratch;

    public bool HasVoice { get; } = IsOnPath("espeak-ng");

    private string? Font { get; } = FontCandidates.FirstOrDefault(File.Exists);

    public static bool IsOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Join(directory, program)));

    /// <summary>A drawtext filter for a text file, or a no-op filter when no font is installed.</summary>
    public string DrawText(string textFile, string size, string x, string y) => Font is null
        ? "null"
        : $"drawtext=fontfile={Font}:textfile={textFile}:fontsize={size}:fontcolor=white:borderw=3:bordercolor=black@0.6:line_spacing=12:x={x}:y={y}";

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
