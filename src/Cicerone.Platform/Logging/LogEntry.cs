namespace Cicerone.Platform.Logging;

/// <summary>One logged event: its level, its text and the wall-clock time it was written.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message)
{
    public string Format() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} {(Level == LogLevel.Warning ? "WARN" : "INFO")} {Message}";
}
