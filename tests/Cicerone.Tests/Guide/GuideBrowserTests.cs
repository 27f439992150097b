/*
 * Drives the guide in a phone-sized browser against a real kiosk server and checks what the
 * visitor sees and hears. One long test follows a single visit, each step starting from the screen
 * the previous one left; a theory then repeats the way to the first station in each language. Both
 * wait on conditions inside the page, such as the audio element's time, instead of fixed delays,
 * so they hold on slow machines. The tests share only the kind of kiosk they start, since xUnit
 * builds a new instance for each case.
 */
namespace Cicerone.Tests.Guide;

/// <summary>
/// A visitor's phone (headless Chromium at 390 x 844) on <c>cicerone serve</c> of a kiosk that holds the sample
/// site: every press is a touch where the button is drawn.
/// </summary>
public sealed class GuideBrowserTests : IDisposable
{
    /// <summary>
    /// A script expression spliced into larger scripts. It looks the element up at each evaluation,
    /// so it still finds the player after the screen has changed.
    /// </summary>
    private const string Commentary = "document.getElementById('commentary')";

    private readonly SampleKiosk _kiosk = new("guide-browser");

    private string Url(string path) => _kiosk.Url(path);

    public void Dispose() => _kiosk.Dispose();

    [Fact]
    public async Task A_visitor_picks_a_language_opens_a_tour_listens_seeks_and_walks_on()
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        await phone.Page.GoToAsync(Url("/"));
        await phone.Page.WaitForSelectorAsync(".choice[data-code='ja']");
        // Must equal the number of rows in Languages; a language added to the sample site changes
        // both.
        Assert.Equal(8, await phone.EvaluateAsync<int>("document.querySelectorAll('.choice[data-code]').length"));
        await phone.ShotAsync("guide-languages");

        await phone.TapAsync(".choice[data-code='en']");
        await phone.Page.WaitForSelectorAsync(".tour[data-id='300'] img");
        // An image that failed to load is also complete, so naturalWidth tells a drawn picture
        // from a broken one.
        await phone.Page.WaitForFunctionAsync("() => [...document.querySelectorAll('.tour img')].slice(0, 2).every(i => i.complete && i.naturalWidth > 0)");
        Assert.Equal("Choose your tour", await phone.EvaluateAsync<string>("document.getElementById('heading').textContent"));
        var bytes = phone.BytesBeforePictures();
        // The upper bound keeps the first screens light for a phone; the lower one fails a count
        // that measured next to nothing.
        Assert.True(bytes is > 10_000 and < 200_000, $"the phone downloaded {bytes} bytes before the pictures");
        await phone.ShotAsync("guide-tours");

        await phone.TapAsync(".tour[data-id='100']");
        await phone.Page.WaitForSelectorAsync("article[data-station='101']");
        Assert.Equal("The main courtyard", await phone.EvaluateAsync<string>("document.querySelector('.station h2').textContent"));
        // A readyState of 1 means the metadata has arrived, so the duration is known; the label
        // shows that the page has taken it over.
        await phone.Page.WaitForFunctionAsync($"() => {Commentary}.readyState >= 1 && document.getElementById('total').textContent !== '0:00'");
        await phone.ShotAsync("guide-station");

        // The commentary plays: its time goes on.
        await phone.TapAsync("#play");
        await phone.Page.WaitForFunctionAsync($"() => {Commentary}.currentTime > 0.3");
        var played = await phone.EvaluateAsync<double>($"{Commentary}.currentTime");
        // The invariant culture keeps the decimal point: 0.35 written as 0,35 would not be one
        // number in the script. A short commentary may finish before another 0.2 seconds pass, so
        // its end counts as well.
        await phone.Page.WaitForFunctionAsync($"() => {Commentary}.currentTime > {played.ToString(System.Globalization.CultureInfo.InvariantCulture)} + 0.2 || {Commentary}.ended");
        await phone.TapAsync("#play"); // pause
        await phone.Page.WaitForFunctionAsync($"() => {Commentary}.paused");

        // A touch at three quarters of the position bar lands there.
        var bar = await (await phone.Page.QuerySelectorAsync("#seek"))!.BoundingBoxAsync();
        await phone.Page.Mouse.ClickAsync(bar!.X + (bar.Width * 0.75m), bar.Y + (bar.Height / 2));
        // The audio seeks asynchronously, so its time is compared with the slider only once
        // seeking is over, within 0.05 seconds.
        await phone.Page.WaitForFunctionAsync($"() => !{Commentary}.seeking && Math.abs({Commentary}.currentTime - Number(document.getElementById('seek').value)) < 0.05");
        var (asked, duration) = (await phone.EvaluateAsync<double>("Number(document.getElementById('seek').value)"), await phone.EvaluateAsync<double>($"{Commentary}.duration"));
        // The range allows for the slider not mapping a touch exactly: in a commentary of 40
        // seconds, the touch aims at 30 and anything from 24 to 36 passes.
        Assert.InRange(asked / duration, 0.6, 0.9);

