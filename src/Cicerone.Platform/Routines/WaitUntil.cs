/*
 * Ends a wait by calling the condition afresh on each read of KeepWaiting.
 */
namespace Cicerone.Platform.Routines;

public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    public override bool KeepWaiting => !condition();
}
