using System.Net;
using System.Net.Sockets;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>The visit in its window when the file server's port is taken: it runs without the server and says why.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BusyPortWindowTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public BusyPortWindowTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [DisplayFact]
    public void TheDemoRunsWithoutTheFileServerAndNamesThePortAndTheSetting()
    {
        using var taken = new TcpListener(IPAddress.Any, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var shot = Path.Join(_directory, "menu.png");

        // The demo listens on loopback only, which the taken port blocks as well.
        var (exitCode, _, errors) = CiceroneProcess.Run(_directory, Environment.GetEnvironmentVariable("DISPLAY"),
            "--demo", "--set", $"Server:Port={port}", "--screenshot", shot, "--after", "2");

        Assert.True(exitCode == 0, errors);
        Assert.True(File.Exists(shot), "the window drew its menu");
        var warning = $"WARN Server: cannot listen on 127.0.0.1:{port} (Address already in use): the visit goes on without the file server; Server:Port chooses another port (--set Server:Port=N)";
        Assert.Contains(warning, errors, StringComparison.Ordinal);
        Assert.Contains(warning, File.ReadAllText(Path.Join(_directory, "cicerone.log")), StringComparison.Ordinal);
        Assert.Contains("INFO [SceneManager]: scene \"home\" loaded", errors, StringComparison.Ordinal);
    }
}
