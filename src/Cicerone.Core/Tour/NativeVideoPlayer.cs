using System.Collections;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Tour;

/// <summary>
/// Plays one video from an address into a raw texture view, with play/pause, a progress slider that follows
/// playback and seeks while paused, elapsed and total time, a volume slider and a mute toggle. The quit
/// control shows from the moment a video is asked for, whatever the video does, and a video that cannot be
/// played, from the start or part way (a stream that stalls), shows a message instead of a black or frozen
/// picture. Can hold the screen in landscape while shown.
/// </summary>
public sealed class NativeVideoPlayer : Component
{
    private const ushort Track = 0;
    private bool muted;

    public bool IsLandscape { get; set; }

    public VideoPlayer player { get; set; } = null!;

    public Slider progressBar { get; set; } = null!;

    public Slider audioBar { get; set; } = null!;

    public PlayPauseButton playPauseButton { get; set; } = null!;

    public VolumeButton volumeButton { get; set; } = null!;

    public RawImage Destination { get; set; } = null!;

    public SceneObject Controls { get; set; } = null!;

    public SceneObject QuitButton { get; set; } = null!;

    /// <summary>Shown instead of the picture when the video cannot be played.</summary>
    public SceneObject? FailureMessage { get; set; }

    /// <summary>Length of the video: minutes and two-digit seconds.</summary>
    public Label? lengthText { get; set; }

    /// <summary>Position in the video, in the same form.</summary>
    public Label? progressText { get; set; }

    /// <summary>A remote address as given; otherwise a path below the data directory (a plain path, no scheme).</summary>
    public void Play(string url, bool autoplay, bool isRemoteVideo)
    {
        player.Url = isRemoteVideo ? url : Utility.GetDataPath() + url;
        QuitButton.SetActive(true); // the way out, before the video does anything
        FailureMessage?.SetActive(false);
        StartRoutine(PrepareVideo(autoplay));
    }

    public IEnumerator PrepareVideo(bool autoplay)
    {
        player.Prepare();
        while (!player.IsPrepared)
        {
            if (player.Error is not null)
            {
                ShowFailure();
                yield break;
            }

            yield return WaitForFixedStep.Instance;
        }

        Destination.Texture = player.Texture;
        Destination.Color = Color.White;
        QuitButton.SetActive(true);
        Controls.SetActive(true);
        player.Started += FitAspectRatio;
        PlayPause();
        if (autoplay)
        {
            yield break;
        }

        yield return WaitForFixedStep.Instance;
        PlayPause();
    }

    public void StartPlaying()
    {
        playPauseButton.SetPauseSprite();
        player.Play();
    }

    public void PausePlaying()
    {
        playPauseButton.SetPlaySprite();
        player.Pause();
    }

    public void StopPlaying()
    {
        playPauseButton.SetPlaySprite();
        player.Stop();
    }

    public void PlayPause()
    {
        if (player.IsPlaying)
        {
            PausePlaying();
        }
        else
        {
            StartPlaying();
        }
    }

    /// <summary>Seeks to the slider's fraction, only while paused or stopped.</summary>
    public void SetTime()
    {
        if (!player.IsPlaying)
        {
            player.Time = player.Length * progressBar.Value;
        }
    }

    public void SetVolume()
    {
        player.SetDirectAudioVolume(Track, audioBar.Value);
        if (!muted)
        {
            SetVolumeButtonSprite();
        }
    }

    public void ToggleSound()
    {
        if (muted)
        {
            player.SetDirectAudioMute(Track, false);
            SetVolumeButtonSprite();
        }
        else
        {
            player.SetDirectAudioMute(Track, true);
            volumeButton.SetVolumeOffSprite();
        }

        muted = !muted;
    }

    public void SetVolumeButtonSprite()
    {
        var volume = player.GetDirectAudioVolume(Track);
        if (volume > 0.5f)
        {
            volumeButton.SetVolumeUpSprite();
        }
        else if (volume > 0)
        {
            volumeButton.SetVolumeDownSprite();
        }
        else
        {
            volumeButton.SetVolumeMuteSprite();
        }
    }

    protected override void OnEnable()
    {
        if (IsLandscape)
        {
            Engine.Screen.Orientation = ScreenOrientation.Landscape;
        }
    }

    protected override void OnDisable()
    {
        if (IsLandscape)
        {
            Engine.Screen.Orientation = ScreenOrientation.Portrait;
        }

        Destination.Color = Color.Black;
        QuitButton.SetActive(false);
        Controls.SetActive(false);
        FailureMessage?.SetActive(false);
    }

    /// <summary>True when the picture does not move: the video is paused, has ended, or cannot be played.</summary>
    public bool IsStill => player.Error is not null || (player.IsPrepared && !player.IsPlaying);

    /// <summary>True while the video plays and its pictures keep coming; a video that waits for its stream does not hold the visit.</summary>
    public bool IsShowingMotion => player.IsPlaying && !player.IsBuffering;

    protected override void Update()
    {
        if (Controls.ActiveSelf && player.Error is not null)
        {
            ShowFailure(); // failed part way: the controls of a video that cannot go on give way to the message
        }

        if (player.IsPlaying && player.Length > 0)
        {
            progressBar.SetValueWithoutNotify((float)(player.Time / player.Length));
        }

        if (!Controls.ActiveSelf)
        {
            return;
        }

        if (!player.IsPlaying)
        {
            playPauseButton.SetPlaySprite(); // back to "play" by itself when the video ends
        }

        SetText(lengthText, player.Length);
        SetText(progressText, player.Time);
    }

    private void ShowFailure()
    {
        Destination.Color = Color.Black;
        Controls.SetActive(false);
        FailureMessage?.SetActive(true);
    }

    private static void SetText(Label? label, double seconds)
    {
        if (label is not null)
        {
            label.Text = AudioPlayer.ClockText(seconds);
        }
    }

    private void FitAspectRatio(VideoPlayer playing)
    {
        var texture = playing.Texture;
        playing.AspectRatio = texture is not null && texture.Width > texture.Height
            ? VideoAspectRatio.FitHorizontally
            : VideoAspectRatio.FitVertically;
    }
}
