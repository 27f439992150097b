namespace Cicerone.Platform.Routines;

/// <summary>Something a frame routine yields to say when it wants to be resumed.</summary>
public abstract class YieldInstruction
{
}
