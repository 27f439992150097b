namespace Cicerone.Sync;

/// <summary>Keeps paths made from outside input (file lists, archive entries) inside the data directory.</summary>
internal static class SafePath
{
    /// <summary>True when <paramref name="path"/> resolves strictly below <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(fullRoot, StringComparison.Ordinal);
    }
}
