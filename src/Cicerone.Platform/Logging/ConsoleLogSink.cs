namespace Cicerone.Platform.Logging;

/// <summary>Writes every line to standard error, so that standard output stays free for command results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    public void Write(in LogEntry entry)
    {
        var line = entry.Format();
        lock (_lock)
        {
            Console.Error.WriteLine(line);
        }
    }
}
