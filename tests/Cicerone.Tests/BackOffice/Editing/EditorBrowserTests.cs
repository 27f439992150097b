/*
 * Drives the editor's pages by touch against a site started afresh for each test, then checks both
 * what the page shows and what the site's configuration holds. Each test opens one or two
 * browsers, signs in and goes through the small helpers below, which wait for the page to answer
 * so that the next touch finds the elements it needs. The first test goes on to a kiosk: once its
 * browser is closed, a sync fetches the published site into the engine, and Visit walks from the
 * menu into the tour. The other tests stay with the editor and leave the engine idle.
 */
using Cicerone.App.Provisioning;
using Cicerone.Layouts;
using Cicerone.Platform;
using Cicerone.Tests.Guide;
using Cicerone.Tests.Shell;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;
using Cicerone.Tour;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>
/// The editor in headless Chromium with a tablet's screen (768 px wide, touch): every action a touch on the drawn
/// element. What the editor builds is then taken by a kiosk (a real sync, then the visit's list and the tour).
/// </summary>
public sealed class EditorBrowserTests : IAsyncLifetime
{
    private const int TabletWidth = 768;
    private const int TabletHeight = 1024;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the engine state or
    /// synced files of another.
    /// </summary>
    private readonly TestEngine _kiosk = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method, so the tests can use it
    /// without a null check.
    /// </summary>
    private EditorSite _site = null!;

    private Engine Engine => _kiosk.Engine;

    /// <summary>
    /// The site asks for a password here, so every test has to pass the sign-in form before it can
    /// touch a tour.
    /// </summary>
    public async Task InitializeAsync() => _site = await EditorSite.StartAsync(password: true);

    public async Task DisposeAsync()
    {
        _kiosk.Dispose();
        await _site.DisposeAsync();
    }

