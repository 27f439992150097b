/*
 * Runs the status command on a small figures file and compares its exit code, output and errors
 * exactly. The constructor writes the file with FiguresFile.Write, so the tests read what the
 * program's own writer produces, and Status adds a test's arguments to the fixed ones.
 */
using Cicerone.Figures;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary><c>cicerone status --stats</c>, the real command, on the figures a kiosk keeps on disk.</summary>
public sealed class StatsCommandTests : IDisposable
{
    private readonly string _kiosk = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public StatsCommandTests()
    {
        Directory.CreateDirectory(_kiosk);
        // The counts are chosen for the totals: visits add up to 3 + 1,250 = 1,253, which needs a
        // thousands separator, and languages to 2 + 1 = 3.
        FiguresFile.Write(FilePath, [
            new FigureRow(new DateOnly(2026, 1, 5), 9, Figure.Visits, "", 3),
            new FigureRow(new DateOnly(2026, 1, 5), 9, Figure.Language, "en", 2),
            new FigureRow(new DateOnly(2026, 1, 5), 9, Figure.Language, "fr", 1),
            new FigureRow(new DateOnly(2026, 1, 6), 14, Figure.Visits, "", 1250),
            new FigureRow(new DateOnly(2026, 1, 6), 14, Figure.StationReached, "castle/hall", 7),
        ]);
    }

    private string FilePath => Path.Join(_kiosk, FiguresFile.Name);

    public void Dispose() => Directory.Delete(_kiosk, recursive: true);

    private (int ExitCode, string Output, string Errors) Status(params string[] arguments) =>
        CiceroneProcess.Run(_kiosk, null, ["status", "--data-dir", _kiosk, "--stats", .. arguments]);

    [Fact]
    public void The_csv_of_the_days_asked_is_the_file_servers_and_the_table_adds_each_figures_total()
    {
        // The same day at both ends must still give that day's rows, so both limits are inclusive.
        // Counts in the csv have no separator: 1250, where the table shows 1,250.
        var csv = Status("--csv", "--from", "2026-01-06", "--to", "2026-01-06");
        Assert.Equal((0, "date,hour,figure,subject,count\n2026-01-06,14,visits,,1250\n2026-01-06,14,station_reached,castle/hall,7\n", ""), csv);

        var table = Status();
        Assert.Equal(0, table.ExitCode);
        // The literal takes its line ends from the source file, so carriage returns are removed
        // for checkouts that have them. The command's output is compared untouched and must use
        // plain line feeds.
        Assert.Equal("""
            date        hour  figure           subject      count
            2026-01-05  09    visits                            3
            2026-01-05  09    language         en               2
            2026-01-05  09    language         fr               1
            2026-01-06  14    visits                        1,250
            2026-01-06  14    station_reached  castle/hall      7

            total
            visits           1,253
            language             3
            station_reached      7

            """.Replace("\r", ""), table.Output);
    }

    /// <summary>
    /// The second value has the right shape but no such month, so the form alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("--from", "05/01/2026", "cicerone status: --from must be a date written YYYY-MM-DD, not \"05/01/2026\"")]
    [InlineData("--to", "2026-13-01", "cicerone status: --to must be a date written YYYY-MM-DD, not \"2026-13-01\"")]
    public void A_date_in_another_form_is_one_line_and_exit_2(string option, string value, string line)
    {
        var (exitCode, output, errors) = Status("--csv", option, value);
        // The output must be empty: a refused date may not leave a csv header behind.
        Assert.Equal((2, "", line), (exitCode, output, errors.TrimEnd()));
    }

    [Fact]
    public void A_damaged_file_is_one_line_and_exit_2_and_is_left_as_it_is()
    {
        File.WriteAllText(FilePath, "date,hour,figure,subject,count\n2026-01-05,9,visits\n");

        var (exitCode, output, errors) = Status();

        Assert.Equal((2, "", $"cicerone status: {FilePath} is damaged: line 2 is not a row of figures: \"2026-01-05,9,visits\""), (exitCode, output, errors.TrimEnd()));
        // Reading must not repair or replace the file, so its text is compared afterwards.
        Assert.Equal("date,hour,figure,subject,count\n2026-01-05,9,visits\n", File.ReadAllText(FilePath));
    }
}
