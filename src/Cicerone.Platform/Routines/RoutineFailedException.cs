namespace Cicerone.Platform.Routines;

/// <summary>Raised out of the main loop, in tests, instead of logging a routine's failure.</summary>
public sealed class RoutineFailedException(Routine routine, Exception inner)
    : Exception($"Routine {routine.Name} of {routine.Owner.DescribeOwner()} failed: {inner.Message}", inner)
{
    public Routine Routine { get; } = routine;
}
