/*
 * Packs a small site on disk with SitePacker.Pack and reads back what it wrote: the configuration
 * document, the file list and the last-update stamp, or the message of the InvalidDataException
 * that stopped it. Each test makes its own PackedSite, changes its JSON or media, and only then
 * packs. The tests about a tour's own conf.json start from ConfSite, which gives each tour such a
 * file and packs once, so that what they change afterwards is judged against an already packed
 * state. ReadJson, WriteJson, Stamp and SiteFiles take or give paths relative to the site's root.
 */
using System.Text.Json.Nodes;
using Cicerone.App.Commands;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice;

public sealed class SitePackerTests
{
    /// <summary>
    /// The three names fail as a folder name in different ways: one climbs out of the parent
    /// folder, one is empty, and one spans two levels.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("")]
    [InlineData("a/b")]
    public void A_tour_whose_name_is_no_folder_name_is_refused(string name)
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        // The search text includes the quotes, so only whole string values equal to north change,
        // while paths that merely contain the word stay. ToJsonString supplies the quotes and
        // escaping of the replacement, which keeps the document valid JSON: the refusal then comes
        // from the name and not from a parse error.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"north\"", JsonValue.Create(name).ToJsonString(), StringComparison.Ordinal));

        var error = Assert.Throws<InvalidDataException>(() => SitePacker.Pack(site.Root));

