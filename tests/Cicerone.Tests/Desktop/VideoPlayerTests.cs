/*
 * Runs VideoPlayer against real ffmpeg processes and checks its state, picture, clock, warnings
 * and clean-up. The two player classes build a TestEngine around their own FfmpegVideo, add a
 * VideoPlayer to a scene object, set its Url and step the engine until the player reaches the
 * state wanted. Decoding happens in other processes and takes real time, so a wait must let real
 * time pass as well as run frames. VideoPlayerTests does so by sleeping between frames,
 * VideoStallTests by running on the real clock. FfprobeInfoTests needs no engine: it feeds JSON
 * straight to the parser that yields size, rate, length and sound.
 */
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Video;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly FfmpegVideo _video = new(audio: null); // its own, to count its processes only
    private readonly TestEngine _test;
    private readonly VideoPlayer _player;

    /// <summary>
    /// The scene object is given no engine, so the engine is created first and the player is placed
    /// after it.
    /// </summary>
    public VideoPlayerTests()
    {
        _test = new TestEngine(video: _video);
        _player = new SceneObject("Video").AddComponent<VideoPlayer>();
    }

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_video_is_prepared_once_its_first_frame_is_decoded_and_then_plays_on_the_clock()
    {
        var started = 0;
        // The count is checked after preparation and again after the end, so a second Started
        // raised anywhere in between fails the test.
        _player.Started += _ => started++;
        _player.Url = MediaFixtures.Video(3, 320, 180);
        _player.Play();
        // Play is called on a player that has nothing decoded yet. The request is remembered: no
        // second Play follows, yet the video starts once it is prepared.
        Assert.False(_player.IsPrepared);

        Assert.True(RunUntilDecoded(() => _player.IsPrepared));
        Assert.Equal((320, 180), (_player.Texture!.Width, _player.Texture.Height));
        Assert.InRange(_player.Length, 2.9, 3.2);
        Assert.Equal(1, started);

        Assert.True(RunUntilDecoded(() => _player.Time >= 1));
        Assert.True(_player.IsPlaying);
        Assert.NotNull(_player.Texture.Pixels); // frames keep arriving for the window to upload

        Assert.True(RunUntilDecoded(() => !_player.IsPlaying)); // played to its end
        // The time rests at the last position reached, which may fall a little short of the full
        // length, hence the lower bound of 2.5 for a clip of 3 s.
        Assert.InRange(_player.Time, 2.5, 3.2);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Seeking_while_paused_shows_the_frame_at_that_time()
    {
        _player.Url = MediaFixtures.Video(3, 320, 180);
        _player.Prepare();
        Assert.True(RunUntilDecoded(() => _player.IsPrepared));
        // The version tells one picture from the next. Waiting for it to change proves that a new
        // frame was decoded for the seek, which the Time property alone would not show.
        var firstFrame = _player.Texture!.Version;

        _player.Time = 2;
        Assert.True(RunUntilDecoded(() => _player.Texture.Version != firstFrame));
        Assert.InRange(_player.Time, 1.95, 2.05);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void A_new_address_replaces_the_open_video()
    {
        _player.Url = MediaFixtures.Video(3, 320, 180);
        _player.Play();
        Assert.True(RunUntilDecoded(() => _player.IsPrepared));

        _player.Url = MediaFixtures.Video(2, 160, 120);
        // Setting Url is enough to drop the prepared and playing states, before any frame runs.
        // The new video therefore needs its own Play.
        Assert.False(_player.IsPrepared || _player.IsPlaying);
        _player.Play();

        Assert.True(RunUntilDecoded(() => _player.IsPrepared));
        // The second clip differs from the first in size and length, so values left over from the
        // first would fail here.
        Assert.Equal((160, 120), (_player.Texture!.Width, _player.Texture.Height));
        Assert.InRange(_player.Length, 1.9, 2.2);
    }

    [Fact]
    public void A_video_that_cannot_be_opened_is_never_prepared_and_says_so_once()
    {
        using var log = Log.Capture();
        _player.Url = Path.Join(_test.Directory, "missing.mp4");
        _player.Play();

        Engine.RunFor(1);
        // The result is not asserted, because Assert.Single below fails anyway if no warning came.
        // The further second of engine time then gives a repeated warning the chance to appear.
        RunUntilDecoded(() => PlayerWarnings(log).Length > 0);
        Engine.RunFor(1);

        Assert.False(_player.IsPrepared);
        var warning = Assert.Single(PlayerWarnings(log));
        // Only the start of the line is fixed: the reason after the colon is left open.
        Assert.StartsWith($"[VideoPlayer]: cannot play \"{_player.Url}\": ", warning);
    }

    [Fact]
    public void Only_local_files_and_http_reach_ffmpeg()
    {
        using var log = Log.Capture();
        // The clip behind the prefix is one that plays in the other tests, so it is the "concat:"
        // in front, an ffmpeg protocol, that makes this address fail.
        _player.Url = "concat:" + MediaFixtures.Video(3, 320, 180);
        _player.Play();

        Assert.True(RunUntilDecoded(() => PlayerWarnings(log).Length > 0));
        Assert.False(_player.IsPrepared);
    }

    [Fact]
    public void The_ffmpeg_processes_end_with_the_player()
    {
        _player.Url = MediaFixtures.Video(3, 320, 180);
        _player.Play();
        Assert.True(RunUntilDecoded(() => _player.IsPrepared));
        // Shows that there was a process to end. Without this, the zero below would also hold for
        // a player that never started one.
        Assert.True(_video.RunningProcesses > 0);

        _player.SceneObject.Destroy();
        // One frame is all the player gets to end its processes after the destroy: there is no
        // wait in real time before the count.
        Engine.RunFrames(1);

        Assert.Equal(0, _video.RunningProcesses);
    }

    [Theory]
    [InlineData(VideoAspectRatio.FitHorizontally)]
    [InlineData(VideoAspectRatio.FitVertically)]
    public void The_aspect_ratio_mode_follows_the_output_texture(VideoAspectRatio mode)
    {
        _player.Url = MediaFixtures.Video(3, 320, 180);
        _player.AspectRatio = mode;
        _player.Prepare();
        Assert.True(RunUntilDecoded(() => _player.IsPrepared));

        Assert.Equal(mode, VideoPlayer.AspectRatioOf(_player.Texture!));
        // The mode is looked up by texture, and a texture that no player made has none: the answer
        // is null, not a default mode.
        Assert.Null(VideoPlayer.AspectRatioOf(new Cicerone.Platform.UI.Texture2D(4, 4)));
    }

    [Fact]
    public void Track_volume_and_mute_are_kept_per_track()
    {
        _player.SetDirectAudioVolume(0, 0.3f);
        _player.SetDirectAudioMute(0, true);
        // A volume above 1 is brought down to 1, so the 2 set here reads back as 1. Track 1 also
        // stays unmuted although track 0 is muted, and no video need be open for the settings to
        // hold.
        _player.SetDirectAudioVolume(1, 2f);

        Assert.Equal((0.3f, true), (_player.GetDirectAudioVolume(0), _player.GetDirectAudioMute(0)));
        Assert.Equal((1f, false), (_player.GetDirectAudioVolume(1), _player.GetDirectAudioMute(1)));
    }

    /// <summary>The player's own lines: tests that run beside this one log too.</summary>
    private static string[] PlayerWarnings(LogCapture log) => [.. log.Warnings.Where(w => w.StartsWith("[VideoPlayer]", StringComparison.Ordinal))];

    /// <summary>ffmpeg decodes in real time, so frames are given a little real time each while it works.</summary>
    private bool RunUntilDecoded(Func<bool> condition)
    {
        // The limit is 20 s of real time, whatever the engine's clock says. The helper returns
        // false when it runs out instead of throwing, so each caller decides whether that is a
        // failure.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            Engine.RunFrames(1);
            Thread.Sleep(2);
        }

        // Checked once more because the last frame may have met the condition just as the time ran
        // out.
        return condition();
    }
}

