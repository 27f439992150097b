/*
 * Plays the trailer inside a running home shell and compares the captions drawn over it with the
 * video's own clock. PlayTrailer takes the shell from provisioning to a playing video, and Watch
 * then steps the engine, pairing the video's time with the band's text. The tests hold those pairs
 * against Expected, the cue times written out by hand. The properties look their objects up again
 * on each use through _run, which InitializeAsync must have started first. The test of broken
 * files repeats PlayTrailer's steps itself, because it has to replace the caption file between the
 * list's sync and the tap.
 */
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

/// <summary>The trailer's captions: the current language's cues on the band at their times, and the CC button.</summary>
public sealed class TrailerSubtitleTests : IAsyncLifetime
{
    private readonly HomeRun _run = new(withTrailer: true);

    private Engine Engine => _run.Engine;

    private TeaserController Teaser => _run.Home.Controller.Teaser;

    private NativeVideoPlayer Video => Teaser.VideoPlayer;

    private SceneObject Band => Video.SceneObject.Find("SubtitleBand")!;

    /// <summary>What the band shows: its text while it is drawn, else null.</summary>
    private string? Shown => Band.ActiveInHierarchy ? Band.Find("Subtitle")!.RequireComponent<Label>().Text : null;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Returns only once the player reports that it is playing. Watch stops as soon as the player
    /// is not playing, so calling it earlier could end it on its first sample.
    /// </summary>
    private void PlayTrailer()
    {
        _run.ProvisionEverything();
        _run.RunToList();
        Engine.Tap(_run.Home.Entries()[0]);
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        _run.RunUntil(() => Video.player.IsPlaying);
    }

    /// <summary>
    /// Each range includes its start and excludes its end: 0.4 gives the first cue, 0.9 already
    /// gives null, and so does the gap up to 1.2.
    /// </summary>
    private static string? Expected(double time) => time switch
    {
        >= 0.4 and < 0.9 => "The gate opens",
        >= 1.2 and < 1.7 => "Up the stairs\nto the tower",
        _ => null,
    };

    /// <summary>Runs the trailer to <paramref name="until"/> seconds, noting the video's time and the band's text after every frame.</summary>
    private List<(double Time, string? Shown)> Watch(double until)
    {
        var seen = new List<(double, string?)>();
        // The stop condition also does the sampling, so it has a side effect on each call. It ends
        // too when the player stops, which lets a trailer that finishes early return what was
        // seen.
        _run.RunUntil(() =>
        {
            seen.Add((Video.player.Time, Shown));
            return Video.player.Time >= until || !Video.player.IsPlaying;
        });
        return seen;
    }

    [Fact]
    public void The_current_language_s_cue_is_on_the_band_exactly_while_the_video_is_within_its_time()
    {
        PlayTrailer();

        var seen = Watch(1.9);

        // These two checks show that both cues came up at all, so the sample-by-sample comparison
        // below has captions to compare.
        Assert.Contains(seen, s => s.Shown == "The gate opens");
        Assert.Contains(seen, s => s.Shown == "Up the stairs\nto the tower");
        Assert.All(seen, s => Assert.True(Expected(s.Time) == s.Shown, $"at {s.Time:0.000} s the band shows \"{s.Shown}\""));
    }

    [Fact]
    public void The_band_sits_over_the_picture_at_the_bottom_or_at_the_top_as_the_cue_asks()
    {
        PlayTrailer();
        var picture = Video.Destination.SceneObject.Rect.WorldRect;

        _run.RunUntil(() => Shown == "The gate opens");
        // The rectangle is read while its own cue is showing, because the same band is moved and
        // resized for the next one.
        var bottom = Band.Rect.WorldRect;
        _run.RunUntil(() => Shown == "Up the stairs\nto the tower");
        var top = Band.Rect.WorldRect;

        // Y grows downwards: a band in the lower half has a Y greater than the picture's centre.
        Assert.True(bottom.Y > picture.Center.Y && bottom.Bottom <= picture.Bottom, $"{bottom} in {picture}");
        Assert.True(top.Y >= picture.Y && top.Bottom < picture.Center.Y, $"{top} in {picture}");
        Assert.True(top.Height > bottom.Height, "two lines take a taller band than one");
    }

    [Fact]
    public void The_CC_button_turns_the_captions_off_and_on_again()
    {
        PlayTrailer();
        var cc = Video.SceneObject.Find("CaptionsButton")!;

        Engine.Tap(cc);
        // Stopping at 1.0 covers the whole first cue (0.4 to 0.9) and leaves time to switch the
        // captions on again before the second begins at 1.2.
        var off = Watch(1.0);
        Engine.Tap(cc);
        var on = Watch(1.5);

        // Without a sample inside a cue's time, the null check below would hold even if the button
        // did nothing.
        Assert.Contains(off, s => Expected(s.Time) is not null);
        Assert.All(off, s => Assert.Null(s.Shown));
        Assert.Contains(on, s => s.Shown == "Up the stairs\nto the tower");
    }

    [Theory]
    [InlineData("WEBVTT\n\n00:00.400 -> 00:00.900\nbroken arrow")]
    [InlineData("<html><body>Not found</body></html>")]
    [InlineData(null)]
    public void A_malformed_or_missing_file_is_a_warning_and_no_captions_and_the_trailer_plays(string? content)
    {
        _run.ProvisionEverything();
        _run.RunToList(); // the list's sync has checked the files: the copy on the device is what the back office sent
        var local = Utility.GetDataPath() + HomeSite.SubtitlePaths["en"];
        if (content is null)
        {
            File.Delete(local);
        }
        else
        {
            File.WriteAllText(local, content);
        }

        using var log = Log.Capture();
        Engine.Tap(_run.Home.Entries()[0]);
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        _run.RunUntil(() => Video.player.IsPlaying);

        Assert.All(Watch(1.9), s => Assert.Null(s.Shown));
        Assert.Contains(log.Warnings, w => w.StartsWith("[Subtitles]: ", StringComparison.Ordinal) && w.Contains("trailer.vtt", StringComparison.Ordinal));
        // Watch also ends when playback stops, so this is what shows that the trailer really ran
        // on without its captions.
        Assert.True(Video.player.Time > 1.5);
    }
}
