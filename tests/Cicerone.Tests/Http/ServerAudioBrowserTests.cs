/*
 * Checks that a browser can play and seek in a ten-minute MP3 from the file server. The test
 * writes a page and the audio through ServerFixture, then hands PlayAndSeekAsync to Pump, which
 * gives back its five measurements for the assertions. In the browser three JavaScript functions
 * run in a fixed order: wait for the metadata, play, seek. They share the one audio element, and
 * the seek relies on playback still going on.
 */
using Cicerone.Tests.Support;
using PuppeteerSharp;

namespace Cicerone.Tests.Http;

/// <summary>
/// Headless Chromium plays a commentary from the file server in an audio element and seeks in it, as a phone's
/// browser does: it asks for byte ranges and needs them answered to seek past what it has loaded.
/// </summary>
public sealed class ServerAudioBrowserTests
{
    private const string Page = """
        <!doctype html>
        <html><head><meta charset="utf-8"><title>audio</title></head>
        <body><audio id="commentary" src="audio/fr/commentary.mp3" preload="metadata"></audio></body></html>
        """;

    /// <summary>
    /// The metadata may already be there when this runs, and loadedmetadata would then not fire
    /// again, so readyState is looked at first. An empty seekable list gives 0, which fails the
    /// test's check against the duration.
    /// </summary>
    private const string WaitForMetadata = """
        () => new Promise((resolve, reject) => {
          const audio = document.getElementById('commentary');
          const done = () => resolve([audio.duration, audio.seekable.length ? audio.seekable.end(audio.seekable.length - 1) : 0]);
          if (audio.readyState >= 1) { done(); } else { audio.onloadedmetadata = done; audio.onerror = () => reject('the audio did not load'); }
        })
        """;

    /// <summary>
    /// Resolves only when currentTime has moved more than 0.3 s past its value after play(), so
    /// playback that is accepted but never advances does not count.
    /// </summary>
    private const string PlayAWhile = """
        async () => {
          const audio = document.getElementById('commentary');
          await audio.play();
          const started = audio.currentTime;
          await new Promise(resolve => { const check = () => audio.currentTime > started + 0.3 ? resolve() : setTimeout(check, 20); check(); });
          return audio.currentTime;
        }
        """;

    /// <summary>
    /// The listener is added before currentTime is set, so that the seeked event cannot be missed.
    /// Nothing here calls play(): the audio must already be playing, or the second value never
    /// comes.
    /// </summary>
    private const string SeekTo = """
        target => new Promise(resolve => {
          const audio = document.getElementById('commentary');
          audio.addEventListener('seeked', () => {
            const landed = audio.currentTime;
            const check = () => audio.currentTime > landed + 0.3 ? resolve([landed, audio.currentTime]) : setTimeout(check, 20);
            check();
          }, { once: true });
          audio.currentTime = target;
        })
        """;

    [Fact]
    public void Chromium_plays_a_commentary_and_seeks_far_into_it()
    {
        using var server = new ServerFixture();
        server.WriteFile("index.html", Page);
        server.WriteFile("audio/fr/commentary.mp3", File.ReadAllBytes(MediaFixtures.Mp3(600)));
        var profile = Path.Join(server.Test.Directory, "chromium-profile");

        var (duration, seekableUntil, played, landed, playingAfterSeek) = server.Pump(PlayAndSeekAsync(server.Url("/"), profile));

        Assert.InRange(duration, 599, 601);
        // With a duration of 600.0 s the seekable end must be at least 599.5 s.
        Assert.True(seekableUntil >= duration - 0.5, $"seekable up to {seekableUntil:0.0} s of {duration:0.0} s: the ranges were not answered");
        Assert.True(played > 0.3, $"the commentary did not play: {played} s");
        // The seek asks for 480.25 s, so landing within this second rules out a restart from 0.
        Assert.InRange(landed, 480, 481);
        Assert.True(playingAfterSeek > landed, "it plays on from where it landed");
    }

    private static async Task<(double Duration, double SeekableUntil, double Played, double Landed, double PlayingAfterSeek)> PlayAndSeekAsync(Uri page, string profile)
    {
        var options = new LaunchOptions
        {
            Headless = true,
            ExecutablePath = ServerBrowserTests.Chromium,
            UserDataDir = profile,
            Timeout = 30_000,
            Args =
            [
                .. Environment.IsPrivilegedProcess ? ["--no-sandbox"] : Array.Empty<string>(),
                "--autoplay-policy=no-user-gesture-required", "--mute-audio", "--disable-gpu", "--no-first-run",
                "--disable-background-networking", "--disable-component-update", "--disable-sync",
            ],
        };
        await using var browser = await Puppeteer.LaunchAsync(options);
        await using var tab = await browser.NewPageAsync();
        tab.DefaultTimeout = 30_000;
        await tab.GoToAsync(page.ToString());
        var metadata = await tab.EvaluateFunctionAsync<double[]>(WaitForMetadata);
        var played = await tab.EvaluateFunctionAsync<double>(PlayAWhile);
        var seek = await tab.EvaluateFunctionAsync<double[]>(SeekTo, 480.25);
        return (metadata[0], metadata[1], played, seek[0], seek[1]);
    }
}
