using Cicerone.Platform;

namespace Cicerone.Files;

/// <summary>
/// Where downloaded content lives and the few file operations every subsystem shares: the data directory, an empty
/// directory, an empty file.
/// </summary>
public static class DataFiles
{
    /// <summary>The data directory: the persistent directory joined with "www".</summary>
    public static string GetDataPath() => Engine.Current.Paths.DataDirectory;

    /// <summary>Leaves <paramref name="path"/> an empty directory, deleting whatever it held.</summary>
    public static void CreateDirectory(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }

        Directory.CreateDirectory(path);
    }

    /// <summary>Leaves an empty file at <paramref name="path"/>, creating its directories when missing.</summary>
    public static void CreateFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        File.Delete(path);
        File.Create(path).Dispose();
    }

    /// <summary>True when the directory holds no entry at all; a missing directory is an error.</summary>
    public static bool IsDirectoryEmpty(string path) => !Directory.EnumerateFileSystemEntries(path).Any();
}
