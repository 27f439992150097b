namespace Cicerone.Platform.Routines;

/// <summary>A wait tested once per frame: the routine resumes at the first frame in which it no longer keeps waiting.</summary>
public abstract class CustomWait : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
