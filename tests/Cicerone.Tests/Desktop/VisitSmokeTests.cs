using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>
/// The real <c>cicerone --demo</c>, run as a user would, in its own process. In the engines' collection, so that its
/// window never lies over a window test that moves the display's pointer.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VisitSmokeTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public VisitSmokeTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [DisplayFact]
    public void The_demo_writes_the_sample_site_serves_it_on_loopback_only_and_draws_the_language_menu()
    {
        var shot = Path.Join(_directory, "menu.png");
        var (exitCode, output, errors) = CiceroneProcess.Run(_directory, Environment.GetEnvironmentVariable("DISPLAY"),
            "--demo", "--set", "Server:Port=0", "--screenshot", shot, "--after", "2");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("cicerone: the sample site is served at http://127.0.0.1:", output, StringComparison.Ordinal);
        // A developer's laptop must not serve the sample site to the network it sits on.
        var listening = errors.Split('\n').Where(line => line.Contains("Server: Listening on", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(listening);
        Assert.All(listening, line => Assert.Contains("Listening on http://127.0.0.1:", line, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Join(_directory, "demo-site", "data", "scenarios", "allFiles.json")));
        Assert.True(File.Exists(Path.Join(_directory, "www", "data", "scenarios", "allConfs.json")), "the configuration's local copy");
        Assert.Contains("INFO [SceneManager]: scene \"home\" loaded", errors, StringComparison.Ordinal);
        var image = TestEngine.Codec.Decode(File.ReadAllBytes(shot))!;
        var colours = GallerySmokeTests.Colours(image);
        Assert.True(GallerySmokeTests.Share(colours, 0x383E47, image) > 0.03, "the language buttons (#383E47) are drawn");
        Assert.True(colours.ContainsKey(0xE0A84B), "the accent #E0A84B is drawn");
    }

    [Fact]
    public void Without_a_display_the_demo_says_so_before_writing_anything()
    {
        var (exitCode, _, errors) = CiceroneProcess.Run(_directory, display: null, "--demo");

        Assert.Equal(3, exitCode);
        Assert.Equal("cicerone: no display: DISPLAY is not set (start an X server, or run under xvfb-run)", errors.Trim());
        Assert.False(Directory.Exists(Path.Join(_directory, "demo-site")));
    }
}