/// <summary>The player on a loopback server that sends a third of the video, then nothing, holding the connection open.</summary>
public sealed class VideoStallTests : IDisposable
{
    private const double StallSeconds = 3;
    private const string ClipPath = "/media/clip.mp4";
    /// <summary>
    /// The limit is shortened to 3 s to keep the tests quick. The same constant sets the bounds and
    /// the expected message below, so they change together.
    /// </summary>
    private readonly FfmpegVideo _video = new(audio: null) { StallSeconds = StallSeconds };
    private readonly TestEngine _test;
    private readonly MisbehavingServer _server;
    private readonly VideoPlayer _player;

    public VideoStallTests()
    {
        _test = new TestEngine(clock: new RealClock(), video: _video); // the stall is real time, so the video plays in real time too
        Directory.CreateDirectory(Path.Join(_test.Directory, "site", "media"));
        // ClipPath begins with a slash because it is also the path in the address. Path.Join keeps
        // the directory in front of it, where Path.Combine would drop everything before the slash.
        var clip = Path.Join(_test.Directory, "site", ClipPath);
        File.Copy(MediaFixtures.Video(6), clip);
        _server = MisbehavingServer.Start(Path.Join(_test.Directory, "site"));
        (_server.StallPath, _server.StallAfterBytes) = (ClipPath, new FileInfo(clip).Length / 3);
        _player = new SceneObject("Video").AddComponent<VideoPlayer>();
        _player.Url = _server.BaseUrl + ClipPath;
    }

