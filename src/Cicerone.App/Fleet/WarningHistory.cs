using Cicerone.Platform;
using Cicerone.Platform.Logging;

namespace Cicerone.App.Fleet;

/// <summary>
/// The warnings (and errors) of the last 24 hours, as a count by minute and the last ten lines, for the kiosk's
/// status. A sink of the log, written from any thread; what it keeps is bounded whatever the log's rate. Lines go
/// through <see cref="Redact"/> first: the LAN reads them.
/// </summary>
public sealed class WarningHistory : ILogSink
{
    public const int KeptLines = 10;
    private const int Minutes = 24 * 60;

    private readonly Lock _lock = new();
    private readonly long[] _minuteOf = new long[Minutes];
    private readonly int[] _countOf = new int[Minutes];
    private readonly Queue<(long Minute, string Line)> _lines = new();

    /// <summary>The engine whose lines count (and the lines of no engine); null for every line of the process.</summary>
    public Engine? Engine { get; init; }

    /// <summary>What a line must lose before the LAN reads it; the identity by default.</summary>
    public Func<string, string> Redact { get; init; } = line => line;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning || Engine is not null && Engine.CurrentOrNull is { } other && other != Engine)
        {
            return;
        }

        var line = (entry with { Message = Redact(entry.Message) }).Format(); // the time stays whole
        var minute = MinuteOf(entry.Time);
        lock (_lock)
        {
            var slot = (int)(minute % Minutes);
            if (_minuteOf[slot] != minute)
            {
                _minuteOf[slot] = minute;
                _countOf[slot] = 0;
            }

            _countOf[slot]++;
            _lines.Enqueue((minute, line));
            if (_lines.Count > KeptLines)
            {
                _lines.Dequeue();
            }
        }
    }

    /// <summary>The warnings of the 24 hours before <paramref name="now"/>, and the last lines (oldest first).</summary>
    public (int Count, IReadOnlyList<string> Lines) Since24Hours(DateTime now)
    {
        var current = MinuteOf(now);
        lock (_lock)
        {
            var count = 0;
            for (var slot = 0; slot < Minutes; slot++)
            {
                if (current - _minuteOf[slot] is >= 0 and < Minutes)
                {
                    count += _countOf[slot];
                }
            }

            return (count, [.. _lines.Where(l => current - l.Minute < Minutes).Select(l => l.Line)]);
        }
    }

    private static long MinuteOf(DateTime time) => time.Ticks / TimeSpan.TicksPerMinute;
}
