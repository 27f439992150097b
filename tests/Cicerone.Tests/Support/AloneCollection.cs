namespace Cicerone.Tests.Support;

/// <summary>
/// Tests that read or swap what the whole process shares, or that time the process, run alone after the
/// others: the standard error stream, the working set, taps timed between two frames of a window, a window
/// manager waited for in real time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
