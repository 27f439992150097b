using System.Diagnostics;
using System.Text;
using Cicerone.Http;
using Cicerone.Platform;
using Cicerone.Platform.Loop;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Tests.Http;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

/// <summary>
/// The loop sleeps between frames and something arriving from another thread ends the sleep. The real-time
/// cases run the loop at one frame a second: a frame that comes well before the second is up was woken.
/// </summary>
public sealed class LoopWakeTests
{
    private static readonly TimeSpan WellBeforeTheNextFrame = TimeSpan.FromSeconds(0.8);

    [Fact]
    public void A_wake_from_another_thread_runs_a_frame_at_once_and_the_pacing_goes_on_as_planned()
    {
        using var test = new TestEngine(clock: new RealClock());
        var loop = test.Engine.Loop;
        loop.TargetFrameRate = 1;
        using var waker = new Timer(_ => loop.Wake(), null, TimeSpan.FromMilliseconds(50), Timeout.InfiniteTimeSpan);
        var watch = Stopwatch.StartNew();

        var seenAt = RunUntilSeen(test.Engine, () => loop.FrameCount == 2, watch);

        Assert.True(seenAt < WellBeforeTheNextFrame, $"the woken frame came after {seenAt.TotalSeconds:0.00} s");
        Assert.Equal(1, loop.WokenFrameCount);
    }

    [Fact]
    public void A_finished_request_wakes_the_sleeping_loop()
    {
        using var test = new TestEngine(clock: new RealClock());
        var file = Path.Join(test.Directory, "body.txt");
        File.WriteAllText(file, "arrived");
        var loop = test.Engine.Loop;
        loop.TargetFrameRate = 1;
        var request = WebRequest.Get(new Uri(file).AbsoluteUri);
        request.Send();
        var watch = Stopwatch.StartNew();

        var seenAt = RunUntilSeen(test.Engine, () => request.IsDone, watch);

        Assert.True(seenAt < WellBeforeTheNextFrame, $"the request was seen after {seenAt.TotalSeconds:0.00} s");
        Assert.Equal("arrived", request.Text);
    }

    [Fact]
    public async Task A_parsed_request_wakes_the_loop_that_answers_it()
    {
        using var test = new TestEngine(clock: new RealClock());
        Directory.CreateDirectory(test.Engine.Paths.DataDirectory);
        File.WriteAllText(Path.Join(test.Engine.Paths.DataDirectory, "index.html"), "hello");
        var server = new SceneObject(test.Engine, "Server").AddComponent<Server>(s => s.Port = 0);
        server.Run();
        var loop = test.Engine.Loop;
        loop.TargetFrameRate = 1;
        var watch = Stopwatch.StartNew();
        var client = RawClient.SendAsync(server.HttpServer.ListeningPort, "GET / HTTP/1.1\r\nHost: x\r\n\r\n");
        var answeredAt = client.ContinueWith(_ => watch.Elapsed, TaskScheduler.Default);

        loop.Run(() => !client.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(10));

        Assert.True(await answeredAt < WellBeforeTheNextFrame, $"the answer came after {(await answeredAt).TotalSeconds:0.00} s");
        Assert.EndsWith("hello", Encoding.UTF8.GetString(await client), StringComparison.Ordinal);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_on_the_loop_s_thread_in_a_frame_run_at_once()
    {
        using var test = new TestEngine(clock: new RealClock());
        var loop = test.Engine.Loop;
        loop.TargetFrameRate = 1;
        var ran = new List<(int Item, int Thread, long Frame)>();
        var poster = new Thread(() =>
        {
            Thread.Sleep(50);
            for (var i = 0; i < 3; i++)
            {
                var item = i;
                loop.Post(() => ran.Add((item, Environment.CurrentManagedThreadId, loop.FrameCount)));
            }
        });
        var watch = Stopwatch.StartNew();
        poster.Start();

        var seenAt = RunUntilSeen(test.Engine, () => ran.Count == 3, watch);

        Assert.True(seenAt < WellBeforeTheNextFrame, $"the posted work ran after {seenAt.TotalSeconds:0.00} s");
        Assert.Equal([0, 1, 2], ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread)); // the thread that runs the loop
        Assert.All(ran, r => Assert.True(r.Frame > 1, "ran before it was posted")); // in frames woken for it, not the first
    }