    [Fact]
    public async Task An_editor_builds_a_tour_in_two_languages_publishes_it_and_a_kiosk_shows_it_in_order_and_plays_its_commentary()
    {
        // The block closes the browser before the sync starts, so the kiosk can only show what the
        // site has stored, not anything still held by the page.
        await using (var tablet = await OpenAsync("editor"))
        {
            await tablet.Page.WaitForSelectorAsync("#password");
            await AccessibilityCheck.AssertPassesAsync(tablet.Page, "the sign-in");
            await SignInAsync(tablet);
            await AccessibilityCheck.AssertPassesAsync(tablet.Page, "the tours");
            await TypeAsync(tablet, "#new-tour-title", "Roofs of the town");
            await tablet.TapAsync("#create-tour");
            await tablet.Page.WaitForSelectorAsync("#tour-title-fr");
            await TypeAsync(tablet, "#tour-title-fr", "Les toits de la ville");
            await tablet.TapAsync("#save-tour");
            await SavedAsync(tablet);
            await ChooseFileAsync(tablet, "#tour-picture", MediaFixtures.Picture(800, 600, ".jpg"));

            await AddStationAsync(tablet, 1);
            await AddStationAsync(tablet, 2);
            // FillStationAsync leaves the station's form open, so the picture, the commentary and
            // the preview that follow all belong to the first station until #back-to-tour is
            // touched.
            await FillStationAsync(tablet, 0, ("The bell tower", "Le beffroi"), ("<p>Climb the <strong>bell</strong> tower.</p><p>Its bell rings at noon.</p>", "<p>Montez au beffroi.</p>"));
            await ChooseFileAsync(tablet, "#station-picture", MediaFixtures.Picture(1600, 1200, ".jpg"));
            await tablet.Page.WaitForSelectorAsync("#station-image");
            await ChooseFileAsync(tablet, "#commentary-en", MediaFixtures.Wav(2));
            await tablet.Page.WaitForSelectorAsync("audio[data-language='en']");
            // The text to be read aloud is the track without its markup: the strong tags vanish
            // and each paragraph becomes a line, so the two paragraphs typed above give two lines
            // joined by one line feed.
            Assert.Equal("Climb the bell tower.\nIts bell rings at noon.", await tablet.EvaluateAsync<string>("document.querySelector(\".reads[data-language='en']\").textContent"));
            await tablet.TapAsync("#preview-station");
            await tablet.TapAsync(".preview-language[data-language='fr']");
            // The preview puts the station's number before its title; it is 1 because the stations
            // have not been swapped yet.
            Assert.Equal("1. Le beffroi", await tablet.EvaluateAsync<string>("document.querySelector('.preview h2').textContent"));
            Assert.Equal("Montez au beffroi.", await tablet.EvaluateAsync<string>("document.querySelector('.preview p').textContent"));
            await AccessibilityCheck.AssertPassesAsync(tablet.Page, "a station");
            await tablet.Page.EvaluateExpressionAsync("window.scrollTo(0, 0)");
            await tablet.ShotAsync("editor-station");
            await tablet.TapAsync("#back-to-tour");
            await FillStationAsync(tablet, 1, ("The market hall", "La halle"), ("<p>The hall is of oak.</p>", "<p>La halle est en chêne.</p>"));
            await tablet.TapAsync("#back-to-tour");

            // The market hall goes first.
            await tablet.TapAsync(".stations li:nth-child(2) button.up");
            // The list is drawn again only after the site has answered, so the test waits for the
            // new first title; otherwise the check and the shot could catch the old order. Visit
            // expects this same order on the kiosk.
            await tablet.Page.WaitForFunctionAsync("() => document.querySelector('.stations li:nth-child(1) strong').textContent === 'The market hall'");
            await AccessibilityCheck.AssertPassesAsync(tablet.Page, "a tour");
            await tablet.ShotAsync("editor-tour");

            await tablet.TapAsync("#publish");
            await tablet.Page.WaitForSelectorAsync("#publish-summary");
            // Only the count of tours is pinned; the rest of the summary may change without
            // breaking the test.
            Assert.StartsWith("1 tour, ", await tablet.EvaluateAsync<string>("document.getElementById('publish-summary').textContent"), StringComparison.Ordinal);
            var findings = await tablet.EvaluateAsync<string[]>("[...document.querySelectorAll('.findings li')].map(li => li.textContent)");
            // Milder findings are allowed, since only an entry whose text begins with "error"
            // fails the test.
            Assert.DoesNotContain(findings, f => f.StartsWith("error", StringComparison.Ordinal));
            await AccessibilityCheck.AssertPassesAsync(tablet.Page, "the findings");
            await tablet.ShotAsync("editor-publish");
            await tablet.TapAsync("#back-to-tours");
            // An image that failed to load also counts as complete, so the width is checked too:
            // above zero means that a picture really arrived before the shot.
            await tablet.Page.WaitForFunctionAsync("() => [...document.querySelectorAll('.tours img')].every(i => i.complete && i.naturalWidth > 0)");
            await tablet.ShotAsync("editor-tours");
        }

        await OwnThread.RunAsync(() =>
        {
            var output = new StringWriter();
            // The sync has to succeed before Visit, which shows what it brought. Its output is
            // kept in a writer so that a failure shows what the sync said instead of a bare exit
            // code.
            Assert.True(new KioskSync(Engine, _site.BaseUrl, output).Run(["en", "fr"]) == 0, output.ToString());
            Visit();
        });
    }

    [Fact]
    public async Task Undo_takes_back_the_last_change_where_the_editor_sees_it()
    {
        await using var tablet = await OpenAsync("undo");
        await ATourWithAStationAsync(tablet);

        // The last change is the added station, not the tour's creation, so one undo must empty
        // the list and leave the tour in place.
        await tablet.TapAsync("#undo");
        await tablet.Page.WaitForFunctionAsync("() => document.querySelectorAll('.stations li').length === 0");

        Assert.Equal("The last change was undone.", await tablet.EvaluateAsync<string>("document.getElementById('message').textContent"));
        // Single also proves that the station's record has gone, not just the tour's reference to
        // it: one record remains, the tour itself.
        var tour = _site.Configuration("roofs")["records"]!.AsArray().Single()!;
        Assert.Empty(tour["recordChildren"]!.AsArray());
    }

