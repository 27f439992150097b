using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Media;

/// <summary>
/// Clips and sound through raylib. Decoding needs no device; playing does. Without a device (a machine
/// without a sound card) it says so once, and every source plays silently on the loop clock.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames in each half of a stream's buffer. raylib's default is the device's period (about 10 ms), which
    /// the 30 fps loop cannot refill in time: clips then play at half speed. 4096 frames last 93 ms at 44.1 kHz.
    /// </summary>
    public const int StreamBufferFrames = 4096;

    private RaylibAudio(bool hasDevice) => HasDevice = hasDevice;

    public bool HasDevice { get; private set; }

    /// <summary>Opens the default audio device, from any one thread, before the first clip plays.</summary>
    public static RaylibAudio OpenDevice()
    {
        RaylibLog.Quiet();
        var ready = MightHaveSoundOutput();
        if (ready)
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        }

        if (!ready)
        {
            Log.Warning("[Audio]: no audio device; sound plays silently on the clock");
        }

        return new RaylibAudio(ready);
    }

    /// <summary>Decoding only: every source plays silently on the clock (tests, headless tools).</summary>
    public static RaylibAudio WithoutDevice()
    {
        RaylibLog.Quiet();
        return new RaylibAudio(false);
    }

    public AudioClip? DecodeMp3(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return null;
        }

        var wave = Raylib.LoadWaveFromMemory(".mp3", data);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                return null;
            }

            // SampleCount is raylib's frame count (samples of one channel). raylib keeps a pointer into the bytes of a music stream: they must never move.
            var pinned = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
            data.CopyTo(pinned, 0);
            return new AudioClip(name, (double)wave.SampleCount / wave.SampleRate, (int)wave.SampleRate, (int)wave.Channels, pinned);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return HasDevice && clip.Native is byte[] bytes ? new RaylibVoice(bytes) : null;
    }

    public IPcmOutput? OpenPcmOutput(int sampleRate, int channels) =>
        HasDevice ? new RaylibPcmOutput(sampleRate, channels) : null;

    /// <summary>
    /// False when there is neither a sound card nor a sound server: then the device is not even tried,
    /// which spares the log a screenful of ALSA complaints.
    /// </summary>
    private static bool MightHaveSoundOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string[] servers = ["/run/pulse/native", .. runtime is null ? [] : new[] { Path.Join(runtime, "pulse", "native"), Path.Join(runtime, "pipewire-0") }];
        if (servers.Any(File.Exists))
        {
            return true;
        }

        try
        {
            return !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (HasDevice)
        {
            Raylib.CloseAudioDevice();
            HasDevice = false;
        }
    }
}
