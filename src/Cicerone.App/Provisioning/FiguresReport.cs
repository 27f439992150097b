using System.Globalization;
using Cicerone.Figures;

namespace Cicerone.App.Provisioning;

/// <summary>
/// The visitor figures a kiosk keeps on disk, for the days asked: as the figures' CSV (the one "/stats.csv"
/// serves), or as a table for a person, with each figure's total.
/// </summary>
public sealed class FiguresReport
{
    private FiguresReport(IReadOnlyList<FigureRow> rows) => Rows = rows;

    public IReadOnlyList<FigureRow> Rows { get; }

    /// <summary>
    /// The rows of <paramref name="path"/> from <paramref name="from"/> to <paramref name="to"/> (both included; null for
    /// no bound). Throws <see cref="FormatException"/> for a date in another form or a damaged file, <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static FiguresReport Read(string path, string? from, string? to)
    {
        var first = Bound(from, "--from", DateOnly.MinValue);
        var last = Bound(to, "--to", DateOnly.MaxValue);
        List<FigureRow> rows;
        try
        {
            rows = FiguresFile.Read(path);
        }
        catch (FormatException error)
        {
            throw new IOException($"{path} is damaged: {error.Message}");
        }

        return new FiguresReport([.. rows.Where(r => r.Date >= first && r.Date <= last)]);
    }

    public void PrintCsv(TextWriter output) => output.Write(FiguresCsv.Write(Rows));

    public void PrintTable(TextWriter output)
    {
        if (Rows.Count == 0)
        {
            output.WriteLine("no visitor figures for these days");
            return;
        }

        var lines = Rows.Select(r => new[] { r.Date.ToString(FiguresCsv.DateFormat, CultureInfo.InvariantCulture), r.Hour.ToString("00", CultureInfo.InvariantCulture), FigureNames.NameOf(r.Figure), r.Subject, Number(r.Count) })
            .Prepend(["date", "hour", "figure", "subject", "count"]).ToList();
        Columns(output, lines);
        output.WriteLine();
        Columns(output, [["total", ""], .. Rows.GroupBy(r => r.Figure).OrderBy(g => g.Key).Select(g => new[] { FigureNames.NameOf(g.Key), Number(g.Sum(r => r.Count)) })]);
    }

    private static string Number(long count) => count.ToString("N0", CultureInfo.InvariantCulture);

    private static void Columns(TextWriter output, List<string[]> lines)
    {
        var widths = lines[0].Select((_, column) => lines.Max(line => line[column].Length)).ToArray();
        foreach (var line in lines)
        {
            output.WriteLine(string.Join("  ", line.Select((cell, column) => column == line.Length - 1 ? cell.PadLeft(widths[column]) : cell.PadRight(widths[column]))).TrimEnd());
        }
    }

    private static DateOnly Bound(string? text, string option, DateOnly otherwise)
    {
        if (text is null)
        {
            return otherwise;
        }

        return FiguresCsv.TryParseDate(text, out var date) ? date : throw new FormatException($"{option} must be a date written YYYY-MM-DD, not \"{text}\"");
    }
}