    [Fact]
    public async Task The_second_of_two_editors_to_save_a_station_is_told_and_keeps_what_they_typed()
    {
        await using var first = await OpenAsync("first");
        await ATourWithAStationAsync(first);
        await first.TapAsync(".stations li:nth-child(1) button.open");
        // The second browser must open the station before the first one saves. Both forms then
        // start from the same state, and the first save makes the second form out of date.
        await using var second = await OpenAsync("second");
        await SignInAsync(second);
        await second.TapAsync(".tours li button.open");
        await second.TapAsync(".stations li:nth-child(1) button.open");

        await TypeAsync(first, "#title-en", "The bell tower");
        await first.TapAsync("#save-station");
        await SavedAsync(first);
        await TypeAsync(second, "#title-en", "The belfry");
        await second.TapAsync("#save-station");
        // Waits for the error directly, because SavedAsync would take an error as a failure of the
        // test.
        await second.Page.WaitForFunctionAsync("() => document.getElementById('message').className === 'error'");

        Assert.Equal(Cicerone.BackOffice.Editing.ContentEditor.Conflict, await second.EvaluateAsync<string>("document.getElementById('message').textContent"));
        Assert.Equal("The belfry", await second.EvaluateAsync<string>("document.getElementById('title-en').value"));
        // Record 0 is the tour and record 1 its station. The first editor's title there shows that
        // the refused save changed nothing.
        var station = _site.Configuration("roofs")["records"]!.AsArray()[1]!;
        Assert.Equal("The bell tower", (string?)station["title"]!["en"]);
    }

    [Fact]
    public async Task A_session_that_ends_under_an_open_form_asks_for_the_password_above_it_and_sign_out_ends_it()
    {
        await using var tablet = await OpenAsync("session");
        await ATourWithAStationAsync(tablet);
        await tablet.TapAsync(".stations li:nth-child(1) button.open");
        await TypeAsync(tablet, "#title-en", "The bell tower");
        // Moves the site's own clock, so the session runs out without any real waiting; an idle
        // time of exactly the limit is already enough to end it.
        _site.Time.Advance(Cicerone.BackOffice.Editing.EditorSessions.IdleLimit);

        await tablet.TapAsync("#save-station");
        // The form's place matters: under #signin-again it sits beside the open station form,
        // whose typed title must survive, whereas after a sign-out it is found in main.
        await tablet.Page.WaitForSelectorAsync("#signin-again #password");
        Assert.Equal(Cicerone.BackOffice.Editing.EditorEndpoints.SessionEnded, await tablet.EvaluateAsync<string>("document.getElementById('message').textContent"));
        Assert.Equal("The bell tower", await tablet.EvaluateAsync<string>("document.getElementById('title-en').value"));
        await TypeAsync(tablet, "#password", EditorSite.Password);
        await tablet.TapAsync("#signin-button");
        await tablet.Page.WaitForFunctionAsync("() => document.getElementById('message').textContent === 'Signed in again: send your change again.'");
        // The refused save is not repeated by signing in, so the button has to be touched a second
        // time before the title reaches the configuration.
        await tablet.TapAsync("#save-station");
        await SavedAsync(tablet);
        Assert.Equal("The bell tower", (string?)_site.Configuration("roofs")["records"]!.AsArray()[1]!["title"]!["en"]);

        await tablet.TapAsync("#signout");
        await tablet.Page.WaitForSelectorAsync("main #password");
        Assert.Equal("Signed out.", await tablet.EvaluateAsync<string>("document.getElementById('message').textContent"));
        // The request is made from within the signed-out page, so a 401 shows that the site itself
        // has ended the session and not merely that the page went back to its form.
        var answer = await tablet.EvaluateAsync<int>("fetch('/edit/api/site').then(r => r.status)");
        Assert.Equal(401, answer);
    }

