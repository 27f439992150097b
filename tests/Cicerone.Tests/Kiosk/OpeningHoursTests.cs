/*
 * Checks how the text of the opening hours is parsed and which moments it opens. One table pairs a
 * text with a moment and the expected answer of IsOpenAt, a second pairs a bad text with the whole
 * message of its FormatException, and the last test goes through the settings to see the same
 * parser's error wrapped and its good result kept. Nothing is shared between the tests, and no
 * clock is read: At builds the moments from a fixed Monday.
 */
using Cicerone.App.Settings;
using Cicerone.Kiosk;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Kiosk;

/// <summary>The opening hours an operator writes: what they open, and every way of writing them wrong.</summary>
public sealed class OpeningHoursTests
{
    // 2026-01-05 is a Monday.
    private static DateTime At(int day, int hour, int minute = 0) => new(2026, 1, 5 + day, hour, minute, 0, DateTimeKind.Local);

    /// <summary>
    /// A row holds the text, the days after Monday, the hour, the minute and whether the kiosk is
    /// open. Day 4 is Friday: 17:59 is open and 18:00 closed, because the end is not part of the
    /// hours. An empty or blank text means open at any time.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Times => new()
    {
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 0, 8, 59, false },
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 0, 9, 0, true },
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 4, 17, 59, true },
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 4, 18, 0, false },
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 5, 9, 30, false },
        { "Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00", 6, 18, 30, true },
        { "mon,wed 10:00-12:00, 14:00-16:00", 2, 13, 0, false },
        { "mon,wed 10:00-12:00, 14:00-16:00", 2, 15, 0, true },
        { "mon,wed 10:00-12:00, 14:00-16:00", 1, 11, 0, false },
        { "Fri-Mon 00:00-24:00", 0, 23, 59, true },   // a range over the week's end
        { "Fri-Mon 00:00-24:00", 1, 12, 0, false },
        { "Sun 22:00-24:00; Mon 00:00-02:00", 0, 1, 0, true }, // past midnight: a rule of the next day
        { "Tue 09:00-10:00;", 1, 9, 0, true },
        { "", 3, 3, 0, true },
        { "   ", 3, 3, 0, true },
    };

    /// <summary>
    /// For "Fri-Mon" the range wraps, so day 0 (Monday) is open and day 1 (Tuesday) is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Times))]
    public void Hours_open_the_kiosk_on_their_days_from_their_first_minute_to_before_their_last(string hours, int day, int hour, int minute, bool open) =>
        Assert.Equal(open, OpeningHours.Parse(hours).IsOpenAt(At(day, hour, minute)));

    /// <summary>
    /// Messages are compared whole, so rewording one in the parser means changing it here. Empty
    /// parts between commas are errors, and 24:00 is the last time allowed, so 24:01 fails. Equal
    /// start and end count as ending before the start. A lone ";" is an error although an empty
    /// text is not, while a ";" after a complete rule is accepted in the table above.
    /// </summary>
    [Theory]
    [InlineData("Mon-Fri", "\"Mon-Fri\" needs days then hours, as \"Mon-Fri 09:00-18:00\"")]
    [InlineData("Mon-Fro 09:00-18:00", "\"Fro\" is not a day (Mon, Tue, Wed, Thu, Fri, Sat, Sun)")]
    [InlineData("Monday 09:00-18:00", "\"Monday\" is not a day (Mon, Tue, Wed, Thu, Fri, Sat, Sun)")]
    [InlineData("Mon-Tue-Wed 09:00-18:00", "\"Mon-Tue-Wed\" is not a day or a range of days such as Mon-Fri")]
    [InlineData("Mon,,Tue 09:00-18:00", "\"\" is not a day (Mon, Tue, Wed, Thu, Fri, Sat, Sun)")]
    [InlineData("Mon 9:00-18:00", "\"9:00\" is not a time of day written HH:MM, from 00:00 to 24:00")]
    [InlineData("Mon 09:00-24:01", "\"24:01\" is not a time of day written HH:MM, from 00:00 to 24:00")]
    [InlineData("Mon 09:60-18:00", "\"09:60\" is not a time of day written HH:MM, from 00:00 to 24:00")]
    [InlineData("Mon 09:00", "\"09:00\" is not hours such as 09:00-18:00")]
    [InlineData("Mon 09:00-18:00,", "\"\" is not hours such as 09:00-18:00")]
    [InlineData("Mon 18:00-09:00", "\"18:00-09:00\" ends before it starts (hours past midnight are a rule of the next day)")]
    [InlineData("Mon 09:00-09:00", "\"09:00-09:00\" ends before it starts (hours past midnight are a rule of the next day)")]
    [InlineData(";", "no rule of days and hours")]
    public void A_bad_value_says_what_is_wrong(string hours, string why) =>
        Assert.Equal(why, Assert.Throws<FormatException>(() => OpeningHours.Parse(hours)).Message);

    [Fact]
    public void A_bad_setting_is_one_line_that_names_the_key_and_a_good_one_keeps_its_rules()
    {
        var error = Assert.Throws<SettingsException>(() => TestSettings.Load(new Dictionary<string, string?> { ["Kiosk:OpeningHours"] = "Mon-Fri 25:00-26:00" }));
        // The parser's own message follows the last quoted value, so the operator sees the key,
        // the expected form, the given text and the exact part that failed.
        Assert.Equal("Kiosk:OpeningHours must be days and hours such as \"Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00\" (empty: always open), not \"Mon-Fri 25:00-26:00\": \"25:00\" is not a time of day written HH:MM, from 00:00 to 24:00", error.Message);

        var hours = TestSettings.Load(new Dictionary<string, string?> { ["Kiosk:OpeningHours"] = " Mon-Fri 09:00-18:00;Sat,Sun 10:00-19:00 " }).Kiosk.Hours();
        // Only the outer spaces are trimmed: the text keeps its ";" without a space after it, and
        // Rules holds the two parts split there.
        Assert.Equal("Mon-Fri 09:00-18:00;Sat,Sun 10:00-19:00", hours.Text);
        Assert.Equal(["Mon-Fri 09:00-18:00", "Sat,Sun 10:00-19:00"], hours.Rules);
        // A missing key gives the same result as an empty text.
        Assert.True(TestSettings.Load(new Dictionary<string, string?>()).Kiosk.Hours().IsAlwaysOpen);
    }
}
