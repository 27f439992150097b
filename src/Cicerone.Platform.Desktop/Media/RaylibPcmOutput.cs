using System.Collections.Concurrent;
using Cicerone.Platform.Media;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Media;

/// <summary>
/// A raylib audio stream fed with chunks of exactly one device buffer, queued from a decoding thread and
/// handed to the device on the main thread.
/// </summary>
internal sealed class RaylibPcmOutput : IPcmOutput
{
    /// <summary>Frames per chunk: one half of the stream's buffer; raylib pads a shorter chunk with silence.</summary>
    public const int ChunkFrames = RaylibAudio.StreamBufferFrames;

    private const int QueuedChunks = 8;
    private readonly ConcurrentQueue<short[]> _queue = new();
    private readonly AudioStream _stream;
    private readonly int _channels;

    public RaylibPcmOutput(int sampleRate, int channels)
    {
        _channels = channels;
        _stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        Raylib.PlayAudioStream(_stream);
    }

    public bool TryWrite(short[] samples)
    {
        if (_queue.Count >= QueuedChunks)
        {
            return false;
        }

        _queue.Enqueue(samples);
        return true;
    }

    public void Clear() => _queue.Clear();

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            Raylib.PauseAudioStream(_stream);
        }
        else
        {
            Raylib.ResumeAudioStream(_stream);
        }
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, volume);

    public unsafe void Update()
    {
        while (Raylib.IsAudioStreamProcessed(_stream) && _queue.TryDequeue(out var chunk))
        {
            fixed (short* samples = chunk)
            {
                Raylib.UpdateAudioStream(_stream, samples, chunk.Length / _channels);
            }
        }
    }

    public void Dispose()
    {
        _queue.Clear();
        Raylib.UnloadAudioStream(_stream);
    }
}
