/*
 * Packs small sites on disk, most of them broken on purpose, and compares the findings, the exit
 * code and the files left behind. The table Broken drives the main test: its keys are the theory's
 * cases, and each value holds the change to make, the lines expected and the code. A change to the
 * site's JSON is made in memory and needs Save before Pack, while a change to a media file is made
 * on the disk at once. The other tests cover a finding's parts, a pack that may not write, and the
 * files a kiosk is spared.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Cicerone.App.Commands;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice;

/// <summary>What pack finds in a site that a kiosk would trip on: one fault per site, its findings and exit code.</summary>
public sealed class PackCheckTests
{
    private const string Conf = CheckedSite.Conf;
    private const string Media = CheckedSite.Media;

    /// <summary>Each broken site: what breaks it, the exact lines pack prints, its exit code.</summary>
    private static readonly Dictionary<string, (Action<CheckedSite> Break, string[] Findings, int ExitCode)> Broken = new()
    {
        ["missing picture"] = (s => File.Delete(s.PathOf(Media + "101.jpg")),
            [$"error: {Conf}: record 101: recordImages.mainImage.srcMedium: {Media}101.jpg is missing"], 1),
        ["empty recording"] = (s => File.WriteAllBytes(s.PathOf(Media + "en/101.mp3"), []),
            [$"error: {Conf}: record 101: recordMultilangVideos.multilang_mainVideo.en.src[0].src: {Media}en/101.mp3 is empty"], 1),
        ["PNG named .jpg"] = (s => s.Copy(MediaFixtures.Picture(64, 48, ".png"), Media + "cover.jpg"),
            [$"error: {Conf}: record 100: recordImages.mainImage.srcMedium: {Media}cover.jpg is named as JPEG but holds PNG"], 1),
        ["HTML page saved as a recording"] = (s => s.Write(Media + "fr/101.mp3", "<!DOCTYPE html><title>404</title>"),
            [$"error: {Conf}: record 101: recordMultilangVideos.multilang_mainVideo.fr.src[0].src: {Media}fr/101.mp3 is named as MP3 but holds HTML or XML"], 1),
        ["unknown bytes in a picture"] = (s => s.Write(Media + "way.jpg", "GARBAGE!"),
            [$"error: {Conf}: record 101: recordImageLists.photos itineraire[0].srcMedium: {Media}way.jpg is named as JPEG but is not (its first bytes are 4741524241474521)"], 1),
        ["missing subtitles"] = (s => File.Delete(s.PathOf(Media + "en/101.vtt")),
            [$"error: {Conf}: record 101: recordMultilangVideos.multilang_mainVideo.en.subtitles.en.src: {Media}en/101.vtt is missing"], 1),
        ["missing photo of the way"] = (s => File.Delete(s.PathOf(Media + "way.jpg")),
            [$"error: {Conf}: record 101: recordImageLists.photos itineraire[0].srcMedium: {Media}way.jpg is missing"], 1),
        ["a path out of the site"] = (s => Edit(s, "101", r => r["recordImages"]!["mainImage"]!["srcMedium"] = Media + "../../../../../etc/passwd"),
            [$"error: {Conf}: record 101: recordImages.mainImage.srcMedium: {Media}../../../../../etc/passwd lies outside the site"], 1),
        ["a picture in another tour's folder"] = (s =>
            {
                // The picture is really put there, so the finding is about its folder and not
                // about a missing file.
                s.Copy(MediaFixtures.Picture(64, 48, ".jpg"), "/data/scenarios/south/101.jpg");
                Edit(s, "101", r => r["recordImages"]!["mainImage"]!["srcMedium"] = "/data/scenarios/south/101.jpg");
            },
            [$"error: {Conf}: record 101: recordImages.mainImage.srcMedium: /data/scenarios/south/101.jpg lies outside /data/scenarios/north/, the folder a kiosk downloads for north"], 1),
        ["an id twice"] = (s => s.Configuration["records"]!.AsArray().Add(new JsonObject { ["id"] = "101", ["recordTypeName"] = "Etape" }),
            [$"error: {Conf}: record 101: id: the id \"101\" is also the id of an earlier record (in {Conf})"], 1),
        ["a child that names no record"] = (s => Edit(s, "100", r => r["recordChildren"]!.AsArray().Add("404")),
            [$"error: {Conf}: record 100: recordChildren: \"404\" is the id of no record"], 1),
        ["a cycle"] = (s => Edit(s, "101", r => r["recordChildren"] = new JsonArray("100")),
            [$"error: {Conf}: record 101: recordChildren: \"100\" closes a cycle: 100 → 101 → 100"], 1),
        ["a station in no tour"] = (s => s.Configuration["records"]!.AsArray().Add(new JsonObject { ["id"] = "102", ["recordTypeName"] = "Etape" }),
            [$"warning: {Conf}: record 102: no tour lists this station: no kiosk shows it"], 0),
        ["a station in no tour naming a missing picture"] = (s => s.Configuration["records"]!.AsArray().Add(new JsonObject
            {
                ["id"] = "102", ["recordTypeName"] = "Etape",
                ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcThumb"] = Media + "gone.jpg" } },
            }),
            [$"error: {Conf}: record 102: recordImages.mainImage.srcThumb: {Media}gone.jpg is missing", $"warning: {Conf}: record 102: no tour lists this station: no kiosk shows it"], 1),
        ["a tour without its French title"] = (s => Edit(s, "100", r => r["title"]!.AsObject().Remove("fr")),
            [$"warning: {Conf}: record 100: title.fr: no title in fr"], 0),
        ["a station without its French recording"] = (s => Edit(s, "101", r => r["recordMultilangVideos"]!["multilang_mainVideo"]!.AsObject().Remove("fr")),
            [$"warning: {Conf}: record 101: recordMultilangVideos: no recording in fr"], 0),
        ["a new language of the project"] = (s => s.Configuration["project"]!["supportedLanguages"]!.AsArray().Add("es"),
            [$"warning: {Conf}: record 100: title.es: no title in es", $"warning: {Conf}: record 101: title.es: no title in es", $"warning: {Conf}: record 101: recordMultilangVideos: no recording in es"], 0),
    };

    /// <summary>
    /// The theory gets just the names, and the test looks the rest up in Broken, since an Action
    /// makes a poor test argument. A new case is therefore one new entry. Its lines must be
    /// complete and in the order pack reports them: a site with an error and a warning expects the
    /// error first and code 1, while warnings alone give code 0. Quoted bytes are in hex, so
    /// GARBAGE! appears as 47 41 52 42 41 47 45 21 without the spaces.
    /// </summary>
    public static TheoryData<string> BrokenSites() => [.. Broken.Keys];

    /// <summary>
    /// The ground the broken cases stand on: the untouched site has no finding, so what the theory
    /// sees there comes from the change it made.
    /// </summary>
    [Fact]
    public void The_whole_site_packs_without_a_finding()
    {
        using var site = new CheckedSite();

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        Assert.Empty(result.Findings);
        Assert.True(result.Written);
        Assert.Equal(0, PackCommand.ExitCode(result));
    }

    [Theory]
    [MemberData(nameof(BrokenSites))]
    public void Each_fault_is_named_with_its_file_record_and_field_and_an_error_writes_nothing(string name)
    {
        using var site = new CheckedSite();
        // A first, good pack puts the list, stamp and bundle in place. Without it the snapshot
        // below could not show that a failed pack leaves existing ones alone.
        SitePacker.Pack(site.Root, PackCommand.KioskCheck);
        var (breakIt, findings, exitCode) = Broken[name];
        breakIt(site);
        site.Save();
        // Taken after the fault is saved, so that the comparison sees what the second pack does
        // and not the change itself.
        var before = site.Snapshot();

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        // Joined into one text, the findings must match in wording, number and order, and a
        // failure shows both lists whole.
        Assert.Equal(string.Join('\n', findings), string.Join('\n', result.Findings));
        Assert.Equal(exitCode, PackCommand.ExitCode(result));
        Assert.Equal(exitCode == 0, result.Written);
        // A site with warnings alone is written, so its files may change and are not compared.
        if (exitCode != 0)
        {
            Assert.Equal(before, site.Snapshot()); // no list, stamp, bundle or document rewritten
        }
    }

    [Fact]
    public void A_finding_names_its_parts_for_an_editor_to_show()
    {
        using var site = new CheckedSite();
        File.Delete(site.PathOf(Media + "101.jpg"));

        // Single fails on a second finding as well as on none: one deleted picture must give one
        // finding. Pack is called here without the kiosk check, and still notices the missing
        // file.
        var finding = Assert.Single(SitePacker.Pack(site.Root).Findings);

        Assert.Equal(new Finding(Severity.Error, Conf, "101", "recordImages.mainImage.srcMedium", $"{Media}101.jpg is missing"), finding);
    }

    [Fact]
    public void A_record_of_the_document_without_a_conf_json_is_named_in_the_document()
    {
        using var site = new PackedSite();
        var path = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var document = JsonNode.Parse(File.ReadAllText(path))!;
        // The child is put straight into the packed document, so the finding has to carry that
        // document's path in place of a conf.json.
        document["scenarios"]![0]!["records"]![0]!["recordChildren"] = new JsonArray("404");
        File.WriteAllText(path, document.ToJsonString());

        var result = SitePacker.Pack(site.Root);

        // Warnings are filtered out, as this test is about where the error is said to be.
        Assert.Equal([$"error: {SitePacker.ConfigurationPath}: record 1: recordChildren: \"404\" is the id of no record"], result.Findings.Where(f => f.IsError).Select(f => f.ToString()));
    }

    [Fact]
    public void Check_only_reports_and_writes_nothing()
    {
        using var site = new CheckedSite();
        SitePacker.Pack(site.Root, PackCommand.KioskCheck);
        // After the first pack the recording is replaced and a title emptied, so a pack that did
        // write would have something to change and the snapshots would differ.
        site.Copy(MediaFixtures.Mp3(0.5), Media + "en/101.mp3");
        // A title set to null gives the same warning as one removed, which the table of broken
        // sites covers.
        site.Record("100")["title"]!["fr"] = null;
        site.Save();
        var before = site.Snapshot();

        var result = SitePacker.Pack(site.Root, PackCommand.KioskCheck, write: false);

        Assert.Equal([$"warning: {Conf}: record 100: title.fr: no title in fr"], result.Findings.Select(f => f.ToString()));
        Assert.False(result.Written);
        // The exit code follows the findings and not whether anything was written: here Written is
        // false and the code still 0.
        Assert.Equal(0, PackCommand.ExitCode(result));
        Assert.Equal(before, site.Snapshot());
    }

    [Fact]
    public void Files_no_kiosk_needs_are_left_out_of_the_file_list_and_the_bundle()
    {
        using var site = new CheckedSite();
        // The names are left out for different reasons: an ending such as .bak or ~, a known
        // system file in either case of Thumbs.db, or a leading dot. In media/.hidden/x.jpg the
        // dot is on the folder, so the whole path counts and not just the file's name.
        string[] leftOut = ["conf.json.bak", "media/Thumbs.db", "media/thumbs.db", "media/.DS_Store", "media/Desktop.ini", "media/notes.txt~", "media/.hidden/x.jpg", ".git/HEAD"];
        foreach (var file in leftOut)
        {
            site.Write("/data/scenarios/north/" + file, "left behind");
        }

        // The twin of notes.txt~ above: it shows that the tilde is what excludes a file, and that
        // a kind of file no record names is still listed.
        site.Write("/data/scenarios/north/media/notes.txt", "kept");

        SitePacker.Pack(site.Root, PackCommand.KioskCheck);

        var listed = site.ReadJson(SitePacker.FileListPath)["scenarios"]!["north"]!["files"]!.AsArray().Select(f => f!["p"]!.GetValue<string>()).ToList();
        // The full list in its order, so an extra file fails here as well as a missing one. Paths
        // are relative to the tour's folder, whereas the bundle's names start at the site's root.
        Assert.Equal(["media/101.jpg", "media/cover.jpg", "media/en/101.mp3", "media/en/101.vtt", "media/fr/101.mp3", "media/notes.txt", "media/way.jpg"], listed);
        var bundled = BundleNames(site);
        Assert.Contains("data/scenarios/north/media/notes.txt", bundled);
        Assert.DoesNotContain(bundled, name => leftOut.Any(file => name == "data/scenarios/north/" + file));
    }

    /// <summary>
    /// Names in the order the archive holds them. It unpacks in a stream, from file to gzip to tar,
    /// and GetNextEntry returns null at the end, which stops the loop. The site must have been
    /// packed with writing on, or there is no bundle to open. The tests of picture sizes use it
    /// too.
    /// </summary>
    internal static List<string> BundleNames(CheckedSite site)
    {
        using var file = File.OpenRead(Path.Join(site.Root, SitePacker.BundleName));
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        var names = new List<string>();
        while (tar.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        return names;
    }

    /// <summary>
    /// Changes the record in memory; the caller has to Save before a pack can see it.
    /// </summary>
    private static void Edit(CheckedSite site, string id, Action<JsonObject> change) => change(site.Record(id));
}
