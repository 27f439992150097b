using System.Globalization;
using System.Text;

namespace Cicerone.Figures;

/// <summary>
/// The figures as CSV, the form they are kept in and served in: the header <see cref="Header"/>, then one row per
/// non-zero count, "2026-01-05,14,tour_opened,castle,3". Dates are ISO days, hours 0 to 23 in local time.
/// </summary>
public static class FiguresCsv
{
    public const string Header = "date,hour,figure,subject,count";
    public const string DateFormat = "yyyy-MM-dd";

    public static string Write(IEnumerable<FigureRow> rows)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var row in rows)
        {
            text.Append(row.Date.ToString(DateFormat, CultureInfo.InvariantCulture)).Append(',')
                .Append(row.Hour.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(FigureNames.NameOf(row.Figure)).Append(',')
                .Append(row.Subject).Append(',')
                .Append(row.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The rows of <paramref name="text"/>; a <see cref="FormatException"/> that names the line for anything else.</summary>
    public static List<FigureRow> Read(string text)
    {
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
        {
            throw new FormatException($"line 1 is not the header \"{Header}\"");
        }

        var rows = new List<FigureRow>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 && i == lines.Length - 1)
            {
                break; // the last line's end
            }

            rows.Add(ReadRow(line) ?? throw new FormatException($"line {i + 1} is not a row of figures: \"{Shortened(line)}\""));
        }

        return rows;
    }

    /// <summary>A day written as <see cref="DateFormat"/>, nothing else.</summary>
    public static bool TryParseDate(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    private static FigureRow? ReadRow(string line)
    {
        var cells = line.Split(',');
        if (cells.Length != 5
            || !TryParseDate(cells[0], out var date)
            || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hour) || hour > 23
            || !FigureNames.TryParse(cells[2], out var figure)
            || !FigureCounts.IsSubject(cells[3])
            || !long.TryParse(cells[4], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count == 0)
        {
            return null;
        }

        return new FigureRow(date, hour, figure, cells[3], count);
    }

    private static string Shortened(string line) => line.Length <= 60 ? line : line[..60] + "...";
}