        Assert.Contains("has no usable \"scenarioName\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Languages_come_from_the_records_or_from_a_folder_named_after_a_project_language()
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        // The record names cover.jpg as its French video, although the file lies directly in media
        // and not in a language folder. The language "fr" can therefore reach the file list only
        // through the record.
        configuration["scenarios"]![0]!["records"]![0]!["recordMultilangVideos"] = new JsonObject
        {
            ["multilang_mainVideo"] = new JsonObject { ["fr"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = "/data/scenarios/north/media/cover.jpg" }) } },
        };
        File.WriteAllText(path, configuration.ToJsonString());
        File.Copy(MediaFixtures.Picture(32, 24, ".jpg"), Path.Join(site.Root, "data/scenarios/north/media/cover.jpg"), overwrite: true);

        SitePacker.Pack(site.Root);

        // Paths in the list are relative to the tour's folder. ToDictionary throws on a repeated
        // key, so this step also fails if a file is listed twice. An entry without a "language"
        // member becomes null here.
        var files = JsonNode.Parse(File.ReadAllText(Path.Join(site.Root, SitePacker.FileListPath)))!["scenarios"]!["north"]!["files"]!.AsArray()
            .ToDictionary(f => f!["p"]!.ToString(), f => f!["language"]?.ToString());
        // The cover has its language from the record, the two commentaries from their folders en
        // and fr. The ambience sound has neither source and must be listed without a language.
        Assert.Equal("fr", files["media/cover.jpg"]);
        Assert.Equal("en", files["media/en/commentary.mp3"]);
        Assert.Equal("fr", files["media/fr/commentary.mp3"]);
        Assert.Null(files["media/ambience.ogg"]);
    }

    [Fact]
    public void The_teasers_pictures_are_listed_under_their_folder_without_the_trailer()
    {
        using var site = new PackedSite();
        // One file lies a level deeper, in home/fr, which is why the folder is created for each
        // file before the copy.
        foreach (var file in (string[])["home/poster.png", "home/entry.png", "home/trailer.mp4", "home/fr/poster.png"])
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Join(site.Root, "data/scenarios", file))!);
            File.Copy(file.EndsWith(".mp4", StringComparison.Ordinal) ? MediaFixtures.Video(1) : MediaFixtures.Picture(32, 24, ".png"), Path.Join(site.Root, "data/scenarios", file));
        }

        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        // The added scenario has no name of its own: its folder, home, appears only in the paths
        // of its pictures. The Teaser record reaches its content through recordChildren, and that
        // content refers to a trailer and a poster for French.
        configuration["scenarios"]!.AsArray().Add(new JsonObject
        {
            ["records"] = new JsonArray(
                new JsonObject
                {
                    ["id"] = "t", ["recordTypeName"] = "Teaser", ["recordChildren"] = new JsonArray("tc"),
                    ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = "/data/scenarios/home/entry.png" } },
                },
                new JsonObject
                {
                    ["id"] = "tc", ["recordTypeName"] = "TeaserContent",
                    ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = "/data/scenarios/home/poster.png" } },
                    ["recordMultilangVideos"] = new JsonObject
                    {
                        ["multilang_mainVideo"] = new JsonObject
                        {
                            ["fr"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = "/data/scenarios/home/trailer.mp4" }), ["poster"] = "/data/scenarios/home/fr/poster.png" },
                        },
                    },
                }),
        });
        File.WriteAllText(path, configuration.ToJsonString());

        var result = SitePacker.Pack(site.Root);

        // The site already had two tours, so a count of 2 shows that the teaser's scenario is not
        // counted as one.
        Assert.Equal(2, result.Tours);
        Assert.DoesNotContain(result.Findings, f => f.IsError);
        var home = JsonNode.Parse(File.ReadAllText(Path.Join(site.Root, SitePacker.FileListPath)))!["scenarios"]!["home"]!;
        Assert.Equal("/data/scenarios/home/", home["globalPath"]!.GetValue<string>());
        // Each entry is flattened to its path, with a colon and the language when it has one, so
        // "fr/poster.png:fr" checks both at once. The trailer is on disk and a record refers to
        // it, yet it must be missing from the list. The comparison also fixes the order of the
        // entries.
        Assert.Equal(
            ["entry.png", "fr/poster.png:fr", "poster.png"],
            home["files"]!.AsArray().Select(f => f!["p"]!.GetValue<string>() + (f["language"] is { } language ? ":" + language : "")));
    }

    [Fact]
    public void A_tours_conf_json_is_where_its_records_are_edited_and_pack_rebuilds_the_document_from_it()
    {
        using var site = ConfSite();
        // ConfSite has packed once already, so the stamp exists before the pack below.
        var stamp = Stamp(site);
        SitePacker.Pack(site.Root);
        Assert.Equal(stamp, Stamp(site)); // packing again changes nothing

        var north = ReadJson(site, "data/scenarios/north/conf.json");
        // Only the tour's own file gets the new title. The document still holds the old one, so
        // finding the new title there later proves that pack carried it over.
        north["records"]![0]!["title"] = new JsonObject { ["en"] = "The northern walk" };
        WriteJson(site, "data/scenarios/north/conf.json", north);
        // Creating media also creates the west folder, which WriteJson needs because
        // File.WriteAllText does not make missing folders.
        Directory.CreateDirectory(Path.Join(site.Root, "data/scenarios/west/media"));
        File.WriteAllText(Path.Join(site.Root, "data/scenarios/west/media/cover.jpg"), "west");
        WriteJson(site, "data/scenarios/west/conf.json", new JsonObject
        {
            ["records"] = new JsonArray(new JsonObject { ["id"] = "9", ["recordTypeName"] = "Parcours", ["scenarioName"] = "west", ["recordChildren"] = new JsonArray() }),
        });

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        var document = ReadJson(site, SitePacker.ConfigurationPath);
        // The new tour is found through its conf.json alone, as the document did not mention it
        // before this pack, and it takes its place after the two existing ones.
        Assert.Equal(["north", "south", "west"], document["scenarios"]!.AsArray().Select(s => s!["name"]!.GetValue<string>()));
        Assert.Equal("The northern walk", document["scenarios"]![0]!["records"]![0]!["title"]!["en"]!.GetValue<string>());
        // The conf.json of west has no company, and that absence must not wipe the one the
        // document holds.
        Assert.Equal("test", document["company"]!["id"]!.GetValue<string>());
        Assert.Equal(3, result.Tours);
        Assert.NotEqual(stamp, Stamp(site));
        Assert.NotNull(ReadJson(site, SitePacker.FileListPath)["scenarios"]!["west"]);
    }

    [Theory]
    [InlineData("{\n  \"records\": [\n    {\"id\": \"1\",\n     \"title\": {\"en\": \"North\"}\n     \"scenarioName\": \"north\"}\n  ]\n}\n", "data/scenarios/north/conf.json: line 5, column 6: ")]
    [InlineData("{\"records\": [\n  {\"id\": \"1\", \"recordTypeName\": \"Parcours\", \"scenarioName\": \"north\", \"recordChildren\": []},\n  {\"id\": \"2\", \"recordTypeName\": \"Station\", \"publishOption\": \"yes\"}\n]}\n", "data/scenarios/north/conf.json: line 3: record 1 (id \"2\"): \"publishOption\": \"yes\" is not an integer")]
    public void A_conf_json_the_kiosks_could_not_read_stops_the_pack_naming_its_file_and_line(string text, string message)
    {
        using var site = ConfSite();
        var before = SiteFiles(site);
        File.WriteAllText(Path.Join(site.Root, "data/scenarios/north/conf.json"), text);
        // The snapshot was taken before the file was broken, so its entry is brought up to date.
        // Any other difference at the end would be something pack wrote.
        before["data/scenarios/north/conf.json"] = text;

        var error = Assert.Throws<InvalidDataException>(() => SitePacker.Pack(site.Root, PackCommand.KioskCheck));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, SiteFiles(site)); // nothing was written
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_conf_json_that_breaks_readers_stops_the_pack_naming_its_file_line_and_column(string name)
    {
        using var site = ConfSite();
        var path = Path.Join(site.Root, "data/scenarios/north/conf.json");
        File.WriteAllBytes(path, HostileJson.Configuration(name, File.ReadAllText(path)));
        // Taken after the hostile text is in place, so the expected state already includes it and
        // needs no correction.
        var before = SiteFiles(site);

        var error = Assert.Throws<InvalidDataException>(() => SitePacker.Pack(site.Root, PackCommand.KioskCheck));

        // A fault of the text has its column; a value the kiosks refuse, the line of its record.
        Assert.Matches(name == HostileJson.HugeNumber ? @"^data/scenarios/north/conf\.json: line \d+: record 0 " : @"^data/scenarios/north/conf\.json: line \d+, column \d+: ", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(before, SiteFiles(site)); // nothing was written
    }

    [Fact]
    public void A_document_edited_by_hand_after_the_conf_json_is_not_overwritten()
    {
        using var site = ConfSite();
        var document = ReadJson(site, SitePacker.ConfigurationPath);
        // Scenario 1 is south, the tour the message must name; its conf.json keeps the old title.
        document["scenarios"]![1]!["records"]![0]!["title"] = new JsonObject { ["en"] = "Edited in the wrong place" };
        WriteJson(site, SitePacker.ConfigurationPath, document);
        // Both files were written moments apart and might carry the same time on a coarse file
        // system. A minute's lead makes the document clearly the newer one, which the refusal
        // depends on.
        File.SetLastWriteTimeUtc(Path.Join(site.Root, SitePacker.ConfigurationPath), DateTime.UtcNow.AddMinutes(1));

        var error = Assert.Throws<InvalidDataException>(() => SitePacker.Pack(site.Root));

        Assert.Equal(
            "data/scenarios/allConfs.json was changed after data/scenarios/south/conf.json and differs from it in the records of \"south\": "
            + "make the change in data/scenarios/south/conf.json (pack rebuilds data/scenarios/allConfs.json from it), then pack again",
            error.Message);
        // The refusal must also leave the hand edit in the document, or the user could not copy it
        // to the conf.json as the message asks.
        Assert.Equal("Edited in the wrong place", ReadJson(site, SitePacker.ConfigurationPath)["scenarios"]![1]!["records"]![0]!["title"]!["en"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(false, new[] { "north" })]
    [InlineData(true, new[] { "north", "south" })]
    public void A_scenario_whose_conf_json_is_gone_leaves_the_document_unless_the_document_was_edited_by_hand(bool editedByHand, string[] listed)
    {
        using var site = ConfSite();
        // Without an edit, the document still equals what the last pack wrote, so south goes with
        // its file. With the edit, the document holds south's only copy of that change, and south
        // stays listed.
        File.Delete(Path.Join(site.Root, "data/scenarios/south/conf.json"));
        if (editedByHand)
        {
            var document = ReadJson(site, SitePacker.ConfigurationPath);
            document["scenarios"]![1]!["records"]![0]!["title"] = new JsonObject { ["en"] = "Kept by hand" };
            WriteJson(site, SitePacker.ConfigurationPath, document);
        }

        var result = SitePacker.Pack(site.Root);

        Assert.True(result.Written);
        var names = ReadJson(site, SitePacker.ConfigurationPath)["scenarios"]!.AsArray().Select(s => s!["name"]!.GetValue<string>());
        Assert.Equal(listed, names);
        // The document and the file list must agree on the tours, in names and in order, whichever
        // case ran.
        Assert.Equal(listed, ReadJson(site, SitePacker.FileListPath)["scenarios"]!.AsObject().Select(p => p.Key));
    }

    /// <summary>A packed site whose two tours have their conf.json, as the sample site does.</summary>
    private static PackedSite ConfSite()
    {
        // The caller owns the returned site and must dispose it. PackedSite starts with both tours
        // as records of a single scenario; the loop gives each record a scenario and a conf.json
        // of its own, named after its scenarioName.
        var site = new PackedSite();
        var document = ReadJson(site, SitePacker.ConfigurationPath);
        var records = document["scenarios"]![0]!["records"]!.AsArray();
        var scenarios = new JsonArray();
        foreach (var record in records)
        {
            var name = record!["scenarioName"]!.GetValue<string>();
            // A JsonNode can have only one parent, and adding one that still belongs to another
            // array throws, so each place gets its own clone.
            scenarios.Add(new JsonObject { ["name"] = name, ["records"] = new JsonArray(record.DeepClone()) });
            WriteJson(site, $"data/scenarios/{name}/conf.json", new JsonObject
            {
                ["company"] = document["company"]!.DeepClone(),
                ["project"] = document["project"]!.DeepClone(),
                ["records"] = new JsonArray(record.DeepClone()),
            });
        }

        document["scenarios"] = scenarios;
        WriteJson(site, SitePacker.ConfigurationPath, document);
        // This pack settles the document, the file list and the stamp, so that a test sees only
        // the effects of its own changes.
        SitePacker.Pack(site.Root);
        return site;
    }

    private static JsonObject ReadJson(PackedSite site, string relative) => JsonNode.Parse(File.ReadAllText(Path.Join(site.Root, relative)))!.AsObject();

    /// <summary>
    /// Uses the packer's own serializer rather than a second JSON format. The target folder must
    /// already exist.
    /// </summary>
    private static void WriteJson(PackedSite site, string relative, JsonObject value) => File.WriteAllText(Path.Join(site.Root, relative), SitePacker.Serialize(value));

    private static string Stamp(PackedSite site) => File.ReadAllText(Path.Join(site.Root, SitePacker.LastUpdatePath));

    /// <summary>
    /// A snapshot of the JSON files under data/scenarios, path to text, for showing that a refused
    /// pack wrote none of them. Media files are not part of it. Backslashes are turned round so
    /// that the keys match the literal paths in the tests on Windows too.
    /// </summary>
    private static Dictionary<string, string> SiteFiles(PackedSite site) =>
        Directory.EnumerateFiles(Path.Join(site.Root, "data/scenarios"), "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(site.Root, f).Replace('\\', '/'), File.ReadAllText);
}
