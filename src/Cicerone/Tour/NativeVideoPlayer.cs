/*
 * Play builds the address and starts PrepareVideo, which waits for the player, shows the picture
 * and controls, then starts playback. The buttons and sliders act on the same player afterwards,
 * and Update copies its position back to the progress bar. Whether playback runs is read from the
 * player each time, while muting is tracked here in a flag that decides which volume picture may
 * be shown.
 */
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
/// playback and seeks while paused, a volume slider and a mute toggle. Can hold the screen in landscape while shown.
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

    /// <summary>A remote address as given; otherwise a path below the data directory (a plain path, no scheme).</summary>
    public void Play(string url, bool autoplay, bool isRemoteVideo)
    {
        player.Url = isRemoteVideo ? url : Utility.GetDataPath() + url;
        StartRoutine(PrepareVideo(autoplay));
    }

    /// <summary>
    /// The texture is read only after preparation has finished, and FitAspectRatio is subscribed
    /// before the first PlayPause so that this first start already sets the fit. Without autoplay
    /// the video still starts, then the second PlayPause pauses it one fixed step later.
    /// </summary>
    public IEnumerator PrepareVideo(bool autoplay)
    {
        player.Prepare();
        while (!player.IsPrepared)
        {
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
            // Inverse of the fraction in Update: with a length of 120 and the slider at 0.25, the
            // time becomes 30.
            player.Time = player.Length * progressBar.Value;
        }
    }

    public void SetVolume()
    {
        player.SetDirectAudioVolume(Track, audioBar.Value);
        // While muted, the new volume still reaches the player but the button keeps its off
        // picture; ToggleSound picks the matching one on unmuting.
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
        // Read back from the player, so callers set the volume first. Exactly 0.5 counts as soft,
        // and 0 gets the silent picture.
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
        // IsLandscape should keep its value between enabling and disabling, or the orientation set
        // in OnEnable is not undone.
        if (IsLandscape)
        {
            Engine.Screen.Orientation = ScreenOrientation.Portrait;
        }

        Destination.Color = Color.Black;
        QuitButton.SetActive(false);
        Controls.SetActive(false);
    }

    protected override void Update()
    {
        // The length check avoids dividing by zero. Setting the value without notifying keeps this
        // update from being taken for a user's seek.
        if (player.IsPlaying && player.Length > 0)
        {
            progressBar.SetValueWithoutNotify((float)(player.Time / player.Length));
        }
    }

    private void FitAspectRatio(VideoPlayer playing)
    {
        var texture = playing.Texture;
        // Only a texture wider than it is high fits horizontally; a square, upright or absent one
        // fits vertically.
        playing.AspectRatio = texture is not null && texture.Width > texture.Height
            ? VideoAspectRatio.FitHorizontally
            : VideoAspectRatio.FitVertically;
    }
}
