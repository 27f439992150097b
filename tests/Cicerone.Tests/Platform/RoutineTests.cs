/*
 * Runs routines in a test engine frame by frame and compares the frames in which they resumed with
 * those their waits ask for. Most tests start an iterator on a Probe component, let it note the
 * frame number after each wait, then stop it, break it or change its owner between two calls of
 * RunFrames. The notes tell when it resumed, the handle's IsDone tells whether it has ended, and
 * captured log lines tell what was reported. Frames count from 1, and a routine started before the
 * first frame can resume in that frame.
 */
using System.Collections;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// New scene objects are not handed an engine, yet this one runs them, so it has to exist
    /// before a test makes its first object. As a field it is created before the test body and
    /// disposed after it.
    /// </summary>
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A frame lasts 1/30 s, so 0.1 s is three frames and two such waits end in frames 3 and 6.
    /// Frame 2 holds two fixed steps, which is why that wait resumes twice in it. An inner routine
    /// of two frames hands back to the outer one in the frame it ends, giving 2 and 4 with no frame
    /// lost between.
    /// </summary>
    public static TheoryData<string, int, long[]> WaitKinds => new()
    {
        // wait kind, number of waits in a row, frames (at 30 fps, from 1) in which the routine resumed
        { "next frame", 3, [1, 2, 3] },
        { "0.1 s", 2, [3, 6] },
        { "0 s", 2, [1, 2] },
        { "fixed step", 3, [1, 2, 2] },
        { "end of frame", 2, [1, 2] },
        { "nested routine of two frames", 2, [2, 4] },
        { "another routine of two frames", 2, [2, 4] },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void A_routine_resumes_in_the_frame_its_wait_asks_for(string kind, int times, long[] expected)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var resumed = new List<long>();
        // A function rather than a value, because each round needs a wait of its own: an iterator
        // that has run to its end cannot be waited for again, and the inner routine must start
        // when its turn comes.
        Func<object?> instruction = kind switch
        {
            "next frame" => () => null,
            "0.1 s" => () => new WaitForSeconds(0.1),
            "0 s" => () => new WaitForSeconds(0),
            "fixed step" => () => WaitForFixedStep.Instance,
            "end of frame" => () => WaitForEndOfFrame.Instance,
            "nested routine of two frames" => () => TwoFrames(),
            "another routine of two frames" => () => probe.StartRoutine(TwoFrames()),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        probe.StartRoutine(Probe.Waits(resumed, instruction, times));
        // Eight frames go past the last expected one, 6, so a routine that resumes too late shows
        // up with a wrong number and not as a missing entry.
        Engine.RunFrames(8);

        Assert.Equal(expected, resumed);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_frame_was_drawn_and_a_frame_wait_before()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var drawnWhenResumed = new List<long>();
        probe.StartRoutine(Record(() => null));
        probe.StartRoutine(Record(() => WaitForEndOfFrame.Instance));
        Engine.RunFrames(1);

        // Both routines resume in the same frame, and the count of drawn frames tells the order: 0
        // before the drawing, 1 after it.
        Assert.Equal([0, 1], drawnWhenResumed);

        IEnumerator Record(Func<object?> wait)
        {
            yield return wait();
            drawnWhenResumed.Add(Engine.Loop.DrawnFrameCount);
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_web_request_resumes_in_the_frame_the_request_is_seen_done()
    {
        var file = Path.Join(_test.Directory, "body.txt");
        File.WriteAllText(file, "hello");
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var request = WebRequest.Get("file://" + file);
        long doneSeenInFrame = 0;
        long resumedInFrame = 0;
        probe.StartRoutine(Wait());

        Engine.RunUntil(() =>
        {
            // Frame numbers start at 1, so 0 stands for not seen yet, and the check keeps the
            // first frame in which the request was done. The run ends once the routine has
            // resumed, and the two frames can then be compared.
            if (request.IsDone && doneSeenInFrame == 0)
            {
                doneSeenInFrame = Engine.Loop.FrameCount;
            }

            return resumedInFrame != 0;
        });
        Assert.Equal(doneSeenInFrame, resumedInFrame); // a request turns done at the start of a frame
        Assert.Equal("hello", request.Text);

        IEnumerator Wait()
        {
            yield return request.Send();
            resumedInFrame = Engine.Loop.FrameCount;
        }
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_its_handle_reports_done()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var resumed = new List<long>();
        // Ten waits are far more than the two frames run before the stop, so IsDone can only come
        // from Stop and not from the routine reaching its end.
        var routine = probe.StartRoutine(Probe.Waits(resumed, () => null, times: 10));
        Engine.RunFrames(2);

        routine.Stop();
        Engine.RunFrames(3);

        Assert.Equal([1, 2], resumed);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Stopping_a_routine_stops_the_nested_iterators_it_is_running()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var resumed = new List<long>();
        var routine = probe.StartRoutine(Outer());
        Engine.RunFrames(1);
        routine.Stop();
        Engine.RunFrames(3);

        Assert.Equal([1], resumed);

        IEnumerator Outer()
        {
            // The iterator is yielded as it is, without StartRoutine, so it has no handle of its
            // own. Stopping the outer routine is the way to end it.
            yield return Probe.Waits(resumed, () => null, times: 5);
        }
    }

    [Theory]
    [InlineData("stopped by its handle")]
    [InlineData("stopped from inside itself")]
    [InlineData("failed")]
    [InlineData("its owner was destroyed")]
    public void A_routine_cut_short_runs_the_finally_blocks_of_its_iterators(string how)
    {
        // With this off, the exception of the failed case stays inside the loop and the remaining
        // frames still run.
        Engine.Loop.RethrowErrors = false;
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var cleaned = new List<string>();
        // Declared before it is assigned because Inner captures it. Inner reads it in frame 2,
        // long after StartRoutine has returned the handle.
        Routine? routine = null;
        routine = probe.StartRoutine(Outer());
        // After this frame Inner stands at its second yield. The two outside cases are stopped
        // there, while the other two go on and end themselves in frame 2.
        Engine.RunFrames(1);
        if (how == "stopped by its handle")
        {
            routine.Stop();
        }
        else if (how == "its owner was destroyed")
        {
            probe.SceneObject.Destroy();
        }

        Engine.RunFrames(3);

        // The innermost block runs first, as when an exception unwinds nested calls. Comparing the
        // whole list also shows that neither block ran twice.
        Assert.Equal(["inner", "outer"], cleaned);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                cleaned.Add("outer");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                yield return null;
                if (how == "stopped from inside itself")
                {
                    routine!.Stop();
                    // The iterator is still executing when it calls Stop, so it must give control
                    // back here. Its finally block runs after that.
                    yield return null;
                }
                else if (how == "failed")
                {
                    throw new InvalidOperationException("broken");
                }

                // A routine that its stop did not end would get here, and 100 s outlast the test,
                // so the finally blocks cannot run just because the iterators finished.
                yield return new WaitForSeconds(100);
            }
            finally
            {
                cleaned.Add("inner");
            }
        }
    }

    [Theory]
    [InlineData("deactivating the object")]
    [InlineData("deactivating a parent")]
    [InlineData("destroying the object")]
    public void Routines_end_with_their_owner(string how)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var probe = child.AddComponent<Probe>();
        var resumed = new List<long>();
        var routine = probe.StartRoutine(Probe.Waits(resumed, () => null, times: 10));
        Engine.RunFrames(1);

        switch (how)
        {
            case "deactivating the object":
                child.SetActive(false);
                break;
            case "deactivating a parent":
                parent.SetActive(false);
                break;
            default:
                child.Destroy();
                break;
        }

        Engine.RunFrames(3);
        // Making the objects active again shows that the routine was ended and not merely paused:
        // a paused one would add more frames to the list.
        child.SetActive(true);
        parent.SetActive(true);
        Engine.RunFrames(2);

        Assert.True(routine.IsDone);
        // Deactivation ends the routine at once, so frame 1 stays its last. Destroy takes effect
        // later: the routine still resumes in frame 2 and is gone by frame 3.
        Assert.Equal(how == "destroying the object" ? [1, 2] : [1], resumed);
    }

    [Fact]
    public void Disabling_a_component_alone_keeps_its_routines()
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var resumed = new List<long>();
        probe.StartRoutine(Probe.Waits(resumed, () => null, times: 3));
        // Enabled belongs to the component and not to its object. Routines depend on the object
        // being active, so the three waits go on as if nothing had happened.
        probe.Enabled = false;
        Engine.RunFrames(3);

        Assert.Equal([1, 2, 3], resumed);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_once_with_its_owner_and_the_loop_goes_on()
    {
        Engine.Loop.RethrowErrors = false;
        using var log = Log.Capture();
        var probe = new SceneObject("Thrower").AddComponent<Probe>();
        var after = new List<long>();
        probe.StartRoutine(Failing());
        // Started after the failing routine and resumed in the same frame 1, so the list 1, 2, 3
        // shows that the failure did not cost the others that frame.
        probe.StartRoutine(Probe.Waits(after, () => null, times: 3));

        Engine.RunFrames(3);

        var failure = Assert.Single(log.Errors);
        // The text names the routine by its iterator method, the component by its type and the
        // object by its name, so renaming Failing or Probe changes what is expected here.
        Assert.StartsWith("[Routine]: Failing of Probe on \"Thrower\" failed and was stopped: System.InvalidOperationException: broken", failure);
        Assert.Equal([1, 2, 3], after);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var log = Log.Capture();
        var obj = new SceneObject("sleeping");
        var probe = obj.AddComponent<Probe>();
        obj.SetActive(false);

        // The refusal is no exception: the caller gets a handle that is already done, and the log
        // tells why. The capture has to be open before this call to catch that message.
        var routine = probe.StartRoutine(TwoFrames());

        Assert.True(routine.IsDone);
        Assert.Contains("[Routine]: TwoFrames was not started because Probe on \"sleeping\" is inactive", log.Messages);
    }

    private static IEnumerator TwoFrames()
    {
        yield return null;
        yield return null;
    }
}
