namespace Cicerone.Testing;

/// <summary>
/// Runs engine work of an async test on a thread of its own. After an await a test goes on on any pool thread,
/// and a pool thread may not take an engine over (a pool thread touching scene objects is what the loop's thread
/// check is there to catch); a thread of its own may, between frames.
/// </summary>
public static class OwnThread
{
    public static Task<T> RunAsync<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public static Task RunAsync(Action work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
