using System.Runtime.ExceptionServices;

namespace Cicerone.Testing;

/// <summary>
/// Runs engine work of an async test on a thread of its own. After an await a test goes on on any pool thread,
/// and a pool thread may not take an engine over (a pool thread touching scene objects is what the loop's thread
/// check is there to catch); a plain thread may, between frames.
/// </summary>
public static class OwnThread
{
    public static void Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception error)
            {
                failure = ExceptionDispatchInfo.Capture(error);
            }
        }) { Name = "test engine" };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