    private Engine Engine => _test.Engine;

    public void Dispose()
    {
        // The engine goes first, and the player with it, so that nothing is still streaming when
        // the server closes.
        _test.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_stream_that_stalls_part_way_fails_once_it_has_brought_nothing_for_the_stall_time()
    {
        using var log = Log.Capture();
        _player.Play();
        var bufferingSince = double.NaN;
        Engine.RunUntil(() =>
        {
            // Keeps the engine time at which buffering was first seen; later passes leave it
            // alone. If the player never buffers it stays NaN, and the comparison below is then
            // false and fails the test.
            bufferingSince = _player.IsBuffering && double.IsNaN(bufferingSince) ? Engine.Loop.Time : bufferingSince;
            return _player.Error is not null;
        }, int.MaxValue, TimeSpan.FromSeconds(20), what: "the stalled stream never failed");

        // The stall time counts from the last data, while the picture can run on for a while with
        // what had already come. The failure may thus follow the start of buffering by less than 3
        // s, and more than 2 s is accepted.
        Assert.True(Engine.Loop.Time - bufferingSince > StallSeconds - 1, $"it failed {Engine.Loop.Time - bufferingSince:0.00} s after the picture began to wait");
        Assert.False(_player.IsPlaying);
        Assert.True(_player.IsPrepared); // it had shown what had come
        Assert.InRange(_player.Time, 0, 4); // and does not count as played to its end (6 s)
        Assert.Equal($"the stream brought no data for {StallSeconds} s", _player.Error);
        Assert.Single(log.Warnings, w => w.StartsWith("[VideoPlayer]: cannot play", StringComparison.Ordinal));
        // The failure itself ends the processes: the player has been neither destroyed nor given
        // another address.
        Assert.Equal(0, _video.RunningProcesses);
    }

    [Fact]
    public void A_paused_video_whose_stream_has_brought_what_it_needs_waits_longer_than_the_stall_time()
    {
        // Undoes the stall set in the constructor, so the whole clip is served.
        _server.StallPath = null;
        _player.Prepare();
        Engine.RunUntil(() => _player.IsPrepared, int.MaxValue, TimeSpan.FromSeconds(20), what: "the video was never prepared");

        Engine.RunFor(StallSeconds + 1); // ffmpeg waits for the player to take its frames, not for data

        Assert.Null(_player.Error);
        _player.Play();
        // Passing 1 s shows that the stream still delivers after 4 s of pause, not merely that no
        // error was set.
        Engine.RunUntil(() => _player.Time > 1, int.MaxValue, TimeSpan.FromSeconds(20));
        Assert.Null(_player.Error);
    }
}

public sealed class FfprobeInfoTests
{
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio"},{"codec_type":"video","width":640,"height":360,"avg_frame_rate":"25/1"}],"format":{"duration":"8.000000"}}""", 640, 360, 25, 8, true)]
    [InlineData("""{"streams":[{"codec_type":"video","width":1080,"height":1920,"avg_frame_rate":"0/0","r_frame_rate":"30000/1001"}],"format":{}}""", 1080, 1920, 29.97, 0, false)]
    public void Reads_size_rate_length_and_sound(string json, int width, int height, double rate, double length, bool sound)
    {
        // In the first case the sound stream comes first, so the picture must be found by its
        // codec_type. In the second, "0/0" gives no rate and r_frame_rate is used: 30000/1001 is
        // about 29.97. A missing duration reads as length 0.
        var info = FfprobeInfo.Parse(json);

        Assert.Equal((width, height, length, sound), (info.Width, info.Height, info.Length, info.HasAudio));
        Assert.Equal(rate, info.FrameRate, 2);
    }

    /// <summary>
    /// Sound alone is refused, and so is a video stream whose size is 0 by 0.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"codec_type":"audio"}],"format":{"duration":"3"}}""")]
    [InlineData("""{"streams":[{"codec_type":"video","width":0,"height":0}]}""")]
    public void A_file_without_a_picture_is_refused(string json) => Assert.Throws<InvalidDataException>(() => FfprobeInfo.Parse(json));
}
