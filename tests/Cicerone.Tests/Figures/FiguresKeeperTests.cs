/*
 * Follows the visitor figures between memory and the file in the engine's persistent directory.
 * Each test sets the clock or prepares the file, places a FiguresKeeper, counts through
 * VisitorFigures and runs the engine past a save period. The clock is manual, but reading and
 * writing take real time, so the tests then wait for the expected rows or warning. Whatever the
 * keeper should find at its start must be there before PlaceKeeper is called.
 */
using Cicerone.Figures;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Figures;

/// <summary>The figures on disk: by the local day and hour of the manual clock, saved whole, a damaged file put aside.</summary>
public sealed class FiguresKeeperTests : IDisposable
{
    /// <summary>
    /// Tests that leave this origin alone expect their counts on 2026-02-28 at hour 12.
    /// </summary>
    private readonly ManualClock _clock = new() { LocalOrigin = new DateTime(2026, 2, 28, 12, 0, 0, DateTimeKind.Local) };
    private readonly TestEngine _test;

    public FiguresKeeperTests() => _test = new TestEngine(clock: _clock);

    private Engine Engine => _test.Engine;

    private string FilePath => Path.Join(Engine.Paths.PersistentDirectory, FiguresFile.Name);

    public void Dispose() => _test.Dispose();

    private void PlaceKeeper()
    {
        new SceneObject(Engine, "Figures").AddComponent<FiguresKeeper>();
        Engine.RunFrames(2);
    }

    /// <summary>Runs until the file holds <paramref name="expected"/>: the save is written on a worker.</summary>
    private void RunUntilSaved(params FigureRow[] expected)
    {
        // The file is checked for first because it does not exist until the first save. Rows are
        // compared in order, so the expected ones must be given in the order of the file.
        Engine.RunUntil(() => File.Exists(FilePath) && FiguresFile.Read(FilePath).SequenceEqual(expected), int.MaxValue, TimeSpan.FromSeconds(10), "the figures were not saved");
        Assert.Equal(expected, FiguresFile.Read(FilePath));
    }

    [Fact]
    public void Counts_on_each_side_of_midnight_go_to_their_own_day_and_hour_and_reach_the_file_within_a_save_period()
    {
        // Set before the keeper is placed. The runs of 30 s and 31 s then lead from 23:59:00 to
        // 23:59:30 and on to 00:00:01, and as 2026 is no leap year the next day is 1 March.
        _clock.LocalOrigin = new DateTime(2026, 2, 28, 23, 59, 0, DateTimeKind.Local);
        PlaceKeeper();
        var figures = VisitorFigures.Of(Engine);
        figures.Add(Figure.Visits);
        figures.Add(Figure.Language, "fr");
        Engine.RunFor(30);
        figures.Add(Figure.Visits); // 23:59:30 still
        Engine.RunFor(31);
        figures.Add(Figure.Visits); // 00:00:01 of 1 March
        figures.Add(Figure.Language, "fr");

        Engine.RunFor(FiguresKeeper.SaveSeconds);
        RunUntilSaved([.. figures.Counts.Rows()]);

        // The empty last line gives the text its final line end. Carriage returns are removed so
        // that the comparison holds even if this source is saved with Windows line ends.
        var expected = """
            date,hour,figure,subject,count
            2026-02-28,23,visits,,2
            2026-02-28,23,language,fr,1
            2026-03-01,0,visits,,1
            2026-03-01,0,language,fr,1

            """.Replace("\r", "");
        Assert.Equal(expected, File.ReadAllText(FilePath));
        var today = figures.Today();
        Assert.Equal("2026-03-01", today.Date);
        // Today covers 1 March alone, so the two visits and the one language choice before
        // midnight are absent. Subjects has a single entry, since visits are counted without a
        // subject.
        Assert.Equal(new Dictionary<string, long> { ["visits"] = 1, ["language"] = 1 }, today.Totals);
        Assert.Equal(1, Assert.Single(today.Subjects).Value["fr"]);
    }

    [Fact]
    public void The_file_of_an_earlier_run_is_added_to_and_days_older_than_400_are_dropped_at_the_next_save()
    {
        var today = DateOnly.FromDateTime(_clock.LocalNow);
        // The 400 days kept include today, so today - 399 is the oldest that stays and today - 400
        // is the first to go.
        FiguresFile.Write(FilePath, [
            new FigureRow(today.AddDays(-400), 10, Figure.Visits, "", 7), // one day too old
            new FigureRow(today.AddDays(-399), 10, Figure.Visits, "", 5),
            new FigureRow(today, 12, Figure.TourOpened, "castle", 2),
        ]);
        PlaceKeeper();
        var figures = VisitorFigures.Of(Engine);
        // All three rows appear at first, the one that is too old among them: it goes at the save,
        // not at the reading. Waiting here also makes the count below add to the 2 read from the
        // file, giving 3.
        Engine.RunUntil(() => figures.Counts.Rows().Count == 3, int.MaxValue, TimeSpan.FromSeconds(10), "the file was not read");
        figures.Add(Figure.TourOpened, "castle");

        Engine.RunFor(FiguresKeeper.SaveSeconds + 1);

        RunUntilSaved(new FigureRow(today.AddDays(-399), 10, Figure.Visits, "", 5), new FigureRow(today, 12, Figure.TourOpened, "castle", 3));
    }

