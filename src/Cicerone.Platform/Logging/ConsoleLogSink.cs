namespace Cicerone.Platform.Logging;

/// <summary>
/// Writes every line to standard error, so that standard output stays free for command results. Under systemd
/// (which sets JOURNAL_STREAM) standard error is the journal: a line then carries its priority instead of a time.
/// </summary>
public sealed class ConsoleLogSink(bool forJournal) : ILogSink
{
    private readonly Lock _lock = new();

    public ConsoleLogSink()
        : this(StandardErrorIsTheJournal)
    {
    }

    /// <summary>Whether systemd started the process with its standard error going to the journal.</summary>
    public static bool StandardErrorIsTheJournal => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("JOURNAL_STREAM"));

    /// <summary>The journal's priority prefix of an error ("&lt;3&gt;") under systemd, else nothing: for lines written outside the log.</summary>
    public static string ErrorPrefix => StandardErrorIsTheJournal ? "<3>" : "";

    public bool ForJournal => forJournal;

    public void Write(in LogEntry entry)
    {
        var line = forJournal ? entry.FormatForJournal() : entry.Format();
        lock (_lock)
        {
            Console.Error.WriteLine(line);
        }
    }
}
