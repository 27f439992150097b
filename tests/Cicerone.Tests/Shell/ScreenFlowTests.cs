/*
 * Follows the visitor from the language choice through the teaser, the update prompt and the start
 * of a tour, checking the network overlay on the way. Two states must be kept apart: the overlay
 * is armed while NetworkManager.Watch holds at least one reason, and it is shown when the network
 * is missing or the overlay is forced. Screens add and release their own reasons, so closing one
 * must leave the others' in place. Tests prepare the site and the device through HomeRun, load the
 * scene, and then tap and run frames.
 */
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Layouts;
using Cicerone.Shell;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Shell;

/// <summary>What follows the language choice: the overlay around the teaser, the update prompt, the start of a tour.</summary>
public sealed class ScreenFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Uses the default film size, so a test that needs downloads still running asks for
    /// WithLongDownloads first.
    /// </summary>
    private readonly HomeRun _run = new();

    private Engine Engine => _run.Engine;

    private ApplicationController Controller => _run.Home.Controller;

    /// <summary>Shown with the overlay, which itself shows only without a network.</summary>
    private static bool BackButtonShown => NetworkManager.Instance!.BackButton!.ActiveSelf;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void The_teaser_arms_a_disarmed_overlay_with_its_back_button_and_closing_it_disarms_it_again()
    {
        // With everything on the device the list has no reason to arm the overlay, so whatever is
        // held later comes from the teaser.
        _run.ProvisionEverything();
        _run.RunToList();
        Assert.False(NetworkManager.IsActive());

        Engine.Tap(_run.Home.Entries()[0]);
        Assert.True(NetworkManager.IsActive());
        Assert.Single(NetworkManager.Watch.Held); // the teaser's own
        // The network is up here, so the overlay is not visible; this reads the button's own
        // active flag.
        Assert.True(BackButtonShown);

        Engine.Tap(Controller.Teaser.SceneObject.Find("Home")!);
        Assert.False(Controller.Teaser.SceneObject.ActiveSelf);
        Assert.False(NetworkManager.IsActive());
        Assert.Empty(NetworkManager.Watch.Held);
        Assert.False(BackButtonShown);
    }

    [Fact]
    public void The_home_screens_keep_the_screen_from_sleeping()
    {
        _run.Load();
        Assert.Equal(Cicerone.Platform.Device.Screen.NeverSleep, Engine.Screen.SleepTimeout);
    }

    [Fact]
    public void A_teaser_opened_with_the_overlay_armed_leaves_it_armed_and_the_overlay_s_back_button_closes_it()
    {
        _run.WithLongDownloads();
        _run.RunToList(); // the content is not on the device yet: the overlay is armed, and hidden while the network is there
        Assert.True(NetworkManager.IsActive());
        Assert.False(_run.OverlayShown);
        Engine.Tap(_run.Home.Entries()[0]);
        Assert.True(Controller.Teaser.SceneObject.ActiveSelf);
        Assert.Equal(2, NetworkManager.Watch.Held.Count); // the list's downloads and the teaser

        // The overlay's back button can be tapped once the overlay is shown, which takes a lost
        // network while it is armed.
        _run.SetOnline(false);
        Engine.RunFrames(2);
        Assert.True(_run.OverlayShown);
        Engine.Tap(NetworkManager.Instance!.BackButton!);

        Assert.False(Controller.Teaser.SceneObject.ActiveSelf);
        // Two reasons were held and closing the teaser releases its own, so the list's remains and
        // the overlay stays armed.
        Assert.Equal([ScenariosList.NetworkReason], NetworkManager.Watch.Held);
        Assert.False(BackButtonShown);
    }

    [Fact]
    public void Back_to_the_menu_then_a_language_and_a_tour_prepares_the_tour_once_and_asks_for_the_tour_scene_once()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        _run.RunToList();
        // Going back and choosing a language again shows the list a second time. A handler
        // subscribed at each showing would then run twice for one press, which the counts of one
        // below rule out.
        Engine.Tap(Controller.ScenarioController.SceneObject.Find("Home")!);
        _run.RunUntil(() => !Loader.IsShown);
        Engine.Tap(_run.Home.LanguageButton("English"));
        _run.RunUntil(() => !Loader.IsShown);
        var prepared = 0;
        // Subscribed just before the press, so it counts nothing from the earlier steps.
        Controller.ScenarioController.LoadScenario += _ => prepared++;

        Engine.Tap(_run.Home.TourEntries()[0]);
        Engine.RunFrames(2);

        Assert.Equal(1, prepared);
        Assert.Equal(HomeSite.TourIds[0], TourManager.GetCurrentTour().Member("id").TextForm());
        Assert.Equal(1, log.Count("[SceneManager]: scene \"tour\" loaded"));
    }

    [Fact]
    public void A_tour_that_cannot_be_prepared_is_a_warning_and_the_list_shows_again()
    {
        using var log = Log.Capture();
        _run.ProvisionEverything();
        _run.RunToList();
        // Changed after the list is built, so the entry is ready and can be pressed; the failure
        // comes when the tour's children are looked up.
        ConfReader.GetRecord(HomeSite.TourIds[1])!["recordChildren"] = new System.Text.Json.Nodes.JsonArray("404");

        Engine.Tap(_run.Home.TourEntries()[1]);

        Assert.Contains($"[ApplicationController]: the tour \"{HomeSite.TourIds[1]}\" cannot be prepared (no record has the station id \"404\"), back to the list", log.Warnings);
        Assert.True(Controller.ScenarioController.SceneObject.ActiveSelf);
        // The teaser and three tours: the list comes back whole, without doubled entries.
        Assert.Equal(4, _run.Home.Entries().Count);
    }

    [Fact]
    public void Asking_first_shows_the_update_s_size_accepting_shows_the_list_declining_the_menu()
    {
        var options = new HomeOptions { Url = _run.Site.BaseUrl, ConfirmUpdates = true };
        _run.Load(options);
        _run.RunToMenu();
        Engine.Tap(_run.Home.LanguageButton("English"));
        var prompt = Controller.warningPrompt;

        // The size is known once the file list has arrived, so the prompt needs some frames; by
        // then the loader must be gone, or it would cover the question.
        _run.RunUntil(() => prompt.SceneObject.ActiveSelf);
        Assert.False(Loader.IsShown);
        Assert.Equal(ExpectedSize(), prompt.UpdateSizeText.Text);
        // The list is not filled while the question is open, so no download can start before the
        // visitor agrees.
        Assert.Empty(_run.Home.Entries());

        Engine.Tap(prompt.SceneObject.Find("Panel/Later")!);
        Assert.False(prompt.SceneObject.ActiveSelf);
        Assert.True(Controller.MenuController.SceneObject.ActiveSelf);
        Assert.False(NetworkManager.IsActive());

        // Declining is not remembered: the same choice brings the prompt back, and this time it is
        // accepted.
        Engine.Tap(_run.Home.LanguageButton("English"));
        _run.RunUntil(() => prompt.SceneObject.ActiveSelf);
        Engine.Tap(prompt.SceneObject.Find("Panel/Update")!);
        Assert.True(Controller.ScenarioController.SceneObject.ActiveSelf);
        _run.RunUntil(() => _run.Home.TourEntries().All(t => t.ready));
    }

    [Fact]
    public void Asking_first_while_the_file_list_does_not_arrive_forces_the_network_overlay_until_it_does()
    {
        var list = Path.Combine(_run.Site.Directory, "data", "scenarios", "allFiles.json");
        // Kept so that the same list can be put back once the overlay has been seen.
        var body = File.ReadAllBytes(list);
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, ConfirmUpdates = true });
        _run.RunToMenu();
        // Deleted after the menu is up, so that start-up runs normally and it is the request
        // following the language choice that goes unanswered.
        File.Delete(list);
        Engine.Tap(_run.Home.LanguageButton("English"));

        // The device has a network all along: only the list that does not arrive shows the overlay.
        _run.RunUntil(() => _run.OverlayShown, what: "the overlay is forced from the third unanswered list");
        // The list is still being asked for, so restoring it is enough: a later attempt succeeds,
        // the prompt appears and the forced overlay goes.
        _run.Site.Write("/data/scenarios/allFiles.json", body);
        _run.RunUntil(() => Controller.warningPrompt.SceneObject.ActiveSelf);
        Assert.False(_run.OverlayShown);
    }

    [Fact]
    public void Asking_first_with_nothing_to_download_goes_straight_to_the_list_with_the_overlay_disarmed()
    {
        // Done before the scene loads, so the comparison with the file list finds nothing missing
        // and there is no size to ask about.
        _run.ProvisionEverything();
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, ConfirmUpdates = true });
        _run.RunToMenu();

        Engine.Tap(_run.Home.LanguageButton("English"));

        _run.RunUntil(() => Controller.ScenarioController.SceneObject.ActiveSelf);
        Assert.False(Controller.warningPrompt.SceneObject.ActiveSelf);
        Assert.False(NetworkManager.IsActive());
    }

    /// <summary>What the English visitor must fetch: the covers, the English commentaries and the teaser's pictures, in whole megabytes.</summary>
    private string ExpectedSize()
    {
        // Counts the files below a media folder on the site and leaves out the French ones, which
        // an English visitor does not fetch. Files outside media folders, such as the file list,
        // add nothing to the size.
        var bytes = Directory.EnumerateFiles(Path.Join(_run.Site.Directory, "data/scenarios"), "*", SearchOption.AllDirectories)
            .Where(p => p.Contains("/media/", StringComparison.Ordinal) && !p.Contains("/fr/", StringComparison.Ordinal))
            .Sum(p => new FileInfo(p).Length);
        // Rounds up, so any part of a megabyte counts as a whole one: 2,500,000 bytes are 2.38
        // units of 1,048,576 and give "3 MB", while exactly 2,097,152 bytes give "2 MB".
        return $"{Math.Ceiling(bytes / 1048576.0)} MB";
    }
}
