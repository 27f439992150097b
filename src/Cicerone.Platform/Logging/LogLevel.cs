namespace Cicerone.Platform.Logging;

/// <summary>The levels in rising order of gravity: an error is a fault of the program, which goes on without the work that failed.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
