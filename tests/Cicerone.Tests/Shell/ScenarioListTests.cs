/*
 * Steps the home scene frame by frame on a test clock and checks when the tour entries of its list
 * download, become ready and react to a press. xUnit makes a new instance for each test, so the
 * HomeRun that tests act through is never shared; InitializeAsync starts it and DisposeAsync ends
 * it. A test first sets the stage (content on the device, local copy, network), then brings up the
 * list, then runs frames and reads the entries. That order matters, because what is on the device
 * and whether there is a network when the list appears decide if downloads start.
 */
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.UI;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Shell;

/// <summary>The scenario list of the home scene: its entries, and the tour entries' downloads as the network comes and goes.</summary>
public sealed class ScenarioListTests : IAsyncLifetime
{
    /// <summary>
    /// Tint of an entry's picture while its content is missing. It is compared by equality, so it
    /// has to match the tint the entries use.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly HomeRun _run = new(filmBytes: 6_000_000);

    private Engine Engine => _run.Engine;

    // Each tour has a film of a few megabytes, so that its download lasts over many frames of the test clock.
    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Asked from the scene on each access, so a condition run over many frames sees entries
    /// rebuilt meanwhile. A test that needs the earlier entries takes a copy with ToList.
    /// </summary>
    private List<ScenarioListItemProgress> Tours => _run.Home.TourEntries();

    /// <summary>
    /// The count guards the empty list: All is true when there are no entries, so a wait would
    /// otherwise end before the list is built.
    /// </summary>
    private bool AllReady() => Tours.Count == 3 && Tours.All(t => t.ready);

    [Fact]
    public void The_list_shows_the_teaser_first_then_the_tours_in_load_order_with_their_pictures()
    {
        _run.ProvisionEverything();
        _run.RunToList();
        var entries = _run.Home.Entries();

        Assert.Equal(["Discover", .. HomeSite.TourTitles], entries.Select(e => e.ScenarioName.Text));
        Assert.Equal([HomeSite.TeaserId, .. HomeSite.TourIds], entries.Select(e => e.recordId));
        // The teaser is a plain entry without progress parts, which is why Entries gives four
        // items here and Tours three.
        Assert.IsNotType<ScenarioListItemProgress>(entries[0]);
        // Pictures arrive after the entries. A width of 64 is a loaded picture; the placeholder is
        // 4 wide.
        _run.RunUntil(() => entries.All(e => e.MainImage.Picture?.Texture.Width == 64), what: "an entry kept its placeholder");
    }

    [Fact]
    public void An_entry_without_a_title_in_the_locale_shows_a_dash_and_one_without_pictures_keeps_its_placeholder()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        _run.Load();
        _run.RunToMenu();
        // The records must be loaded before they can be edited, and edited before the tap below,
        // which leads to the entries being filled from them.
        ConfReader.GetRecord(HomeSite.TourIds[0])!["title"]!.AsObject().Remove("en");
        ConfReader.GetRecord(HomeSite.TourIds[1])!.Remove("recordImages");

        Engine.Tap(_run.Home.LanguageButton("English"));
        // The third tour's record is untouched. Once its picture is there, loading has had its
        // chance, so a width of 4 on the second tour is more than a picture still on its way.
        _run.RunUntil(() => Tours[2].MainImage.Picture?.Texture.Width == 64);

