namespace Cicerone.Platform.Logging;

/// <summary>Passes on the lines of a level and above to the sink it wraps; the others are dropped.</summary>
public sealed class LevelFilter(ILogSink inner, LogLevel lowest) : ILogSink, IDisposable
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= lowest)
        {
            inner.Write(entry);
        }
    }

    public void Dispose() => (inner as IDisposable)?.Dispose();
}
