namespace Cicerone.Content;

/// <summary>The configuration does not hold what a reader asked for: a missing member, a value of the wrong kind, an unknown record.</summary>
public sealed class ContentException(string message) : Exception(message)
{
    /// <summary>The index of the record at fault in its "records" array, when a check of a whole array found it.</summary>
    public int? RecordIndex { get; init; }
}
