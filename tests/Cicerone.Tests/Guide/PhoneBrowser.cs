using Cicerone.Tests.Http;
using PuppeteerSharp;

namespace Cicerone.Tests.Guide;

/// <summary>
/// Headless Chromium with a phone's screen (390 x 844, touch): the browser a visitor holds. It counts what the
/// pages download and saves screenshots into <see cref="ShotDirectory"/> (CICERONE_GUIDE_SCREENSHOTS when set,
/// for the README, else the test's own directory).
/// </summary>
internal sealed class PhoneBrowser : IAsyncDisposable
{
    /// <summary>
    /// With a DeviceScaleFactor of 1 these are also the pixel dimensions of a screenshot.
    /// </summary>
    public const int Width = 390;
    public const int Height = 844;

    private readonly IBrowser _browser;
    /// <summary>
    /// Also serves as its own lock, since responses may be reported on another thread than the
    /// test's.
    /// </summary>
    private readonly List<(string Url, ResourceType Type, long Bytes)> _responses = [];

    private PhoneBrowser(IBrowser browser, IPage page, string shots)
    {
        _browser = browser;
        Page = page;
        ShotDirectory = shots;
        page.Response += (_, answer) =>
        {
            // The size is the declared content-length; a response without a readable one counts as
            // 0.
            var bytes = answer.Response.Headers.TryGetValue("content-length", out var length) && long.TryParse(length, out var value) ? value : 0;
            lock (_responses)
            {
                _responses.Add((answer.Response.Url, answer.Response.Request.ResourceType, bytes));
            }
        };
    }

    public IPage Page { get; }

    public string ShotDirectory { get; }

    /// <param name="width">The screen's width; a tablet's is 768 px or more.</param>
    public static async Task<PhoneBrowser> OpenAsync(string scratch, int width = Width, int height = Height)
    {
        var shots = Environment.GetEnvironmentVariable("CICERONE_GUIDE_SCREENSHOTS") is { Length: > 0 } given ? given : Path.Join(scratch, "shots");
        Directory.CreateDirectory(shots);
        var browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            Headless = true,
            ExecutablePath = ServerBrowserTests.Chromium,
            UserDataDir = Path.Join(scratch, "chromium-profile"),
            Timeout = 30_000,
            Args =
            [
                .. Environment.IsPrivilegedProcess ? ["--no-sandbox"] : Array.Empty<string>(),
                "--autoplay-policy=no-user-gesture-required", "--mute-audio", "--disable-gpu", "--no-first-run",
                "--disable-background-networking", "--disable-component-update", "--disable-sync", "--lang=en-US",
            ],
        });
        var page = await browser.NewPageAsync();
        page.DefaultTimeout = 30_000;
        await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, IsMobile = true, HasTouch = true, DeviceScaleFactor = 1 });
        return new PhoneBrowser(browser, page, shots);
    }

    /// <summary>Bytes of everything but pictures and sounds downloaded since the last call.</summary>
    public long BytesBeforePictures()
    {
        lock (_responses)
        {
            // Summing and clearing happen under one lock, so no response is lost or counted twice.
            // Pictures and sounds are cleared too, though not summed.
            var bytes = _responses.Where(r => r.Type is not (ResourceType.Image or ResourceType.Media)).Sum(r => r.Bytes);
            _responses.Clear();
            return bytes;
        }
    }

    /// <summary>Touches the element where it is drawn (its centre), as a finger does.</summary>
    /// <summary>
    /// Taps the element where it is drawn. A page that draws its screen again between the finding and the tap
    /// (the editor after "Saved.") leaves the found node detached: the element drawn in its place is found again,
    /// as a finger would tap what shows now.
    /// </summary>
    public async Task TapAsync(string selector)
    {
        for (var attempt = 1; ; attempt++)
        {
            var element = await Page.WaitForSelectorAsync(selector, new WaitForSelectorOptions { Visible = true });
            try
            {
                await element.ScrollIntoViewAsync();
                await element.TapAsync();
                return;
            }
            catch (PuppeteerException error) when (attempt < 5 && error.Message.Contains("detached", StringComparison.OrdinalIgnoreCase))
            {
                // drawn again since it was found: find it anew
            }
        }
    }

    public async Task ShotAsync(string name)
    {
        await SettleAsync(Page);
        await Page.ScreenshotAsync(Path.Join(ShotDirectory, name + ".png"));
    }

    /// <summary>Waits until the screen's fade-in and every other animation have ended: the screen as it stays.</summary>
    public static Task SettleAsync(IPage page) =>
        page.EvaluateFunctionAsync("() => Promise.all(document.getAnimations().map(animation => animation.finished))");

    public Task<T> EvaluateAsync<T>(string script) => Page.EvaluateExpressionAsync<T>(script);

    public async ValueTask DisposeAsync()
    {
        await Page.DisposeAsync();
        await _browser.DisposeAsync();
    }
}
