/*
 * Checks which threads may touch the engine and when. A pool thread is refused even between
 * frames; a thread of its own is refused while a frame runs, but may take the engine over between
 * frames. The tests run an action on another thread through OnAPoolThread or OnAThreadOfItsOwn,
 * which hand its exception back to the waiting test, and then check that a refused touch changed
 * nothing. Loop.Post is the way in for work from a pool thread.
 */
using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

/// <summary>Scene objects, components, textures and preferences are touched on the loop's thread only.</summary>
public sealed class LoopThreadTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The first string picks the case in Touch; the second is how the refusal's message must
    /// begin. Both have to be kept in step with Touch and with the object names used there.
    /// </summary>
    public static TheoryData<string, string> Touches => new()
    {
        { "enable", "Probe on \"lamp\".Enabled" },
        { "routine", "Probe on \"lamp\".StartRoutine" },
        { "activate", "the scene object \"lamp\".SetActive" },
        { "add a component", "the scene object \"lamp\".AddComponent" },
        { "make an object", "the scene object \"other\".new" },
        { "destroy", "the scene object \"lamp\".Destroy" },
        { "write a preference", "the engine's Preferences.Set" },
        { "read a preference", "the engine's Preferences.GetString" },
        { "hold a texture", "the engine's TextureStore.Hold" },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_touch_from_a_pool_thread_throws_and_names_what_and_both_threads(string touch, string named)
    {
        var probe = new SceneObject(Engine, "lamp").AddComponent<Probe>();
        Engine.RunFrames(1);

        var error = OnAPoolThread(() => Touch(probe, touch));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith(named + " is called on thread ", refused.Message, StringComparison.Ordinal);
        Assert.Contains("(pool), not on the loop's thread " + Engine.LoopThread.Owner.ManagedThreadId, refused.Message, StringComparison.Ordinal);
        // A refusal has to come before any change, so the state is read back from the test's own
        // thread.
        Assert.True(probe.Enabled && probe.SceneObject.ActiveSelf && !probe.SceneObject.IsDestroyPending); // nothing changed
        Assert.Equal("", Engine.Preferences.GetString("key"));
    }

    [Fact]
    public void A_thread_of_its_own_is_refused_while_the_loop_runs_a_frame()
    {
        var probe = new SceneObject(Engine, "lamp").AddComponent<Probe>();
        Exception? refused = null;
        // The loop's thread waits inside the routine until the other thread has ended, so the
        // touch surely falls within a running frame.
        probe.StartRoutine(DuringTheFrame(() => refused = OnAThreadOfItsOwn(() => probe.Enabled = false)));
        Engine.RunFrames(1);

        Assert.IsType<InvalidOperationException>(refused);
        Assert.EndsWith("which is running a frame: post the work to the loop (MainLoop.Post)", refused.Message, StringComparison.Ordinal);
        Assert.True(probe.Enabled);
    }

    [Fact]
    public void Between_frames_a_thread_of_its_own_takes_the_engine_over_and_runs_its_frames()
    {
        var probe = new SceneObject(Engine, "lamp").AddComponent<Probe>();

        // The helper joins the thread before it returns, so the threads use the engine one after
        // another and never at once.
        Assert.Null(OnAThreadOfItsOwn(() =>
        {
            probe.Enabled = false;
            Engine.RunFrames(2);
        }));
        Assert.Null(OnAThreadOfItsOwn(() => probe.Enabled = true)); // and another one after it

        Assert.True(probe.Enabled);
        // Both frames ran on the first of the two threads, and the count is kept across the
        // changes of thread.
        Assert.Equal(2, Engine.Loop.FrameCount);
    }

    [Fact]
    public async Task Work_posted_from_a_pool_thread_runs_on_the_loop_s_thread()
    {
        var probe = new SceneObject(Engine, "lamp").AddComponent<Probe>();
        Engine.RunFrames(1);

        // Posting only queues the work, so a pool thread may do it. The await makes sure that it
        // is queued before the next frame, which runs it.
        await Task.Run(() => Engine.Loop.Post(() => probe.Enabled = false));
        Engine.RunFrames(1);

        Assert.False(probe.Enabled);
    }

    private void Touch(Probe probe, string touch)
    {
        switch (touch)
        {
            case "enable":
                probe.Enabled = false;
                break;
            case "routine":
                // The routine's body is empty because the call to StartRoutine itself is what must
                // be refused.
                probe.StartRoutine(DuringTheFrame(() => { }));
                break;
            case "activate":
                probe.SceneObject.SetActive(false);
                break;
            case "add a component":
                probe.SceneObject.AddComponent<Probe>();
                break;
            case "make an object":
                _ = new SceneObject(Engine, "other");
                break;
            case "destroy":
                probe.SceneObject.Destroy();
                break;
            case "write a preference":
                Engine.Preferences.SetString("key", "value");
                break;
            case "read a preference":
                Engine.Preferences.GetString("key");
                break;
            case "hold a texture":
                Engine.Textures.Hold(new Texture2D(1, 1));
                break;
            default:
                // Assert.IsType wants exactly InvalidOperationException, so a misspelt row fails
                // the test instead of passing as a refusal.
                throw new ArgumentException($"unknown touch {touch}", nameof(touch));
        }
    }

    /// <summary>Runs <paramref name="act"/> on a pool thread while this one waits, so never on this one.</summary>
    private static Exception? OnAPoolThread(Action act)
    {
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The exception is caught here because one that escapes on a pool thread ends the
            // process. It is stored before Set, so the waiting thread reads the finished result.
            error = Record.Exception(act);
            done.Set();
        });
        // The wait has a limit so that a touch that blocks fails the test instead of hanging the
        // run.
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the pool did not run the touch within 30 s");
        return error;
    }

    /// <summary>
    /// Runs the action on a new thread that is not from the pool, the kind that may take over the
    /// engine between frames. Returns what the action threw, or null if it went through.
    /// </summary>
    private static Exception? OnAThreadOfItsOwn(Action act)
    {
        Exception? error = null;
        var thread = new Thread(() => error = Record.Exception(act));
        thread.Start();
        // Once Join returns true the thread has ended and its result can be read.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the thread did not end within 30 s");
        return error;
    }

    private static IEnumerator DuringTheFrame(Action act)
    {
        // Without this wait the action could run within StartRoutine, outside a frame; after it,
        // the routine resumes in the next frame and the action runs there.
        yield return null;
        act();
    }
}
