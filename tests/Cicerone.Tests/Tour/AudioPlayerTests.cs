/*
 * Tests the audio player of a station page on a page instantiated from the layout template,
 * without opening a tour. The constructor builds the page under the harness's engine; a test then
 * gives the player a generated MP3 through Load, taps buttons or moves sliders, and compares the
 * audio source with the texts, the progress bar and the icons. xUnit creates a new instance for
 * every test case, so the harness, the page and the player carry no state from one case to the
 * next.
 */
using Cicerone.Platform.Media;
using Cicerone.Layouts;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly TourHarness _tour = new();
    private readonly TourIcons _icons;
    private readonly StationController _page;
    private readonly AudioPlayer _player;

    /// <summary>
    /// The icons come first because the template is built with them, and the tests later compare
    /// pictures by reference with the same set. The frame at the end gives the engine a turn with
    /// the new page before a test touches it.
    /// </summary>
    public AudioPlayerTests()
    {
        _icons = TourIcons.Of(_tour.Engine);
        _page = StationPageTemplate.Create(_icons).Instantiate<StationController>();
        _player = _page.Audio!;
        _tour.Engine.RunFrames(1);
    }

    private AudioSource Source => _player.audioSource!;

    /// <summary>Gives the player a clip and makes its buttons pressable, as the page does once its commentary has loaded.</summary>
    private void Load(double seconds)
    {
        _player.SetAudioClip(Clip(seconds));
        foreach (var button in new[] { _page.Backward, _page.PlayPause, _page.Forward })
        {
            button!.Interactable = true;
        }
    }

    public void Dispose() => _tour.Dispose();

    /// <summary>
    /// Fractions of a second are cut, not rounded, so 59.99 reads 0:59. Whole hours are dropped:
    /// 3725 s is 1 h 2 min 5 s and reads 2:05.
    /// </summary>
    [Theory]
    [InlineData(307.0, "5:07")]
    [InlineData(83.7, "1:23")]
    [InlineData(5.0, "0:05")]
    [InlineData(59.99, "0:59")]
    [InlineData(600.0, "10:00")]
    [InlineData(3725.0, "2:05")]
    public void Times_show_minutes_and_two_digit_seconds_without_the_hours(double seconds, string text) =>
        Assert.Equal(text, AudioPlayer.ClockText(seconds));

    [Fact]
    public void The_texts_and_the_progress_follow_playback_on_the_fixed_step()
    {
        Load(5);
        _tour.Engine.RunFrames(2);
        Assert.Equal(("0:05", "0:00"), (_player.audioLengthText!.Text, _player.audioProgressText!.Text));

        _tour.Engine.Tap(_page.PlayPause!);
        _tour.Engine.RunFor(2.5);
        // 2.5 s of the 5 s clip is cut to 0:02 in the text, while the bar stands near 2.5 / 5 =
        // 0.5.
        Assert.Equal("0:02", _player.audioProgressText.Text);
        Assert.InRange(_player.progressBar!.Value, 0.45f, 0.55f);
        Assert.Same(_icons["pause"], _player.playPauseButton!.image!.Picture);
        Assert.Same(_icons["pause"], _player.playPauseButtonTranscript!.image!.Picture);

        // 0.2 of 5 s is 1.0 s. The clip is still playing, so the range leaves room for the time
        // that passes during the drag.
        _tour.Engine.DragSlider(_player.progressBar, 0.2f);
        Assert.InRange(Source.Time, 0.8, 1.3);
    }

    /// <summary>
    /// 10 - 15 stops at 0, and 50 + 15 = 65 would pass the end of a 60 s clip, so that jump lands
    /// one second before the end instead.
    /// </summary>
    public static TheoryData<double, string, double> Jumps => new()
    {
        // position in a clip of 60 s, jump, new position (negative: from the end)
        { 10, "backward", 0 },
        { 20, "backward", 5 },
        { 30, "forward", 45 },
        { 50, "forward", -1 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Jumps_move_15_seconds_within_the_clip(double position, string jump, double expected)
    {
        Load(60);
        Source.Time = position;

        _tour.Engine.Tap(jump == "backward" ? _page.Backward! : _page.Forward!);

        // The end is taken from the decoded length, not from 60, because an MP3 may decode
        // slightly longer or shorter than asked for.
        Assert.Equal(expected < 0 ? Source.Length + expected : expected, Source.Time, 3);
        Assert.Equal((float)(Source.Time / Source.Length), _player.progressBar!.Value, 3);
    }

    [Fact]
    public void Without_a_clip_the_jumps_and_the_seek_do_nothing()
    {
        foreach (var button in new[] { _page.Backward, _page.Forward })
        {
            button!.Interactable = true; // even pressable, they have nothing to move
            _tour.Engine.Tap(button);
        }

        _tour.Engine.DragSlider(_player.progressBar!, 0.5f);
        Assert.Equal(0, Source.Time);
    }

    /// <summary>
    /// The limits are the point here: exactly 0.5 still counts as low, and only 0 itself shows the
    /// mute picture.
    /// </summary>
    [Theory]
    [InlineData(0.51f, "volumeUp")]
    [InlineData(0.5f, "volumeDown")]
    [InlineData(0.01f, "volumeDown")]
    [InlineData(0f, "volumeMute")]
    public void The_volume_button_shows_the_level_of_the_volume_slider(float volume, string picture)
    {
        _player.audioBar!.Value = volume;

        Assert.Equal(volume, Source.Volume);
        Assert.Same(_icons[picture], _player.volumeButton!.image!.Picture);
    }

    /// <summary>
    /// The mute flag and the volume are kept apart. The slider goes to 0 while muted, so unmuting
    /// shows the picture for volume 0, not the one from before the mute.
    /// </summary>
    [Fact]
    public void Muting_shows_off_whatever_the_slider_says_and_unmuting_restores_the_level()
    {
        var mute = _player.volumeButton!.SceneObject;
        _tour.Engine.Tap(mute);
        Assert.True(Source.Mute);
        Assert.Same(_icons["volumeOff"], _player.volumeButton.image!.Picture);

        _player.audioBar!.Value = 0;
        Assert.Same(_icons["volumeOff"], _player.volumeButton.image.Picture);

        _tour.Engine.Tap(mute);
        Assert.Equal((false, 0f), (Source.Mute, Source.Volume));
        Assert.Same(_icons["volumeMute"], _player.volumeButton.image.Picture);
    }

    [Fact]
    public void At_the_end_of_the_clip_both_buttons_show_play_the_knob_and_the_position_agree_and_play_starts_it_again()
    {
        Load(3);
        _tour.Engine.Tap(_page.PlayPause!);
        _tour.Engine.RunFor(2.8);
        // Shows that the knob did move (2.8 / 3 is about 0.93), so its agreement with the position
        // after the end means something.
        Assert.True(_player.progressBar!.Value > 0.85f);
        _tour.Engine.RunFor(1);

        Assert.False(Source.IsPlaying);
        Assert.Same(_icons["play"], _player.playPauseButton!.image!.Picture);
        Assert.Same(_icons["play"], _player.playPauseButtonTranscript!.image!.Picture);
        // The test leaves open where the source rests after the end; it asks only that the text
        // and the knob tell the same position as the source.
        Assert.Equal(AudioPlayer.ClockText(Source.Time), _player.audioProgressText!.Text);
        Assert.Equal((float)(Source.Time / Source.Length), _player.progressBar.Value, 3);

        _tour.Engine.Tap(_page.PlayPause!);
        Assert.True(Source.IsPlaying);
    }

    private static AudioClip Clip(double seconds) =>
        TestEngine.Audio.DecodeMp3(File.ReadAllBytes(MediaFixtures.Mp3(seconds)), "clip")!;
}
