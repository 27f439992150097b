using System.Globalization;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>
/// Plays a station's commentary: play and pause, a progress slider that follows playback and seeks when
/// dragged, 15-second jumps, volume and mute, and the clip's length and position as texts. Texts and
/// progress move on the fixed step, so they keep moving while the screen is drawn only now and then.
/// </summary>
public sealed class AudioPlayer : Component
{
    private const double JumpSeconds = 15;

    public AudioSource? audioSource { get; set; }

    /// <summary>Position as a share of the clip's length.</summary>
    public Slider? progressBar { get; set; }

    /// <summary>Volume, 0 to 1.</summary>
    public Slider? audioBar { get; set; }

    public PlayPauseButton? playPauseButton { get; set; }

    /// <summary>The play/pause button of the transcript panel; it always shows what <see cref="playPauseButton"/> shows.</summary>
    public PlayPauseButton? playPauseButtonTranscript { get; set; }

    public VolumeButton? volumeButton { get; set; }

    public Label? audioLengthText { get; set; }

    public Label? audioProgressText { get; set; }

    private bool _wasPlaying;

    private bool HasClip => audioSource?.Clip is not null;

    public void SetAudioClip(AudioClip? clip)
    {
        if (audioSource is not null)
        {
            audioSource.Clip = clip;
        }
    }

    public void PlayPause()
    {
        if (audioSource is { IsPlaying: true })
        {
            PausePlaying();
        }
        else
        {
            StartPlaying();
        }
    }

    public void StartPlaying()
    {
        ShowPause();
        audioSource?.Play();
    }

    public void PausePlaying()
    {
        ShowPlay();
        audioSource?.Pause();
    }

    public void StopPlaying()
    {
        ShowPlay();
        audioSource?.Stop();
    }

    /// <summary>Back to the start of the clip, and the progress slider with it.</summary>
    public void ResetAudio()
    {
        if (audioSource is not null)
        {
            audioSource.Time = 0;
        }

        progressBar?.SetValueWithoutNotify(0);
    }

    public void SetProgressBar()
    {
        if (audioSource is not { Length: > 0 } source)
        {
            return;
        }

        progressBar?.SetValueWithoutNotify((float)(source.Time / source.Length));
    }

    /// <summary>Seeks to the progress slider's value.</summary>
    public void SetTime()
    {
        if (audioSource is not null && HasClip && progressBar is not null)
        {
            audioSource.Time = progressBar.Value * audioSource.Length;
        }
    }

    public void GoBackward()
    {
        if (audioSource is not { } source || !HasClip)
        {
            return;
        }

        var position = source.Time;
        source.Time = position > JumpSeconds ? position - JumpSeconds : 0;
        SetProgressBar();
    }

    public void GoForward()
    {
        if (audioSource is not { } source || !HasClip)
        {
            return;
        }

        var (position, length) = (source.Time, source.Length);
        source.Time = position < length - JumpSeconds ? position + JumpSeconds : Math.Max(0, length - 1);
        SetProgressBar();
    }

    /// <summary>Volume from the volume slider; while muted the button keeps showing "off".</summary>
    public void SetVolume()
    {
        if (audioSource is null || audioBar is null)
        {
            return;
        }

        audioSource.Volume = audioBar.Value;
        if (!audioSource.Mute)
        {
            SetVolumeButtonSprite();
        }
    }

    /// <summary>Mutes or unmutes; the volume is kept, so unmuting restores it.</summary>
    public void ToggleSound()
    {
        if (audioSource is null)
        {
            return;
        }

        audioSource.Mute = !audioSource.Mute;
        if (audioSource.Mute)
        {
            volumeButton?.SetVolumeOffSprite();
        }
        else
        {
            SetVolumeButtonSprite();
        }
    }

    public void SetVolumeButtonSprite()
    {
        var volume = audioSource?.Volume ?? 0;
        if (volume > 0.5f)
        {
            volumeButton?.SetVolumeUpSprite();
        }
        else if (volume > 0)
        {
            volumeButton?.SetVolumeDownSprite();
        }
        else
        {
            volumeButton?.SetVolumeMuteSprite();
        }
    }

    public void UpdateTexts()
    {
        if (audioSource is not { Clip: not null } source)
        {
            return;
        }

        if (audioLengthText is not null)
        {
            audioLengthText.Text = ClockText(source.Length);
        }

        if (audioProgressText is not null)
        {
            audioProgressText.Text = ClockText(source.Time);
        }
    }

    /// <summary>Minutes and two-digit seconds; whole hours are dropped (3725 s shows as 2:05).</summary>
    public static string ClockText(double seconds)
    {
        var whole = (long)seconds;
        var minutes = whole % 3600 / 60;
        var rest = whole % 3600 % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void FixedUpdate()
    {
        if (audioSource is null)
        {
            return;
        }

        UpdateTexts();
        var playing = audioSource.IsPlaying;
        if (playing || _wasPlaying)
        {
            SetProgressBar(); // once more when playback stops: at the end the position is back at 0, and the knob with it
        }

        if (!playing)
        {
            ShowPlay(); // back to "play" by itself when the clip ends
        }

        _wasPlaying = playing;
    }

    private void ShowPlay()
    {
        playPauseButton?.SetPlaySprite();
        playPauseButtonTranscript?.SetPlaySprite();
    }

    private void ShowPause()
    {
        playPauseButton?.SetPauseSprite();
        playPauseButtonTranscript?.SetPauseSprite();
    }
}
