namespace Cicerone.Figures;

/// <summary>
/// One day's figures in a form for a status document: the day, the total of each figure, and for the figures with
/// subjects the count of each subject ("language": { "en": 12, "fr": 3 }). Figures without a count are left out.
/// </summary>
public sealed record TodaysFigures(string Date, IReadOnlyDictionary<string, long> Totals, IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> Subjects)
{
    public static TodaysFigures Of(DateOnly day, FigureCounts counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var rows = counts.Rows(day, day);
        var totals = rows.GroupBy(r => r.Figure).OrderBy(g => g.Key)
            .ToDictionary(g => FigureNames.NameOf(g.Key), g => g.Sum(r => r.Count));
        var subjects = rows.Where(r => r.Subject.Length > 0).GroupBy(r => r.Figure).OrderBy(g => g.Key)
            .ToDictionary(g => FigureNames.NameOf(g.Key), g => (IReadOnlyDictionary<string, long>)g
                .GroupBy(r => r.Subject, StringComparer.Ordinal).ToDictionary(s => s.Key, s => s.Sum(r => r.Count), StringComparer.Ordinal));
        return new TodaysFigures(day.ToString(FiguresCsv.DateFormat, System.Globalization.CultureInfo.InvariantCulture), totals, subjects);
    }
}
