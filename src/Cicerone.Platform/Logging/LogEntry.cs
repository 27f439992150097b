namespace Cicerone.Platform.Logging;

/// <summary>One logged event: its level, its text and the wall-clock time it was written.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message)
{
    public string Format() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} {LevelName} {Message}";

    /// <summary>
    /// The line for the systemd journal: the level as its syslog priority prefix (error 3, warning 4, info 6), no
    /// time, since the journal stamps each line itself.
    /// </summary>
    public string FormatForJournal() => $"<{(Level switch { LogLevel.Error => 3, LogLevel.Warning => 4, _ => 6 })}>{Message}";

    private string LevelName => Level switch
    {
        LogLevel.Error => "ERROR",
        LogLevel.Warning => "WARN",
        _ => "INFO",
    };
}
