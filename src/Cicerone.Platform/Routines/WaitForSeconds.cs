namespace Cicerone.Platform.Routines;

/// <summary>Resumes the routine at the first frame whose frame time is at least this many seconds later.</summary>
public sealed class WaitForSeconds(double seconds) : YieldInstruction
{
    public double Seconds { get; } = seconds;
}
