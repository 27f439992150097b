namespace Cicerone.Platform.Json;

/// <summary>
/// A JSON document from outside that cannot be used: a text that is no whole, valid JSON (with where it goes wrong),
/// or one whose content the reader could not take (with the reader's reason).
/// </summary>
public sealed class UnusableJsonException : Exception
{
    public UnusableJsonException(string reason, Exception? inner = null)
        : base(reason, inner) => Reason = reason;

    private UnusableJsonException(string reason, long line, long column, Exception? inner)
        : base($"the text is not valid JSON: line {line}, column {column}: {reason}", inner) => (Reason, Line, Column) = (reason, line, column);

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }

    /// <summary>The line (from 1) where the text stops being valid JSON; null when the text is valid and its content is at fault.</summary>
    public long? Line { get; }

    /// <summary>The byte in that line (from 1).</summary>
    public long? Column { get; }

    /// <summary>"FILE: line L, column C: reason", or "FILE: reason" for a fault of the content.</summary>
    public string In(string file) => Line is { } line ? $"{file}: line {line}, column {Column}: {Reason}" : $"{file}: {Reason}";

    internal static UnusableJsonException InText(string reason, long line, long column, Exception? inner = null) => new(reason, line, column, inner);
}
