using Cicerone.Platform.Media;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>Video through Debian's ffmpeg: one decoder (and its processes) per opening of a video.</summary>
public sealed class FfmpegVideo(IAudioBackend? audio) : IVideoBackend
{
    /// <summary>ffmpeg and ffprobe processes still running (for checks that none is left behind).</summary>
    public static int RunningProcesses => FfmpegProcess.RunningCount;

    public IVideoDecoder Open(string url, double startSeconds) => new FfmpegVideoDecoder(url, startSeconds, audio);
}
