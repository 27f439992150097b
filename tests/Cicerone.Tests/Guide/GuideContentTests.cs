/*
 * Checks GuideContent against a small kiosk that GuideKiosk writes into a temporary directory.
 * Content() makes a reader for the accepted languages; Index() then gives the languages and
 * Visit(code) the view of one language, or null. Tests of changes edit the kiosk's configuration
 * and call Write, overwrite a file with WriteText, or delete files, and some read before and after
 * with one reader to show that it follows the disk. The last test stands apart: it compares the
 * texts in the guide's embedded script with the sample site's translations.
 */
using System.Text.Json.Nodes;
using Cicerone.Guide;
using Cicerone.Platform.Logging;

namespace Cicerone.Tests.Guide;

/// <summary>What the guide shows of a kiosk's content: what the kiosk's own screens show, read from its data directory.</summary>
public sealed class GuideContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so an edit or a deleted file in
    /// one test cannot reach another.
    /// </summary>
    private readonly GuideKiosk _kiosk = new();

    public void Dispose() => _kiosk.Dispose();

    /// <summary>
    /// Without arguments the accepted languages are fr, en, ar. That order differs from the
    /// project's en, fr, ar, de, and de is missing, so a test can tell which list gives the order
    /// and which one filters.
    /// </summary>
    private GuideContent Content(params string[] supported) => new(_kiosk.Root, supported.Length > 0 ? supported : ["fr", "en", "ar"]);

    [Fact]
    public void The_languages_are_the_projects_that_the_kiosk_accepts_in_the_projects_order()
    {
        var languages = Content().Index()!.Languages;

        // The project's en, fr, ar, de without the unaccepted de. Taking the order of the accepted
        // list would put fr first.
        Assert.Equal(["en", "fr", "ar"], languages.Select(language => language.Code));
        Assert.Equal(new GuideLanguage("ar", "العربية", "ar", "rtl", null), languages[2]);
        Assert.Equal(("English", "ltr"), (languages[0].Name, languages[0].Direction));
    }

    [Fact]
    public void A_Chinese_project_is_tagged_for_browsers_as_simplified_Chinese()
    {
        // Replaces the whole project object, so the default languages are gone. Content must be
        // given "cn" as well, because its default list does not accept it.
        _kiosk.Configuration["project"] = new JsonObject { ["languages"] = new JsonArray("cn") };
        _kiosk.Write();

        Assert.Equal(new GuideLanguage("cn", "中文", "zh-Hans", "ltr", null), Content("cn").Index()!.Languages.Single());
    }

    [Fact]
    public void Stations_come_in_the_tours_order_with_the_texts_the_station_page_shows()
    {
        // Single() is a check too: the tour appears only while its files are on disk with their
        // listed sizes.
        var tour = Content().Visit("en")!.Tours.Single();

        Assert.Equal(("10", "The walk", "/data/scenarios/walk/cover-medium.jpg"), (tour.Id, tour.Title, tour.Picture));
        // the tour lists 13, 11, 99 and 12: no record has 99, and the kiosk leaves it out too
        Assert.Equal(["13", "11", "12"], tour.Stations.Select(station => station.Id));
        // The names follow the stations' "order" values, not their places in the list: the tour
        // puts station 13, whose order is 3, at index 0.
        var (third, first, second) = (tour.Stations[0], tour.Stations[1], tour.Stations[2]);
        // Station 11 has a French title only, so English falls back to its name. In its track the
        // paragraph break becomes a newline and &amp; becomes "&".
        Assert.Equal(("Station 11", "1", "First\nstop & more"), (first.Title, first.Number, first.Transcript));
        // The number is stored as "<strong>2</strong>", so its tags are removed. The <br> becomes
        // a newline, and &#160; stays a no-break space instead of turning into a plain one.
        Assert.Equal(("2", "line one\nline two\u00A0!"), (second.Number, second.Transcript));
        Assert.Null(third.Number); // an empty number: the unnumbered label
        Assert.Equal(("/data/scenarios/walk/11-thumb.jpg", "/data/scenarios/walk/11-medium.jpg", "/data/scenarios/walk/en/11.mp3"),
            (first.Thumb, first.Picture, first.Audio));
        // Station 12 alone has a list of way photos; for the others Way is empty, not null.
        Assert.Empty(first.Way);
        Assert.Equal(new GuidePhoto("/data/scenarios/walk/way-thumb.jpg", "/data/scenarios/walk/way-medium.jpg", "Cross the bridge & turn"), second.Way.Single());
    }

    [Fact]
    public void A_language_takes_its_own_titles_commentaries_and_the_navigation_text_for_a_caption_it_lacks()
    {
        var visit = Content().Visit("fr")!;
        var tour = visit.Tours.Single();

        Assert.Equal("La promenade", tour.Title);
        // The French translation has no "Track", so the transcript is null and the English one is
        // not borrowed.
        Assert.Equal(("Étape 11", "/data/scenarios/walk/fr/11.mp3", null), (tour.Stations[1].Title, tour.Stations[1].Audio, tour.Stations[1].Transcript));
        // The photo's caption exists in English only. French shows its own "navigation" text in
        // its place, not the English caption.
        Assert.Equal("Suivez le chemin", tour.Stations[2].Way.Single().Caption);
        Assert.Equal("Suivez le chemin", visit.Texts["navigation"]);
    }

    [Fact]
    public void A_language_without_texts_or_commentaries_shows_the_names_and_no_player()
    {
        // Arabic is in the project and accepted but has no translations. Its tour is still
        // offered, because no file in the list is marked "ar" and the files without a language are
        // all there.
        var visit = Content().Visit("ar")!;
        var station = visit.Tours.Single().Stations[1];

        Assert.Empty(visit.Texts);
        Assert.Equal(("Station 11", null, null, null), (station.Title, station.Number, station.Audio, station.Transcript));
        Assert.Equal("-", visit.Tours.Single().Stations[2].Way.Single().Caption); // the kiosk's "-" for a missing translation
    }

    [Fact]
    public void Translations_are_cleaned_as_the_kiosk_cleans_a_lookup()
    {
        var texts = Content().Visit("en")!.Texts;

        Assert.Equal("Follow the path", texts["navigation"]);
        // "end-of-tour" is stored as "End &amp; thanks&#160;!": entities are decoded, and the
        // no-break space survives.
        Assert.Equal("End & thanks\u00A0!", texts["end-of-tour"]);
    }

    /// <summary>
    /// Each row names a file to delete and the one language of en and fr that keeps its tour, or
    /// null when both lose it.
    /// </summary>
    public static TheoryData<string, string?> MissingFiles => new()
    {
        { "/data/scenarios/walk/en/12.mp3", "fr" },      // an English commentary: French is still ready
        { "/data/scenarios/walk/way-medium.jpg", null }, // a picture of every language
    };

    [Theory]
    [MemberData(nameof(MissingFiles))]
    public void A_tour_is_offered_only_in_the_languages_whose_files_are_all_on_disk_with_their_sizes(string contentPath, string? stillReady)
    {
        var content = Content();
        // The tour is read once before the deletion, so the checks below also show that the same
        // reader looks at the files again.
        Assert.Single(content.Visit("en")!.Tours);

        File.Delete(_kiosk.PathOf(contentPath));
        Assert.Equal(stillReady is null ? [] : ["fr"], new[] { "en", "fr" }.Where(code => content.Visit(code)!.Tours.Count > 0));

        // The file exists again, but with 3 bytes where the list says 100 or more, so presence
        // alone does not make a tour ready. Both rows hit English, hence the check on "en".
        File.WriteAllBytes(_kiosk.PathOf(contentPath), new byte[3]); // half written: not the size of the list
        Assert.Empty(content.Visit("en")!.Tours);
    }

    [Fact]
    public void Without_a_file_list_no_tour_is_offered()
    {
        // All the tour's files stay on disk; the missing list alone takes the tour away. The visit
        // itself is not null.
        File.Delete(_kiosk.PathOf("/data/scenarios/allFiles.json"));

        Assert.Empty(Content().Visit("en")!.Tours);
    }

    [Fact]
    public void A_configuration_that_changes_on_disk_is_read_again()
    {
        var content = Content();
        Assert.Equal("The walk", content.Visit("en")!.Tours.Single().Title);

        ((JsonObject)_kiosk.Configuration["scenarios"]![0]!["records"]![1]!)["title"]!["en"] = "The long walk";
        // Record 1 is the tour, after the translations. The new title reaches the disk only
        // through Write, which also writes the tour's files again at the same sizes, so the tour
        // stays ready.
        _kiosk.Write();

        Assert.Equal("The long walk", content.Visit("en")!.Tours.Single().Title);
    }

    /// <summary>
    /// A text cut off midway, one that is well-formed JSON and is refused all the same, and a web
    /// page in the configuration's place.
    /// </summary>
    [Theory]
    [InlineData("{\"scenarios\": [")]
    [InlineData("{\"scenarios\": [], \"company\": null}")]
    [InlineData("<html>captive portal</html>")]
    public void A_configuration_that_cannot_be_read_offers_nothing_and_says_why(string text)
    {
        _kiosk.WriteText("/data/scenarios/allConfs.json", text);
        // Capture starts before the first read, or the warning would be missed.
        using var log = Log.Capture();
        var content = Content();

        Assert.Null(content.Index());
        Assert.Null(content.Visit("en"));
        // Index and Visit both meet the unreadable text, yet one warning is expected, not one for
        // each call.
        Assert.Single(log.Warnings, line => line.Contains("[Guide]: the kiosk's configuration cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_that_is_not_offered_has_no_view()
    {
        Assert.Null(Content().Visit("de")); // in the project, not accepted by the kiosk
        Assert.Null(Content().Visit("../en"));
    }

    [Fact]
    public void Every_text_the_guide_has_in_english_is_in_the_sample_site_in_each_of_its_languages()
    {
        using var stream = typeof(GuideSite).Assembly.GetManifestResourceStream("guide/guide.js")!;
        var script = new StreamReader(stream).ReadToEnd();
        // Cuts the script from the ENGLISH table to the first "};" after it. A text holding "};"
        // would end the table early, and a renamed constant makes the slice throw.
        var english = script[script.IndexOf("const ENGLISH = {", StringComparison.Ordinal)..];
        english = english[..english.IndexOf("};", StringComparison.Ordinal)];
        // Finds a key only when it is in single quotes and first on its line, so the script's
        // table must keep one entry to a line.
        var keys = System.Text.RegularExpressions.Regex.Matches(english, @"^\s*'([\w-]+)':", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(match => match.Groups[1].Value).ToArray();
        // Proves that the pattern found keys. With none, the list of missing texts would be empty
        // and the test would pass without checking anything.
        Assert.Contains("jump-back", keys);

        var translations = Tour.TourSite.Record(Tour.TourSite.Configuration(), "3")["translate"]!.AsObject();
        // An empty translation counts as missing. Each gap is reported as language and key, such
        // as "fr/jump-back".
        var missing = translations.SelectMany(language => keys.Where(key => string.IsNullOrEmpty(language.Value![key]?.ToString())).Select(key => $"{language.Key}/{key}"));
        Assert.Empty(missing);
        // Adding a language to the sample site, or dropping one, means changing this number.
        Assert.Equal(8, translations.Count);
    }
}