        Assert.Equal("-", Tours[0].ScenarioName.Text);
        Assert.Equal(HomeSite.TourTitles[1], Tours[1].ScenarioName.Text);
        Assert.Equal(4, Tours[1].MainImage.Picture!.Texture.Width); // the scene's placeholder
        Assert.Contains($"[ScenarioListItem]: no title for the entry \"{HomeSite.TourIds[0]}\": missing member \"en\"", log.Warnings);
        Assert.Contains($"[ScenarioListItem]: the entry \"{HomeSite.TourIds[1]}\" has no picture: missing member \"recordImages\"", log.Warnings);
        Assert.True(AllReady());
    }

    [Fact]
    public void With_usable_up_to_date_content_every_tour_is_ready_at_once_and_the_network_starts_nothing()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        _run.RunToList();

        Assert.True(AllReady());
        Assert.All(Tours, t =>
        {
            // Null tells that no download was ever begun; one that had finished would still be an
            // object with IsDone set.
            Assert.Null(t.download);
            Assert.False(t.Progress.SceneObject.ActiveSelf);
            Assert.False(t.Loading.SceneObject.ActiveSelf);
        });
        Assert.False(NetworkManager.IsActive());

        // A full loss and return of the network, with a second of test time for each, would reveal
        // an entry that downloads on reconnection although it is ready.
        _run.SetOnline(false);
        Engine.RunFor(1);
        _run.SetOnline(true);
        Engine.RunFor(1);

        Assert.All(Tours, t => Assert.Null(t.download));
        Assert.Equal(0, log.Count("Stop download..."));
    }

    [Fact]
    public void Missing_content_downloads_greyed_with_its_bar_and_each_tour_becomes_ready_and_the_overlay_disarms()
    {
        _run.PickLanguage();
        Assert.True(NetworkManager.IsActive());
        Assert.All(Tours, t =>
        {
            Assert.Equal(Grey, t.MainImage.Color);
            Assert.True(t.download!.IsRunning);
            Assert.True(t.Progress.SceneObject.ActiveSelf);
        });
        var fills = new HashSet<float>();

        _run.RunUntil(() =>
        {
            // Gathers the bar's values from unfinished tours at each check. One value strictly
            // between 0 and 1 is enough to show that the bar moved gradually instead of jumping
            // from empty to full.
            fills.UnionWith(Tours.Where(t => !t.ready).Select(t => t.Progress.Progress.FillAmount));
            return AllReady();
        }, what: "not every tour became ready");

        Assert.Contains(fills, f => f is > 0 and < 1);
        Assert.All(Tours, t =>
        {
            Assert.Equal(Color.White, t.MainImage.Color);
            Assert.False(t.Progress.SceneObject.ActiveSelf);
            Assert.False(t.Loading.SceneObject.ActiveSelf);
        });
        Assert.False(NetworkManager.IsActive());
        Assert.True(MediaService.AreContentUsable());
        // Media is fetched for the chosen language: the English commentary arrives and the French
        // one stays off the device.
        Assert.True(File.Exists(Utility.GetDataPath() + "/data/scenarios/east/media/en/commentary.mp3"));
        Assert.False(File.Exists(Utility.GetDataPath() + "/data/scenarios/east/media/fr/commentary.mp3"));
    }

    [Fact]
    public void Off_line_nothing_downloads_and_nothing_can_be_pressed_until_the_network_comes_back()
    {
        // The local copy lets the menu and the list come up off line, while the tours' own media
        // is still missing.
        _run.WriteLocalCopy();
        _run.SetOnline(false);
        _run.RunToList();
        var chosen = new List<string>();
        _run.Home.Controller.ScenarioController.LoadScenario += chosen.Add;

        Assert.True(_run.OverlayShown);
        Assert.All(Tours, t => Assert.Null(t.download));
        Engine.Tap(Tours[0]);
        Assert.Empty(chosen);

        _run.SetOnline(true);
        // Two frames let the entries notice the network and start, but are too few to fetch a film
        // of 6,000,000 bytes, so the tour is still not ready below.
        Engine.RunFrames(2);
        Assert.False(_run.OverlayShown);
        Assert.All(Tours, t => Assert.NotNull(t.download));
        Assert.False(Tours[0].ready);
        Engine.Tap(Tours[0]); // downloading: not ready to be pressed
        Assert.Empty(chosen);
        _run.RunUntil(AllReady);
        Engine.Tap(Tours[0]);
        Assert.Equal([HomeSite.TourIds[0]], chosen);
    }

    [Fact]
    public void Downloads_stop_when_the_network_goes_and_start_again_when_it_comes_back()
    {
        using var log = Log.Capture();
        _run.PickLanguage();
        // Keeps the download objects themselves, since a restart puts new ones in the entries and
        // the check after reconnection compares the two sets.
        var first = Tours.Select(t => t.download).ToList();

        _run.SetOnline(false);
        Engine.RunFrames(2);

        Assert.Equal(3, log.Count("Stop download..."));
        // IsDone is also true for a stopped download, so it does not mean success; readiness is
        // checked separately.
        Assert.All(first, d => Assert.True(d!.IsDone));
        Assert.All(Tours, t => Assert.Equal(Grey, t.MainImage.Color));
        Assert.True(_run.OverlayShown);
        Assert.False(AllReady());

        _run.SetOnline(true);
        Engine.RunFrames(2);
        Assert.All(Tours, t => Assert.DoesNotContain(t.download, first));
        _run.RunUntil(AllReady);
        Assert.All(Tours, t => Assert.Equal(Color.White, t.MainImage.Color)); // not the grey of the interrupted download
    }

    [Fact]
    public void Leaving_the_list_stops_its_downloads_and_showing_it_again_starts_them_again()
    {
        // Has to come before the language choice: a tour that finished before the Home tap would
        // leave no running download to stop.
        _run.WithLongDownloads();
        _run.PickLanguage();
        // Showing the list again builds new entries, so the old ones are held here to be examined
        // after leaving.
        var first = Tours.ToList();
        var screen = _run.Home.Controller.ScenarioController.SceneObject;
        _run.RunUntil(() => !Loader.IsShown);
        Assert.DoesNotContain(first, t => t.ready);

        Engine.Tap(screen.Find("Home")!);

        Assert.False(screen.ActiveSelf);
        Assert.All(first, t =>
        {
            Assert.True(t.download!.IsDone);
            Assert.False(t.ready);
        });

        _run.RunUntil(() => !Loader.IsShown);
        Engine.Tap(_run.Home.LanguageButton("English"));
        Assert.All(Tours, t => Assert.True(t.download!.IsRunning));
        Assert.DoesNotContain(Tours, t => first.Contains(t));
        _run.RunUntil(AllReady);
    }

    [Fact]
    public void A_press_on_the_teaser_entry_opens_the_teaser_and_one_on_a_ready_tour_starts_it()
    {
        _run.ProvisionEverything();
        _run.RunToList();
        var controller = _run.Home.Controller;
        var teasers = new List<string>();
        controller.ScenarioController.LoadTeaser += teasers.Add;

        Engine.Tap(_run.Home.Entries()[0]);

        Assert.Equal([HomeSite.TeaserId], teasers);
        Assert.True(controller.Teaser.SceneObject.ActiveSelf);
        Assert.Equal("The estate", controller.Teaser.Title.Text); // no English title: its name
        Engine.Tap(controller.Teaser.SceneObject.Find("Home")!);

        Engine.Tap(Tours[2]);
        // No frame runs between the tap and this check, so the tour is prepared within the press
        // itself, with the loader already up.
        Assert.Equal(HomeSite.TourIds[2], TourManager.GetCurrentTour().Member("id").TextForm());
        Assert.True(Loader.IsShown);
    }
}
