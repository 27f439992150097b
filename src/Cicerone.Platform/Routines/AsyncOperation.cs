namespace Cicerone.Platform.Routines;

/// <summary>Work that finishes on a later frame (a scene load, a web request); a routine can yield it to wait.</summary>
public class AsyncOperation : CustomWait
{
    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or null when it succeeded or is still running.</summary>
    public string? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public event Action<AsyncOperation>? Completed;

    internal void Complete(string? error = null)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
