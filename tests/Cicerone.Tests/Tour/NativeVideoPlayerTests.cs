using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

/// <summary>The video player component on the platform's ffmpeg player, with the controls it drives.</summary>
[Collection(EngineCollection.Name)]
public sealed class NativeVideoPlayerTests : IDisposable
{
    private static readonly Picture Up = Plain(), Down = Plain(), Mute = Plain(), Off = Plain(), PlayIcon = Plain(), PauseIcon = Plain();

    private readonly TestEngine _test = new();
    private readonly NativeVideoPlayer _player;

    public NativeVideoPlayerTests()
    {
        var root = new SceneObject("Video");
        root.SetActive(false);
        var controls = Child(root, "Controls");
        var quit = Child(root, "Quit");
        _player = root.AddComponent<NativeVideoPlayer>(p =>
        {
            p.player = root.AddComponent<VideoPlayer>();
            p.Destination = Child(root, "Destination").AddComponent<RawImage>();
            (p.Controls, p.QuitButton) = (controls, quit);
            p.progressBar = Child(controls, "Progress").AddComponent<Slider>();
            p.audioBar = Child(controls, "Volume").AddComponent<Slider>();
            p.playPauseButton = Child(controls, "PlayPause").AddComponent<PlayPauseButton>(b => (b.image, b.play, b.pause) = (b.SceneObject.AddComponent<Image>(), PlayIcon, PauseIcon));
            p.volumeButton = Child(controls, "Mute").AddComponent<VolumeButton>(b =>
                (b.image, b.volumeUp, b.volumeDown, b.volumeMute, b.volumeOff) = (b.SceneObject.AddComponent<Image>(), Up, Down, Mute, Off));
        });
        _player.progressBar.ValueChanged += _ => _player.SetTime(); // the scene's bindings
        _player.audioBar.ValueChanged += _ => _player.SetVolume();
        controls.SetActive(false);
        quit.SetActive(false);
    }

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    private bool RunUntil(Func<bool> condition) => Engine.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(20));

    /// <summary>Copies a clip below the data directory and plays it from there.</summary>
    private void PlayLocal(int width, int height, bool autoplay = true)
    {
        const string path = "/data/clip.mp4";
        Directory.CreateDirectory(Utility.GetDataPath() + "/data");
        File.Copy(MediaFixtures.Video(2, width, height), Utility.GetDataPath() + path, overwrite: true);
        _player.SceneObject.SetActive(true);
        _player.Play(path, autoplay, isRemoteVideo: false);
        Assert.Equal(Utility.GetDataPath() + path, _player.player.Url); // a plain path, no scheme
    }

    [Theory]
    [InlineData(320, 180, VideoAspectRatio.FitHorizontally)]
    [InlineData(180, 320, VideoAspectRatio.FitVertically)]
    [InlineData(240, 240, VideoAspectRatio.FitVertically)]
    public void Once_prepared_it_shows_its_frames_and_controls_and_fits_the_picture_by_its_shape(int width, int height, VideoAspectRatio fit)
    {
        PlayLocal(width, height);
        Assert.False(_player.Controls.ActiveSelf);

        Assert.True(RunUntil(() => _player.player.IsPlaying));

        Assert.Same(_player.player.Texture, _player.Destination.Texture);
        Assert.Equal(Color.White, _player.Destination.Color);
        Assert.True(_player.Controls.ActiveSelf);
        Assert.True(_player.QuitButton.ActiveSelf);
        Assert.Equal(fit, _player.player.AspectRatio);
        Assert.Same(PauseIcon, _player.playPauseButton.image!.Picture);
    }

    [Fact]
    public void Without_autoplay_it_waits_paused_on_its_first_frame()
    {
        PlayLocal(320, 180, autoplay: false);
        Assert.True(RunUntil(() => _player.Controls.ActiveSelf));
        Engine.RunFrames(3);

        Assert.False(_player.player.IsPlaying);
        Assert.Same(PlayIcon, _player.playPauseButton.image!.Picture);
    }

    [Fact]
    public void The_progress_slider_follows_playback_and_seeks_only_while_paused()
    {
        PlayLocal(320, 180);
        Assert.True(RunUntil(() => _player.player.Time > 0.3));
        Assert.InRange(_player.progressBar.Value, 0.1f, 0.9f);

        var before = _player.player.Time;
        _player.progressBar.Value = 0.9f;
        Assert.InRange(_player.player.Time, before - 0.1, before + 0.3);

        _player.PlayPause();
        Assert.False(_player.player.IsPlaying);
        _player.progressBar.Value = 0.25f;
        Assert.InRange(_player.player.Time, (_player.player.Length * 0.25) - 0.05, (_player.player.Length * 0.25) + 0.05);
    }

    [Theory]
    [InlineData(0.8f, "up")]
    [InlineData(0.3f, "down")]
    [InlineData(0f, "mute")]
    public void Muting_twice_comes_back_to_the_picture_of_the_volume(float volume, string picture)
    {
        var expected = picture switch { "up" => Up, "down" => Down, _ => Mute };
        _player.audioBar.Value = volume;
        _player.SetVolume(); // a value the slider already had raises no change
        Assert.Same(expected, _player.volumeButton.image!.Picture);

        _player.ToggleSound();
        Assert.Same(Off, _player.volumeButton.image!.Picture);
        Assert.True(_player.player.GetDirectAudioMute(0));
        _player.audioBar.Value = 1f;
        Assert.Same(Off, _player.volumeButton.image!.Picture); // muted, the button keeps its picture

        _player.audioBar.Value = volume;
        _player.ToggleSound();
        Assert.Same(expected, _player.volumeButton.image!.Picture);
        Assert.False(_player.player.GetDirectAudioMute(0));
    }

    [Fact]
    public void A_landscape_player_turns_the_screen_while_shown_and_hiding_it_leaves_a_black_view_in_portrait()
    {
        _player.IsLandscape = true;
        PlayLocal(320, 180);
        Assert.Equal(ScreenOrientation.Landscape, Engine.Screen.Orientation);
        Assert.True(RunUntil(() => _player.player.IsPlaying));

        _player.SceneObject.SetActive(false);

        Assert.Equal(ScreenOrientation.Portrait, Engine.Screen.Orientation);
        Assert.Equal(Color.Black, _player.Destination.Color);
        Assert.False(_player.Controls.ActiveSelf);
        Assert.False(_player.QuitButton.ActiveSelf);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }

    private static Picture Plain() => Picture.Whole(new Texture2D(1, 1));
}
