using System.Net;
using Cicerone.Tests.Http;
using Cicerone.Tests.Support;
using ZXing;
using ZXing.Common;

namespace Cicerone.Tests.Guide;

/// <summary>
/// The codes the kiosk's window draws, read from screenshots of it by a QR reader as a phone's camera would, then
/// followed: the list's code opens the guide, a station's code opens that station, whose commentary plays.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GuideCodeWindowTests : IDisposable
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", "guide-codes-" + Guid.NewGuid().ToString("N"));

    public GuideCodeWindowTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [DisplayFact]
    public async Task ThePhoneThatReadsTheKiosksCodesOpensTheGuideAndHearsTheStation()
    {
        var (list, station) = (Path.Join(_directory, "list.png"), Path.Join(_directory, "station.png"));
        // From its time on, each step waits for what it needs on the screen: a busy machine may take seconds more
        // to show the menu, the list's code or the station's.
        using var window = CiceroneProcess.Start(_directory, Environment.GetEnvironmentVariable("DISPLAY"),
            "--demo", "--set", "Server:Port=0", "--set", "Display:Width=576", "--set", "Display:Height=1024",
            "--step", "3:tap=English", "--step", "7:wait=#GuideCode", "--step", $"7:shot={list}",
            "--step", "8:tap=The castle", "--step", "12:wait=#StationContent/GuideCode", "--step", $"12:shot={station}");
        var errors = window.StandardError.ReadToEndAsync();
        _ = window.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(ServeProcess.Eventually(() => File.Exists(station) || window.HasExited, 60), "the window did not reach the station");
            if (window.HasExited)
            {
                Assert.Fail($"the window ended: {await errors}");
            }

            var guide = Decode(list);
            Assert.Matches("^http://[0-9.]+:[0-9]+/guide/\\?via=code$", guide); // on the port the system gave the file server
            using var page = await Client.GetAsync(new Uri(guide));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("/guide/guide.js", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            var link = Decode(station);
            Assert.Equal($"{guide}&at=100%2F101#l=en&t=100&s=101", link);
            await using var phone = await PhoneBrowser.OpenAsync(_directory);
            await phone.Page.GoToAsync(link);
            await phone.Page.WaitForSelectorAsync("article[data-station='101']");
            await phone.TapAsync("#play");
            await phone.Page.WaitForFunctionAsync("() => document.getElementById('commentary').currentTime > 0.3");
        }
        finally
        {
            window.Kill(entireProcessTree: true);
            await window.WaitForExitAsync();
        }
    }

    /// <summary>The text of the one QR code in a screenshot.</summary>
    private static string Decode(string screenshot)
    {
        var image = TestEngine.Codec.Decode(File.ReadAllBytes(screenshot)) ?? throw new InvalidDataException($"{screenshot} is no picture");
        // The decoded picture is handed over as raw RGBA bytes, four per pixel, and the format has
        // to be named to match.
        var source = new RGBLuminanceSource(image.Rgba, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var reader = new BarcodeReaderGeneric
        {
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
        };
        var result = reader.Decode(source);
        Assert.True(result is not null, $"no QR code could be read in {screenshot}");
        return result!.Text;
    }
}
