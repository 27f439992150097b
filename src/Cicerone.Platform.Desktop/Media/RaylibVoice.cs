/*
 * Plays one MP3 clip as a raylib music stream, decoded piece by piece from memory. Callers must
 * keep calling Update during playback, because raylib refills the stream's buffers only there.
 * Play, Pause and Stop keep the paused flag in step with the stream.
 */
using Cicerone.Platform.Media;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Media;

/// <summary>A clip streamed from its MP3 bytes on the audio device; the bytes are pinned by the clip.</summary>
internal sealed class RaylibVoice : IAudioVoice
{
    private readonly byte[] _bytes;
    private Music _music;
    private bool _paused;

    public RaylibVoice(byte[] pinnedMp3)
    {
        _bytes = pinnedMp3;
        _music = Raylib.LoadMusicStreamFromMemory(".mp3", _bytes);
        _music.Looping = false; // raylib loops music by default; a commentary plays once
    }

    /// <summary>
    /// raylib reports a paused stream as not playing, so the flag keeps the position from dropping
    /// to 0 during a pause.
    /// </summary>
    public double Time => _paused || IsPlaying ? Raylib.GetMusicTimePlayed(_music) : 0;

    public bool IsPlaying => Raylib.IsMusicStreamPlaying(_music);

    public void Play()
    {
        if (_paused)
        {
            Raylib.ResumeMusicStream(_music);
        }
        else
        {
            Raylib.PlayMusicStream(_music);
        }

        _paused = false;
    }

    public void Pause()
    {
        Raylib.PauseMusicStream(_music);
        _paused = true;
    }

    public void Stop()
    {
        Raylib.StopMusicStream(_music);
        // Cleared so that the next Play starts the stream instead of resuming it.
        _paused = false;
    }

    public void Seek(double seconds) => Raylib.SeekMusicStream(_music, (float)seconds);

    public void SetVolume(float volume) => Raylib.SetMusicVolume(_music, volume);

    public void Update() => Raylib.UpdateMusicStream(_music);

    public void Dispose()
    {
        Raylib.UnloadMusicStream(_music);
        // Keeps the array reachable until the native stream reading it is unloaded.
        GC.KeepAlive(_bytes);
    }
}
