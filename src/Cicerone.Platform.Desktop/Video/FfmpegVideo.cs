using Cicerone.Platform.Media;

namespace Cicerone.Platform.Desktop.Video;

/// <summary>Video through Debian's ffmpeg: one decoder (and its processes) per opening of a video.</summary>
public sealed class FfmpegVideo(IAudioBackend? audio) : IVideoBackend
{
    private readonly List<WeakReference<FfmpegVideoDecoder>> _opened = [];

    /// <summary>Seconds a stream may bring no data while its frames are wanted before the video fails; 0: no limit.</summary>
    public double StallSeconds { get; init; } = 10;

    /// <summary>ffmpeg processes of the videos this backend opened that still run (for checks that none is left behind).</summary>
    public int RunningProcesses
    {
        get
        {
            lock (_opened)
            {
                return _opened.Sum(opened => opened.TryGetTarget(out var decoder) ? decoder.RunningProcesses : 0);
            }
        }
    }

    public IVideoDecoder Open(string url, double startSeconds)
    {
        var decoder = new FfmpegVideoDecoder(url, startSeconds, audio, StallSeconds);
        lock (_opened)
        {
            _opened.RemoveAll(opened => !opened.TryGetTarget(out _));
            _opened.Add(new WeakReference<FfmpegVideoDecoder>(decoder));
        }

        return decoder;
    }
}
