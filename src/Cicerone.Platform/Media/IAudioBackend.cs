namespace Cicerone.Platform.Media;

/// <summary>Decodes clips and plays them on the machine's audio device, when it has one.</summary>
public interface IAudioBackend
{
    /// <summary>False without a sound device: clips still decode, and sources play silently on the loop clock.</summary>
    bool HasDevice { get; }

    /// <summary>The clip, or null when the bytes are not MPEG audio.</summary>
    AudioClip? DecodeMp3(byte[] data, string name = "");

    /// <summary>A voice that plays <paramref name="clip"/> on the device; null without a device.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>An output for 16-bit interleaved samples (a video's sound); null without a device.</summary>
    IPcmOutput? OpenPcmOutput(int sampleRate, int channels);
}

/// <summary>One clip playing on the device. Called on the main thread; <see cref="Update"/> once per frame.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Seconds played.</summary>
    double Time { get; }

    /// <summary>False once paused, stopped, or played to the end.</summary>
    bool IsPlaying { get; }

    void Play();

    void Pause();

    void Stop();

    void Seek(double seconds);

    void SetVolume(float volume);

    void Update();
}

/// <summary>A stream of 16-bit samples to the device, fed from any thread and played on the main thread's updates.</summary>
public interface IPcmOutput : IDisposable
{
    /// <summary>Queues samples; false (nothing queued) while enough is waiting already.</summary>
    bool TryWrite(short[] samples);

    /// <summary>Drops what is queued (after a seek).</summary>
    void Clear();

    void SetPaused(bool paused);

    void SetVolume(float volume);

    void Update();
}
