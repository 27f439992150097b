namespace Cicerone.Platform.WebRequests;

/// <summary>
/// The temporary file beside a download's target ("TARGET.part"), which the body is written to and which is
/// moved into place only when whole. One request at a time writes a given part: a request that was stopped
/// may still be closing it when the next one for the same target begins, so the next one waits for it.
/// </summary>
internal sealed class PartFile(string targetPath)
{
    private static readonly Dictionary<string, Task> Writers = new(StringComparer.Ordinal);

    public string Path { get; } = targetPath + ".part";

    public string TargetPath { get; } = targetPath;

    /// <summary>The bytes an earlier attempt left that a range request can go on from: 0 when there are none to trust.</summary>
    public long ResumableLength(long? expectedBytes)
    {
        if (expectedBytes is not { } expected)
        {
            return 0; // without the whole length nothing tells whether the part is a beginning of the file
        }

        var part = new FileInfo(Path);
        return part.Exists && part.Length < expected ? part.Length : 0;
    }

    /// <summary>
    /// Opens the part for a body that starts at <paramref name="offset"/>: appended to the part, or a new part.
    /// Unbuffered: the body arrives in large pieces already. The directory is made only when the open finds it
    /// missing, so a tour of many files in one directory costs one open a file.
    /// </summary>
    public FileStream Open(long offset)
    {
        try
        {
            return OpenAt(offset);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            return OpenAt(offset);
        }
    }

    // Synchronous: a write lands in the page cache at once, where an asynchronous one is a hop to another thread.
    // FileShare.None keeps another process from writing the same part meanwhile.
    private FileStream OpenAt(long offset)
    {
        if (offset == 0)
        {
            return new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }

        var file = new FileStream(Path, FileMode.Open, FileAccess.Write, FileShare.None, bufferSize: 0);
        file.SetLength(offset);
        file.Position = offset;
        return file;
    }

    /// <summary>Waits until no earlier request writes this part; dispose the result when done with it.</summary>
    public async Task<IDisposable> WaitForTurnAsync()
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task? previous;
        lock (Writers)
        {
            Writers.TryGetValue(Path, out previous);
            Writers[Path] = mine.Task;
        }

        if (previous is not null)
        {
            await previous.ConfigureAwait(false);
        }

        return new Turn(Path, mine);
    }

    public void MoveIntoPlace() => File.Move(Path, TargetPath, overwrite: true);

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // the download's directory is gone or read-only: nothing was left there either
        }
    }

    private sealed class Turn(string path, TaskCompletionSource done) : IDisposable
    {
        public void Dispose()
        {
            lock (Writers)
            {
                if (Writers.TryGetValue(path, out var last) && last == done.Task)
                {
                    Writers.Remove(path);
                }
            }

            done.TrySetResult();
        }
    }
}
