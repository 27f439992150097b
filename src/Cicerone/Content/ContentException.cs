namespace Cicerone.Content;

/// <summary>The configuration does not hold what a reader asked for: a missing member, a value of the wrong kind, an unknown record.</summary>
public sealed class ContentException(string message) : Exception(message);
