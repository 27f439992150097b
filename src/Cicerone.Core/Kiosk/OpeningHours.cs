using System.Globalization;

namespace Cicerone.Kiosk;

/// <summary>
/// When the kiosk is open, in its local time: rules separated by ";", each days then hours,
/// "Mon-Fri 09:00-18:00; Sat,Sun 10:00-12:00,14:00-19:00". Days are Mon to Sun, alone, listed with "," or as a
/// range with "-" (which may run over the week's end, "Fri-Mon"); hours are HH:MM-HH:MM within one day, up to
/// 24:00. A day in several rules is open in each of their hours. Empty: always open.
/// </summary>
public sealed class OpeningHours
{
    private const int MinutesPerDay = 24 * 60;

    private static readonly string[] DayNames = ["Sun", "Mon", "Tue", "Wed", "Thu", "Fri", "Sat"];

    // Per day of the week (Sunday first, as DayOfWeek), the open spans in minutes since midnight.
    private readonly List<(int Start, int End)>[] _open;

    private OpeningHours(string text, List<(int Start, int End)>[]? open)
    {
        Text = text;
        _open = open ?? [];
        Rules = [.. text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)];
    }

    public static OpeningHours Always { get; } = new("", null);

    /// <summary>The hours as the setting gives them, trimmed; empty for always open.</summary>
    public string Text { get; }

    /// <summary>The rules, one a line, as written.</summary>
    public IReadOnlyList<string> Rules { get; }

    public bool IsAlwaysOpen => _open.Length == 0;

    /// <summary>The hours of <paramref name="text"/>; a <see cref="FormatException"/> that says what is wrong, on one line.</summary>
    public static OpeningHours Parse(string? text)
    {
        var trimmed = (text ?? "").Trim();
        if (trimmed.Length == 0)
        {
            return Always;
        }

        var open = Enumerable.Range(0, 7).Select(_ => new List<(int, int)>()).ToArray();
        var rules = trimmed.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (rules.Length == 0)
        {
            throw new FormatException("no rule of days and hours");
        }

        foreach (var rule in rules)
        {
            ParseRule(rule, open);
        }

        return new OpeningHours(trimmed, open);
    }

    public bool IsOpenAt(DateTime local)
    {
        if (IsAlwaysOpen)
        {
            return true;
        }

        var minute = local.Hour * 60 + local.Minute;
        return _open[(int)local.DayOfWeek].Any(span => minute >= span.Start && minute < span.End);
    }

    private static void ParseRule(string rule, List<(int, int)>[] open)
    {
        var space = rule.IndexOfAny([' ', '\t']);
        if (space < 0)
        {
            throw new FormatException($"\"{rule}\" needs days then hours, as \"Mon-Fri 09:00-18:00\"");
        }

        var days = Days(rule[..space]);
        var spans = rule[(space + 1)..].Split(',', StringSplitOptions.TrimEntries).Select(Span).ToList();
        foreach (var day in days)
        {
            open[day].AddRange(spans);
        }
    }

    private static List<int> Days(string text)
    {
        var days = new List<int>();
        foreach (var part in text.Split(','))
        {
            var ends = part.Split('-');
            if (ends.Length > 2)
            {
                throw new FormatException($"\"{part}\" is not a day or a range of days such as Mon-Fri");
            }

            var first = Day(ends[0]);
            var last = Day(ends[^1]);
            for (var day = first; ; day = (day + 1) % 7)
            {
                days.Add(day);
                if (day == last)
                {
                    break;
                }
            }
        }

        return days;
    }

    private static int Day(string name)
    {
        var day = Array.FindIndex(DayNames, d => string.Equals(d, name, StringComparison.OrdinalIgnoreCase));
        return day >= 0 ? day : throw new FormatException($"\"{name}\" is not a day (Mon, Tue, Wed, Thu, Fri, Sat, Sun)");
    }

    private static (int Start, int End) Span(string text)
    {
        var ends = text.Split('-', StringSplitOptions.TrimEntries);
        if (ends.Length != 2)
        {
            throw new FormatException($"\"{text}\" is not hours such as 09:00-18:00");
        }

        var (start, end) = (Minute(ends[0]), Minute(ends[1]));
        if (end <= start)
        {
            throw new FormatException($"\"{text}\" ends before it starts (hours past midnight are a rule of the next day)");
        }

        return (start, end);
    }

    private static int Minute(string text)
    {
        if (text.Length == 5 && text[2] == ':'
            && int.TryParse(text.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var hour)
            && int.TryParse(text.AsSpan(3, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var minute)
            && minute < 60 && hour * 60 + minute <= MinutesPerDay)
        {
            return hour * 60 + minute;
        }

        throw new FormatException($"\"{text}\" is not a time of day written HH:MM, from 00:00 to 24:00");
    }
}
