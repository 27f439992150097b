/*
 * Drives the home scene to its teaser by simulated taps and checks the poster, the title and the
 * life of the trailer: started, paused, ended, left, failed or cut off with the network. HomeRun
 * supplies the scene, the back office's files and the engine, and must be started before a test
 * body runs. OpenTeaser brings a test to the teaser, from where a tap on "Play" shows the video
 * player. Many tests end on the engine's frame rate, because playing raises it and leaving the
 * trailer by whatever way must bring it back to normal.
 */
using Cicerone.Kiosk;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Sync;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Tour;

/// <summary>The teaser of the home scene: its poster, its title, and its trailer streamed from the back office.</summary>
public sealed class TeaserTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a file deleted or a network
    /// switched off through this run belongs to one case.
    /// </summary>
    private readonly HomeRun _run = new(withTrailer: true);

    private Engine Engine => _run.Engine;

    private TeaserController Teaser => _run.Home.Controller.Teaser;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Provisions first, then runs to the list in the given language and taps its first entry. The
    /// language is the name a visitor picks: "Français" leads to the locale "fr".
    /// </summary>
    private void OpenTeaser(string language = "English")
    {
        _run.ProvisionEverything();
        _run.RunToList(language);
        Engine.Tap(_run.Home.Entries()[0]);
    }

    [Theory]
    [InlineData("local")]
    [InlineData("server")]
    [InlineData("nowhere")]
    public void The_poster_is_read_from_the_local_copy_else_from_the_back_office_and_hidden_when_neither_has_it(string where)
    {
        // Provisioning comes before the deletions so that both copies exist to be deleted. "local"
        // then removes the served file, "server" removes the local one, and "nowhere" removes the
        // local one here and the served one below.
        _run.ProvisionEverything();
        var local = Utility.GetDataPath() + HomeSite.PosterPath;
        var served = Path.Join(_run.Site.Directory, HomeSite.PosterPath);
        File.Delete(where == "local" ? served : local);
        if (where == "nowhere")
        {
            File.Delete(served);
        }

        _run.RunToList();
        Engine.Tap(_run.Home.Entries()[0]);
        var image = Teaser.MainImage;

        // Waits for either outcome, a picture 64 wide or a hidden image, so the "nowhere" case
        // need not wait for a picture that cannot come. A picture that is still null counts as
        // neither.
        _run.RunUntil(() => image.Picture?.Texture.Width == 64 || !image.SceneObject.ActiveSelf);
        Assert.Equal(where != "nowhere", image.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Français", "Le domaine")]
    [InlineData("English", "The estate")]
    public void The_title_is_the_locale_s_else_the_record_s_name(string language, string title)
    {
        OpenTeaser(language);
        Assert.Equal(title, Teaser.Title.Text);
    }

    [Fact]
    public void The_trailer_streams_from_the_back_office_with_every_frame_drawn_and_stops_when_the_network_goes()
    {
        OpenTeaser();
        var video = Teaser.VideoPlayer;

        Engine.Tap(Teaser.SceneObject.Find("Play")!);

        Assert.True(video.SceneObject.ActiveSelf);
        Assert.Equal(_run.Site.BaseUrl + HomeSite.TrailerPath, video.player.Url);
        // The rates are already raised when the tap returns, before the wait for the first playing
        // frame below.
        Assert.Equal(RenderingService.RaisedFrameRate, Engine.Loop.TargetFrameRate);
        Assert.Equal(1, RenderingService.Instance!.MinimumRenderFrameInterval);
        _run.RunUntil(() => video.player.IsPlaying);
        Assert.True(video.Controls.ActiveSelf);
        Assert.True(video.QuitButton.ActiveSelf);

        // The trailer is playing by now, so the loss of the network has something to stop; two
        // frames are allowed for it to take effect.
        _run.SetOnline(false);
        Engine.RunFrames(2);

        Assert.False(video.SceneObject.ActiveSelf);
        Assert.False(video.player.IsPlaying);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("ended")]
    public void A_playing_trailer_is_drawn_when_it_has_a_new_frame_and_a_still_one_is_an_idle_screen(string still)
    {
        // Without skipping, unchanged frames would be drawn too and the draw counts below would
        // say nothing about new video frames.
        Engine.Loop.SkipUnchangedFrames = true; // as in the window
        OpenTeaser();
        var video = Teaser.VideoPlayer;
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        Assert.True(_run.RunPaced(() => video.player.IsPlaying), "the trailer never played");
        // Here draws holds the starting count; it becomes the difference once the wait has ended.
        var (draws, frames, version) = (Engine.Loop.DrawnFrameCount, 0, video.player.Texture!.Version);
        // The condition also does the counting: a changed texture version adds one, however far
        // the version has moved since the last look.
        Assert.True(_run.RunPaced(() =>
        {
            frames += video.player.Texture.Version != version ? 1 : 0;
            version = video.player.Texture.Version;
            return video.player.Time > 1.2;
        }));

        draws = Engine.Loop.DrawnFrameCount - draws;
        // Each new video frame needs a draw, with up to three more for other changes on the
        // screen: 30 video frames allow 30 to 33 draws. The lower limit of more than 10 frames
        // keeps a nearly still video from passing.
        Assert.True(frames > 10 && draws >= frames && draws <= frames + 3, $"{draws} frames drawn for {frames} frames of the video at {Engine.Loop.TargetFrameRate} fps");

        // The "ended" case needs no tap: the wait below lasts until the trailer runs out by
        // itself.
        if (still == "paused")
        {
            Engine.Tap(video.playPauseButton);
        }

        Assert.True(_run.RunPaced(() => !video.player.IsPlaying));
        // Runs past the idle delay before taking the new starting count, so draws made on the way
        // to idling are left out.
        Engine.RunFor(RenderingService.IdleDelay + 0.5);
        draws = Engine.Loop.DrawnFrameCount;
        Engine.RunFor(9);

        // Nine seconds hold at least one redraw of a five-second rhythm and at most two: redraws
        // at 1 s and 6 s give two, one at 4.5 s gives one, as the next would fall at 9.5 s.
        Assert.InRange(Engine.Loop.DrawnFrameCount - draws, 1, 2); // the same picture again every 5 s
        Assert.Equal(RenderingService.IdleRenderFrameInterval, Engine.Loop.RenderFrameInterval);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void The_quit_button_stops_the_trailer_and_a_trailer_played_again_still_stops_when_the_network_goes()
    {
        OpenTeaser();
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        _run.RunUntil(() => Teaser.VideoPlayer.player.IsPlaying);
        Engine.Tap(Teaser.VideoPlayer.QuitButton);
        Assert.False(Teaser.VideoPlayer.SceneObject.ActiveSelf);

        // The second play shows that stopping the first has not cut the player off from news of
        // the network.
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        Assert.True(Teaser.VideoPlayer.SceneObject.ActiveSelf);
        _run.SetOnline(false);
        Engine.RunFrames(2);

        Assert.False(Teaser.VideoPlayer.SceneObject.ActiveSelf);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void No_text_of_the_home_screens_and_overlays_is_smaller_than_28_design_units()
    {
        OpenTeaser();
        // The trailer is opened as well so that the texts of the video player are among those
        // measured.
        Engine.Tap(Teaser.SceneObject.Find("Play")!);

        Assert.Empty(TextSizes.Below(Engine, 28));
    }

    [Fact]
    public void Without_a_trailer_in_the_locale_play_does_nothing()
    {
        OpenTeaser("Français");
        // Confirms the locale first; in English the trailer exists and the checks below would fail
        // for another reason.
        Assert.Equal("fr", LocaleService.GetLocale());

        Engine.Tap(Teaser.SceneObject.Find("Play")!);

        Assert.False(Teaser.VideoPlayer.SceneObject.ActiveSelf);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void Home_while_the_trailer_plays_resets_the_rates_and_the_closed_screen_stops_the_player()
    {
        OpenTeaser();
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        _run.RunUntil(() => Teaser.VideoPlayer.player.IsPlaying);

        Engine.Tap(Teaser.VideoPlayer.SceneObject.Find("Home")!);

        Assert.False(Teaser.SceneObject.ActiveSelf);
        // Asks for the state in the hierarchy, which is also false when a parent has been switched
        // off, so closing the screen around the player is enough.
        Assert.False(Teaser.VideoPlayer.SceneObject.ActiveInHierarchy);
        Assert.False(Teaser.VideoPlayer.player.IsPlaying);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
        Assert.False(NetworkManager.IsActive());
        Assert.False(Loader.IsShown);
    }

    [Theory]
    [InlineData("QuitButton")]
    [InlineData("Home")]
    public void A_trailer_that_cannot_be_streamed_leaves_quit_and_home_pressable_at_once_and_says_so(string way)
    {
        // The file goes before the teaser opens, so the player finds nothing at the trailer's
        // address when "Play" is tapped.
        File.Delete(Path.Join(_run.Site.Directory, HomeSite.TrailerPath));
        OpenTeaser();
        var video = Teaser.VideoPlayer;
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        _run.RunUntil(() => video.FailureMessage!.ActiveSelf, what: "the failure was never shown");
        Assert.False(video.player.IsPrepared);

        Engine.Tap(video.SceneObject.Find(way)!);

        Assert.False(video.SceneObject.ActiveInHierarchy);
        // Home closes the teaser along with the player, while quit returns to the teaser, which
        // must still be active.
        Assert.Equal(way == "Home", !Teaser.SceneObject.ActiveSelf);
        Assert.Equal(RenderingService.NormalFrameRate, Engine.Loop.TargetFrameRate);
    }

    [Fact]
    public void A_trailer_asked_for_can_be_left_before_it_has_shown_anything()
    {
        OpenTeaser();
        var video = Teaser.VideoPlayer;
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        // Makes sure the case is the intended one: the player has been asked for but has nothing
        // to show yet.
        Assert.False(video.player.IsPrepared);

        Engine.Tap(video.QuitButton);

        Assert.False(video.SceneObject.ActiveSelf);
        Assert.True(Teaser.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_trailer_that_has_ended_leaves_the_visitor_play_again_quit_and_home()
    {
        OpenTeaser();
        var video = Teaser.VideoPlayer;
        Engine.Tap(Teaser.SceneObject.Find("Play")!);
        // The start must be awaited first: before it, the player is not playing either, and the
        // wait for the end would be over at once.
        _run.RunUntil(() => video.player.IsPlaying);
        _run.RunUntil(() => !video.player.IsPlaying, what: "the trailer never ended");

        // The button that pauses a running trailer starts an ended one again, with no further
        // frames needed before it counts as playing.
        Engine.Tap(video.playPauseButton);
        Assert.True(video.player.IsPlaying);
        Engine.Tap(video.SceneObject.Find("Home")!);

        Assert.False(Teaser.SceneObject.ActiveSelf);
    }
}
