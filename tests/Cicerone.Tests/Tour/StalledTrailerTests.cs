/*
 * Plays the home screen's trailer from a server that stops halfway and checks two consequences in
 * order: the idle reset still appears while the player waits, then the player gives up with a
 * message. InitializeAsync starts the home run and puts the misbehaving server on its directory.
 * RunPaced is used where the stream needs real time to move, RunFor where just the engine's clock
 * should advance.
 */
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Desktop.Video;
using Cicerone.Platform.UI;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

/// <summary>The teaser's trailer from a back office that sends half of it, then nothing, holding the connection open.</summary>
public sealed class StalledTrailerTests : IAsyncLifetime
{
    /// <summary>
    /// Longer than the idle time of 1 second, so that the idle prompt is due before the player
    /// gives up.
    /// </summary>
    private const double StallSeconds = 2;
    private const float IdleSeconds = 1;
    private readonly HomeRun _run = new(withTrailer: true, video: new FfmpegVideo(audio: null) { StallSeconds = StallSeconds });
    private MisbehavingServer _server = null!;

    private Engine Engine => _run.Engine;

    private TeaserController Teaser => _run.Home.Controller.Teaser;

    public async Task InitializeAsync()
    {
        await _run.StartAsync();
        _server = MisbehavingServer.Start(_run.Site.Directory);
        _server.StallPath = HomeSite.TrailerPath;
        // Half of the file's actual length, so the clip can start and then runs dry. The site must
        // be started first, as its directory is read here.
        _server.StallAfterBytes = new FileInfo(Path.Join(_run.Site.Directory, HomeSite.TrailerPath)).Length / 2;
    }

    public async Task DisposeAsync()
    {
        _server.Dispose();
        await _run.DisposeAsync();
    }

    [Fact]
    public void A_trailer_waiting_for_its_stream_lets_the_idle_reset_come_and_ends_with_the_message_that_it_cannot_be_played()
    {
        _run.ProvisionEverything();
        _run.RunToList(options: new HomeOptions { Url = _server.BaseUrl, IdleResetSeconds = IdleSeconds });
        Engine.Tap(_run.Home.Entries()[0]);
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        var video = Teaser.VideoPlayer;
        Assert.True(_run.RunPaced(() => video.player.IsPlaying), "the trailer never played");
        var waited = 0;
        // Counts consecutive checks in which the player is buffering and falls back to 0 at any
        // other, so 29 in a row followed by one playing check start again. A short hiccup
        // therefore does not pass for the stall.
        Assert.True(_run.RunPaced(() => (waited = video.player.IsBuffering ? waited + 1 : 0) >= 30), "the trailer never waited for its stream");

        Engine.RunFor(IdleSeconds + 0.1); // frames without real time: the stall time has not run out

        var idle = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<IdleReset>()).OfType<IdleReset>().Single();
        Assert.True(idle.IsPromptShown, "a trailer that waits for its stream held the idle reset");
        Assert.True(video.player.IsBuffering);
        Assert.Null(video.player.Error);

        Assert.True(_run.RunPaced(() => video.FailureMessage!.ActiveSelf), "the stalled trailer never said that it cannot be played");
        Assert.Equal("This video cannot be played", video.FailureMessage!.RequireComponent<Label>().Text);
        Assert.False(video.Controls.ActiveSelf);
        Assert.Equal(Color.Black, video.Destination.Color);
        Assert.True(video.QuitButton.ActiveSelf);
        Engine.RunFrames(1);
        // Once the trailer has failed it may no longer hold a special frame rate; one frame is run
        // first so that the change can take effect.
        Assert.Equal(Cicerone.Kiosk.RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }
}
