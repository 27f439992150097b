/*
 * Builds a site in a temporary folder of its own, for tests that change one thing and look at the
 * outcome. The constructor places the media files, builds the configuration that points at them
 * and saves it, so a new instance is complete on disk. A test then edits Configuration in memory
 * and calls Save, or replaces files through Write and Copy. Dispose deletes the whole folder.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice;

/// <summary>
/// A small site that packs without a finding: the tour "north" (id 100) in en and fr with one station (101), its
/// picture, a photo of the way, a commentary per language and English subtitles, all real files, edited in
/// data/scenarios/north/conf.json.
/// </summary>
public sealed class CheckedSite : IDisposable
{
    /// <summary>
    /// Relative, without a leading slash, unlike Media, whose value also goes into the
    /// configuration as a content path; Save adds the slash.
    /// </summary>
    public const string Conf = "data/scenarios/north/conf.json";
    public const string Media = "/data/scenarios/north/media/";

    public CheckedSite()
    {
        Directory.CreateDirectory(Root);
        Copy(MediaFixtures.Picture(64, 48, ".jpg"), Media + "cover.jpg");
        Copy(MediaFixtures.Picture(64, 48, ".jpg"), Media + "101.jpg");
        Copy(MediaFixtures.Picture(48, 64, ".jpg"), Media + "way.jpg");
        Copy(MediaFixtures.Mp3(0.3), Media + "en/101.mp3");
        Copy(MediaFixtures.Mp3(0.3), Media + "fr/101.mp3");
        Write(Media + "en/101.vtt", "WEBVTT\n\n00:00.000 --> 00:01.000\nHello\n");
        // The two records point at each other: 100 lists 101 in recordChildren and 101 names 100
        // in recordParentId, so a changed id must change in both. Each src and srcMedium names a
        // file placed above.
        Configuration = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "test" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray("en", "fr") },
            ["records"] = new JsonArray(
                new JsonObject
                {
                    ["id"] = "100", ["recordTypeName"] = "Parcours", ["scenarioName"] = "north", ["recordChildren"] = new JsonArray("101"),
                    ["title"] = new JsonObject { ["en"] = "North", ["fr"] = "Nord" },
                    ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = Media + "cover.jpg" } },
                },
                new JsonObject
                {
                    ["id"] = "101", ["recordTypeName"] = "Etape", ["recordParentId"] = "100",
                    ["title"] = new JsonObject { ["en"] = "Gate", ["fr"] = "Porte" },
                    ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = Media + "101.jpg" } },
                    ["recordImageLists"] = new JsonObject { ["photos itineraire"] = new JsonArray(new JsonObject { ["srcMedium"] = Media + "way.jpg" }) },
                    ["recordMultilangVideos"] = new JsonObject
                    {
                        ["multilang_mainVideo"] = new JsonObject
                        {
                            ["en"] = new JsonObject
                            {
                                ["src"] = new JsonArray(new JsonObject { ["src"] = Media + "en/101.mp3" }),
                                ["subtitles"] = new JsonObject { ["en"] = new JsonObject { ["src"] = Media + "en/101.vtt" } },
                            },
                            ["fr"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = Media + "fr/101.mp3" }) },
                        },
                    },
                }),
        };
        // Comes last because it serializes Configuration, which must be set by then.
        Save();
    }

    /// <summary>
    /// The initializer runs before the constructor's body, which already needs the path; the new
    /// GUID keeps instances running side by side apart.
    /// </summary>
    public string Root { get; } = Path.Join(Path.GetTempPath(), "cicerone-tests", "checked-" + Guid.NewGuid().ToString("N"));

    /// <summary>The scenario's conf.json as it is edited: change it, then <see cref="Save"/>.</summary>
    public JsonObject Configuration { get; }

    /// <summary>
    /// Returns the live node, so edits to it reach the next Save. Single throws when no record, or
    /// more than one, has the id.
    /// </summary>
    public JsonObject Record(string id) => Configuration["records"]!.AsArray().Single(r => r!["id"]!.ToString() == id)!.AsObject();

    public void Save() => Write("/" + Conf, SitePacker.Serialize(Configuration));

    /// <summary>
    /// Path.Join keeps Root in front of a path that starts with a slash, where Path.Combine would
    /// drop Root.
    /// </summary>
    public string PathOf(string contentPath) => Path.Join(Root, contentPath);

    public void Write(string contentPath, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(contentPath))!);
        File.WriteAllText(PathOf(contentPath), text);
    }

    public void Copy(string file, string contentPath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(contentPath))!);
        // Overwriting lets a test replace a file the constructor has placed.
        File.Copy(file, PathOf(contentPath), overwrite: true);
    }

    /// <summary>Every file of the site with a hash of its bytes, to show that a pack wrote nothing.</summary>
    public Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(Root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// Reads from disk, so edits to Configuration that were not saved do not show.
    /// </summary>
    public JsonNode ReadJson(string relative) => JsonNode.Parse(File.ReadAllText(Path.Join(Root, relative)))!;

    /// <summary>
    /// Throws if the folder is already gone, so it can run only once.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}
