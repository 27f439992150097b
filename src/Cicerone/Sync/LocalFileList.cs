using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Storage;

namespace Cicerone.Sync;

/// <summary>
/// The file list kept on the device, below the data directory at the list's own path: replaced whole by every
/// list that arrived from the back office and could be read, and read back to tell off line what is on disk.
/// It is parsed again only when the file changes.
/// </summary>
public static class LocalFileList
{
    private const string Tag = "[Medias Service]: ";

    private static (string Path, long Length, DateTime Written, JsonNode? List)? _cache;

    public static string LocalPath => Utility.GetDataPath() + FileList.LIST_PATH;

    /// <summary>The local list, or null when there is none or it cannot be read (said once per change of the file).</summary>
    public static JsonNode? Read()
    {
        var path = LocalPath;
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        if (_cache is { } cached && cached.Path == path && cached.Length == file.Length && cached.Written == file.LastWriteTimeUtc)
        {
            return cached.List;
        }

        JsonNode? list = null;
        try
        {
            list = JsonNode.Parse(File.ReadAllText(path));
            FileList.ReadAll(list);
        }
        catch (Exception error) when (error is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}the local copy {path} cannot be read ({error.Message})...");
            list = null;
        }

        _cache = (path, file.Length, file.LastWriteTimeUtc, list);
        return list;
    }

    /// <summary>Replaces the local list with a list that was read whole; a disk that refuses it is a warning.</summary>
    public static void Save(string text)
    {
        var path = LocalPath;
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}cannot replace the local copy {path} ({error.Message})...");
        }
    }
}
