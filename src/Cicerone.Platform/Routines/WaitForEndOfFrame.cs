namespace Cicerone.Platform.Routines;

/// <summary>Resumes the routine at the end of the current frame, after drawing and before destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}
