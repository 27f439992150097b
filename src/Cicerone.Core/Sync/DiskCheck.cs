namespace Cicerone.Sync;

/// <summary>
/// Whether the files of the list are on the device: a file counts as present only with the size the list gives
/// (a file of another size is an old or broken copy, fetched again); a list without a size leaves only its
/// existence to test. No file is read or hashed, so the check is cheap enough to run before every list.
/// </summary>
public static class DiskCheck
{
    /// <summary>True when a file is at <paramref name="localPath"/> with <paramref name="size"/> bytes (any size when null).</summary>
    public static bool IsPresent(string localPath, ulong? size)
    {
        var file = new FileInfo(localPath);
        return file.Exists && (size is null || (ulong)file.Length == size);
    }

    /// <summary>True when the file of the list is present below <paramref name="dataPath"/>.</summary>
    public static bool IsPresent(FileListEntry file, string dataPath) => file.Problem is null && IsPresent(dataPath + file.ContentPath, file.Size);

    /// <summary>The files a language needs that are not present, with the bytes they weigh by the list.</summary>
    public static DiskGap Gap(IEnumerable<FileListEntry> files, string dataPath, string locale)
    {
        return GapOf(files.Where(file => FileList.IsSelected(file, locale) && FileList.IsFetched(file) && !IsPresent(file, dataPath)));
    }

    /// <summary>The gap that <paramref name="missing"/> files make, by the list's sizes.</summary>
    public static DiskGap GapOf(IEnumerable<FileListEntry> missing)
    {
        var gap = new DiskGap(0, 0);
        foreach (var file in missing)
        {
            gap = new DiskGap(gap.Files + 1, gap.Bytes + (file.Size ?? 0));
        }

        return gap;
    }
}

/// <summary>What the device lacks of a list: files and their bytes.</summary>
public readonly record struct DiskGap(int Files, ulong Bytes)
{
    public bool IsEmpty => Files == 0;
}
