/*
 * Checks the in-memory table of counts, in which a row is one day, hour, figure and subject. The
 * tests fill FigureCounts past its daily bound, with subjects it must refuse, with its largest
 * permitted content and from several threads, then read the result through Rows. The largest table
 * also goes through FiguresCsv and back.
 */
using Cicerone.Figures;
using Cicerone.Platform.Logging;

namespace Cicerone.Tests.Figures;

/// <summary>The counts stay bounded whatever is counted, and their CSV reads back as written.</summary>
public sealed class FigureCountsTests
{
    private static readonly DateTime Noon = new(2026, 5, 4, 12, 30, 0, DateTimeKind.Local);

    [Fact]
    public void A_day_keeps_at_most_its_bound_of_rows_says_so_once_and_still_counts_the_rows_it_has()
    {
        var counts = new FigureCounts();
        using var log = Log.Capture();
        // The first 500 subjects get rows and the last 100 are refused, yet the log below holds a
        // single warning.
        for (var i = 0; i < FigureCounts.MaxRowsPerDay + 100; i++)
        {
            counts.Count(Noon, Figure.GuideOpen, $"tour/{i}");
        }

        Assert.True(counts.Count(Noon, Figure.GuideOpen, "tour/0"));
        // The bound is on rows, not counts: "tour/0" has a row and goes up to 2, whereas visits
        // would need a new one and is refused.
        Assert.False(counts.Count(Noon, Figure.Visits));
        Assert.True(counts.Count(Noon.AddDays(1), Figure.Visits)); // the next day has its own bound
        Assert.Equal(FigureCounts.MaxRowsPerDay + 1, counts.Rows().Count);
        Assert.Equal(2, counts.Rows().Single(r => r.Subject == "tour/0").Count);
        Assert.Equal(["[Figures]: 2026-05-04 has 500 rows of figures, the most a day keeps: counts of new subjects that day are not kept"], log.Warnings);
    }

    [Theory]
    [InlineData("a,b")]
    [InlineData("a\"b")]
    [InlineData("a\nb")]
    [InlineData("caf\u00e9")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345")]
    public void A_subject_that_the_file_could_not_hold_as_one_short_cell_is_not_counted(string subject)
    {
        // The cases are a comma, a quote, a line end, a letter outside ASCII and a text of 65
        // characters. Count returns false for them and leaves no row.
        var counts = new FigureCounts();
        Assert.False(counts.Count(Noon, Figure.GuideOpen, subject));
        Assert.Empty(counts.Rows());
    }

    [Fact]
    public void A_file_of_400_full_days_of_the_longest_rows_stays_under_the_bound_and_a_new_day_drops_the_oldest()
    {
        var counts = new FigureCounts();
        var first = DateOnly.FromDateTime(Noon);
        // Leaves room for the four digits of the row number, so each subject is exactly as long as
        // allowed and still differs from the others of its day.
        var subject = new string('s', FigureCounts.MaxSubjectLength - 4);
        for (var day = 0; day < FigureCounts.KeptDays; day++)
        {
            for (var row = 0; row < FigureCounts.MaxRowsPerDay; row++)
            {
                counts.Add(new FigureKey(first.AddDays(day), 23, Figure.StationReached, $"{subject}{row:0000}"), long.MaxValue);
            }
        }

        var text = FiguresCsv.Write(counts.Rows());
        // The bound is the most bytes a row may take times the most rows, plus the header and its
        // line end.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(text), 1, (long)FigureCounts.KeptDays * FigureCounts.MaxRowsPerDay * FigureCounts.MaxRowBytes + FiguresCsv.Header.Length + 1);
        Assert.Equal(counts.Rows(), FiguresCsv.Read(text));

        // The days filled are first to first + 399. When day first + 400 comes, only the first day
        // falls out of the 400 that are kept.
        counts.DropOldDays(first.AddDays(FigureCounts.KeptDays));
        Assert.Equal(first.AddDays(1), counts.Rows()[0].Date);
        Assert.Equal((FigureCounts.KeptDays - 1) * FigureCounts.MaxRowsPerDay, counts.Rows().Count);
    }

    [Fact]
    public void Counts_from_many_threads_at_once_are_all_kept()
    {
        var counts = new FigureCounts();
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 10_000; i++)
            {
                counts.Count(Noon, Figure.GuideOpen, i % 2 == 0 ? "a/1" : "");
            }
        });

        // Eight loops of 10,000 make 80,000 counts, half for each subject. A single lost update
        // would show as less than 40,000.
        Assert.Equal([40_000L, 40_000L], counts.Rows().Select(r => r.Count));
    }
}
