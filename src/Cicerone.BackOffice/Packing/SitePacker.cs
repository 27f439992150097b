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
    /// Rewrites the configuration document (when its conf.json files changed it), the file list, the last-update
    /// stamp and the bundle of the site at <paramref name="root"/>. A file that does not parse, or that
    /// <paramref name="check"/> refuses, stops the pack before anything is written, naming the file and line.
    /// </summary>
    public static PackResult Pack(string root, ScenarioCheck? check = null)
    {
        root = Path.GetFullPath(root);
        var configuration = SiteConfiguration.Build(root, check, out var changed);
        var tours = TourFiles.Collect(root, configuration);
        if (changed)
        {
            WriteAtomically(Path.Join(root, ConfigurationPath), Serialize(configuration));
        }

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
        var stamp = ContentStamp(root);
        WriteAtomically(Path.Join(root, LastUpdatePath), Serialize(new JsonObject { ["lastUpdate"] = stamp }));
        var bundled = WriteBundle(root);
        return new PackResult(
            tours.Count(t => t.IsTour),
            tours.Sum(t => t.Files.Count),
            tours.Sum(t => t.Files.Sum(f => f.Size)),
            bundled,
            stamp,
            tours.SelectMany(t => t.Problems).ToArray());
    }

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
    private static ulong ContentStamp(string root)
    {
        var text = new StringBuilder(File.ReadAllText(Path.Join(root, FileListPath)));
        foreach (var (relative, info) in SiteFiles(root).Where(f => f.Relative is not (LastUpdatePath or FileListPath)))
        {
            text.Append(relative).Append('\t').Append(info.Length).Append('\t').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        var stamp = BitConverter.ToUInt64(hash, 0) & ((1UL << 53) - 1); // stays exact in any JSON reader
        return stamp == 0 ? 1 : stamp;
    }

    /// <summary>The bundle: every file of the site as a gzip-compressed tar, names relative to the site's root.</summary>
    private static int WriteBundle(string root)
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
                foreach (var (relative, info) in SiteFiles(root))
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

    /// <summary>Regular files of the site (no links, no hidden files, not the bundle), in ordinal order of their paths.</summary>
    internal static IEnumerable<(string Relative, FileInfo Info)> SiteFiles(string root) =>
        RegularFiles(root).Where(f => f.Relative != BundleName);

    internal static IEnumerable<(string Relative, FileInfo Info)> RegularFiles(string directory) =>
        new DirectoryInfo(directory)
            .EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden })
            .Select(info => (Relative: Path.GetRelativePath(directory, info.FullName).Replace(Path.DirectorySeparatorChar, '/'), Info: info))
            .Where(f => !f.Relative.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);

    private static void WriteAtomically(string path, string text)
    {
        var temporary = Path.Join(Path.GetDirectoryName(path), $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }
}

/// <summary>What a pack wrote, and the references of tour records that it could not list.</summary>
public sealed record PackResult(int Tours, int Files, long Bytes, int BundledFiles, ulong LastUpdate, IReadOnlyList<string> Problems);
