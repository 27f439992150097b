using Cicerone.BackOffice;

namespace Cicerone.Tests.Support;

/// <summary>The real back office serving a scratch content folder that a test fills; removed afterwards.</summary>
public sealed class BackOfficeFixture : IAsyncDisposable
{
    private BackOfficeFixture(string directory, BackOfficeServer server)
    {
        Directory = directory;
        Server = server;
    }

    public string Directory { get; }

    public BackOfficeServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    public static async Task<BackOfficeFixture> StartAsync()
    {
        var directory = Path.Join(Path.GetTempPath(), "cicerone-tests", "site-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = directory });
        return new BackOfficeFixture(directory, server);
    }

    /// <summary>
    /// Writes a file of the site at a content path ("/data/x.json") and returns its bytes. The file is replaced
    /// whole, as an operator's pack does, so a kiosk that asks meanwhile gets the old file or the new one.
    /// </summary>
    public byte[] Write(string contentPath, byte[] bytes)
    {
        var path = Path.Join(Directory, contentPath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var writing = Path.Join(Directory, ".writing-" + Guid.NewGuid().ToString("N")); // a dot file is never served
        File.WriteAllBytes(writing, bytes);
        File.Move(writing, path, overwrite: true);
        return bytes;
    }

    public void Write(string contentPath, string text) => Write(contentPath, System.Text.Encoding.UTF8.GetBytes(text));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
