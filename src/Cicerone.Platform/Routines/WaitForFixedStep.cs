namespace Cicerone.Platform.Routines;

/// <summary>Resumes the routine right after the next fixed step's calls.</summary>
public sealed class WaitForFixedStep : YieldInstruction
{
    public static readonly WaitForFixedStep Instance = new();
}
