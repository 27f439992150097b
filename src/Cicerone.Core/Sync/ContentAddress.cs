using Cicerone.Fetching;


namespace Cicerone.Sync;

/// <summary>Where a content path is read from: the local copy when its file is there, else the back office.</summary>
public static class ContentAddress
{
    /// <summary>"file://" + data directory + <paramref name="contentPath"/> when that file exists, else the back office's content base + <paramref name="contentPath"/>.</summary>
    public static string For(string contentPath)
    {
        var local = Utility.GetDataPath() + contentPath;
        return File.Exists(local) ? "file://" + local : BackOfficeAddress.ContentBase + contentPath;
    }
}
