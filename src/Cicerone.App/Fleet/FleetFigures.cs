using System.Globalization;
using System.Text;

namespace Cicerone.App.Fleet;

/// <summary>
/// The visitor figures of the fleet: each kiosk's CSV (header "date,hour,figure,subject,count", one row per
/// non-zero count) read strictly, and the rows with equal date, hour, figure and subject summed. A kiosk's table
/// that breaks a rule is refused whole, so a sum never holds half a kiosk.
/// </summary>
public static class FleetFigures
{
    public const string Header = "date,hour,figure,subject,count";
    public const string Path = "/stats.csv";

    public static readonly IReadOnlySet<string> Figures = new HashSet<string>(StringComparer.Ordinal)
    {
        "visits", "language", "tour_opened", "station_reached", "tour_finished", "idle_reset", "guide_open", "trailer_play",
    };

    /// <summary>The address of the figures from <paramref name="from"/> to <paramref name="to"/> (each left to the kiosk when null).</summary>
    public static string PathFor(DateOnly? from, DateOnly? to)
    {
        var query = new List<string>();
        if (from is { } start)
        {
            query.Add("from=" + start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }

        if (to is { } end)
        {
            query.Add("to=" + end.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }

        return query.Count == 0 ? Path : Path + "?" + string.Join('&', query);
    }

    /// <summary>The rows of one kiosk's table; a <see cref="FormatException"/> naming the line that breaks a rule.</summary>
    public static IReadOnlyList<(FigureKey Key, long Count)> Read(byte[] csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(csv);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the figures are not UTF-8 text");
        }

        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (lines[0] != Header)
        {
            throw new FormatException($"the figures do not start with the header \"{Header}\"");
        }

        var rows = new List<(FigureKey, long)>(lines.Length - 1);
        for (var i = 1; i < lines.Length; i++)
        {
            rows.Add(ReadRow(lines[i]) ?? throw new FormatException($"line {i + 1} of the figures is not date,hour,figure,subject,count: \"{Shown(lines[i])}\""));
        }

        return rows;
    }

    /// <summary>The sum of every table, one row per key, in the order of date, hour, figure and subject.</summary>
    public static string Sum(IEnumerable<IReadOnlyList<(FigureKey Key, long Count)>> tables)
    {
        var sums = new Dictionary<FigureKey, long>();
        foreach (var (key, count) in tables.SelectMany(table => table))
        {
            sums[key] = checked(sums.GetValueOrDefault(key) + count);
        }

        var csv = new StringBuilder(Header).Append('\n');
        foreach (var (key, count) in sums.OrderBy(s => s.Key.Date).ThenBy(s => s.Key.Hour).ThenBy(s => s.Key.Figure, StringComparer.Ordinal).ThenBy(s => s.Key.Subject, StringComparer.Ordinal))
        {
            csv.Append(CultureInfo.InvariantCulture, $"{key.Date:yyyy-MM-dd},{key.Hour},{key.Figure},{key.Subject},{count}\n");
        }

        return csv.ToString();
    }

    private static (FigureKey, long)? ReadRow(string line)
    {
        var cells = line.Split(',');
        if (cells.Length != 5
            || !DateOnly.TryParseExact(cells[0], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hour) || hour > 23
            || !Figures.Contains(cells[2])
            || cells[3].Any(c => char.IsControl(c) || c == '"')
            || !long.TryParse(cells[4], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count <= 0)
        {
            return null;
        }

        return (new FigureKey(date, hour, cells[2], cells[3]), count);
    }

    private static string Shown(string line) => new([.. line.Take(80).Select(c => char.IsControl(c) ? '?' : c)]);
}

/// <summary>What a count counts: a figure of an hour of a day, for a subject (a language, a tour, TOUR/STATION, or none).</summary>
public readonly record struct FigureKey(DateOnly Date, int Hour, string Figure, string Subject);
