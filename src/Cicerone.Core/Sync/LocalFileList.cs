using System.Text.Json.Nodes;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Storage;

namespace Cicerone.Sync;

/// <summary>
/// The file list kept on the device, below the data directory at the list's own path: replaced whole by every
/// list that arrived from the back office and could be read, and read back to tell off line what is on disk.
/// It is parsed again only when the file changes. A list that the disk refuses still serves the run, so that
/// a full disk does not make the kiosk judge its files by an older list.
/// </summary>
public static class LocalFileList
{
    private const string Tag = "[Medias Service]: ";

    // What the engine last read, could not save and last saw saved, apart for every engine.
    private static Kept State => Engine.Current.Local<Kept>();

    public static string LocalPath => Utility.GetDataPath() + FileList.LIST_PATH;

    /// <summary>The local list, or null when there is none or it cannot be read (said once per change of the file).</summary>
    public static JsonNode? Read()
    {
        var path = LocalPath;
        if (State.Unsaved is { } unsaved && unsaved.Path == path)
        {
            return unsaved.List;
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        if (State.Cache is { } cached && cached.Path == path && cached.Length == file.Length && cached.Written == file.LastWriteTimeUtc)
        {
            return cached.List;
        }

        JsonNode? list;
        try
        {
            list = FileList.ReadFile(path);
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"{Tag}the local copy {path} cannot be read ({error.Message})...");
            list = null;
        }

        State.Cache = (path, file.Length, file.LastWriteTimeUtc, list);
        return list;
    }

    /// <summary>True when the file at <paramref name="path"/> holds <paramref name="text"/>; the text last seen there is remembered.</summary>
    private static bool Holds(string path, string text)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return false;
        }

        if (State.Saved is not { } saved || saved.Path != path || saved.Length != file.Length || saved.Written != file.LastWriteTimeUtc)
        {
            saved = (path, file.Length, file.LastWriteTimeUtc, File.ReadAllText(path));
            State.Saved = saved;
        }

        return saved.Text == text;
    }

    /// <summary>
    /// Replaces the local list with <paramref name="list"/>, read whole from <paramref name="text"/>; a disk that
    /// refuses it is a warning, and the list serves the run all the same.
    /// </summary>
    public static void Save(string text, JsonNode list)
    {
        var path = LocalPath;
        try
        {
            if (!Holds(path, text))
            {
                AtomicFile.WriteAllText(path, text); // each write waits for the disk: every tour's start brings the same list
            }

            State.Unsaved = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}cannot replace the local copy {path}, the list serves this run only ({error.Message})...");
            State.Unsaved = (path, list);
        }
    }

    private sealed class Kept
    {
        public (string Path, long Length, DateTime Written, JsonNode? List)? Cache;
        public (string Path, JsonNode List)? Unsaved;
        public (string Path, long Length, DateTime Written, string Text)? Saved;
    }
}
