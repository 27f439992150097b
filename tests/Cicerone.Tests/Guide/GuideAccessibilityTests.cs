/*
 * Walks a phone's browser through the guide served by a sample kiosk and checks what assistive
 * technology and the visitor's settings make of it. One test goes through the screens in order and
 * hands each to AccessibilityCheck; another reads titles, focus and alternative texts, then
 * compares Chromium's accessibility tree with expected lines. The last two change a browser
 * setting and compare computed styles. Each step waits for an element of the next screen before it
 * reads anything, because a tap returns without proof that the screen has changed.
 */
using Cicerone.Tests.Tour;
using PuppeteerSharp;

namespace Cicerone.Tests.Guide;

/// <summary>
/// The guide as assistive technology meets it, on a phone (headless Chromium) of a kiosk that holds the sample site:
/// every screen checked by axe-core, what a screen reader is told of pictures, pages and the player, where the focus
/// goes, and what the visitor's own settings (the browser's text size, less motion) change.
/// </summary>
public sealed class GuideAccessibilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so stopping the kiosk in one
    /// case leaves the others' kiosks running.
    /// </summary>
    private readonly SampleKiosk _kiosk = new("guide-access");

    public void Dispose() => _kiosk.Dispose();

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    [InlineData("ja")]
    public async Task Every_screen_of_the_guide_passes_the_accessibility_checker(string code)
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        await phone.Page.GoToAsync(_kiosk.Url("/guide/"));
        await phone.Page.WaitForSelectorAsync($".choice[data-code='{code}']");
        await AccessibilityCheck.AssertPassesAsync(phone.Page, "the languages");

        await phone.TapAsync($".choice[data-code='{code}']");
        await phone.Page.WaitForSelectorAsync(".tour[data-id='100']");
        await AccessibilityCheck.AssertPassesAsync(phone.Page, "the tours");

        await phone.TapAsync(".tour[data-id='100']");
        // The station ids come from the sample site's own record, in tour order, so the walk
        // follows the site when stations are added or moved.
        var stations = TourSite.Record(TourSite.Configuration(), TourSite.Castle)["recordChildren"]!.AsArray().Select(id => id!.GetValue<string>()).ToArray();
        for (var i = 0; i < stations.Length; i++)
        {
            await phone.Page.WaitForSelectorAsync($"article[data-station='{stations[i]}']");
            await AccessibilityCheck.AssertPassesAsync(phone.Page, $"station {stations[i]}");
            // The last station is left by #end instead of #next: with three stations, i = 0 and 1
            // tap #next and i = 2 taps #end, which leads back to the tours awaited below.
            await phone.TapAsync(i + 1 < stations.Length ? "#next" : "#end");
        }

        // The kiosk goes away: the next language's view cannot be fetched, and the guide says so.
        await phone.Page.WaitForSelectorAsync(".tour[data-id='100']");
        // Stop only once the tours are back on screen. The language tapped next, fr, is none of
        // the theory's cases, so its view has not been opened earlier in the run.
        _kiosk.Stop();
        await phone.TapAsync("#language");
        await phone.TapAsync(".choice[data-code='fr']");
        // Waiting for a .choice alone would match the language list already on screen; one
        // directly after a .notice appears only with the message.
        await phone.Page.WaitForSelectorAsync("main .notice + .choice");
        await AccessibilityCheck.AssertPassesAsync(phone.Page, "the kiosk cannot be reached");
    }

    [Fact]
    public async Task Pictures_pages_and_the_focus_tell_a_screen_reader_where_the_visitor_is()
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        await phone.Page.GoToAsync(_kiosk.Url("/guide/"));
        await phone.TapAsync(".choice[data-code='en']");
        await phone.Page.WaitForSelectorAsync(".tour[data-id='100']");
        Assert.Equal(("Choose your tour — Cicerone", "heading"), (await phone.EvaluateAsync<string>("document.title"), await FocusedAsync(phone)));

        await phone.TapAsync(".tour[data-id='100']");
        await phone.Page.WaitForSelectorAsync("article[data-station='101']");
        Assert.Equal("The castle — 1. The main courtyard", await phone.EvaluateAsync<string>("document.title"));
        Assert.Equal("H2 The main courtyard", await phone.EvaluateAsync<string>("`${document.activeElement.tagName} ${document.activeElement.textContent}`"));
        Assert.Equal("The main courtyard", await phone.EvaluateAsync<string>("document.querySelector('.station > .picture img').alt"));
        // Each photo of the way is named by its caption.
        var photos = await phone.EvaluateAsync<string[][]>("[...document.querySelectorAll('.way figure')].map(f => [f.querySelector('img').alt, f.querySelector('figcaption').textContent])");
        // Assert.All passes on an empty list, so this keeps the two checks below from succeeding
        // without a photo. The check for "" is needed too, as an empty alt equals an empty
        // caption.
        Assert.NotEmpty(photos);
        Assert.All(photos, photo => Assert.Equal(photo[1], photo[0]));
        Assert.All(photos, photo => Assert.NotEqual("", photo[0]));

        await phone.TapAsync("#next");
        await phone.Page.WaitForSelectorAsync("article[data-station='102']");
        Assert.Equal("The castle — 2. The grand staircase", await phone.EvaluateAsync<string>("document.title"));
        Assert.Equal("H2 The grand staircase", await phone.EvaluateAsync<string>("`${document.activeElement.tagName} ${document.activeElement.textContent}`"));

        // Chromium's own tree of the page, as a screen reader gets it.
        await phone.Page.WaitForFunctionAsync("() => document.getElementById('total').textContent !== '0:00'");
        // The tree is a single snapshot, hence the wait for the total time before it.
        var tree = await AccessibilityCheck.TreeAsync(phone.Page);
        await File.WriteAllLinesAsync(Path.Join(phone.ShotDirectory, "guide-station-accessibility.txt"), tree);
        Assert.Equal("RootWebArea \"The castle — 2. The grand staircase\" focused=True", tree[0].Trim());
        string[] said =
        [
            "heading \"The grand staircase\" level=2 focused=True", "slider \"Position\" value=0", "image \"The grand staircase\"", "button \"Play\"",
            "button \"Back 15 seconds\"", "button \"Forward 15 seconds\"", "button \"Previous stop\"",
        ];
        // Trimming drops the indentation, so depth and order don't matter, but the rest of a line
        // must match exactly: a Play button that gained a disabled state would no longer be found.
        Assert.All(said, line => Assert.Contains(line, tree.Select(node => node.Trim())));
    }

    [Fact]
    public async Task Every_size_follows_the_font_size_the_visitor_chose_in_the_browser()
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        // Two font sizes and two element heights, in pixels, so that boxes as well as text are
        // held to the chosen size.
        const string Sizes = "[parseFloat(getComputedStyle(document.querySelector('.station h2')).fontSize), document.getElementById('bar').getBoundingClientRect().height, document.getElementById('next').getBoundingClientRect().height, parseFloat(getComputedStyle(document.querySelector('.transcript')).fontSize)]";
        async Task<double[]> SizesAt(int pixels)
        {
            // Set on the page's own renderer (a first navigation may start another), then read afresh.
            await phone.Page.GoToAsync(_kiosk.Url("/guide/#l=en&t=100&s=101"));
            await phone.Page.Client.SendAsync("Page.setFontSizes", new { fontSizes = new { standard = pixels } });
            await phone.Page.ReloadAsync();
            await phone.Page.WaitForSelectorAsync("article[data-station='101']");
            return await phone.EvaluateAsync<double[]>(Sizes);
        }

        var larger = await SizesAt(24);
        var usual = await SizesAt(16);
        // 24 / 16 is 1.5, and 0.05 either way leaves room for rounding. A size fixed in pixels
        // gives 1.0 and fails. The first of each pair is the usual size, the second the larger.
        Assert.All(usual.Zip(larger), pair => Assert.InRange(pair.Second / pair.First, 1.45, 1.55));
    }

    [Fact]
    public async Task A_visitor_who_asked_for_less_motion_gets_screens_without_animation()
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        const string Moving = "[getComputedStyle(document.querySelector('main > *')).animationName, getComputedStyle(document.querySelector('.tour')).transitionDuration]";
        async Task<string[]> MotionOf(string preference)
        {
            await phone.Page.EmulateMediaFeaturesAsync([new MediaFeatureValue { MediaFeature = MediaFeature.PrefersReducedMotion, Value = preference }]);
            await phone.Page.GoToAsync(_kiosk.Url("/guide/#l=en"));
            await phone.Page.WaitForSelectorAsync(".tour[data-id='100']");
            return await phone.EvaluateAsync<string[]>(Moving);
        }

        // Computed styles are compared as whole strings, so renaming the animation or giving .tour
        // another transition duration changes this expectation too.
        Assert.Equal(["enter", "0.1s, 0.1s"], await MotionOf("no-preference"));
        Assert.Equal(["none", "0s"], await MotionOf("reduce"));
    }

    /// <summary>
    /// Gives an empty string for an element without an id, which is why the station headings are
    /// checked by tag and text instead.
    /// </summary>
    private static async Task<string> FocusedAsync(PhoneBrowser phone) => await phone.EvaluateAsync<string>("document.activeElement.id");
}
