/*
 * Runs Chromium once against the file server and judges the result by the page's title. The page's
 * script waits for the picture and the JSON, then writes the picture's size and the JSON's site,
 * or the failure, into document.title. DumpDomAsync starts the browser so that it prints the DOM
 * to standard output after the script has worked on it, and the test picks the title out of that
 * text with TitleOf.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Cicerone.Tests.Http;

/// <summary>A real browser (headless Chromium) loading a page, a picture and a JSON file from the server.</summary>
public sealed partial class ServerBrowserTests
{
    /// <summary>
    /// ServerAudioBrowserTests launches this same binary.
    /// </summary>
    internal const string Chromium = "/usr/bin/chromium";

    // 3 x 2 amber pixels.
    private const string Picture = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAEElEQVR4nGN4sMIbghjgLABxBgrzNhziHwAAAABJRU5ErkJggg==";

    /// <summary>
    /// The picture may finish loading before the script sets its handlers, hence the look at
    /// complete and naturalWidth. A title that still reads "loading" means that neither outcome was
    /// reached before the dump.
    /// </summary>
    private const string Page = """
        <!doctype html>
        <html><head><meta charset="utf-8"><title>loading</title></head>
        <body>
        <img id="picture" src="img/station.png">
        <script>
        const picture = document.getElementById('picture');
        const pictureLoaded = new Promise((resolve, reject) => {
          if (picture.complete && picture.naturalWidth) { resolve(); }
          picture.onload = resolve;
          picture.onerror = () => reject('picture');
        });
        Promise.all([pictureLoaded, fetch('data/scenarios/allConfs.json').then(r => r.json())])
          .then(([, conf]) => { document.title = `picture ${picture.naturalWidth}x${picture.naturalHeight}, json ${conf.site}`; })
          .catch(error => { document.title = `failed: ${error}`; });
        </script>
        </body></html>
        """;

    [Fact]
    public void Chromium_shows_the_picture_and_reads_the_json()
    {
        using var server = new ServerFixture();
        server.WriteFile("index.html", Page);
        server.WriteFile("img/station.png", Convert.FromBase64String(Picture));
        server.WriteFile("data/scenarios/allConfs.json", "{\"site\":\"Château\"}");
        var profile = Path.Join(server.Test.Directory, "chromium-profile");
        var dom = server.Pump(DumpDomAsync(server.Url("/"), profile));
        Assert.Equal("picture 3x2, json Château", TitleOf().Match(dom).Groups[1].Value);
    }

    private static async Task<string> DumpDomAsync(Uri page, string profile)
    {
        var start = new ProcessStartInfo(Chromium)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Chromium refuses to start as root with its sandbox on.
        if (Environment.IsPrivilegedProcess)
        {
            start.ArgumentList.Add("--no-sandbox");
        }

        foreach (var argument in new[]
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--user-data-dir={profile}",
            "--virtual-time-budget=10000", "--dump-dom", page.ToString(),
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var browser = Process.Start(start)!;
        // Both pipes are read from the start: a browser that fills one nobody reads would block
        // and never exit.
        var errors = browser.StandardError.ReadToEndAsync();
        var output = browser.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(25));
        try
        {
            await browser.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling only ends the wait, so the browser and its child processes have to be
            // killed here.
            browser.Kill(entireProcessTree: true);
            throw;
        }

        var dom = await output;
        Assert.True(dom.Length > 0, await errors);
        return dom;
    }

    /// <summary>
    /// Without a match, group 1 is an empty string and the title comparison fails.
    /// </summary>
    [GeneratedRegex("<title>(.*?)</title>")]
    private static partial Regex TitleOf();
}
