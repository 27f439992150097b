/*
 * Builds a throwaway site folder that tests serve and compare downloads against. The constructor
 * writes the media and a configuration naming two tours, then has SitePacker.Pack process the
 * folder. Tests take the expected paths from FilesFor and pass them to Bytes for the expected
 * content, so both need the folder to stay in place until Dispose deletes it.
 */
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.Tests.Support;

/// <summary>
/// A small site folder with two tours, packed by the back office's packer: common pictures, a commentary per
/// language (en, fr), an ".ogg", and optionally one large file; every file's bytes are distinct.
/// </summary>
public sealed class PackedSite : IDisposable
{
    public PackedSite(int largeFileBytes = 0)
    {
        Directory.CreateDirectory(Root);
        var records = new JsonArray();
        foreach (var (tour, index) in new[] { ("north", 0), ("south", 1) })
        {
            records.Add(new JsonObject
            {
                ["id"] = $"{index + 1}",
                ["recordTypeName"] = "Parcours",
                ["scenarioName"] = tour,
                ["recordChildren"] = new JsonArray(),
            });
            Write($"data/scenarios/{tour}/media/cover.jpg", 20_000 + index);
            Write($"data/scenarios/{tour}/media/en/commentary.mp3", 30_000 + index);
            Write($"data/scenarios/{tour}/media/fr/commentary.mp3", 31_000 + index);
            Write($"data/scenarios/{tour}/media/ambience.ogg", 5_000 + index);
        }

        if (largeFileBytes > 0)
        {
            Write("data/scenarios/north/media/film.mp4", largeFileBytes);
        }

        var configuration = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "test" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray("en", "fr") },
            ["scenarios"] = new JsonArray(new JsonObject { ["records"] = records }),
        };
        // File.WriteAllText creates no folders, so this relies on the media writes above having
        // made them. Pack comes last because it works on the finished folder.
        File.WriteAllText(Path.Join(Root, SitePacker.ConfigurationPath), SitePacker.Serialize(configuration));
        SitePacker.Pack(Root);
    }

    public string Root { get; } = Path.Join(Path.GetTempPath(), "cicerone-tests", "packed-" + Guid.NewGuid().ToString("N"));

    /// <summary>Content paths of the files a kiosk in this language needs (no ".ogg", no other language).</summary>
    public IEnumerable<string> FilesFor(string language) =>
        Directory.EnumerateFiles(Path.Join(Root, "data/scenarios"), "*", SearchOption.AllDirectories)
            .Select(path => "/" + Path.GetRelativePath(Root, path).Replace('\\', '/'))
            .Where(path => path.Contains("/media/", StringComparison.Ordinal) && !path.EndsWith(".ogg", StringComparison.Ordinal))
            .Where(path => !path.Contains("/en/", StringComparison.Ordinal) && !path.Contains("/fr/", StringComparison.Ordinal) || path.Contains($"/{language}/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// Content paths start with a slash; Path.Join keeps Root in front of them, where Path.Combine
    /// would drop it.
    /// </summary>
    public byte[] Bytes(string contentPath) => File.ReadAllBytes(Path.Join(Root, contentPath));

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private void Write(string relative, int length)
    {
        var path = Path.Join(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Only the low byte of the seed survives the cast, so two paths can get the same pattern;
        // the lengths, such as 20,000 for the north cover and 20,001 for the south one, still tell
        // them apart. String hashes change from one process to the next, so a test cannot hold
        // these bytes as constants.
        var seed = relative.GetHashCode(StringComparison.Ordinal);
        File.WriteAllBytes(path, [.. Enumerable.Range(0, length).Select(i => (byte)((i * 31) + seed))]);
    }
}