    [Fact]
    public async Task The_teaser_takes_a_trailer_per_language_chosen_on_the_tours_page()
    {
        await using var tablet = await OpenAsync("trailer");
        await SignInAsync(tablet);

        await ChooseFileAsync(tablet, "#teaser-1-trailer-fr", MediaFixtures.Video(1));

        await tablet.Page.WaitForSelectorAsync("video.trailer[data-language='fr']");
        // The teaser is number 1, but its trailer is stored on the second record, which is why the
        // path below has media/2. Only the French entry is filled; English stays absent.
        var entry = _site.Configuration("accueil")["records"]![1]!["recordMultilangVideos"]!["multilang_mainVideo"]!;
        Assert.Equal("/data/scenarios/accueil/media/2/fr/clip-1-320x180.mp4", (string?)entry["fr"]!["src"]![0]!["src"]);
        Assert.Null(entry["en"]);
    }

    /// <summary>The kiosk's visit on what the sync brought: the list holds the new tour; its stations come in the edited order; the commentary plays.</summary>
    private void Visit()
    {
        CiceroneScenes.Register(Engine.Scenes, new HomeOptions { Url = _site.BaseUrl });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        TourController? controller = null;
        // The steps get a function instead of the controller, because the controller exists only
        // once the tour scene has loaded; the variable is filled further down, before the first
        // step that needs it.
        var steps = new TourSteps(Engine, () => controller!);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == HomeScene.Name, 5));
        var home = HomeProbe.Find(Engine);
        Assert.True(steps.Until(() => home.LanguageButtons().Count == 2), "the menu never showed its languages");
        Engine.Tap(home.LanguageButton("English"));
        // The pattern asks for exactly one entry that is also ready, so a second listed tour would
        // fail here too. The message gives the count, to tell a missing tour from one that never
        // got ready.
        Assert.True(steps.Until(() => home.TourEntries() is [{ ready: true }], 30), $"the tour never became ready: {home.TourEntries().Count} tours listed");
        Assert.Equal("Roofs of the town", home.TourEntries()[0].ScenarioName.Text);
        Engine.RunFor(1);
        Engine.Tap(home.TourEntries()[0]);
        Assert.True(steps.Until(() => Engine.Scenes.ActiveScene.Name == TourScene.Name, 5), "the tour scene did not load");
        // Root objects without the component give null, which OfType drops; Single then insists on
        // one controller in the scene.
        controller = Engine.Scenes.ActiveScene.RootObjects.Select(r => r.GetComponent<TourController>()).OfType<TourController>().Single();
        Assert.True(steps.Until(() => controller.IsBuilt), "the tour was not built");

        Assert.Equal(["The market hall", "The bell tower"], controller.Stations.Select(s => TourHarness.PageOf(s).Title!.Text));
        steps.Press("Next");
        var bell = TourHarness.PageOf(controller.Stations.ElementAt(1));
        Assert.Same(controller.Stations.ElementAt(1), controller.CurrentStation);
        Engine.Tap(bell.PlayPause!);
        Engine.RunFor(1);
        Assert.True(bell.Audio!.audioSource!.IsPlaying);
        // One second of engine time has passed since the touch, so the sound should stand near 1;
        // the margin of 0.2 either way allows for frame steps and a late start.
        Assert.InRange(bell.Audio.audioSource.Time, 0.8, 1.2);
    }

    /// <summary>
    /// The name gives each browser its own folder in the site's scratch space, so two browsers in
    /// one test need different names. The caller disposes of the browser it gets.
    /// </summary>
    private async Task<PhoneBrowser> OpenAsync(string name)
    {
        var tablet = await PhoneBrowser.OpenAsync(Path.Join(_site.Scratch, name), TabletWidth, TabletHeight);
        await tablet.Page.GoToAsync(_site.BaseUrl + "/edit/");
        return tablet;
    }

    private static async Task SignInAsync(PhoneBrowser tablet)
    {
        await TypeAsync(tablet, "#password", EditorSite.Password);
        await tablet.TapAsync("#signin-button");
        // The field for a new tour appears only on the tours page, so callers can touch that page
        // as soon as this returns.
        await tablet.Page.WaitForSelectorAsync("#new-tour-title");
    }

    /// <summary>Signs in, creates the tour "Roofs" and adds a station to it.</summary>
    private static async Task ATourWithAStationAsync(PhoneBrowser tablet)
    {
        await SignInAsync(tablet);
        await TypeAsync(tablet, "#new-tour-title", "Roofs");
        await tablet.TapAsync("#create-tour");
        await AddStationAsync(tablet, 1);
    }

    /// <summary>
    /// The count is the number of stations the tour should have afterwards, not how many to add: a
    /// second call on the same tour passes 2.
    /// </summary>
    private static async Task AddStationAsync(PhoneBrowser tablet, int count)
    {
        await tablet.TapAsync("#add-station");
        await tablet.Page.WaitForFunctionAsync($"() => document.querySelectorAll('.stations li').length === {count}");
    }

    /// <summary>
    /// Starts from the tour's page and ends on the station's saved form. The index counts from 0
    /// while nth-child counts from 1, so index 1 opens the second entry.
    /// </summary>
    private static async Task FillStationAsync(PhoneBrowser tablet, int index, (string En, string Fr) title, (string En, string Fr) track)
    {
        await tablet.TapAsync($".stations li:nth-child({index + 1}) button.open");
        await tablet.Page.WaitForSelectorAsync("#title-fr");
        await TypeAsync(tablet, "#title-en", title.En);
        await TypeAsync(tablet, "#title-fr", title.Fr);
        await TypeAsync(tablet, "#track-en", track.En);
        await TypeAsync(tablet, "#track-fr", track.Fr);
        await tablet.TapAsync("#save-station");
        await SavedAsync(tablet);
    }

    /// <summary>Touches the field where it is drawn, empties it and types, as a finger and a keyboard do.</summary>
    private static async Task TypeAsync(PhoneBrowser tablet, string selector, string text)
    {
        await tablet.TapAsync(selector);
        // Selecting what is there lets the Backspace below clear it in one press, so the new text
        // replaces the old instead of being added to it. An element without a select function
        // skips this step.
        await tablet.Page.EvaluateFunctionAsync("s => { const f = document.querySelector(s); f.select && f.select(); }", selector);
        await tablet.Page.Keyboard.PressAsync("Backspace");
        await tablet.Page.Keyboard.TypeAsync(text);
    }

    private static async Task SavedAsync(PhoneBrowser tablet)
    {
        // The wait also ends on an error, so a refused save fails at once with the editor's own
        // message in the assertion rather than with a timeout.
        await tablet.Page.WaitForFunctionAsync("() => ['Saved.', ''].includes(document.getElementById('message').textContent) || document.getElementById('message').className === 'error'");
        Assert.Equal("Saved.", await tablet.EvaluateAsync<string>("document.getElementById('message').textContent"));
    }

    /// <summary>
    /// Touches the file field where it is drawn and picks the file in the chooser that opens; waits for the upload
    /// to be saved and the page drawn again (its elements before are gone, so the next touch finds the new ones).
    /// </summary>
    private static async Task ChooseFileAsync(PhoneBrowser tablet, string selector, string path)
    {
        // Marks the first element of the page as drawn now. A fresh drawing replaces that element
        // and the mark goes with it, which the last wait of this method looks for.
        await tablet.Page.EvaluateExpressionAsync("document.getElementById('main').firstElementChild.dataset.drawnBefore = 'yes'");
        // The wait for the chooser starts before the touch and is awaited after it: begun later it
        // could miss the chooser, awaited earlier it would block the touch that opens it.
        var chooser = tablet.Page.WaitForFileChooserAsync();
        await tablet.TapAsync(selector);
        await (await chooser).AcceptAsync(path);
        // Any visible message other than the one shown during the upload ends the wait, so a
        // refusal reaches the assertion with its text.
        await tablet.Page.WaitForFunctionAsync("() => document.getElementById('message').textContent !== 'Saving…' && !document.getElementById('message').hidden");
        Assert.Equal("Saved.", await tablet.EvaluateAsync<string>("document.getElementById('message').textContent"));
        await tablet.Page.WaitForFunctionAsync("() => !document.querySelector('[data-drawn-before]')");
    }
}
