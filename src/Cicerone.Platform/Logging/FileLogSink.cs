using System.Text;

namespace Cicerone.Platform.Logging;

/// <summary>
/// Appends every line to a log file, flushed per line so that a crash loses nothing already logged. The file is
/// kept under a size: when a line would pass it, the file becomes the previous one (".1", replacing an older
/// one) and a new file starts. A file that cannot be opened or written is given up with one line on standard
/// error; logging never stops the program.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size a log file is kept under when none is given.</summary>
    public const long DefaultMaxBytes = 10 * 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly long _maxBytes;
    private readonly Action<string> _report;
    private StreamWriter? _writer;
    private long _length;

    /// <param name="report">Where the line that gives the file up goes; standard error when not given.</param>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, Action<string>? report = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = path;
        _maxBytes = maxBytes;
        _report = report ?? Console.Error.WriteLine;
        Attempt(Open);
    }

    public string Path { get; }

    /// <summary>The previous file, kept beside the current one.</summary>
    public string PreviousPath => Path + ".1";

    /// <summary>False once the file has been given up.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_lock)
            {
                return _writer is not null;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = entry.Format();
        lock (_lock)
        {
            if (_writer is null)
            {
                return;
            }

            Attempt(() =>
            {
                var bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (_length > 0 && _length + bytes > _maxBytes)
                {
                    StartNewFile();
                }

                _writer!.WriteLine(line);
                _length += bytes;
            });
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            Close();
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    private void StartNewFile()
    {
        Close();
        File.Move(Path, PreviousPath, overwrite: true);
        Open();
    }

    private void Attempt(Action action)
    {
        try
        {
            action();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                Close();
            }
            catch (Exception closing) when (closing is IOException or UnauthorizedAccessException)
            {
                // a writer whose last flush fails cannot be closed cleanly either; it is dropped all the same
            }

            _writer = null;
            _report($"[Log]: the log file {Path} cannot be written ({error.Message}); it is given up, lines go on to standard error only");
        }
    }

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        writer?.Dispose();
    }
}
