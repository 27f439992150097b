using System.Diagnostics;

namespace Cicerone.Tests.Support;

/// <summary>Small pictures, sounds and clips made with ffmpeg when a test first needs them; never committed.</summary>
public static class MediaFixtures
{
    private static readonly string Directory = Path.Join(Path.GetTempPath(), "cicerone-fixtures", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private static readonly Lock Gate = new();

    /// <summary>A test pattern picture of the given size; the extension (".png", ".jpg") picks the format.</summary>
    public static string Picture(int width, int height, string extension) =>
        Make($"picture-{width}x{height}{extension}", $"-f lavfi -i testsrc=size={width}x{height} -frames:v 1");

    /// <summary>A mono MP3 of a steady tone.</summary>
    public static string Mp3(double seconds) =>
        Make($"tone-{seconds:0.###}.mp3", $"-f lavfi -i sine=frequency=440:duration={seconds:0.###} -ac 1 -c:a libmp3lame -b:a 64k");

    /// <summary>A mono WAV (16-bit PCM) of a steady tone, as a recorder gives it.</summary>
    public static string Wav(double seconds) =>
        Make($"tone-{seconds:0.###}.wav", $"-f lavfi -i sine=frequency=440:duration={seconds:0.###} -ac 1 -c:a pcm_s16le");

    /// <summary>An MP4 (H.264 and AAC) of a moving test pattern with a tone.</summary>
    public static string Video(double seconds, int width = 320, int height = 180) =>
        Make($"clip-{seconds:0.###}-{width}x{height}.mp4",
            $"-f lavfi -i testsrc=size={width}x{height}:rate=25:duration={seconds:0.###} -f lavfi -i sine=frequency=330:duration={seconds:0.###} " +
            "-c:v libx264 -pix_fmt yuv420p -preset ultrafast -c:a aac -shortest -movflags +faststart");

    private static string Make(string name, string arguments)
    {
        lock (Gate)
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = Path.Join(Directory, name);
            if (!File.Exists(path))
            {
                Run($"-hide_banner -loglevel error -y {arguments} \"{path}\"");
            }

            return path;
        }
    }

    private static void Run(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {arguments} failed: {errors}");
        }
    }
}
