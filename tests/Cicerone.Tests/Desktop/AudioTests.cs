/*
 * Checks MP3 decoding and the playback state of an audio source that has no sound device. The
 * decoding tests call the shared decoder directly and expect either a clip or null. The playback
 * tests put a decoded two-second clip on a source, then advance the engine with RunFor and read
 * back position, volume and playing state. Position therefore follows engine time, not the time
 * the test takes.
 */
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

public sealed class Mp3DecodingTests
{
    [Theory]
    [InlineData(2.0)]
    [InlineData(5.5)]
    public void The_length_of_an_mp3_is_read(double seconds)
    {
        var clip = TestEngine.Audio.DecodeMp3(File.ReadAllBytes(MediaFixtures.Mp3(seconds)), "tone");

        Assert.NotNull(clip);
        Assert.InRange(clip.Length, seconds, seconds + 0.1); // the encoder pads the last frame
        Assert.Equal((44100, 1, "tone"), (clip.Frequency, clip.Channels, clip.Name));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]
    public void Bytes_that_are_not_mpeg_audio_give_no_clip(byte[] data) => Assert.Null(TestEngine.Audio.DecodeMp3(data));
}

public sealed class SilentPlaybackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the scene
    /// object is made.
    /// </summary>
    private readonly TestEngine _test = new();
    private readonly AudioSource _source;

    public SilentPlaybackTests()
    {
        _source = new SceneObject("Player").AddComponent<AudioSource>();
        _source.Clip = TestEngine.Audio.DecodeMp3(File.ReadAllBytes(MediaFixtures.Mp3(2.0)));
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Without_a_device_the_clip_plays_on_the_clock_and_ends()
    {
        _source.Play();
        _test.Engine.RunFor(1);
        Assert.True(_source.IsPlaying);
        Assert.InRange(_source.Time, 0.95, 1.05);

        _source.Pause();
        _test.Engine.RunFor(1);
        Assert.False(_source.IsPlaying);
        Assert.InRange(_source.Time, 0.95, 1.05); // paused: the position stays

        _source.Play();
        // About 1 s was played before the pause, so 1.2 s more passes the end of a clip of at most
        // 2.1 s; ending also rewinds.
        _test.Engine.RunFor(1.2);
        Assert.False(_source.IsPlaying); // ended
        Assert.Equal(0, _source.Time);
    }

    [Fact]
    public void Seeking_moves_the_position_within_the_clip_and_stop_rewinds()
    {
        _source.Time = 1.5;
        Assert.Equal(1.5, _source.Time);
        // Positions outside the clip are clamped: 99 becomes the length and -3 becomes 0.
        _source.Time = 99;
        Assert.Equal(_source.Length, _source.Time);
        _source.Time = -3;
        Assert.Equal(0, _source.Time);

        _source.Time = 1;
        _source.Play();
        _test.Engine.RunFor(0.5);
        Assert.InRange(_source.Time, 1.45, 1.55);
        _source.Stop();
        Assert.Equal((false, 0.0), (_source.IsPlaying, _source.Time));
    }

    [Fact]
    public void Volume_is_kept_between_0_and_1_and_mute_keeps_it()
    {
        _source.Volume = 1.7f;
        Assert.Equal(1f, _source.Volume);
        _source.Volume = 0.4f;
        _source.Mute = true;
        Assert.Equal((0.4f, true), (_source.Volume, _source.Mute));
    }

    [Fact]
    public void A_new_clip_starts_from_its_beginning_stopped()
    {
        _source.Play();
        _test.Engine.RunFor(0.5);
        // The clip is replaced in mid-play, at about 0.5 s, so both the playing state and the
        // position have something to reset.
        _source.Clip = TestEngine.Audio.DecodeMp3(File.ReadAllBytes(MediaFixtures.Mp3(5.5)));

        Assert.Equal((false, 0.0), (_source.IsPlaying, _source.Time));
        Assert.True(_source.Length > 5.5);
    }
}
