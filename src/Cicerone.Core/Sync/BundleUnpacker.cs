using System.Formats.Tar;
using System.IO.Compression;
using Cicerone.Platform.Logging;

namespace Cicerone.Sync;

/// <summary>
/// Unpacks a gzip-compressed tar bundle into a staging directory, one file per <see cref="Step"/>. Only
/// regular files are written; links, devices and names that would land outside the staging directory are
/// skipped. An archive that is not gzip-compressed tar, or that ends early, stops with <see cref="Error"/>.
/// </summary>
internal sealed class BundleUnpacker : IDisposable
{
    private readonly FileStream _file;
    private readonly GZipStream _gzip;
    private readonly TarReader _tar;
    private readonly string _staging;

    public BundleUnpacker(string bundlePath, string staging)
    {
        _staging = Path.GetFullPath(staging);
        _file = new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        _gzip = new GZipStream(_file, CompressionMode.Decompress);
        _tar = new TarReader(_gzip);
        BundleLength = _file.Length;
        Span<byte> magic = stackalloc byte[2];
        if (_file.Read(magic) < 2 || magic[0] != 0x1f || magic[1] != 0x8b)
        {
            Error = "it is not gzip-compressed";
        }

        _file.Position = 0;
    }

    public long BundleLength { get; }

    /// <summary>Sum of the sizes of the entries read so far, directories included.</summary>
    public long Done { get; private set; }

    public int FilesWritten { get; private set; }

    public bool Finished { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Writes the next regular file of the archive, or finds its end or its fault.</summary>
    public void Step()
    {
        if (Error is not null)
        {
            return;
        }

        try
        {
            while (_tar.GetNextEntry() is { } entry)
            {
                Done += entry.Length;
                if (Write(entry))
                {
                    return;
                }
            }

            // The gzip trailer is checked only when the stream is read to its end: an archive cut after a whole
            // entry must fail here rather than pass as complete.
            _gzip.CopyTo(Stream.Null);
            Finished = true;
        }
        catch (Exception error) when (error is InvalidDataException or EndOfStreamException or IOException or FormatException)
        {
            Error = error.Message;
        }
    }

    private bool Write(TarEntry entry)
    {
        if (entry.EntryType == TarEntryType.Directory)
        {
            return false;
        }

        if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile or TarEntryType.ContiguousFile))
        {
            Log.Warning($"[MEDIA_LOADER]: bundle entry \"{entry.Name}\" is not a regular file, skipped...");
            return false;
        }

        var output = Path.GetFullPath(Path.Join(_staging, entry.Name));
        if (Path.IsPathRooted(entry.Name) || !SafePath.IsInside(_staging, output))
        {
            Log.Warning($"[MEDIA_LOADER]: bundle entry \"{entry.Name}\" would land outside the data directory, skipped...");
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        using (var file = new FileStream(output, FileMode.Create, FileAccess.Write))
        {
            entry.DataStream?.CopyTo(file);
        }

        FilesWritten++;
        return true;
    }

    public void Dispose()
    {
        _tar.Dispose();
        _gzip.Dispose();
        _file.Dispose();
    }
}
