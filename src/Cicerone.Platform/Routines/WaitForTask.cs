namespace Cicerone.Platform.Routines;

/// <summary>
/// Waits for work done off the main thread (decoding, reading): its end is posted to the main loop, which wakes,
/// so the routine resumes in the next frame, with the task's outcome ready to read.
/// </summary>
public sealed class WaitForTask : CustomWait
{
    private bool _ended;

    public WaitForTask(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var engine = Engine.Current;
        engine.TasksWaited++;
        task.ContinueWith(_ => engine.Loop.Post(() =>
        {
            engine.TasksWaited--;
            _ended = true;
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override bool KeepWaiting => !_ended;
}
