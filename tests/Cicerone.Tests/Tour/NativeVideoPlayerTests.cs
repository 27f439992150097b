/*
 * Drives the trailer's video player with short generated clips, pressing and dragging its controls
 * through the engine's input. The constructor builds the trailer screen on a fresh engine, and
 * PlayLocal puts a clip into the data directory, shows the player and starts it. Decoding takes
 * real time, so the tests wait with RunUntil for a state of the inner player before they touch the
 * controls. What the user would see is then read back from picture names, label texts and slider
 * values.
 */
using System.Runtime.CompilerServices;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Layouts;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

/// <summary>The video player of the trailer screen on the platform's ffmpeg player, pressed where its controls are drawn.</summary>
public sealed class NativeVideoPlayerTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly NativeVideoPlayer _player;

    /// <summary>
    /// Field initializers run before this body, so the test engine already exists when the scene
    /// object is created.
    /// </summary>
    public NativeVideoPlayerTests()
    {
        var screen = new SceneObject("Teaser");
        screen.Rect.Stretch();
        _player = TrailerScreen.Build(screen);
    }

    private Engine Engine => _test.Engine;

    private SceneObject PlayPauseButton => _player.playPauseButton.SceneObject;

    /// <summary>
    /// The texture's name identifies the icon shown, which lets the tests compare pictures as text
    /// such as icon:pause.
    /// </summary>
    private string? PlayPausePicture => _player.playPauseButton.image!.Picture?.Texture.Name;

    private string? VolumePicture => _player.volumeButton.image!.Picture?.Texture.Name;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Gives up after 20 seconds. The compiler passes the source text of the condition as the
    /// description, unless the caller supplies a clearer one.
    /// </summary>
    private void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Engine.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(20), what);

    /// <summary>Copies a clip below the data directory and plays it from there.</summary>
    private void PlayLocal(int width = 320, int height = 180, bool autoplay = true, double seconds = 2)
    {
        const string path = "/data/clip.mp4";
        Directory.CreateDirectory(Utility.GetDataPath() + "/data");
        File.Copy(MediaFixtures.Video(seconds, width, height), Utility.GetDataPath() + path, overwrite: true);
        _player.SceneObject.SetActive(true);
        _player.Play(path, autoplay, isRemoteVideo: false);
        Assert.Equal(Utility.GetDataPath() + path, _player.player.Url); // a plain path, no scheme
    }

    /// <summary>
    /// The square clip fixes the tie: FitHorizontally needs a width greater than the height, so 240
    /// by 240 falls to FitVertically.
    /// </summary>
    [Theory]
    [InlineData(320, 180, VideoAspectRatio.FitHorizontally)]
    [InlineData(180, 320, VideoAspectRatio.FitVertically)]
    [InlineData(240, 240, VideoAspectRatio.FitVertically)]
    public void Once_prepared_it_shows_its_frames_and_controls_and_fits_the_picture_by_its_shape(int width, int height, VideoAspectRatio fit)
    {
        PlayLocal(width, height);
        // Play has returned but the clip is not prepared yet, and until it is the controls stay
        // hidden.
        Assert.False(_player.Controls.ActiveSelf);

        RunUntil(() => _player.player.IsPlaying);

        Assert.Same(_player.player.Texture, _player.Destination.Texture);
        Assert.Equal(Color.White, _player.Destination.Color);
        Assert.True(_player.Controls.ActiveSelf);
        Assert.True(_player.QuitButton.ActiveSelf);
        Assert.Equal(fit, _player.player.AspectRatio);
        Assert.Equal("icon:pause", PlayPausePicture);
        Assert.Equal("0:02", _player.lengthText!.Text);
    }

    [Fact]
    public void Without_autoplay_it_waits_paused_on_its_first_frame()
    {
        PlayLocal(autoplay: false);
        RunUntil(() => _player.Controls.ActiveSelf);
        // Extra frames after the controls appear give a player that wrongly starts by itself the
        // chance to show it.
        Engine.RunFrames(3);

        Assert.False(_player.player.IsPlaying);
        Assert.Equal("icon:play", PlayPausePicture);
    }

    [Fact]
    public void The_progress_slider_follows_playback_and_seeks_only_while_paused()
    {
        PlayLocal(seconds: 4);
        RunUntil(() => _player.player.Time > 0.3);
        // Just past 0.3 of 4 seconds the slider stands near 0.075, so the lower bound of 0.05
        // proves that it has moved.
        Assert.InRange(_player.progressBar.Value, 0.05f, 0.9f);
        Assert.Equal(AudioPlayer.ClockText(_player.player.Time), _player.progressText!.Text);

        var before = _player.player.Time;
        Engine.DragSlider(_player.progressBar, 0.9f);
        // A seek to 0.9 would land near 3.6 seconds. Staying within 0.6 of the earlier time shows
        // that the drag was ignored and playback merely went on.
        Assert.InRange(_player.player.Time, before - 0.1, before + 0.6);

        Engine.Tap(PlayPauseButton);
        Assert.False(_player.player.IsPlaying);
        Engine.DragSlider(_player.progressBar, 0.25f);
        // Paused, the same gesture counts: a quarter of the 4 second clip is about 1 second, with
        // a tenth allowed either way.
        Assert.InRange(_player.player.Time, (_player.player.Length * 0.25) - 0.1, (_player.player.Length * 0.25) + 0.1);
    }

    [Fact]
    public void At_the_end_the_button_shows_play_a_seek_shows_the_frame_there_and_a_press_plays_from_the_start()
    {
        PlayLocal();
        // The first wait is needed because IsPlaying is also false before the clip is prepared;
        // waiting just for false would pass before playback had begun.
        RunUntil(() => _player.player.IsPlaying);
        RunUntil(() => !_player.player.IsPlaying);
        Engine.RunFrames(1);

        Assert.Equal("icon:play", PlayPausePicture);
        Assert.Equal(_player.lengthText!.Text, _player.progressText!.Text);

        Engine.DragSlider(_player.progressBar, 0.5f);
        // Half of the 2 second clip is 1 second. The time reaches that place some frames after the
        // drag, so it is waited for rather than asserted at once.
        RunUntil(() => Math.Abs(_player.player.Time - 1) < 0.15, what: "the frame at the new place never showed");
        Assert.False(_player.player.IsPlaying);
        Assert.Equal("0:01", _player.progressText.Text);

        Engine.Tap(PlayPauseButton);
        Assert.True(_player.player.IsPlaying);
        // After the seek, playback runs on to the end a second time. The tap that follows must
        // start over, which is why the time is then expected below half a second.
        RunUntil(() => !_player.player.IsPlaying);
        Engine.Tap(PlayPauseButton); // ended again: from the start
        Engine.RunFrames(3);
        Assert.True(_player.player.IsPlaying);
        Assert.InRange(_player.player.Time, 0, 0.5);
        Assert.Equal("icon:pause", PlayPausePicture);
    }

    [Fact]
    public void A_video_that_cannot_be_played_shows_the_way_out_at_once_and_then_a_message_instead_of_black()
    {
        _player.SceneObject.SetActive(true);
        _player.Play("/data/none.mp4", autoplay: true, isRemoteVideo: false);
        Engine.RunFrames(1);

        // A hit test at the button's centre proves more than that it is active: nothing may lie
        // over it and swallow the tap. One frame after Play the failure need not be known yet, so
        // the way out may not depend on it.
        Assert.Equal(_player.QuitButton, Engine.Ui.HitTest(_player.QuitButton.Rect.WorldRect.Center));
        var home = _player.SceneObject.Find("Home")!;
        Assert.Equal(home, Engine.Ui.HitTest(home.Rect.WorldRect.Center));
        RunUntil(() => _player.FailureMessage!.ActiveSelf);
        Assert.Equal("This video cannot be played", _player.FailureMessage!.RequireComponent<Label>().Text);
        Assert.False(_player.Controls.ActiveSelf);
        Assert.NotNull(_player.player.Error);
    }

    /// <summary>
    /// The volume picks one of three pictures, with zero having its own. Muting shows a fourth,
    /// volume-0-off, which differs from the picture of a volume turned down to zero.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 2)]
    [InlineData(0.3f, 1)]
    [InlineData(0f, 0)]
    public void Muting_twice_comes_back_to_the_picture_of_the_volume(float volume, int level)
    {
        PlayLocal();
        RunUntil(() => _player.Controls.ActiveSelf);
        var mute = _player.volumeButton.SceneObject;
        var expected = $"icon:volume-{level}";
        Engine.DragSlider(_player.audioBar, volume);
        Assert.Equal(expected, VolumePicture);

        Engine.Tap(mute);
        Assert.Equal("icon:volume-0-off", VolumePicture);
        Assert.True(_player.player.GetDirectAudioMute(0));
        Engine.DragSlider(_player.audioBar, 1f);
        Assert.Equal("icon:volume-0-off", VolumePicture); // muted, the button keeps its picture

        // The drag to full volume above was made while muted and did change the slider, so the
        // volume is put back before unmuting; otherwise the picture for full volume could appear
        // instead.
        Engine.DragSlider(_player.audioBar, volume);
        Engine.Tap(mute);
        Assert.Equal(expected, VolumePicture);
        Assert.False(_player.player.GetDirectAudioMute(0));
    }

    [Fact]
    public void A_landscape_player_turns_the_screen_while_shown_and_hiding_it_leaves_a_black_view_in_portrait()
    {
        // Set before the player is shown, because the screen is expected to be turned as soon as
        // PlayLocal returns.
        _player.IsLandscape = true;
        PlayLocal();
        Assert.Equal(ScreenOrientation.Landscape, Engine.Screen.Orientation);
        RunUntil(() => _player.player.IsPlaying);

        // Hiding in the middle of playback has to undo what showing did: portrait again, no
        // controls or quit button, and black in place of the last frame.
        _player.SceneObject.SetActive(false);

        Assert.Equal(ScreenOrientation.Portrait, Engine.Screen.Orientation);
        Assert.Equal(Color.Black, _player.Destination.Color);
        Assert.False(_player.Controls.ActiveSelf);
        Assert.False(_player.QuitButton.ActiveSelf);
    }
}
