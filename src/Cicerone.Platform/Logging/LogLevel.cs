/*
 * Grades a logged line; LogEntry.Format prints WARN for Warning and INFO otherwise.
 */
namespace Cicerone.Platform.Logging;

public enum LogLevel
{
    Info,
    Warning,
}