    [Fact]
    public void Posted_work_that_fails_is_logged_and_the_work_after_it_still_runs()
    {
        using var test = new TestEngine(rethrow: false);
        using var log = Cicerone.Platform.Logging.Log.Capture();
        var after = false;
        test.Engine.Loop.Post(() => throw new InvalidOperationException("broken"));
        test.Engine.Loop.Post(() => after = true);

        test.Engine.RunFrames(1);

        Assert.True(after);
        Assert.StartsWith("[MainLoop]: work posted to the main thread failed: System.InvalidOperationException: broken", Assert.Single(log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Woken_frames_run_their_logic_but_only_paced_frames_are_drawn()
    {
        using var test = new TestEngine();
        var host = new ScriptedHost(wakes: 3); // three wakes after each paced frame
        test.Engine.Loop.Host = host;
        test.Engine.Loop.RenderFrameInterval = 2;
        var probe = new SceneObject(test.Engine, "probe").AddComponent<Probe>();

        test.Engine.Loop.Run(() => test.Engine.Loop.FrameCount < 16);

        Assert.Equal(16, probe.Updates);
        Assert.Equal(12, test.Engine.Loop.WokenFrameCount);
        Assert.Equal(2, host.Draws); // paced frames 2 and 4 of 4
    }

    [Theory]
    [InlineData(0.0, 1)] // no time passes in a frame of a manual clock: all the work in one frame
    [InlineData(0.02, 2)] // pieces of 20 ms under a budget of 50 ms: three in the first frame, the routine ends in the next
    [InlineData(0.06, 4)] // each piece is over the budget alone: one a frame, and the end in a fourth
    public void Work_shared_out_by_a_frame_budget_goes_on_within_the_frame_until_the_budget_is_spent(double pieceSeconds, int frames)
    {
        using var test = new TestEngine();
        var clock = (ManualClock)test.Clock;
        var owner = new SceneObject(test.Engine, "worker").AddComponent<Probe>();
        var done = 0;
        System.Collections.IEnumerator Work()
        {
            yield return null; // the work starts at the next frame
            for (var i = 0; i < 3; i++)
            {
                clock.Advance(pieceSeconds); // the piece's work, as the frame sees it
                done++;
                yield return new WaitForFrameBudget(0.05);
            }
        }

        var routine = owner.StartRoutine(Work());
        var ran = 0;
        while (!routine.IsDone)
        {
            test.Engine.Loop.Step();
            ran++;
        }

        Assert.Equal(3, done);
        Assert.Equal(frames, ran);
    }

    /// <summary>Runs the loop until a frame sees the condition hold (10 s at most); when that frame saw it.</summary>
    private static TimeSpan RunUntilSeen(Engine engine, Func<bool> condition, Stopwatch watch)
    {
        var seer = new SceneObject(engine, "watch").AddComponent<FrameWatch>(w => (w.Condition, w.Watch) = (condition, watch));
        engine.Loop.Run(() => seer.SeenAt is null && watch.Elapsed < TimeSpan.FromSeconds(10));
        return seer.SeenAt ?? TimeSpan.MaxValue;
    }

    /// <summary>Notes the time of the first frame in which its condition holds.</summary>
    private sealed class FrameWatch : Component
    {
        public Func<bool> Condition { get; set; } = () => false;

        public Stopwatch Watch { get; set; } = new();

        public TimeSpan? SeenAt { get; private set; }

        protected internal override void Update() => SeenAt ??= Condition() ? Watch.Elapsed : null;
    }

    /// <summary>Reports a wake for the first <c>wakes</c> waits after each paced one, and counts draws.</summary>
    private sealed class ScriptedHost(int wakes) : ILoopHost
    {
        private readonly int _wakes = wakes;
        private int _left = wakes;

        public int Draws { get; private set; }

        public bool CloseRequested => false;

        public void PollInput()
        {
        }

        public void Draw() => Draws++;

        public bool WaitUntil(double time)
        {
            if (_left > 0)
            {
                _left--;
                return true;
            }

            _left = _wakes;
            return false;
        }

        public void Wake()
        {
        }
    }
}
