/*
 * Checks the queries of ConfReader against small JSON documents written inside the tests. A test
 * first puts a document into the store through ConfFixture, then calls the static queries, which
 * read whatever the last fill left there. Tests that care about logging start the capture after
 * the fill, so that only the query's own messages are compared. Together the cases fix which
 * problems throw a ContentException, which give a warning and a fallback, and which simply yield
 * null, false or an empty result.
 */
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Content;

/// <summary>The queries of the store, which each engine has its own of.</summary>
public sealed class ConfReaderQueryTests : IDisposable
{
    /// <summary>
    /// No test here reads this field. It matters for its lifetime: xUnit builds a new instance of
    /// the class for each test case, so the engine exists before the body runs and is disposed
    /// after it.
    /// </summary>
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Get_record_finds_the_first_of_two_shared_ids_and_compares_numbers_by_text_form()
    {
        // The id "A" occurs in both arguments, and the total of three shows that records from both
        // end up in one list.
        ConfFixture.Fill(ConfFixture.Document(
            """{"id": "A", "recordTypeName": "X", "n": 1}, {"id": 12, "recordTypeName": "Y"}""",
            """{"id": "A", "recordTypeName": "X", "n": 2}"""));

        Assert.Equal(3, ConfReader.GetRecords().Count);
        // The value 1 belongs to the first "A"; the second one holds 2, so a lookup that let later
        // records win would fail here.
        Assert.Equal("1", ConfReader.GetRecord("A")!["n"].TextForm());
        // The number 12 has the text form "12", which equals the id asked for. "12.0" is a
        // different text and "a" differs in case, so both give null.
        Assert.Equal("Y", ConfReader.GetRecord("12")!["recordTypeName"].TextForm());
        Assert.Null(ConfReader.GetRecord("12.0"));
        Assert.Null(ConfReader.GetRecord("a"));
        // Sharing an id does not merge records: the type query returns both.
        Assert.Equal(2, ConfReader.GetRecordsOfType("X").Count);
    }

