using Cicerone.BackOffice;
using Cicerone.BackOffice.Packing;
using Cicerone.BackOffice.SampleSite;

namespace Cicerone.App.Hosting;

/// <summary>
/// The sample visit, written once under the persistent directory and served by the back office on a free
/// loopback port for as long as the run lasts.
/// </summary>
public sealed class DemoSite : IDisposable
{
    public const string FolderName = "demo-site";

    private readonly BackOfficeServer _server;

    private DemoSite(BackOfficeServer server) => _server = server;

    public string BaseUrl => _server.BaseUrl;

    /// <summary>Writes the site when no whole one is there yet (its file list comes last), then serves it.</summary>
    public static DemoSite Start(string persistentDirectory)
    {
        var root = Path.Join(persistentDirectory, FolderName);
        if (!File.Exists(Path.Join(root, SitePacker.FileListPath)))
        {
            Console.WriteLine($"cicerone: writing the sample site to {root} (once, a few seconds)...");
            var result = new SampleSiteWriter(root).WriteAsync().GetAwaiter().GetResult();
            if (result.HasErrors)
            {
                throw new InvalidOperationException($"the sample site is incomplete: {string.Join("; ", result.Findings.Where(f => f.IsError))}");
            }
        }

        var server = BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = root }).GetAwaiter().GetResult();
        Console.WriteLine($"cicerone: the sample site is served at {server.BaseUrl}");
        return new DemoSite(server);
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
