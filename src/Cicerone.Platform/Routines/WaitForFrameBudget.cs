namespace Cicerone.Platform.Routines;

/// <summary>
/// Lets a long piece of work share itself out over frames: the routine goes on at once while the running frame
/// has taken less than <see cref="Seconds"/> of work so far, and otherwise resumes in the next frame. On a manual
/// clock no time passes inside a frame, so the work all happens at once.
/// </summary>
public sealed class WaitForFrameBudget(double seconds) : YieldInstruction
{
    public double Seconds { get; } = seconds;
}