    [Fact]
    public void Get_records_of_type_is_empty_without_warning_when_none_match()
    {
        ConfFixture.Fill(ConfFixture.Document("""{"id": "A", "recordTypeName": "Parcours"}"""));
        using var log = Log.Capture();

        Assert.Empty(ConfReader.GetRecordsOfType("Teaser"));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_record_without_type_ends_the_type_scan_with_a_warning()
    {
        ConfFixture.Fill(ConfFixture.Document(
            """{"id": "A", "recordTypeName": "Parcours"}, {"id": "B"}, {"id": "C", "recordTypeName": "Parcours"}"""));
        using var log = Log.Capture();

        var found = ConfReader.GetRecordsOfType("Parcours");

        // Reading the type of "B" fails, which stops the scan there. "A", found earlier, is still
        // returned, while "C" is lost although its type matches.
        Assert.Equal(["A"], found.Select(r => r["id"].TextForm()));
        Assert.Equal(["[CONFREADER]: no conf.json set...\nmissing member \"recordTypeName\""], log.Warnings);
    }

    [Fact]
    public void A_record_without_id_before_the_match_is_an_error()
    {
        // Records are examined in order, and the first has no id to compare, so the lookup throws
        // before it reaches "B". Unlike the type query, it does not turn the failure into a
        // warning.
        ConfFixture.Fill(ConfFixture.Document("""{"recordTypeName": "X"}, {"id": "B"}"""));

        Assert.Throws<ContentException>(() => ConfReader.GetRecord("B"));
    }

    /// <summary>
    /// Each row holds the project, the expected languages and the expected warning, null for none.
    /// A present "supportedLanguages" wins even when empty; "languages" counts only without it, and
    /// with neither the result is "fr" without a warning. A null project or a value that is no
    /// array also gives "fr", but with a warning. Elements are taken by text form, so true becomes
    /// "True".
    /// </summary>
    public static TheoryData<string, string[], string?> LanguageCases => new()
    {
        { """{"supportedLanguages": ["fr", "en", "nl"]}""", ["fr", "en", "nl"], null },
        { """{"supportedLanguages": [], "languages": ["fr", "en"]}""", [], null },
        { """{"languages": ["en", "de"]}""", ["en", "de"], null },
        { """{"name": "no languages"}""", ["fr"], null },
        { "null", ["fr"], "[CONFREADER]: no project found...\nthe store holds no project" },
        { """{"supportedLanguages": "fr"}""", ["fr"], "[CONFREADER]: no project found...\nexpected an array, found the string \"fr\"" },
        { """{"supportedLanguages": [1, true]}""", ["1", "True"], null },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void Get_languages_prefers_supported_languages_and_falls_back_to_French(string project, string[] expected, string? warning)
    {
        ConfFixture.FillUnchecked(ConfFixture.WithProject(project, ""));
        using var log = Log.Capture();

        Assert.Equal(expected, ConfReader.GetLanguages());
        // A null warning still checks something: the log must then hold no warnings at all.
        Assert.Equal(warning is null ? [] : [warning], log.Warnings);
    }

    [Fact]
    public void Get_company_id_reads_the_company_and_fails_without_one()
    {
        ConfFixture.Fill(ConfFixture.Document(""));
        Assert.Equal("7", ConfReader.GetCompanyID());

        // This fill replaces the previous document. A null company throws, whereas a null project
        // makes the language query fall back.
        ConfFixture.Fill("""{"company": null, "project": null, "scenarios": []}""");
        Assert.Throws<ContentException>(ConfReader.GetCompanyID);
    }

    /// <summary>
    /// Each part settles one rule of the listing: an empty path, a path used twice, a video with
    /// sources of its own, a video with a null poster and no subtitles, a language with two
    /// sources, a null language, and a language without a poster.
    /// </summary>
    private const string MediaRecord = """
        {
          "id": "M",
          "recordImages": {
            "mainImage": {"srcThumb": "/i/t.jpg", "srcBigThumb": "", "srcMedium": "/i/m.jpg", "src": "/i/s.jpg"},
            "other": {"srcThumb": "/i/o.jpg", "srcBigThumb": "/i/o.jpg", "srcMedium": "", "src": ""}
          },
          "recordImageLists": {
            "photos itineraire": [{"srcThumb": "/l/1t.jpg", "srcBigThumb": "/l/1b.jpg", "srcMedium": "/l/1m.jpg", "src": "/l/1.jpg", "multilangCaption": {"fr": "x"}}]
          },
          "recordVideos": {
            "clip": {"src": [{"src": "/v/not-listed.mp4"}], "poster": "/v/poster.jpg", "subtitles": {"fr": {"src": "/v/fr.vtt"}, "en": {"src": "/v/en.vtt"}}},
            "bare": {"src": [], "poster": null}
          },
          "recordMultilangVideos": {
            "multilang_mainVideo": {
              "fr": {"src": [{"src": "/a/fr.mp3"}, {"src": "/a/fr-2.mp3"}], "poster": "/a/poster.jpg"},
              "en": null,
              "de": {"src": [{"src": "/a/de.mp3"}], "subtitles": {"de": {"src": "/a/de.vtt"}}}
            }
          }
        }
        """;

    [Fact]
    public void Get_files_linked_to_record_lists_pictures_posters_subtitles_and_commentaries_in_order()
    {
        ConfFixture.Fill(ConfFixture.Document(MediaRecord));

        var files = ConfReader.GetFilesLinkedToRecord(ConfReader.GetRecord("M")!);

        // Empty paths are skipped but duplicates stay, so "/i/o.jpg" appears twice. The sources of
        // "clip" are left out, while its poster and subtitles are listed. In the multilingual
        // video each language gives its poster, then only its first source, then its subtitles:
        // "fr" yields the poster and "/a/fr.mp3", "en" nothing, "de" its source and subtitles.
        Assert.Equal(
            [
                "/i/t.jpg", "/i/m.jpg", "/i/s.jpg", "/i/o.jpg", "/i/o.jpg",
                "/l/1t.jpg", "/l/1b.jpg", "/l/1m.jpg", "/l/1.jpg",
                "/v/poster.jpg", "/v/fr.vtt", "/v/en.vtt",
                "/a/poster.jpg", "/a/fr.mp3", "/a/de.mp3", "/a/de.vtt",
            ],
            files);
    }

    /// <summary>
    /// The cases in turn: no "recordImages", a picture without "srcBigThumb", a null video, and a
    /// language whose source list is empty. An empty path is accepted, but the member itself must
    /// exist. A null language is skipped, yet a null video fails.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "M", "recordImageLists": {}, "recordVideos": {}, "recordMultilangVideos": {}}""")]
    [InlineData("""{"id": "M", "recordImages": {"a": {"srcThumb": "", "srcMedium": "", "src": ""}}, "recordImageLists": {}, "recordVideos": {}, "recordMultilangVideos": {}}""")]
    [InlineData("""{"id": "M", "recordImages": {}, "recordImageLists": {}, "recordVideos": {"v": null}, "recordMultilangVideos": {}}""")]
    [InlineData("""{"id": "M", "recordImages": {}, "recordImageLists": {}, "recordVideos": {}, "recordMultilangVideos": {"m": {"fr": {"src": []}}}}""")]
    public void Get_files_linked_to_record_fails_on_a_missing_required_member(string record)
    {
        ConfFixture.Fill(ConfFixture.Document(record));

        Assert.Throws<ContentException>(() => ConfReader.GetFilesLinkedToRecord(ConfReader.GetRecord("M")!));
    }

    /// <summary>
    /// The columns are the id, the expected next and the expected previous sibling. "S2" carries
    /// the publish value 0 and is still found, so these queries do not filter on it.
    /// </summary>
    public static TheoryData<string, string?, string?> SiblingCases => new()
    {
        { "S1", "S2", null },
        { "S2", null, "S1" },
        { "S4", "S5", null },
        { "S5", null, "S4" },
    };

    [Theory]
    [MemberData(nameof(SiblingCases))]
    public void Siblings_are_found_by_order_and_a_gap_ends_the_chain(string id, string? next, string? previous)
    {
        // Children listed out of order, numbered 1, 2, 4, 5: order 2 has no next sibling, 4 no previous one.
        ConfFixture.Fill(ConfFixture.Document(ConfFixture.Tour("T", ("S4", "4", "1"), ("S1", "1", "1"), ("S5", "\"5\"", "1"), ("S2", "2", "0"))));

        // A neighbour must have exactly the adjacent order: from "S2" the search is for 3, and
        // "S4" with 4 is not taken instead. The order of "S5" is the string "5" and still counts
        // as a number.
        Assert.Equal(next, ConfReader.GetNextSibling(id)?["id"].TextForm());
        Assert.Equal(previous, ConfReader.GetPreviousSibling(id)?["id"].TextForm());
    }

    /// <summary>
    /// "nobody" has no record, and "orphan" names a parent that is not in the store. "S1" is sound
    /// itself, but its sibling's order "two" cannot be parsed, and that fails the whole query.
    /// </summary>
    [Theory]
    [InlineData("nobody")]
    [InlineData("orphan")]
    [InlineData("S1")]
    public void Sibling_queries_fail_on_unknown_records_and_bad_orders(string id)
    {
        ConfFixture.FillUnchecked(ConfFixture.Document(
            ConfFixture.Tour("T", ("S1", "1", "1"), ("S2", "\"two\"", "1")),
            """{"id": "orphan", "recordParentId": "gone", "order": 1}"""));

        Assert.Throws<ContentException>(() => ConfReader.GetNextSibling(id));
    }

    /// <summary>
    /// The list name must match exactly, so the third key, with two spaces, does not count. A
    /// record without any image lists gives false here, although the file listing throws on it.
    /// </summary>
    public static TheoryData<string, bool> TransitionCases => new()
    {
        { """{"id": "R", "recordImageLists": {"photos itineraire": [{"src": "/a.jpg"}]}}""", true },
        { """{"id": "R", "recordImageLists": {"photos itineraire": []}}""", false },
        { """{"id": "R", "recordImageLists": {"photos  itineraire": [{"src": "/a.jpg"}]}}""", false },
        { """{"id": "R"}""", false },
    };

    [Theory]
    [MemberData(nameof(TransitionCases))]
    public void Transition_images_are_a_non_empty_photos_itineraire_series(string record, bool expected)
    {
        ConfFixture.Fill(ConfFixture.Document(record));

        Assert.Equal(expected, ConfReader.HasTransitionImages("R"));
        var series = ConfReader.GetTransitionImages("R");
        // Both queries must agree, so an empty series is reported as null and not as an empty
        // array.
        Assert.Equal(expected, series is not null);
        if (series is not null)
        {
            // The series is the node held by the store itself, so a caller that changes it changes
            // the record.
            Assert.Same(ConfReader.GetRecord("R")!["recordImageLists"]!["photos itineraire"], series);
        }

        // Only a known record can answer false; an unknown id throws.
        Assert.Throws<ContentException>(() => ConfReader.HasTransitionImages("missing"));
    }

    /// <summary>
    /// The flag may be a boolean or a string, with case and surrounding spaces ignored. A missing
    /// flag, a missing "path" and, in the last row, a parent that is not in the store all give
    /// false, where the sibling queries throw for a missing parent.
    /// </summary>
    public static TheoryData<string, bool> AuslanCases => new()
    {
        { """{"id": "P", "path": {"LSF": true}}""", true },
        { """{"id": "P", "path": {"LSF": "True"}}""", true },
        { """{"id": "P", "path": {"LSF": " false "}}""", false },
        { """{"id": "P", "path": {}}""", false },
        { """{"id": "P"}""", false },
        { """{"id": "other"}""", false },
    };

    [Theory]
    [MemberData(nameof(AuslanCases))]
    public void Is_auslan_record_reads_the_parents_lsf_flag(string parent, bool expected)
    {
        ConfFixture.Fill(ConfFixture.Document(parent + """, {"id": "C", "recordParentId": "P"}"""));

        Assert.Equal(expected, ConfReader.IsAuslanRecord(ConfReader.GetRecord("C")!));
    }

    [Fact]
    public void Find_instance_of_skips_records_without_the_meta_and_compares_the_id_by_text_form()
    {
        ConfFixture.Fill(ConfFixture.Document(
            """{"id": "A"}, {"id": "B", "recordMeta": {"artist": {}}}, {"id": "C", "recordMeta": {"artist": {"id": 5}}}, {"id": "D", "recordMeta": {"artist": {"id": "5"}}}"""));

        // "A" has no meta and "B" has an artist without an id; both are passed over without an
        // error. "C" holds the number 5 and "D" the string "5", so both match and the first is
        // returned.
        Assert.Equal("C", ConfReader.FindInstanceOf("5", "artist")?["id"].TextForm());
        Assert.Null(ConfReader.FindInstanceOf("5", "place"));
        Assert.Null(ConfReader.FindInstanceOf("6", "artist"));
    }

    [Fact]
    public void The_store_keeps_records_whole()
    {
        ConfFixture.Fill(ConfFixture.Document("""{"id": "A", "custom": {"deep": [1, 2]}}"""));

        // The comparison covers the whole serialised record, so an unknown member, nested values
        // and the member order must survive loading.
        Assert.Equal("""{"id":"A","custom":{"deep":[1,2]}}""", ConfReader.GetRecord("A")!.ToJsonString());
        Assert.IsType<JsonObject>(ConfReader.GetRecords()[0]);
    }
}
