/*
 * Generates the whole sample site once and checks what a kiosk would rely on: that named files
 * exist, languages are complete, media have the right form, and bundle and stamp fit the content.
 * SampleSiteFixture writes the site into a temporary folder and reads its two main documents; the
 * tests share that one instance and find records through Records, OfType and Record. They must
 * therefore leave it as they found it, and the one test that adds a file takes it away and packs
 * again. The helpers at the end read strings, captions, MP4 atoms and JPEG headers without a media
 * library.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cicerone.BackOffice.Packing;
using Cicerone.BackOffice.SampleSite;

namespace Cicerone.Tests.BackOffice;

/// <summary>The sample site is generated once: it takes a few seconds of ffmpeg.</summary>
public sealed class SampleSiteFixture : IAsyncLifetime
{
    /// <summary>
    /// A new Guid per fixture keeps runs side by side, or the remains of a broken run, out of each
    /// other's folder.
    /// </summary>
    public string Root { get; } = Path.Join(Path.GetTempPath(), "cicerone-tests", "sample-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has run, like the two documents below; xUnit awaits it before the
    /// first test of the class.
    /// </summary>
    public PackResult Result { get; private set; } = null!;

    public JsonObject Configuration { get; private set; } = null!;

    public JsonObject FileList { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The site has to be written first, as the two documents are read from its files.
        Result = await new SampleSiteWriter(Root).WriteAsync();
        Configuration = ReadJson(SitePacker.ConfigurationPath);
        FileList = ReadJson(SitePacker.FileListPath);
    }

    public JsonObject ReadJson(string relative) => JsonNode.Parse(File.ReadAllText(Path.Join(Root, relative)))!.AsObject();

    public Task DisposeAsync()
    {
        Directory.Delete(Root, recursive: true);
        return Task.CompletedTask;
    }
}

public sealed partial class SampleSiteTests(SampleSiteFixture site) : IClassFixture<SampleSiteFixture>
{
    /// <summary>
    /// The order counts: several tests compare it directly with the order of keys in the JSON.
    /// </summary>
    private static readonly string[] Languages = ["fr", "en", "nl", "de", "it", "cn", "ar", "ja"];

    /// <summary>
    /// All scenarios' records in one list, built anew at each use from the shared configuration.
    /// The nodes are the fixture's own, so a test must not change them.
    /// </summary>
    private List<JsonObject> Records => site.Configuration["scenarios"]!.AsArray()
        .SelectMany(s => s!["records"]!.AsArray()).Select(r => r!.AsObject()).ToList();

    private List<JsonObject> OfType(string type) => Records.Where(r => r["recordTypeName"]!.ToString() == type).ToList();

    /// <summary>
    /// Single throws when no record or more than one has the id, so each lookup also checks that
    /// the id is unique across the scenarios.
    /// </summary>
    private JsonObject Record(string id) => Records.Single(r => r["id"]!.ToString() == id);

    [Fact]
    public void Every_content_path_of_the_records_and_of_the_file_list_exists_with_its_size()
    {
        Assert.Empty(site.Result.Findings);
        var named = Records.SelectMany(r => StringsIn(r)).Where(s => s.StartsWith("/data/", StringComparison.Ordinal)).Distinct().ToList();
        // A lower bound, because the check that follows would pass on an empty list.
        Assert.True(named.Count > 300, $"only {named.Count} content paths are named");
        // Content paths start with a slash. Path.Join appends them to the root all the same, where
        // Path.Combine would take them as absolute and drop the root.
        Assert.All(named, path => Assert.True(File.Exists(Path.Join(site.Root, path)), $"{path} is named but missing"));

        var listed = site.FileList["scenarios"]!.AsObject();
        // One list per tour, plus accueil. Both sides are sorted, so the order in the document is
        // free.
        Assert.Equal(OfType("Parcours").Select(t => t["scenarioName"]!.ToString()).Append("accueil").Order(), listed.Select(s => s.Key).Order());
        foreach (var (name, entry) in listed)
        {
            var globalPath = entry!["globalPath"]!.ToString();
            Assert.Equal($"/data/scenarios/{name}/", globalPath);
            foreach (var file in entry["files"]!.AsArray())
            {
                // The path p is relative to the scenario's globalPath, which ends in a slash, so
                // the two are simply put together.
                var path = Path.Join(site.Root, globalPath + file!["p"]);
                Assert.Equal(new FileInfo(path).Length, file["size"]!.GetValue<long>());
            }
        }

        // The reverse check: from the records back to the lists. The listed files of all scenarios
        // go into one set, then each content path in a tour or its children has to be in it.
        var tourPaths = listed.SelectMany(s => s.Value!["files"]!.AsArray().Select(f => s.Value["globalPath"] + f!["p"]!.ToString())).ToHashSet();
        // Gives each tour followed by its child records, since a tour names pictures of its own.
        var tourRecords = OfType("Parcours").SelectMany(t => t["recordChildren"]!.AsArray().Select(c => Record(c!.ToString())).Prepend(t));
        Assert.All(tourRecords.SelectMany(StringsIn).Where(s => s.StartsWith("/data/", StringComparison.Ordinal)), path => Assert.Contains(path, tourPaths));
    }

    [Fact]
    public void The_visit_has_a_teaser_with_a_trailer_three_tours_and_every_translation()
    {
        var teaser = Assert.Single(OfType("Teaser"));
        var child = Record(teaser["recordChildren"]![0]!.ToString());
        var trailers = child["recordMultilangVideos"]!["multilang_mainVideo"]!.AsObject();
        Assert.Equal(Languages, trailers.Select(t => t.Key));
        var trailer = Path.Join(site.Root, trailers["fr"]!["src"]![0]!["src"]!.ToString());
        Assert.EndsWith(".mp4", trailer, StringComparison.Ordinal);
        var atoms = TopLevelAtoms(trailer);
        // A player can start before the whole film has loaded when moov, the index, precedes mdat,
        // the data. IndexOf gives -1 for an atom that is absent, and either one missing makes the
        // condition false.
        Assert.True(atoms.IndexOf("moov") is >= 0 and var moov && moov < atoms.IndexOf("mdat"), "the index must come first: " + string.Join(",", atoms));
        Assert.NotEmpty(child["recordImages"]!["mainImage"]!["srcMedium"]!.ToString());

        var tours = OfType("Parcours");
        Assert.Equal(3, tours.Count);
        Assert.All(tours, tour => Assert.InRange(tour["recordChildren"]!.AsArray().Count, 4, 8));

        var translations = Assert.Single(OfType("Translations"))["translate"]!.AsObject();
        string[] keys = ["loading", "downloading", "copying", "no-internet", "mega_bytes", "navigation", "nearby-screen", "idle-title", "idle-continue", "video-unavailable", "guide-invite"];
        // The null-conditional steps turn a missing language or key into null, so the failure
        // names the pair, as in ja/copying, instead of ending in a NullReferenceException.
        Assert.All(Languages, language => Assert.All(keys, key => Assert.False(string.IsNullOrEmpty(translations[language]?[key]?.ToString()), $"{language}/{key}")));
        Assert.Equal(Languages, site.Configuration["project"]!["supportedLanguages"]!.AsArray().Select(l => l!.ToString()));
    }

    [Fact]
    public void Stations_carry_numbers_transcripts_with_markup_commentaries_and_pictures_of_both_orientations()
    {
        var stations = OfType("Parcours").SelectMany(t => t["recordChildren"]!.AsArray().Select(c => Record(c!.ToString()))).ToList();
        var tracks = stations.SelectMany(s => Languages.Select(l => s["translate"]![l]!["Track"]!.ToString())).ToList();
        // Each kind of markup has to occur in at least one transcript, so that the kiosk's
        // cleaning has all of them to work on.
        Assert.All(["<p>", "<br", "&amp;", "&#"], markup => Assert.Contains(tracks, t => t.Contains(markup, StringComparison.Ordinal)));
        // Both kinds are needed: a station with an empty number and one with a real number.
        Assert.Contains(stations, s => s["translate"]!["fr"]!["Numero"]!.ToString() == "");
        Assert.Contains(stations, s => s["translate"]!["fr"]!["Numero"]!.ToString() == "3");
        Assert.All(stations, s => Assert.Equal(Languages, s["recordMultilangVideos"]!["multilang_mainVideo"]!.AsObject().Select(v => v.Key)));
        var commentary = stations[0]["recordMultilangVideos"]!["multilang_mainVideo"]!["de"]!["src"]![0]!["src"]!.ToString();
        // An MP3 with an ID3v2 tag begins with these three letters.
        Assert.Equal("ID3", Encoding.ASCII.GetString(File.ReadAllBytes(Path.Join(site.Root, commentary)), 0, 3));

        var shapes = stations.Select(s => JpegSize(Path.Join(site.Root, s["recordImages"]!["mainImage"]!["srcMedium"]!.ToString()))).ToList();
        Assert.Contains(shapes, size => size.Width > size.Height);
        Assert.Contains(shapes, size => size.Width < size.Height);
        var main = stations[0]["recordImages"]!["mainImage"]!;
        var widths = new[] { "srcThumb", "srcBigThumb", "srcMedium", "src" }.Select(q => JpegSize(Path.Join(site.Root, main[q]!.ToString())).Width).ToList();
        // Sorted order alone would allow equal widths; with four distinct values on the next
        // lines, the sizes grow strictly from thumb to src.
        Assert.Equal(widths.Order(), widths);
        Assert.Equal(4, widths.Distinct().Count());
        // Hashes of the thumbs: as many different ones as stations means that no two stations
        // share a picture, even under different names.
        var pictures = stations.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Join(site.Root, s["recordImages"]!["mainImage"]!["srcThumb"]!.ToString())))));
        Assert.Equal(stations.Count, pictures.Distinct().Count());
    }

    [Fact]
    public void Captions_cover_every_font_size_class_and_some_language_lacks_one()
    {
        // A record without the photo list adds nothing, thanks to the empty fallback.
        var captions = Records.SelectMany(r => r["recordImageLists"]?["photos itineraire"]?.AsArray() ?? [])
            .Select(photo => photo!["multilangCaption"]!.AsObject()).ToList();
        // Lengths are taken after cleaning, as markup is not shown. The classes meet without a
        // gap: 59 characters fall in the first, 60 and 89 in the second, 90 in the third.
        var latin = captions.Select(c => Cleaned(c["fr"]!.ToString()).Length).ToList();
        Assert.Contains(latin, n => n < 60);
        Assert.Contains(latin, n => n is >= 60 and < 90);
        Assert.Contains(latin, n => n >= 90);
        // Captions without cn are skipped here, and the last assertion requires that there is one.
        // The limit for Chinese is 26, which itself belongs to the shorter class.
        var chinese = captions.Where(c => c.ContainsKey("cn")).Select(c => Cleaned(c["cn"]!.ToString()).Length).ToList();
        Assert.Contains(chinese, n => n <= 26);
        Assert.Contains(chinese, n => n > 26);
        Assert.Contains(captions, c => !c.ContainsKey("cn"));
    }

    [Fact]
    public void Every_picture_is_its_own_and_Japanese_commentaries_are_spoken_from_kana()
    {
        // Main pictures and photos of the way together. OfType drops the null that a record
        // without a main picture gives.
        var images = Records.SelectMany(r => new[] { r["recordImages"]?["mainImage"] }.Concat(r["recordImageLists"]?["photos itineraire"]?.AsArray() ?? []))
            .OfType<JsonNode>().Select(image => image["srcThumb"]!.ToString()).ToList();
        Assert.True(images.Count > 40);
        Assert.Equal(images.Count, images.Select(path => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Join(site.Root, path))))).Distinct().Count());

        // Builds the texts to be spoken and not the recordings; i + 1 because stations count from
        // 1.
        var spoken = SampleTexts.Tours.SelectMany(t => t.Stations.Select((titles, i) => SampleTexts.Commentary("ja", i + 1, titles["ja"]))).ToList();
        // The pattern reads as two ranges, since "and" binds tighter than "or": common kanji, or
        // the digits 0 to 9. Neither may occur.
        Assert.All(spoken, text => Assert.DoesNotContain(text, c => c is >= '\u4E00' and <= '\u9FFF' or >= '0' and <= '9')); // espeak-ng reads kanji as English words
        // The range runs from hiragana through katakana. It keeps an empty or purely Latin text
        // from passing the line above.
        Assert.All(spoken, text => Assert.Contains(text, c => c is >= '\u3041' and <= '\u30FF'));
    }

    [Fact]
    public void The_file_list_marks_per_language_files_and_keeps_ogg_files()
    {
        var files = site.FileList["scenarios"]!.AsObject().SelectMany(s => s.Value!["files"]!.AsArray()).Select(f => f!.AsObject()).ToList();
        Assert.Contains(files, f => f["p"]!.ToString().EndsWith(".ogg", StringComparison.Ordinal));
        var perLanguage = files.Where(f => f.ContainsKey("language")).ToList();
        Assert.Equal(Languages.Order(), perLanguage.Select(f => f["language"]!.ToString()).Distinct().Order());
        // A slash is put in front so that a language folder at the very start counts too:
        // en/101.mp3 becomes /en/101.mp3, which contains /en/.
        Assert.All(perLanguage, f => Assert.Contains($"/{f["language"]}/", "/" + f["p"], StringComparison.Ordinal));
        Assert.Contains(files, f => !f.ContainsKey("language") && f["p"]!.ToString().EndsWith(".jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bundle_holds_every_site_file_and_the_stamp_follows_the_content()
    {
        // What the bundle should hold, taken from the disk. The bundle cannot contain itself, and
        // backslashes become slashes to match the tar names. The ordinal order matters, because
        // the comparison below includes the order of the entries.
        var siteFiles = Directory.EnumerateFiles(site.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(site.Root, f).Replace('\\', '/'))
            .Where(f => f != SitePacker.BundleName && !Path.GetFileName(f).StartsWith('.')) // the pack's own dot files are no kiosk's
            .Order(StringComparer.Ordinal).ToList();
        // The block closes the bundle before the packs further down, which write that file again
        // and could be refused while it is open.
        using (var bundle = File.OpenRead(Path.Join(site.Root, SitePacker.BundleName)))
        using (var gzip = new GZipStream(bundle, CompressionMode.Decompress))
        using (var tar = new TarReader(gzip))
        {
            var names = new List<string>();
            while (tar.GetNextEntry() is { } entry)
            {
                // Folders have no entries of their own.
                Assert.Equal(TarEntryType.RegularFile, entry.EntryType);
                names.Add(entry.Name);
            }

            Assert.Equal(siteFiles, names);
        }

        var stamp = site.ReadJson(SitePacker.LastUpdatePath)["lastUpdate"]!.GetValue<ulong>();
        Assert.NotEqual(0UL, stamp);
        // Packing the same content again gives the same stamp, so it depends on the files and not
        // on the clock.
        Assert.Equal(stamp, SitePacker.Pack(site.Root).LastUpdate);
        var extra = Path.Join(site.Root, "data/scenarios/chateau/media/extra.txt");
        File.WriteAllText(extra, "new");
        try
        {
            var changed = SitePacker.Pack(site.Root);
            Assert.NotEqual(stamp, changed.LastUpdate);
            Assert.Contains(site.ReadJson(SitePacker.FileListPath)["scenarios"]!["chateau"]!["files"]!.AsArray(), f => f!["p"]!.ToString() == "media/extra.txt");
        }
        finally
        {
            // The other tests share this site, so the extra file goes even after a failed
            // assertion, and one more pack brings the list, stamp and bundle back in line.
            File.Delete(extra);
            SitePacker.Pack(site.Root);
        }
    }

    /// <summary>
    /// Walks the JSON to any depth and gives the string values. Property names are not included,
    /// and numbers, booleans and null give nothing.
    /// </summary>
    private static IEnumerable<string> StringsIn(JsonNode? node) => node switch
    {
        JsonObject obj => obj.SelectMany(pair => StringsIn(pair.Value)),
        JsonArray array => array.SelectMany(StringsIn),
        JsonValue value when value.GetValueKind() == System.Text.Json.JsonValueKind.String => [value.GetValue<string>()],
        _ => [],
    };

    // The markup cleaning of the kiosk, repeated here so that the caption classes are measured as shown.
    private static string Cleaned(string text) =>
        NumericReference().Replace(Ampersand().Replace(LineBreak().Replace(Tags().Replace(text, ""), "\n"), "&"), "");

    /// <summary>
    /// The first step of Cleaned, which works from the inside out: these tags vanish with their
    /// attributes, line breaks become newlines, ampersands are restored, and what is left of
    /// numeric references is dropped.
    /// </summary>
    [GeneratedRegex("</?(span|p|div|strong)[^>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex("</?br[^>]*>")]
    private static partial Regex LineBreak();

    /// <summary>
    /// Has to run before NumericReference, which would otherwise delete &amp;#34; whole; here it
    /// becomes a single character, as &amp;amp; does.
    /// </summary>
    [GeneratedRegex("(&amp;|&#34;)")]
    private static partial Regex Ampersand();

    /// <summary>
    /// Decimal references are deleted, not decoded: caf&amp;#233; counts as 3 characters.
    /// </summary>
    [GeneratedRegex("&#[0-9]*;")]
    private static partial Regex NumericReference();

    /// <summary>
    /// Names of the outermost MP4 boxes in file order. Each starts with 8 bytes, a big-endian size
    /// and a four-letter name, and the size counts those 8 as well. After the header of a box of 32
    /// bytes the position moves on by 24, to the next box. It expects plain 32-bit sizes, and fewer
    /// than 8 bytes left end the loop.
    /// </summary>
    private static List<string> TopLevelAtoms(string path)
    {
        using var file = File.OpenRead(path);
        var atoms = new List<string>();
        var header = new byte[8];
        while (file.Position + 8 <= file.Length)
        {
            file.ReadExactly(header);
            var size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
            atoms.Add(Encoding.ASCII.GetString(header, 4, 4));
            file.Position += size - 8;
        }

        return atoms;
    }

    /// <summary>Width and height from a JPEG's start-of-frame segment.</summary>
    private static (int Width, int Height) JpegSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Starts behind the two opening bytes and goes from segment to segment. The bound keeps
        // the furthest byte read, i + 8, inside the array.
        for (var i = 2; i + 9 < bytes.Length;)
        {
            var marker = bytes[i + 1];
            var length = (bytes[i + 2] << 8) | bytes[i + 3];
            // C0 to C3 mark a frame header, of which C0 is baseline and C2 progressive. Behind
            // marker and length come one byte of precision, then the height, then the width, so
            // the two are swapped for the result.
            if (marker is >= 0xC0 and <= 0xC3)
            {
                return ((bytes[i + 7] << 8) | bytes[i + 8], (bytes[i + 5] << 8) | bytes[i + 6]);
            }

            // The length counts its own two bytes but not the marker's two: a segment at 2 with
            // length 16 leads on to 20.
            i += 2 + length;
        }

        throw new InvalidDataException($"{path} has no frame header");
    }
}
