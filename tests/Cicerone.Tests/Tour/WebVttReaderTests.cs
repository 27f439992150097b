/*
 * Feeds small caption files to WebVttReader and checks the cues it returns, the settings it reads
 * from the timing line and the errors it raises. The tables of good files, malformed files and
 * settings each supply one theory through MemberData, so a new case is normally just a new row.
 * The last two tests go past parsing: one checks how CueSettings turns its values into a place on
 * the picture, the other when a cue counts as shown.
 */
using System.Text;
using Cicerone.Tour;

namespace Cicerone.Tests.Tour;

/// <summary>The WebVTT reader: timings, lines, settings and markup of good files, and files it refuses whole.</summary>
public sealed class WebVttReaderTests
{
    /// <summary>
    /// Times are expected in seconds: 01:02:03.250 is 3600 + 120 + 3.25 = 3723.25. The third column
    /// serves only as the message of a failed assertion.
    /// </summary>
    public static TheoryData<string, string, string> GoodFiles => new()
    {
        // file, expected cues as "start-end|text" joined by " / ", the description
        { "WEBVTT\n\n00:00.500 --> 00:05.500\nWelcome", "0.5-5.5|Welcome", "minutes and seconds" },
        { "WEBVTT\n\n01:02:03.250 --> 01:02:04.000\nLate", "3723.25-3724|Late", "hours" },
        { "\uFEFFWEBVTT - a title\r\nKind: captions\r\n\r\n00:01.000 --> 00:02.000\r\nOne\r\nTwo\r\n", "1-2|One\nTwo", "BOM, header text, CRLF, two lines" },
        { "WEBVTT\r\r00:01.000 --> 00:02.000\rOld Mac", "1-2|Old Mac", "CR line ends" },
        { "WEBVTT\n\nintro\n00:01.000 --> 00:02.000\nWith an id", "1-2|With an id", "an identifier line" },
        { "WEBVTT\n\nNOTE made by hand\nover two lines\n\nSTYLE\n::cue { color: red }\n\n00:01.000 --> 00:02.000\nAfter", "1-2|After", "comments and styles skipped" },
        { "WEBVTT\n\n00:01.000 --> 00:02.000\n<v Guide>The <b>great</b> <i>hall</i> &amp; <c.red>tower</c> <00:01.500>now", "1-2|The great hall & tower now", "markup dropped, references decoded" },
        { "WEBVTT\n\n00:01.000 --> 00:02.000\nA\n\n\n\n00:03.000 --> 00:04.000\nB\n", "1-2|A / 3-4|B", "several cues, several blank lines" },
        { "WEBVTT\n", "", "a header and no cue" },
        { "WEBVTT\n\n00:01.000 --> 00:02.000", "1-2|", "a cue without text" },
    };

    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "", "does not start" },
        { "WEBVT\n\n00:01.000 --> 00:02.000\nA", "does not start" },
        { "WEBVTTX\n\n00:01.000 --> 00:02.000\nA", "does not start" },
        { "1\n00:00:01,000 --> 00:00:02,000\nan SRT file", "does not start" },
        { "WEBVTT\n\n00:01,000 --> 00:02,000\nA", "line 3" },
        { "WEBVTT\n\n00:01.000 -> 00:02.000\nA", "line 3: a block without a cue timing" },
        { "WEBVTT\n\n00:02.000 --> 00:01.000\nBackwards", "ends before it starts" },
        { "WEBVTT\n\n00:01.000 --> 00:01.000\nNo length", "ends before it starts" },
        { "WEBVTT\n\n00:61.000 --> 01:02.000\nA", "not a time" },
        { "WEBVTT\n\n1:00.000 --> 1:02.000\nA", "not a cue timing" },
        { "WEBVTT\n\n00:01.000 --> 00:02.000\nA\n\nstray text with no timing", "line 6: a block without a cue timing" },
    };

    /// <summary>
    /// Expected values name only what the text sets; the rest keeps its default. Settings the
    /// reader has no use for, such as vertical and region, do not stop it from taking the align
    /// beside them.
    /// </summary>
    public static TheoryData<string, CueSettings> Settings => new()
    {
        { "", CueSettings.Default },
        { "line:0", new CueSettings(Line: 0) },
        { "line:-1", new CueSettings(Line: -1) },
        { "line:10%,start", new CueSettings(Line: 10, LineIsPercent: true) },
        { "position:20%,line-left size:40% align:start", new CueSettings(Position: 20, Size: 40, Align: CueAlign.Start) },
        { "align:right", new CueSettings(Align: CueAlign.Right) },
        { "\talign:end  vertical:rl region:a", new CueSettings(Align: CueAlign.End) },
        { "size:140% position:x% align:middle line:top", CueSettings.Default }, // unreadable values are left out, as players do
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void A_good_file_gives_its_cues_with_their_timings_and_lines(string file, string expected, string what)
    {
        var cues = WebVttReader.Read(Encoding.UTF8.GetBytes(file));
        // The format drops trailing zeros, so 3724.000 prints as 3724. A file without cues joins
        // to an empty string, which is what its row expects.
        Assert.True(expected == string.Join(" / ", cues.Select(c => $"{c.Start:0.###}-{c.End:0.###}|{c.Text}")), what);
    }

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_is_refused_whole_saying_where(string file, string message)
    {
        // The exception has to come from the call itself. In the last row a good cue precedes the
        // stray text, and even that cue is not returned.
        var error = Assert.Throws<WebVttException>(() => WebVttReader.Read(Encoding.UTF8.GetBytes(file)));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_are_refused()
    {
        // In UTF-8, 0xE9 opens a three-byte sequence. Nothing follows it here, so the bytes cannot
        // be decoded.
        byte[] latin1 = [.. Encoding.ASCII.GetBytes("WEBVTT\n\n00:01.000 --> 00:02.000\nCaf"), 0xE9];
        Assert.Contains("UTF-8", Assert.Throws<WebVttException>(() => WebVttReader.Read(latin1)).Message);
    }

    [Theory]
    [MemberData(nameof(Settings))]
    public void The_common_cue_settings_are_read_after_the_timing(string settings, CueSettings expected)
    {
        // With empty settings the timing line ends in a space, which the reader has to accept as
        // well.
        var cue = Assert.Single(WebVttReader.Read($"WEBVTT\n\n00:01.000 --> 00:02.000 {settings}\nA"));
        Assert.Equal(expected, cue.Settings);
    }

    [Theory]
    [InlineData(null, false, null, 100, CueAlign.Center, false, 0, 100)]
    [InlineData(10f, true, null, 100, CueAlign.Center, true, 0, 100)]
    [InlineData(0f, false, null, 100, CueAlign.Center, true, 0, 100)]
    [InlineData(-1f, false, null, 100, CueAlign.Center, false, 0, 100)]
    [InlineData(90f, true, 50f, 40, CueAlign.Center, false, 30, 40)]
    [InlineData(null, false, 20f, 40, CueAlign.Start, false, 20, 40)]
    [InlineData(null, false, null, 30, CueAlign.Right, false, 70, 30)]
    [InlineData(null, false, 90f, 40, CueAlign.Center, false, 60, 40)] // kept inside the picture
    public void The_settings_place_the_box_at_the_top_or_bottom_and_along_the_width(
        float? line, bool percent, float? position, float size, CueAlign align, bool top, float left, float width)
    {
        var settings = new CueSettings(line, percent, position, size, align);
        Assert.Equal(top, settings.IsAtTop);
        Assert.Equal((left, width), settings.Box());
    }

    [Fact]
    public void A_cue_is_shown_from_its_start_until_just_before_its_end()
    {
        var cue = WebVttReader.Read("WEBVTT\n\n00:01.000 --> 00:02.000\nA")[0];
        // The end is excluded, so where one cue ends at 2.0 and another starts there, only the
        // second is shown.
        Assert.Equal([false, true, true, false], new[] { 0.999, 1.0, 1.999, 2.0 }.Select(cue.IsShownAt));
    }
}
