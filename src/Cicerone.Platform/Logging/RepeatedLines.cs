namespace Cicerone.Platform.Logging;

/// <summary>
/// Writes a line repeated many times in a row once, then one line with the count: when another line comes, when
/// the sink is disposed, and at least once a minute while the repetition lasts, so a log that repeats still
/// shows that it is alive. Wraps the sink that writes.
/// </summary>
public sealed class RepeatedLines(ILogSink inner) : ILogSink, IDisposable
{
    /// <summary>The longest time a repetition goes without its count being written.</summary>
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromMinutes(1);

    private readonly Lock _lock = new();
    private LogEntry? _last;
    private int _repeats;
    private DateTime _countedSince;

    public void Write(in LogEntry entry)
    {
        lock (_lock)
        {
            if (_last is { } last && last.Level == entry.Level && last.Message == entry.Message)
            {
                _repeats++;
                if (entry.Time - _countedSince >= SummaryInterval)
                {
                    WriteCount(entry.Time);
                }

                return;
            }

            WriteCount(entry.Time);
            inner.Write(entry);
            _last = entry;
            _countedSince = entry.Time;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            WriteCount(DateTime.Now);
            _last = null;
        }

        (inner as IDisposable)?.Dispose();
    }

    private void WriteCount(DateTime time)
    {
        if (_repeats == 0 || _last is not { } last)
        {
            return;
        }

        inner.Write(new LogEntry(time, last.Level, $"{last.Message} [repeated {_repeats} more {(_repeats == 1 ? "time" : "times")}]"));
        _repeats = 0;
        _countedSince = time;
    }
}