        // Next goes to the next station (past the photos of the way that lead to it), previous back.
        await phone.TapAsync("#next");
        await phone.Page.WaitForSelectorAsync("article[data-station='102']");
        Assert.Equal("#l=en&t=100&s=102", await phone.EvaluateAsync<string>("location.hash"));
        await phone.TapAsync("#previous");
        await phone.Page.WaitForSelectorAsync("article[data-station='101']");
        Assert.Contains("Walk under the archway.", await phone.EvaluateAsync<string>("document.querySelector('.way figcaption').textContent"), StringComparison.Ordinal);

        // A link to a station survives a reload; the language is remembered for the next visit.
        await phone.Page.GoToAsync(Url("/guide/#l=en&t=100&s=103"));
        // Going to an address that differs only after the # does not load the page again, so the
        // reload makes the guide rebuild the station from the address alone.
        await phone.Page.ReloadAsync();
        await phone.Page.WaitForSelectorAsync("article[data-station='103']");
        Assert.Equal("The castle", await phone.EvaluateAsync<string>("document.getElementById('heading').textContent"));
        await phone.Page.GoToAsync(Url("/guide/"));
        await phone.Page.WaitForSelectorAsync(".tour[data-id='100']");
        // The address opened had no language in it, yet the tours came without a tap on one: the
        // guide took en from the earlier choice and wrote it into the hash.
        Assert.Equal("#l=en", await phone.EvaluateAsync<string>("location.hash"));
    }

    /// <summary>
    /// One test case a row. The code picks the button and the audio folder, the tag is what the
    /// document declares; they differ for cn, whose tag is zh-Hans.
    /// </summary>
    public static TheoryData<string, string, string, string> Languages => new()
    {
        // code, language tag, direction, the first station's title
        { "fr", "fr", "ltr", "La cour d'honneur" },
        { "en", "en", "ltr", "The main courtyard" },
        { "nl", "nl", "ltr", "Het voorplein" },
        { "de", "de", "ltr", "Der Ehrenhof" },
        { "it", "it", "ltr", "La corte d'onore" },
        { "cn", "zh-Hans", "ltr", "主庭院" },
        { "ar", "ar", "rtl", "الفناء الرئيسي" },
        { "ja", "ja", "ltr", "正面の中庭" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task In_every_language_the_first_stations_commentary_plays(string code, string tag, string direction, string title)
    {
        await using var phone = await PhoneBrowser.OpenAsync(_kiosk.Scratch);
        await phone.Page.GoToAsync(Url("/guide/"));
        await phone.TapAsync($".choice[data-code='{code}']");
        await phone.TapAsync(".tour[data-id='100']");
        await phone.Page.WaitForSelectorAsync("article[data-station='101']");

        Assert.Equal((tag, direction), (await phone.EvaluateAsync<string>("document.documentElement.lang"), await phone.EvaluateAsync<string>("document.documentElement.dir")));
        Assert.Equal(title, await phone.EvaluateAsync<string>("document.querySelector('.station h2').textContent"));
        // A missing text put into a page by script shows up as one of these words. The match is
        // case-sensitive and for whole words, so a German "Null" passes.
        Assert.DoesNotMatch(@"\b(null|undefined)\b", await phone.EvaluateAsync<string>("document.body.innerText"));
        Assert.EndsWith($"/audio/{code}/station-01.mp3", await phone.EvaluateAsync<string>($"{Commentary}.src"), StringComparison.Ordinal);

        // The player's labels and state are the language's, as the sample site words them.
        string Text(string key) => SampleKiosk.Translation(code, key);
        await phone.Page.WaitForFunctionAsync("() => document.getElementById('total').textContent !== '0:00'");
        Assert.Equal(
            (Text("play"), Text("position"), Text("jump-back").Replace("{seconds}", "15", StringComparison.Ordinal), Text("jump-forward").Replace("{seconds}", "15", StringComparison.Ordinal)),
            (await Label("play"), await Label("seek"), await Label("backward"), await Label("forward")));
        var total = await phone.EvaluateAsync<string>("document.getElementById('total').textContent");
        // Checked before the first press of play, while the elapsed time is still 0:00. The total
        // is read from the page, so the expectation does not depend on the recording's length.
        Assert.Equal(Text("time-of").Replace("{elapsed}", "0:00", StringComparison.Ordinal).Replace("{total}", total, StringComparison.Ordinal),
            await phone.EvaluateAsync<string>("document.getElementById('seek').getAttribute('aria-valuetext')"));
        await phone.TapAsync("#play");
        await phone.Page.WaitForFunctionAsync($"() => {Commentary}.currentTime > 0.3");
        // The button keeps its id and changes its label, so the same lookup that gave the word for
        // play now gives the one for pause.
        Assert.Equal(Text("pause"), await Label("play"));
        await phone.Page.WaitForFunctionAsync("() => document.querySelector('.station .picture img').complete");
        // Taps may have scrolled the page; back at the top, the screenshots of all languages show
        // the same part.
        await phone.Page.EvaluateExpressionAsync("window.scrollTo(0, 0)");
        await phone.ShotAsync($"guide-station-{code}");

        Task<string> Label(string id) => phone.EvaluateAsync<string>($"document.getElementById('{id}').getAttribute('aria-label')");
    }
}
