using System.Runtime.CompilerServices;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Platform.Media;

/// <summary>How a video's texture sits in the view that shows it.</summary>
public enum VideoAspectRatio
{
    /// <summary>The picture fills the view's width; its height follows the picture's proportions.</summary>
    FitHorizontally,

    /// <summary>The picture fills the view's height; its width follows the picture's proportions.</summary>
    FitVertically,

    /// <summary>The whole picture fits inside the view.</summary>
    FitInside,

    Stretch,
}

/// <summary>
/// Plays a video from an address into <see cref="Texture"/>. <see cref="Prepare"/> opens it; it is prepared once
/// its first frame is decoded (a video that cannot be opened never is). Frames are shown when their time has
/// come on the loop clock (<see cref="IsBuffering"/> while the next one is overdue); the sound goes to the audio
/// device when there is one. Disabling the player ends its decoding.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static readonly ConditionalWeakTable<Texture2D, VideoPlayer> Outputs = [];
    private readonly Dictionary<ushort, float> _trackVolumes = [];
    private readonly HashSet<ushort> _mutedTracks = [];
    private IVideoDecoder? _decoder;
    private byte[]? _shownBuffer;
    private bool _awaitingFirstFrame;
    private bool _startedRaised;
    private bool _ended;
    private double _clock; // the playback position, which decides the frame that is due
    private double _time; // of the shown frame
    private VideoInfo? _info;
    private string _url = "";

    /// <summary>The address to play; a new one stops the video that was open.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (_url == value)
            {
                return;
            }

            Stop();
            IsPrepared = false;
            Error = null;
            _info = null;
            _url = value;
        }
    }

    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>
    /// True while the video plays but its next frame is overdue: the stream is slow or has stalled, and the
    /// picture waits for it.
    /// </summary>
    public bool IsBuffering { get; private set; }

    /// <summary>Why the video cannot be played, once that is known; null while it plays or may still play.</summary>
    public string? Error { get; private set; }

    /// <summary>Seconds of the video; 0 until it is known.</summary>
    public double Length => _decoder?.Info?.Length ?? _info?.Length ?? 0;

    /// <summary>Seconds from the start of the shown frame (the length once played to the end); setting it seeks.</summary>
    public double Time
    {
        get => _time;
        set => Seek(Math.Clamp(double.IsNaN(value) ? 0 : value, 0, Math.Max(0, Length)));
    }

    /// <summary>The frames, once prepared; the player holds it.</summary>
    public Texture2D? Texture { get; private set => field = HoldTexture(value, field); }

    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    /// <summary>Raised when playback begins after <see cref="Play"/>.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>The aspect-ratio mode of the player whose output <paramref name="texture"/> is, if any.</summary>
    public static VideoAspectRatio? AspectRatioOf(Texture2D texture) =>
        Outputs.TryGetValue(texture, out var player) ? player.AspectRatio : null;

    public void Prepare()
    {
        if (_decoder is null)
        {
            OpenAt(_time);
        }
    }

    /// <summary>Starts or resumes playback; a video that has played to its end starts again from its beginning.</summary>
    public void Play()
    {
        if (_ended)
        {
            _ended = false;
            Seek(0);
        }

        Prepare();
        if (IsPlaying || _decoder is null)
        {
            return;
        }

        IsPlaying = true;
        _startedRaised = false;
        _decoder.SetSoundPaused(false);
        RaiseStartedWhenPrepared();
    }

    public void Pause()
    {
        IsPlaying = false;
        IsBuffering = false;
        _decoder?.SetSoundPaused(true);
    }

    /// <summary>Stops playback and goes back to the start; the last frame stays in the texture.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsBuffering = false;
        _ended = false;
        CloseDecoder();
        (_clock, _time) = (0, 0);
    }

    public float GetDirectAudioVolume(ushort track) => _trackVolumes.GetValueOrDefault(track, 1f);

    public void SetDirectAudioVolume(ushort track, float volume)
    {
        _trackVolumes[track] = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);
        ApplySoundVolume();
    }

    public bool GetDirectAudioMute(ushort track) => _mutedTracks.Contains(track);

    public void SetDirectAudioMute(ushort track, bool mute)
    {
        if (mute)
        {
            _mutedTracks.Add(track);
        }
        else
        {
            _mutedTracks.Remove(track);
        }

        ApplySoundVolume();
    }

    /// <summary>Nothing to do until input while no video is open.</summary>
    protected internal override double IdleUntil => _decoder is null ? double.PositiveInfinity : double.NegativeInfinity;

    protected internal override void Update()
    {
        if (_decoder is not { } decoder)
        {
            return;
        }

        decoder.Update();
        if (decoder.Error is { } error)
        {
            ReportFailureOnce(error);
            Pause(); // a video that cannot go on stops where it is; it has not played to its end
        }

        if (decoder.Info is null)
        {
            IsBuffering = IsPlaying; // still opening
            return;
        }

        _info = decoder.Info;
        if (IsPlaying && !_awaitingFirstFrame)
        {
            _clock = Math.Min(_clock + Engine.Loop.FrameDeltaTime, Length);
        }

        ShowDueFrame(decoder);
        NoteWhetherBuffering(decoder);
        if (IsPlaying && decoder.IsFinished)
        {
            IsPlaying = false;
            _ended = true;
            _time = Math.Max(_time, Length);
        }
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        IsBuffering = false;
        IsPrepared = false;
        CloseDecoder();
    }

    protected internal override void OnDestroy()
    {
        CloseDecoder();
        if (Texture is not null)
        {
            Outputs.Remove(Texture);
        }
    }

    private void ShowDueFrame(IVideoDecoder decoder)
    {
        VideoFrame? due = null;
        while (decoder.TryPeek(out var frame) && (_awaitingFirstFrame || (IsPlaying && frame!.Time <= _clock + 1e-6)))
        {
            decoder.Take();
            if (due is not null)
            {
                decoder.Recycle(due.Rgba);
            }

            due = frame;
            if (_awaitingFirstFrame)
            {
                break; // the first frame after opening or seeking is shown at once; the clock starts from it
            }
        }

        if (due is null)
        {
            return;
        }

        ShowFrame(decoder, due, setClock: _awaitingFirstFrame || !IsPlaying);
        _awaitingFirstFrame = false;
        if (!IsPrepared)
        {
            IsPrepared = true;
            RaiseStartedWhenPrepared();
        }
    }

    // The next frame is overdue: the stream is slow or has stalled. The clock runs on, in step with the sound.
    private void NoteWhetherBuffering(IVideoDecoder decoder)
    {
        var next = _time + (1 / decoder.Info!.FrameRate);
        IsBuffering = IsPlaying && !decoder.IsFinished && !decoder.TryPeek(out _) && (_awaitingFirstFrame || _clock >= next);
    }

    private void ShowFrame(IVideoDecoder decoder, VideoFrame frame, bool setClock)
    {
        var info = decoder.Info!;
        if (Texture is null || Texture.Width != info.Width || Texture.Height != info.Height)
        {
            if (Texture is not null)
            {
                Outputs.Remove(Texture);
            }

            Texture = new Texture2D(info.Width, info.Height, TextureFormat.Rgba32) { Name = Url };
            Outputs.AddOrUpdate(Texture, this);
        }

        Texture.SetPixels(info.Width, info.Height, frame.Rgba);
        if (_shownBuffer is not null)
        {
            decoder.Recycle(_shownBuffer);
        }

        _shownBuffer = frame.Rgba;
        _time = frame.Time;
        if (setClock)
        {
            _clock = frame.Time;
        }
    }

    private void RaiseStartedWhenPrepared()
    {
        if (IsPlaying && IsPrepared && !_startedRaised)
        {
            _startedRaised = true;
            Started?.Invoke(this);
        }
    }

    private void Seek(double seconds)
    {
        _ended = false;
        (_clock, _time) = (seconds, seconds);
        if (_decoder is null)
        {
            return;
        }

        CloseDecoder();
        OpenAt(seconds);
    }

    private void OpenAt(double seconds)
    {
        if (Engine.Video is not { } backend)
        {
            ReportFailureOnce("no video decoder is available");
            return;
        }

        Error = null;
        _awaitingFirstFrame = true;
        _decoder = backend.Open(Url, seconds);
        _decoder.SetSoundPaused(!IsPlaying);
        ApplySoundVolume();
    }

    private void ReportFailureOnce(string error)
    {
        if (Error is null)
        {
            Error = error;
            Log.Warning($"[VideoPlayer]: cannot play \"{Url}\": {error}");
        }
    }

    private void ApplySoundVolume() =>
        _decoder?.SetSoundVolume(GetDirectAudioMute(0) ? 0 : GetDirectAudioVolume(0));

    private void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        _shownBuffer = null;
    }
}
