/*
 * Builds a kiosk's data directory in the temporary folder for the guide's tests. The constructor
 * fills Configuration in memory and calls Write, which puts the configuration, the file list and
 * the listed files on disk, so a new kiosk is complete in English and French. Tests then edit
 * Configuration and call Write again, spoil single files through PathOf or WriteText, or copy
 * everything into a server's directory with CopyInto. Dispose deletes the directory.
 */
using System.Text.Json.Nodes;

namespace Cicerone.Tests.Guide;

/// <summary>
/// A kiosk's data directory as the guide reads it: a configuration copy of one tour of three stations in fr and
/// en, the file list, and the files it names (all of them, until a test removes or cuts one).
/// </summary>
internal sealed class GuideKiosk : IDisposable
{
    /// <summary>
    /// The stations name this id as their parent, and the tour record carries it as its own.
    /// </summary>
    public const string Tour = "10";

    public GuideKiosk()
    {
        Directory.CreateDirectory(Root);
        // The content is uneven so that fallbacks show: ar has no texts, de is in the project for
        // tests to leave unaccepted, and the tour's children are out of numeric order and include
        // 99, which has no record.
        Configuration = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "test" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray("en", "fr", "ar", "de") },
            ["scenarios"] = new JsonArray(new JsonObject
            {
                ["records"] = new JsonArray(
                    Translations(),
                    new JsonObject
                    {
                        ["id"] = Tour, ["recordTypeName"] = "Parcours", ["scenarioName"] = "walk",
                        ["title"] = new JsonObject { ["en"] = "The walk", ["fr"] = "La promenade" },
                        ["recordImages"] = Image("/data/scenarios/walk/cover"),
                        ["recordChildren"] = new JsonArray("13", "11", "99", "12"),
                    },
                    Station("11", 1, "<p>First</p><p>stop &amp; more</p>", "1"),
                    Station("12", 2, "line one<br>line two&#160;!", "<strong>2</strong>"),
                    Station("13", 3, "third", "")),
            }),
        };
        Write();
    }

    /// <summary>
    /// The random part keeps tests that run at the same time out of each other's directories.
    /// </summary>
    public string Root { get; } = Path.Join(Path.GetTempPath(), "cicerone-tests", "guide-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Edits here stay in memory until Write is called.
    /// </summary>
    public JsonObject Configuration { get; }

    /// <summary>Content paths of the tour's files, with the language each belongs to (null for all).</summary>
    public static IReadOnlyList<(string Path, string? Language)> Files { get; } =
    [
        ("/data/scenarios/walk/cover-thumb.jpg", null), ("/data/scenarios/walk/cover-medium.jpg", null),
        .. new[] { "11", "12", "13" }.SelectMany(id => new (string, string?)[]
        {
            ($"/data/scenarios/walk/{id}-thumb.jpg", null), ($"/data/scenarios/walk/{id}-medium.jpg", null),
            ($"/data/scenarios/walk/en/{id}.mp3", "en"), ($"/data/scenarios/walk/fr/{id}.mp3", "fr"),
        }),
        ("/data/scenarios/walk/way-thumb.jpg", null), ("/data/scenarios/walk/way-medium.jpg", null),
    ];

    /// <summary>
    /// Content paths start with "/", so they are appended as they are. Path.Combine would take such
    /// a path as absolute and drop Root on Unix.
    /// </summary>
    public string PathOf(string contentPath) => Root + contentPath;

    /// <summary>Copies the data directory into another one, over what it holds.</summary>
    public void CopyInto(string directory)
    {
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            // The path relative to Root keeps the layout, so allConfs.json lands under
            // data/scenarios in the target too. Files that only the target has are left alone.
            var target = Path.Join(directory, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Writes the configuration copy, the file list and every file (each 100 bytes plus its index).</summary>
    public void Write()
    {
        // Besides saving Configuration, this restores whatever a test deleted or cut, so damage to
        // the files must come after the last Write.
        WriteText("/data/scenarios/allConfs.json", Configuration.ToJsonString());
        var files = new JsonArray();
        for (var i = 0; i < Files.Count; i++)
        {
            var (path, language) = Files[i];
            // "p" is relative to the scenario's globalPath: "/data/scenarios/walk/en/11.mp3" is
            // listed as "en/11.mp3". The size grows with the index (100 for cover-thumb.jpg, 101
            // for cover-medium.jpg), so no two files share one.
            var file = new JsonObject { ["p"] = path["/data/scenarios/walk/".Length..], ["size"] = 100 + i };
            // A file for all languages gets no "language" entry at all, rather than a null one.
            if (language is not null)
            {
                file["language"] = language;
            }

            files.Add(file);
            var local = PathOf(path);
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // The length must equal the listed size, or the tour is not offered. The bytes are
            // zeros: the files are no real pictures or sounds.
            File.WriteAllBytes(local, new byte[100 + i]);
        }

        // The key "walk" is the tour record's scenarioName, and globalPath is the prefix cut from
        // each "p" above.
        var list = new JsonObject { ["scenarios"] = new JsonObject { ["walk"] = new JsonObject { ["globalPath"] = "/data/scenarios/walk/", ["files"] = files } } };
        WriteText("/data/scenarios/allFiles.json", list.ToJsonString());
    }

    public void WriteText(string contentPath, string text)
    {
        // Creates the folders first, since File.WriteAllText does not, so a test may write to a
        // path whose folder is not there yet.
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(contentPath))!);
        File.WriteAllText(PathOf(contentPath), text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// The English texts carry tags and entities to be cleaned. French lacks "end-of-tour", and
    /// Arabic has no entry.
    /// </summary>
    private static JsonObject Translations() => new()
    {
        ["id"] = "1", ["recordTypeName"] = "Translations",
        ["translate"] = new JsonObject
        {
            ["en"] = new JsonObject { ["navigation"] = "Follow <em>the</em> path", ["end-of-tour"] = "End &amp; thanks&#160;!" },
            ["fr"] = new JsonObject { ["navigation"] = "Suivez le chemin" },
        },
    };

    /// <summary>
    /// Builds a new object on each call, because a JsonNode can have only one parent. The stem
    /// "/data/scenarios/walk/11" gives 11-thumb.jpg and 11-medium.jpg; the other two sizes are left
    /// empty.
    /// </summary>
    private static JsonObject Image(string stem) => new()
    {
        ["mainImage"] = new JsonObject { ["srcThumb"] = stem + "-thumb.jpg", ["srcBigThumb"] = "", ["srcMedium"] = stem + "-medium.jpg", ["src"] = "" },
    };

    /// <summary>
    /// Makes a station whose title exists in French only and whose track exists in English only, so
    /// each language lacks something. The number is the same in both and may hold markup or be
    /// empty.
    /// </summary>
    private static JsonObject Station(string id, int order, string track, string number)
    {
        var station = new JsonObject
        {
            ["id"] = id, ["recordTypeName"] = "Etape", ["recordParentId"] = Tour, ["order"] = order, ["publishOption"] = 1, ["name"] = $"Station {id}",
            ["title"] = new JsonObject { ["fr"] = $"Étape {id}" },
            ["translate"] = new JsonObject
            {
                ["en"] = new JsonObject { ["Numero"] = number, ["Track"] = track },
                ["fr"] = new JsonObject { ["Numero"] = number },
            },
            ["recordImages"] = Image($"/data/scenarios/walk/{id}"),
            ["recordMultilangVideos"] = new JsonObject
            {
                ["multilang_mainVideo"] = new JsonObject
                {
                    ["en"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = $"/data/scenarios/walk/en/{id}.mp3" }) },
                    ["fr"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = $"/data/scenarios/walk/fr/{id}.mp3" }) },
                },
            },
        };
        // One station with a way photo is enough to tell an empty Way from a filled one. Its
        // caption is in English only, which leaves French and Arabic to their fallbacks.
        if (id == "12")
        {
            station["recordImageLists"] = new JsonObject
            {
                ["photos itineraire"] = new JsonArray(
                    new JsonObject
                    {
                        ["srcThumb"] = "/data/scenarios/walk/way-thumb.jpg", ["srcMedium"] = "/data/scenarios/walk/way-medium.jpg",
                        ["multilangCaption"] = new JsonObject { ["en"] = "Cross the <span>bridge</span> &amp; turn" },
                    }),
            };
        }

        return station;
    }
}
