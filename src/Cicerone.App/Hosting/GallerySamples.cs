/*
 * Generates a photo, an audio clip and a video by running ffmpeg, and keeps them in a scratch
 * directory until disposed. Make creates the directory, has the constructor fix the three paths,
 * runs ffmpeg once per file and returns only when all of them succeeded. The caller owns the
 * result and must dispose it after the last use of Media, since that deletes the files.
 */
using System.Diagnostics;
using Cicerone.Layouts;

namespace Cicerone.App.Hosting;

/// <summary>Makes the gallery's sample photo, clip and video with ffmpeg in a scratch directory, removed afterwards.</summary>
public sealed class GallerySamples : IDisposable
{
    private GallerySamples(string directory)
    {
        Directory = directory;
        // Only names the files; they exist once Make has returned.
        Media = new GalleryMedia(Path.Join(directory, "photo.jpg"), Path.Join(directory, "clip.mp3"), Path.Join(directory, "video.mp4"));
    }

    /// <summary>A dusk over two ranges of hills, drawn over the sky's gradient: near hills, far hills, the sun.</summary>
    private const string Landscape =
        "format=rgb24,geq=" +
        "r='if(gt(Y,(620+35*sin(X/90+2)+15*sin(X/31))),22,if(gt(Y,(560+45*sin(X/150)+22*sin(X/53+1))),52,if(lt(hypot(X-690,Y-470),64),250,r(X,Y))))':" +
        "g='if(gt(Y,(620+35*sin(X/90+2)+15*sin(X/31))),26,if(gt(Y,(560+45*sin(X/150)+22*sin(X/53+1))),48,if(lt(hypot(X-690,Y-470),64),226,g(X,Y))))':" +
        "b='if(gt(Y,(620+35*sin(X/90+2)+15*sin(X/31))),32,if(gt(Y,(560+45*sin(X/150)+22*sin(X/53+1))),58,if(lt(hypot(X-690,Y-470),64),170,b(X,Y))))'";

    /// <summary>A title and the running time over the video, so that its motion shows.</summary>
    private const string VideoCaption =
        "drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf:text='Sample video':fontcolor=0xF3EFE6:fontsize=42:x=(w-tw)/2:y=(h-th)/2-20," +
        "drawtext=fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf:text='%{pts\\:hms}':fontcolor=0xF3EFE6@0.8:fontsize=24:x=(w-tw)/2:y=(h/2)+30";

    public string Directory { get; }

    public GalleryMedia Media { get; }

    /// <summary>Throws <see cref="InvalidOperationException"/> when ffmpeg is missing or fails.</summary>
    public static GallerySamples Make()
    {
        // The process id keeps runs side by side apart. Calls within one process share the
        // directory, so use one instance at a time.
        var directory = Path.Join(Path.GetTempPath(), $"cicerone-gallery-{Environment.ProcessId}");
        // The full name is needed because the Directory property hides the class here.
        System.IO.Directory.CreateDirectory(directory);
        var samples = new GallerySamples(directory);
        try
        {
            // Landscape repaints the gradient pixel by pixel, testing near hills first so that
            // they cover the far ones. At (690,470) Y is above both ridges, which never rise past
            // 570 and 493, and the distance to the sun's centre is 0, under 64, so the pixel
            // becomes 250,226,170.
            Ffmpeg("-f", "lavfi", "-i", "gradients=s=1024x768:c0=0x0b1d33:c1=0x2a4a6b:c2=0xE0A84B:c3=0xf6d7a0:nb_colors=4:x0=0:y0=0:x1=0:y1=700:d=1",
                "-vf", Landscape, "-frames:v", "1", "-q:v", "3", samples.Media.PicturePath);
            // Mixes two 12-second tones, 330 and 495 Hz (2:3, a fifth), into one mono track.
            Ffmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=12", "-f", "lavfi", "-i", "sine=frequency=495:duration=12",
                "-filter_complex", "amix=inputs=2,volume=0.4", "-ac", "1", "-c:a", "libmp3lame", "-b:a", "96k", samples.Media.ClipPath);
            // Picture and tone both last 20 seconds, which makes 500 frames at 25 a second.
            Ffmpeg("-f", "lavfi", "-i", "gradients=s=640x360:c0=0x1f3b57:c1=0xE0A84B:c2=0x2A2F36:c3=0x8a4f3d:nb_colors=4:speed=0.03:duration=20:rate=25",
                "-f", "lavfi", "-i", "sine=frequency=220:duration=20", "-vf", VideoCaption, "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-shortest", "-movflags", "+faststart", samples.Media.VideoPath);
            return samples;
        }
        catch
        {
            // The caller gets no instance to dispose on failure, so the files made so far are
            // removed here.
            samples.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            // A second call finds no directory; that exception is an IOException too, so it is
            // swallowed below.
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // scratch files in the temp directory; nothing else depends on them
        }
    }

    /// <summary>
    /// The output path must come last, because the failure message takes the file's name from the
    /// last argument.
    /// </summary>
    private static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        // With -y, files left under the same names are overwritten without a question, and the
        // error log level keeps the captured text to failures.
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            // Passed one by one, filters with spaces and quotes reach ffmpeg whole, with no
            // quoting by hand.
            info.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
            // Errors are read in the background while standard output is drained; reading one pipe
            // to its end first could block both processes once the other filled up.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg could not make {Path.GetFileName(arguments[^1])}: {errors.Result.Trim()}");
            }
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            // Process.Start throws Win32Exception when ffmpeg cannot be found or run; wrapping it
            // leaves callers one exception type for both kinds of failure.
            throw new InvalidOperationException($"ffmpeg is needed for the gallery's samples: {error.Message}", error);
        }
    }
}
