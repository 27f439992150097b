namespace Cicerone.Platform.Storage;

/// <summary>
/// Paths with every symbolic link along them followed, as the system follows them when it opens a file. A check
/// that a path stays inside a folder is made on these, or a link inside the folder leads anywhere.
/// </summary>
public static class ResolvedPath
{
    // As many links as the system follows in one lookup: more means they loop.
    private const int MaxLinks = 40;

    /// <summary>The absolute path that <paramref name="path"/> leads to, every link followed; null when the links loop.</summary>
    public static string? Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        return ResolveBelow(Path.GetPathRoot(full)!, full);
    }

    /// <summary>
    /// Where <paramref name="relative"/> leads from <paramref name="resolvedFolder"/>, a folder whose own links are
    /// already followed (as <see cref="Resolve"/> gives it); null when the links loop.
    /// </summary>
    public static string? ResolveBelow(string resolvedFolder, string relative)
    {
        var current = resolvedFolder;
        var pending = new Stack<string>();
        PushSegments(pending, relative);
        var links = 0;
        while (pending.TryPop(out var segment))
        {
            if (segment is "" or ".")
            {
                continue;
            }

            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, segment);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
            }

            PushSegments(pending, target);
        }

        return current;
    }

    /// <summary>True when <paramref name="path"/> leads strictly inside <paramref name="folder"/>, links followed on both.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Resolve(folder);
        var resolved = Resolve(path);
        return root is not null && resolved is not null
            && resolved.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void PushSegments(Stack<string> pending, string path)
    {
        var segments = path.Split(Path.DirectorySeparatorChar);
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            pending.Push(segments[i]);
        }
    }
}
