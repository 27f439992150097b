/*
 * Runs the gallery command as a separate process and judges it by its exit code, its error output
 * and the screenshot it writes. With a display, the screenshot is decoded and turned into a count
 * of pixels per colour, which shows whether the frame is more than blank. Without one, the command
 * must fail with a fixed message. Screenshot and data folder live in a temporary directory that is
 * made before a test and deleted after it.
 */
using Cicerone.Platform.Media;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Desktop;

/// <summary>
/// The real <c>cicerone gallery</c> command, run as a user would, in its own process. In the engines' collection:
/// a window opened by another process while a test's own window starts sometimes brings the new one down.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class GallerySmokeTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public GallerySmokeTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [DisplayFact]
    public void The_gallery_draws_a_finished_frame_on_the_house_background()
    {
        var shot = Path.Join(_directory, "shot.png");
        var (exitCode, _, errors) = RunCicerone(Environment.GetEnvironmentVariable("DISPLAY"), "gallery", "--screenshot", shot, "--after", "2");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}");
        var image = TestEngine.Codec.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((540, 960), (image.Width, image.Height));
        var colours = Colours(image);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");
        // Five percent of 540 by 960 pixels is 25,920.
        Assert.True(Share(colours, 0x121417, image) > 0.05, "the background is #121417");
        Assert.True(colours.ContainsKey(0xE0A84B), "the accent #E0A84B is drawn");
        Assert.True(colours.ContainsKey(0x2A2F36), "the panels #2A2F36 are drawn");
    }

    /// <summary>
    /// A plain fact, since this case needs no display to run.
    /// </summary>
    [Fact]
    public void Without_a_display_the_command_says_so_and_fails()
    {
        var (exitCode, _, errors) = RunCicerone(display: null, "gallery");

        Assert.Equal(3, exitCode);
        Assert.Equal("cicerone: no display: DISPLAY is not set (start an X server, or run under xvfb-run)", errors.Trim());
    }

    private (int ExitCode, string Output, string Errors) RunCicerone(string? display, params string[] arguments) =>
        CiceroneProcess.Run(Path.Join(_directory, "data"), display, arguments);

    public static Dictionary<int, int> Colours(DecodedImage image)
    {
        var colours = new Dictionary<int, int>();
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            // Packs the channels into one number, so 0x12, 0x14, 0x17 becomes 0x121417; alpha is
            // left out.
            var rgb = (image.Rgba[i] << 16) | (image.Rgba[i + 1] << 8) | image.Rgba[i + 2];
            colours[rgb] = colours.GetValueOrDefault(rgb) + 1;
        }

        return colours;
    }

    /// <summary>
    /// A colour that does not occur has a share of 0, and the cast keeps the division from being
    /// cut to a whole number.
    /// </summary>
    public static double Share(Dictionary<int, int> colours, int rgb, DecodedImage image) =>
        colours.GetValueOrDefault(rgb) / (double)(image.Width * image.Height);
}
