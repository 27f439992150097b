using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.Media;

/// <summary>
/// Plays a clip: play, pause, stop, a seekable position, volume and mute. Without an audio device the clip
/// plays silently on the loop clock, so positions advance and clips end exactly as they would with sound.
/// At the end of the clip playback stops and the position returns to 0.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private double _silentTime;
    private bool _silentPlaying;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            CloseVoice();
            _clip = value;
            _silentTime = 0;
            _silentPlaying = false;
        }
    }

    /// <summary>Seconds of the clip (0 without one).</summary>
    public double Length => _clip?.Length ?? 0;

    public bool IsPlaying => _voice?.IsPlaying ?? _silentPlaying;

    /// <summary>Seconds played; setting it seeks (clamped to the clip).</summary>
    public double Time
    {
        get => _voice?.Time ?? _silentTime;
        set
        {
            var position = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, Length);
            _silentTime = position;
            _voice?.Seek(position);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts or resumes the clip.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        if (_voice is null && Engine.Audio?.CreateVoice(_clip) is { } voice)
        {
            _voice = voice;
            _voice.Seek(_silentTime);
            ApplyVolume();
        }

        _voice?.Play();
        _silentPlaying = _voice is null;
    }

    public void Pause()
    {
        _silentTime = Time;
        _voice?.Pause();
        _silentPlaying = false;
    }

    public void Stop()
    {
        _voice?.Stop();
        _silentTime = 0;
        _silentPlaying = false;
    }

    /// <summary>Nothing to do until input while nothing plays.</summary>
    protected internal override double IdleUntil => !IsPlaying ? double.PositiveInfinity : double.NegativeInfinity;

    protected internal override void Update()
    {
        if (_voice is not null)
        {
            _voice.Update();
            return;
        }

        if (!_silentPlaying)
        {
            return;
        }

        _silentTime += Engine.Loop.FrameDeltaTime;
        if (_silentTime >= Length)
        {
            Stop();
        }
    }

    protected internal override void OnDisable() => Pause();

    protected internal override void OnDestroy() => CloseVoice();

    private void ApplyVolume() => _voice?.SetVolume(_mute ? 0 : _volume);

    private void CloseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
