using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// Derives what a kiosk reads from a site folder: the configuration document (rebuilt from the scenarios'
/// conf.json files where they have one), the file list of every tour and of the teaser, the whole-content
/// bundle and the last-update stamp. Any static HTTP server can then serve the folder.
/// </summary>
public static class SitePacker
{
    public const string ConfigurationPath = "data/scenarios/allConfs.json";
    public const string FileListPath = "data/scenarios/allFiles.json";
    public const string LastUpdatePath = "data/scenarios/lastContentUpdate.json";
    public const string BundleName = "bundle.zip";

    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(JsonNode value) => value.ToJsonString(Indented) + "\n";

    /// <summary>
    /// Checks the site at <paramref name="root"/>, then, when nothing in it is an error and <paramref name="write"/>
    /// is true, makes the picture sizes whose originals changed and rewrites the configuration document (when its
    /// conf.json files changed it), the file list, the last-update stamp and the bundle. A file that does not
    /// parse, or that <paramref name="check"/> refuses, throws before anything is written, naming the file and line;
    /// what a kiosk would trip on is in the result's findings.
    /// </summary>
    public static PackResult Pack(string root, ScenarioCheck? check = null, bool write = true)
    {
        root = Path.GetFullPath(root);
        var configuration = SiteConfiguration.Build(root, check, out var changed, out var copied);
        var (findings, pictures) = SiteCheck.Run(root, configuration);
        var originals = OriginalsOf(configuration);
        if (!write || findings.Any(f => f.IsError))
        {
            var listed = TourFiles.Collect(root, configuration, originals);
            return Result(listed, findings, written: false) with { PicturesToMake = pictures.Count };
        }

        var picturesMade = PictureResizer.Make(root, pictures);
        var tours = TourFiles.Collect(root, configuration, originals);
        if (changed)
        {
            WriteAtomically(Path.Join(root, ConfigurationPath), Serialize(configuration));
        }

        CopiedScenarios.Write(root, copied);

        var list = new JsonObject();
        foreach (var tour in tours)
        {
            list[tour.ScenarioName] = new JsonObject
            {
                ["globalPath"] = tour.GlobalPath,
                ["files"] = new JsonArray(tour.Files.Select(FileEntry).ToArray()),
            };
        }

        WriteAtomically(Path.Join(root, FileListPath), Serialize(new JsonObject { ["scenarios"] = list }));
        var stamp = ContentStamp(root, originals);
        WriteAtomically(Path.Join(root, LastUpdatePath), Serialize(new JsonObject { ["lastUpdate"] = stamp }));
        return Result(tours, findings, written: true) with { BundledFiles = WriteBundle(root, originals), LastUpdate = stamp, PicturesMade = picturesMade };
    }

    private static PackResult Result(List<TourListing> tours, List<Finding> findings, bool written) => new()
    {
        Tours = tours.Count(t => t.IsTour),
        Files = tours.Sum(t => t.Files.Count),
        Bytes = tours.Sum(t => t.Files.Sum(f => f.Size)),
        Findings = findings,
        Written = written,
    };

    /// <summary>The editors' original pictures, which no kiosk needs.</summary>
    private static HashSet<string> OriginalsOf(JsonObject configuration) =>
        TourFiles.AllRecords(configuration)
            .SelectMany(PictureSizes.Entries)
            .Select(e => TourFiles.Text(e.Entry[PictureSizes.OriginalField]))
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);

    private static JsonNode FileEntry(ListedFile file)
    {
        var entry = new JsonObject { ["p"] = file.RelativePath, ["size"] = file.Size };
        if (file.Language is not null)
        {
            entry["language"] = file.Language;
        }

        return entry;
    }

    /// <summary>Changes whenever a file of the site changes (name, size or time); never 0. Packing again changes nothing.</summary>
    private static ulong ContentStamp(string root, HashSet<string> originals)
    {
        var text = new StringBuilder(File.ReadAllText(Path.Join(root, FileListPath)));
        foreach (var (relative, info) in SiteFiles(root, originals).Where(f => f.Relative is not (LastUpdatePath or FileListPath)))
        {
            text.Append(relative).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        var stamp = BitConverter.ToUInt64(hash, 0) & ((1UL << 53) - 1); // stays exact in any JSON reader
        return stamp == 0 ? 1 : stamp;
    }

    /// <summary>The bundle: every file of the site as a gzip-compressed tar, names relative to the site's root.</summary>
    private static int WriteBundle(string root, HashSet<string> originals)
    {
        var target = Path.Join(root, BundleName);
        var temporary = Path.Join(root, $".{BundleName}.{Environment.ProcessId}.tmp");
        var count = 0;
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            using (var gzip = new GZipStream(file, CompressionLevel.Fastest))
            using (var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false))
            {
                foreach (var (relative, info) in SiteFiles(root, originals))
                {
                    tar.WriteEntry(info.FullName, relative);
                    count++;
                }
            }

            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }

        return count;
    }

    /// <summary>Regular files of the site that a kiosk may need (not the bundle, not the originals), in ordinal order of their paths.</summary>
    internal static IEnumerable<(string Relative, FileInfo Info)> SiteFiles(string root, HashSet<string> originals) =>
        RegularFiles(root).Where(f => f.Relative != BundleName && !originals.Contains("/" + f.Relative));

    /// <summary>Regular files below a folder, in ordinal order of their paths: no links, and none that no kiosk needs.</summary>
    internal static IEnumerable<(string Relative, FileInfo Info)> RegularFiles(string directory) =>
        new DirectoryInfo(directory)
            .EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden })
            .Select(info => (Relative: Path.GetRelativePath(directory, info.FullName).Replace(Path.DirectorySeparatorChar, '/'), Info: info))
            .Where(f => !f.Relative.Split('/').Any(IsLeftOut))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);

    /// <summary>Dot files and folders, backups and the files that desktops leave behind.</summary>
    internal static bool IsLeftOut(string name) =>
        name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".bak", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Thumbs.db", StringComparison.OrdinalIgnoreCase) || name.Equals("desktop.ini", StringComparison.OrdinalIgnoreCase);

    internal static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.UTF8.GetBytes(text));

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temporary = Path.Join(Path.GetDirectoryName(path), $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}

/// <summary>What a pack found and, when <see cref="Written"/>, what it wrote (else the list and bundle it would write).</summary>
public sealed record PackResult
{
    public int Tours { get; init; }

    public int Files { get; init; }

    public long Bytes { get; init; }

    public int BundledFiles { get; init; }

    public ulong LastUpdate { get; init; }

    /// <summary>Picture sizes made by this pack (those whose original had not changed are kept).</summary>
    public int PicturesMade { get; init; }

    /// <summary>Picture sizes an unwritten pack would check, and make when their original changed.</summary>
    public int PicturesToMake { get; init; }

    public IReadOnlyList<Finding> Findings { get; init; } = [];

    /// <summary>False when the pack only checked, or stopped at an error.</summary>
    public bool Written { get; init; }

    public bool HasErrors => Findings.Any(f => f.IsError);
}
