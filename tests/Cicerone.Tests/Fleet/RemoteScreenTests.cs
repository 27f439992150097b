/*
 * Asks the file server for the kiosk's screen, with and without a bearer token, and checks the
 * status codes and the picture. The first test starts the real program with a window and a token
 * in its settings; the second places the servers in a test engine whose settings have no token.
 * Both ask through Get, which hands back refusals like any other answer. The kiosk process works
 * in the directory made by the constructor, so it must be gone before Dispose deletes that.
 */
using System.Net;
using System.Net.Http.Headers;
using HttpStatusCode = System.Net.HttpStatusCode;
using Cicerone.App.Fleet;
using Cicerone.App.Hosting;
using Cicerone.Tests.Desktop;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Fleet;

/// <summary>
/// GET /screen.png of the file server: only for the bearer of the settings' token, at most once every 5 s. The window
/// case runs the real <c>cicerone --demo</c> in its own process, in the engines' collection like the other windows.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class RemoteScreenTests : IDisposable
{
    private const string Token = "d2c1-screen-token-5581aa90";

    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", "screen-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(20) };

    public RemoteScreenTests() => Directory.CreateDirectory(_directory);

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [DisplayFact]
    public void The_screen_is_served_to_the_right_token_only_as_the_png_of_the_window_and_once_in_5_seconds()
    {
        var port = CiceroneProcess.FreePort(IPAddress.Loopback);
        using var kiosk = CiceroneProcess.Start(_directory, Environment.GetEnvironmentVariable("DISPLAY"),
            "--demo", "--set", $"Server:Port={port}", "--set", $"Fleet:Token={Token}", "--set", "Kiosk:Name=screen-test");
        try
        {
            // The log line tells that the menu's scene is there to be drawn; a picture asked for
            // earlier might not hold the accent colour looked for below.
            CiceroneProcess.WaitForLog(kiosk, "scene \"home\" loaded", seconds: 90);
            var address = $"http://127.0.0.1:{port}{RemoteScreen.Path}";

            Assert.Equal(HttpStatusCode.NotFound, Get(address, null).StatusCode);
            // One token has the right length and a wrong last character, the other begins with the
            // right token and goes on: neither a near match nor a matching start is enough. All
            // refusals are 404, as for a path that does not exist, and they do not use up the one
            // picture in 5 s, since the next request still gets it.
            Assert.Equal(HttpStatusCode.NotFound, Get(address, Token[..^1] + "x").StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, Get(address, Token + Token).StatusCode);
            using var shown = Get(address, Token);
            // Sent straight after the first, so it falls within the 5 s and must be turned away
            // with 429.
            using var again = Get(address, Token);

            Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
            Assert.Equal("image/png", shown.Content.Headers.ContentType?.MediaType);
            var image = TestEngine.Codec.Decode(shown.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult())!;
            Assert.Equal((540, 960), (image.Width, image.Height)); // the window's default size
            Assert.True(GallerySmokeTests.Colours(image).ContainsKey(0xE0A84B), "the frame holds the menu's accent #E0A84B");
            Assert.Equal((HttpStatusCode)429, again.StatusCode);
            // Whole seconds from 1 to 5: a 0 would invite the client to come back at once.
            Assert.InRange(int.Parse(again.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 5);
        }
        finally
        {
            kiosk.Kill(entireProcessTree: true);
            kiosk.WaitForExit();
        }
    }

    /// <summary>
    /// Even the token that opens the screen in the other test gets 404 here, the same answer as no
    /// token at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(Token)]
    public void Without_a_token_in_the_settings_there_is_no_screen_to_ask_for(string? bearer)
    {
        using var test = new TestEngine();
        // Port 0 lets the system choose a free port, which is why the address below is built from
        // ListeningPort.
        var settings = TestSettings.Load(new Dictionary<string, string?> { ["Server:Port"] = "0", ["Server:BindAddress"] = "127.0.0.1" });
        var servers = EmbeddedServers.Place(test.Engine, settings.Server, settings.OmbrixWebServer, status: KioskStatusService.Place(test.Engine, settings, withVisit: false));

        // The test does not run the engine while this call blocks, so the refusal has to come
        // without a frame being drawn.
        using var answer = Get($"http://127.0.0.1:{servers.Server!.HttpServer.ListeningPort}{RemoteScreen.Path}", bearer);

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    /// <summary>
    /// Send does not throw on 404 or 429, so callers can check the code; they also own the response
    /// and dispose of it. A null bearer leaves the Authorization header out altogether.
    /// </summary>
    private HttpResponseMessage Get(string address, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        return _client.Send(request);
    }
}
