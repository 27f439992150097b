namespace Cicerone.Platform.Logging;

/// <summary>
/// Collects the lines logged while it is open by the engine that was current where it was opened; opened outside
/// any engine, the lines logged outside any engine in the flow of work that opened it and the work it starts.
/// Tests assert on the exact texts, and tests that run at the same time do not see each other's lines.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    // The scope of a capture opened outside any engine: it flows into the tasks, threads and timers started after it.
    private static readonly AsyncLocal<object?> FlowScope = new();

    private readonly Lock _lock = new();
    private readonly List<LogEntry> _entries = [];
    private readonly object _scope;

    internal LogCapture() => _scope = CurrentScope() ?? (FlowScope.Value = new object());

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    /// <summary>The warnings and the errors: whatever says that something went wrong.</summary>
    public IReadOnlyList<string> Warnings => [.. Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)];

    public IReadOnlyList<string> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    public int Count(string message) => Entries.Count(e => e.Message == message);

    public bool Contains(string message) => Count(message) > 0;

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        if (CurrentScope() != _scope)
        {
            return;
        }

        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose() => Log.RemoveSink(this);

    private static object? CurrentScope() => (object?)Engine.CurrentOrNull ?? FlowScope.Value;
}
