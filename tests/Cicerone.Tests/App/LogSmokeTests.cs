using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>
/// The log of the real visit, in its own process, while it waits for a network that does not come. In the engines'
/// collection, so that its window never lies over a window test that moves the display's pointer.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LogSmokeTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public LogSmokeTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [DisplayFact]
    public void A_line_repeated_while_the_visit_waits_is_written_once_with_its_count()
    {
        var (exitCode, _, errors) = CiceroneProcess.Run(_directory, Environment.GetEnvironmentVariable("DISPLAY"),
            "--reachability", "offline", "--set", "BackOffice:Url=http://127.0.0.1:9", "--set", "Server:Enabled=false",
            "--screenshot", Path.Join(_directory, "shot.png"), "--after", "9");

        Assert.True(exitCode == 0, errors);
        var log = File.ReadAllLines(Path.Join(_directory, "cicerone.log"));
        Assert.Single(log, line => line.EndsWith(" INFO [Network Manager]: Waiting for network...", StringComparison.Ordinal));
        Assert.Single(log, line => line.Contains(" INFO [Network Manager]: Waiting for network... [repeated ", StringComparison.Ordinal));
    }
}
