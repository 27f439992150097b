using Cicerone.Platform.Logging;

namespace Cicerone.Http;

/// <summary>A fixed pool of worker threads sharing one queue of tasks; one signal wakes one worker.</summary>
public sealed class ThreadedTaskQueue : IDisposable
{
    private static readonly TimeSpan JoinLimit = TimeSpan.FromSeconds(2);

    private readonly Queue<Action> taskQueue = new();
    private readonly List<Thread> workers = [];
    private readonly AutoResetEvent wait = new(false);
    private readonly ManualResetEvent _ended = new(false);

    public ThreadedTaskQueue(int workerCount)
    {
        for (var i = 0; i < workerCount; i++)
        {
            var worker = new Thread(WorkerLoop) { IsBackground = true, Name = $"HttpServer worker {i + 1}" };
            worker.Start();
            workers.Add(worker);
        }
    }

    public int WorkerCount => workers.Count;

    public void PushTask(Action task)
    {
        lock (taskQueue)
        {
            taskQueue.Enqueue(task);
        }

        wait.Set();
    }

    /// <summary>
    /// Ends the workers; queued tasks never run. A worker inside a task ends when its task returns, so the
    /// owner first closes what such a task may block on (the server closes its connections and listener).
    /// </summary>
    public void Dispose()
    {
        _ended.Set();
        var deadline = DateTime.UtcNow + JoinLimit;
        foreach (var worker in workers)
        {
            if (worker != Thread.CurrentThread)
            {
                worker.Join(TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks)));
            }
        }

        workers.Clear();
        lock (taskQueue)
        {
            taskQueue.Clear();
        }
    }

    private void WorkerLoop()
    {
        WaitHandle[] handles = [wait, _ended];
        while (WaitHandle.WaitAny(handles) == 0)
        {
            if (PopTask() is not { } task)
            {
                continue;
            }

            try
            {
                task();
            }
            catch (Exception error)
            {
                Log.Info($"OmbrixWebServer: {error.Message}");
            }
        }
    }

    private Action? PopTask()
    {
        lock (taskQueue)
        {
            if (_ended.WaitOne(0) || taskQueue.Count == 0)
            {
                return null;
            }

            var task = taskQueue.Dequeue();
            wait.Set(); // wake another worker for the next task
            return task;
        }
    }
}
