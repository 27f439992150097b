namespace Cicerone.Platform.Media;

/// <summary>Opens videos for decoding; each decoder runs on its own threads and hands frames to the main thread.</summary>
public interface IVideoBackend
{
    /// <summary>Starts decoding <paramref name="url"/> (http(s) or a local path) from <paramref name="startSeconds"/>.</summary>
    IVideoDecoder Open(string url, double startSeconds);
}

/// <summary>What a video is: frame size, frames per second, length.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, bool HasAudio);

/// <summary>A decoded frame: RGBA pixels and its time from the video's start.</summary>
public sealed record VideoFrame(byte[] Rgba, double Time);

/// <summary>
/// One run of the decoder from a start position. Frames wait in a small queue; the main thread takes them
/// when their time has come and gives their buffers back. Disposing ends the decoding processes.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Known once the video has been opened; null before, and for good when it cannot be opened.</summary>
    VideoInfo? Info { get; }

    /// <summary>Why the video cannot be played, once that is known.</summary>
    string? Error { get; }

    /// <summary>True when every frame has been decoded and taken.</summary>
    bool IsFinished { get; }

    /// <summary>The next frame without taking it.</summary>
    bool TryPeek(out VideoFrame? frame);

    void Take();

    /// <summary>Gives a frame's buffer back for reuse once it is no longer shown.</summary>
    void Recycle(byte[] buffer);

    /// <summary>Pauses or resumes the sound (the pictures wait for the main thread by themselves).</summary>
    void SetSoundPaused(bool paused);

    void SetSoundVolume(float volume);

    /// <summary>Moves decoded sound on to the device; called each frame.</summary>
    void Update();
}
