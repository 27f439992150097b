namespace Cicerone.Platform.Logging;

/// <summary>
/// The one log of the process: a line per event at info, warning or error level, handed to every sink.
/// Safe to call from any thread (the HTTP server's workers log too).
/// </summary>
public static class Log
{
    private static readonly Lock SinksLock = new();
    private static ILogSink[] _sinks = [];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>A fault of the program (work that threw), as against a fault of its input or its surroundings.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(DateTime.Now, level, message);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (SinksLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinksLock)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    /// <summary>Starts collecting lines until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }
}