    /// <summary>
    /// Each text is paired with the reason the warning must give. Besides a short header and a
    /// cut-off row there are an hour of 24, a 31 February and a negative count: one bad row
    /// condemns the whole file, even when the rows before it are good.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "date,hour,figure,subject\n", "line 1 is not the header \"date,hour,figure,subject,count\"" },
        { "date,hour,figure,subject,count\n2026-02-28,23,visits,,2\n2026-02-28,24,visits,,2\n", "line 3 is not a row of figures: \"2026-02-28,24,visits,,2\"" },
        { "date,hour,figure,subject,count\n2026-02-28,23,visits,,2\n2026-02-28,23,vis", "line 3 is not a row of figures: \"2026-02-28,23,vis\"" }, // cut off mid-write by another program
        { "date,hour,figure,subject,count\n2026-02-31,23,visits,,2\n", "line 2 is not a row of figures: \"2026-02-31,23,visits,,2\"" },
        { "date,hour,figure,subject,count\n2026-02-28,23,visits,,-2\n", "line 2 is not a row of figures: \"2026-02-28,23,visits,,-2\"" },
        { "\u00ff\u00fe", "it is not UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_a_warning_it_is_put_aside_and_counting_starts_afresh(string damaged, string why)
    {
        // Encoding a string always yields valid UTF-8, even for the characters in the last case,
        // so that case is written as raw bytes instead.
        var bytes = why == "it is not UTF-8 text" ? [0xff, 0xfe, 0x00] : System.Text.Encoding.UTF8.GetBytes(damaged);
        File.WriteAllBytes(FilePath, bytes);
        using var log = Log.Capture();
        PlaceKeeper();
        var figures = VisitorFigures.Of(Engine);
        Engine.RunUntil(() => log.Warnings.Count > 0, int.MaxValue, TimeSpan.FromSeconds(10), "no warning of the damaged file");

        figures.Add(Figure.IdleReset);
        Engine.RunFor(FiguresKeeper.SaveSeconds + 1);
        RunUntilSaved(new FigureRow(new DateOnly(2026, 2, 28), 12, Figure.IdleReset, "", 1));

        Assert.Equal([$"[Figures]: {FilePath} is damaged ({why}): it is kept as {FilePath}.damaged and counting starts afresh"], log.Warnings);
        // The damaged file is kept byte for byte, so nothing in it is lost when the new file takes
        // its place.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".damaged"));
    }

    [Fact]
    public void A_directory_that_cannot_be_written_keeps_the_counts_in_memory_says_so_once_and_writes_them_when_it_can()
    {
        PlaceKeeper();
        var figures = VisitorFigures.Of(Engine);
        using var log = Log.Capture();
        // Done after the keeper has started, so that only the writes meet the directory and not
        // the first reading.
        Directory.CreateDirectory(FilePath); // the file's place is taken: every write fails
        figures.Add(Figure.Visits);
        Engine.RunFor(FiguresKeeper.SaveSeconds * 3);
        Engine.RunUntil(() => log.Warnings.Count > 0, int.MaxValue, TimeSpan.FromSeconds(10), "no warning of the failed write");
        // Two more periods of failing saves follow the first warning, to show that it is not
        // repeated.
        Engine.RunFor(FiguresKeeper.SaveSeconds * 2);
        Assert.Single(log.Warnings, w => w.StartsWith($"[Figures]: {FilePath} cannot be written (", StringComparison.Ordinal));

        Directory.Delete(FilePath);
        figures.Add(Figure.Visits);
        Engine.RunFor(FiguresKeeper.SaveSeconds + 1);

        // The count of 2 includes the visit made while writing failed, so a failed save does not
        // discard its counts.
        RunUntilSaved(new FigureRow(new DateOnly(2026, 2, 28), 12, Figure.Visits, "", 2));
        Assert.Empty(Directory.EnumerateFiles(Engine.Paths.PersistentDirectory, "*.tmp")); // no half-written file left beside it
    }

    [Fact]
    public void At_quit_the_last_counts_are_written()
    {
        PlaceKeeper();
        VisitorFigures.Of(Engine).Add(Figure.TrailerPlay);
        var path = FilePath;

        // No save period has passed, so it is the disposal that writes the file. The test reads it
        // at once without waiting, so the write must be complete when Dispose returns. The path is
        // taken beforehand because FilePath asks the engine for it.
        Engine.Dispose();

        Assert.Equal([new FigureRow(new DateOnly(2026, 2, 28), 12, Figure.TrailerPlay, "", 1)], FiguresFile.Read(path));
    }
}
