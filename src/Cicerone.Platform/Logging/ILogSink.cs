/*
 * Takes entries from Log or a wrapping sink.
 */
namespace Cicerone.Platform.Logging;

public interface ILogSink
{
    /// <summary>
    /// Several threads may call this at once.
    /// </summary>
    void Write(in LogEntry entry);
}
