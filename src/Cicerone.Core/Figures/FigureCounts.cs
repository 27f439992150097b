using Cicerone.Platform.Logging;

namespace Cicerone.Figures;

/// <summary>
/// The counts of the visitor figures, by day, hour, figure and subject, and nothing else: no address, device or
/// order of a visitor's steps. Bounded: days older than <see cref="KeptDays"/> are dropped, a day holds at most
/// <see cref="MaxRowsPerDay"/> rows and a subject at most <see cref="MaxSubjectLength"/> characters, so the file of
/// a kiosk stays under 400 × 500 rows of at most <see cref="MaxRowBytes"/> bytes, 23 MB, whatever its visitors or its
/// network send (a day of a few tours holds a few dozen rows).
/// Safe to count from any thread.
/// </summary>
public sealed class FigureCounts
{
    public const int KeptDays = 400;
    public const int MaxRowsPerDay = 500;
    public const int MaxSubjectLength = 64;
    private const string Tag = "[Figures]: ";

    private readonly Lock _lock = new();
    private readonly Dictionary<FigureKey, long> _counts = [];
    private readonly Dictionary<DateOnly, int> _rowsPerDay = [];
    private DateOnly? _fullDayWarned;

    /// <summary>Bumped by every change: a writer compares it to know whether there is anything new to save.</summary>
    public long Version { get; private set; }

    /// <summary>Adds one to the figure at <paramref name="at"/> (local time); false when the bound refused it.</summary>
    public bool Count(DateTime at, Figure figure, string subject = "") => Add(new FigureKey(DateOnly.FromDateTime(at), at.Hour, figure, subject), 1);

    /// <summary>Adds <paramref name="count"/> under <paramref name="key"/>; false when the subject or the day's bound refused it.</summary>
    public bool Add(FigureKey key, long count)
    {
        if (!IsSubject(key.Subject) || key.Hour is < 0 or > 23 || count <= 0)
        {
            return false;
        }

        lock (_lock)
        {
            if (_counts.TryGetValue(key, out var old))
            {
                _counts[key] = old > long.MaxValue - count ? long.MaxValue : old + count;
            }
            else if (!NewRow(key.Date))
            {
                return false;
            }
            else
            {
                _counts[key] = count;
            }

            Version++;
            return true;
        }
    }

    /// <summary>The rows of the days from <paramref name="from"/> to <paramref name="to"/>, both included, in date, hour, figure and subject order.</summary>
    public IReadOnlyList<FigureRow> Rows(DateOnly from = default, DateOnly? to = null)
    {
        var last = to ?? DateOnly.MaxValue;
        lock (_lock)
        {
            return [.. _counts.Where(c => c.Key.Date >= from && c.Key.Date <= last)
                .Select(c => new FigureRow(c.Key.Date, c.Key.Hour, c.Key.Figure, c.Key.Subject, c.Value))
                .OrderBy(r => r.Date).ThenBy(r => r.Hour).ThenBy(r => r.Figure).ThenBy(r => r.Subject, StringComparer.Ordinal)];
        }
    }

    /// <summary>Drops the days before the <see cref="KeptDays"/> that end with <paramref name="today"/>.</summary>
    public void DropOldDays(DateOnly today)
    {
        var first = today.AddDays(1 - KeptDays);
        lock (_lock)
        {
            foreach (var key in _counts.Keys.Where(k => k.Date < first).ToList())
            {
                _counts.Remove(key);
            }

            foreach (var day in _rowsPerDay.Keys.Where(d => d < first).ToList())
            {
                _rowsPerDay.Remove(day);
                Version++;
            }
        }
    }

    /// <summary>The longest row a file holds, in bytes: "2026-01-05,23,station_reached," a subject, the largest count and a line end.</summary>
    public const int MaxRowBytes = 10 + 1 + 2 + 1 + 15 + 1 + MaxSubjectLength + 1 + 19 + 1;

    /// <summary>Subjects are codes and ids: short, printable ASCII, without the CSV's comma or quote.</summary>
    public static bool IsSubject(string subject) =>
        subject.Length <= MaxSubjectLength && subject.All(c => c is >= ' ' and <= '~' and not (',' or '"'));

    private bool NewRow(DateOnly day)
    {
        var rows = _rowsPerDay.GetValueOrDefault(day);
        if (rows >= MaxRowsPerDay)
        {
            if (_fullDayWarned != day)
            {
                _fullDayWarned = day;
                Log.Warning($"{Tag}{day:yyyy-MM-dd} has {MaxRowsPerDay} rows of figures, the most a day keeps: counts of new subjects that day are not kept");
            }

            return false;
        }

        _rowsPerDay[day] = rows + 1;
        return true;
    }
}
