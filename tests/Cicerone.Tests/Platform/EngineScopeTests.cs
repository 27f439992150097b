/*
 * Checks which engine Engine.Current gives on parallel threads, inside a frame and after an
 * asynchronous method has returned. Each test makes its engines through TestEngine and compares
 * them by identity with what was seen. Seer does the looking from within a frame, as it notes the
 * current engine at each update.
 */
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Cicerone.Fetching;

namespace Cicerone.Tests.Platform;

/// <summary>Which engine static services reach: the running frame's, else the one made in the flow of work.</summary>
public sealed class EngineScopeTests
{
    [Fact]
    public async Task Two_engines_on_two_threads_each_see_their_own_and_the_tasks_they_start_too()
    {
        // Shared by both runs and passed twice by each: once when its engine is made, once when it
        // has looked.
        using var bothMade = new Barrier(2);
        (Engine Made, Engine Seen, Engine SeenByTask, ContentOptions Options) Run()
        {
            using var test = new TestEngine();
            bothMade.SignalAndWait(); // both engines exist at once
            var seenByTask = Task.Run(() => Engine.Current).GetAwaiter().GetResult();
            var result = (test.Engine, Engine.Current, seenByTask, ContentOptions.Current);
            bothMade.SignalAndWait(); // neither goes before the other has looked
            return result;
        }

        // LongRunning gives each run a thread of its own under the default scheduler, so blocking
        // on the barrier does not hold up pool threads.
        var first = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        var runs = await Task.WhenAll(first, second);

        Assert.All(runs, run => Assert.Same(run.Made, run.Seen));
        Assert.All(runs, run => Assert.Same(run.Made, run.SeenByTask));
        Assert.NotSame(runs[0].Made, runs[1].Made);
        Assert.NotSame(runs[0].Options, runs[1].Options);
    }

    [Fact]
    public void A_frame_sees_its_own_engine_whichever_engine_the_flow_made_last()
    {
        using var first = new TestEngine();
        var seen = new List<Engine>();
        new SceneObject(first.Engine, "probe").AddComponent<Seer>(s => s.Seen = seen);
        using var second = new TestEngine(); // now the flow's engine

        first.Engine.RunFrames(1);

        Assert.Same(second.Engine, Engine.Current);
        // One frame gives one update, so the list holds a single engine, although the flow's is
        // the second.
        Assert.Equal([first.Engine], seen);
    }

    [Fact]
    public async Task An_engine_made_in_an_asynchronous_method_is_current_only_inside_it()
    {
        static async Task<TestEngine> MakeAsync()
        {
            await Task.Yield();
            var test = new TestEngine();
            Assert.Same(test.Engine, Engine.Current);
            return test;
        }

        using var made = await MakeAsync();

        // What an asynchronous method sets for its own flow does not reach its caller, so the
        // caller has to call MakeCurrent itself.
        Assert.Null(Engine.CurrentOrNull);
        made.Engine.MakeCurrent();
        Assert.Same(made.Engine, Engine.Current);
    }

    private sealed class Seer : Component
    {
        public List<Engine> Seen { get; set; } = [];

        protected internal override void Update() => Seen.Add(Engine.Current);
    }
}
