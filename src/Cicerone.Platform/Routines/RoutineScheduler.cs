/*
 * Drives each routine's iterator stack one step at a time and parks the routine according to what
 * it yielded. A new routine runs at once through Start; after that it sits in one of three waiter
 * lists until the matching pass finds its wait over and advances it again. Advance, Park and the
 * passes form a loop: a routine leaves its list before it is stepped and re-enters one only by
 * parking. The passes share one snapshot list, so they must not run inside one another.
 */
using System.Collections;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;

namespace Cicerone.Platform.Routines;

/// <summary>
/// Resumes frame routines at the point of the frame their wait asks for. Each pass works on a snapshot, so a
/// routine that starts waiting during a pass is resumed at the earliest in the next one.
/// </summary>
internal sealed class RoutineScheduler(MainLoop loop)
{
    /// <summary>
    /// Absorbs rounding in summed frame times: ten frames of 0.1 add up to just under 1.0, and a
    /// one-second wait would otherwise cost an extra frame.
    /// </summary>
    private const double TimeEpsilon = 1e-9;

    private readonly List<Routine> _frameWaiters = [];
    private readonly List<Routine> _fixedStepWaiters = [];
    private readonly List<Routine> _endOfFrameWaiters = [];
    private readonly List<Routine> _snapshot = [];

    /// <summary>
    /// Includes stopped routines until the next pass over their list sweeps them out.
    /// </summary>
    public int Count => _frameWaiters.Count + _fixedStepWaiters.Count + _endOfFrameWaiters.Count;

    /// <summary>Loop time of the earliest routine resumption: only a wait for seconds lets the loop sleep past the next frame.</summary>
    public double IdleUntil()
    {
        if (_fixedStepWaiters.Count > 0 || _endOfFrameWaiters.Count > 0)
        {
            return double.NegativeInfinity;
        }

        var until = double.PositiveInfinity;
        foreach (var routine in _frameWaiters)
        {
            if (!routine.IsDone)
            {
                // Waits of 5.0 and 7.5 give 5.0; one waiter of another kind, such as a yielded
                // null or a custom wait that must be polled, forbids sleeping.
                until = Math.Min(until, routine.Wait is WaitForSeconds ? routine.ResumeAt : double.NegativeInfinity);
            }
        }

        return until;
    }

    /// <summary>Runs a new routine at once up to its first wait.</summary>
    public void Start(Routine routine) => Advance(routine);

    public void RunFramePass() => RunPass(_frameWaiters, IsFrameWaitOver);

    public void RunFixedStepPass() => RunPass(_fixedStepWaiters, r => r.WaitFixedStep < loop.FixedStepCount);

    public void RunEndOfFramePass() => RunPass(_endOfFrameWaiters, _ => true);

    private bool IsFrameWaitOver(Routine routine)
    {
        // Even a wait of zero seconds, or one parked earlier in this frame, lasts until a later
        // frame.
        if (routine.WaitFrame >= loop.FrameCount)
        {
            return false;
        }

        return routine.Wait switch
        {
            null => true,
            WaitForSeconds => loop.Time + TimeEpsilon >= routine.ResumeAt,
            CustomWait custom => !custom.KeepWaiting,
            _ => true,
        };
    }

    private void RunPass(List<Routine> waiters, Func<Routine, bool> isReady)
    {
        _snapshot.Clear();
        _snapshot.AddRange(waiters);
        // Emptied before stepping, because Advance may park routines in this same list while the
        // snapshot is being walked.
        waiters.Clear();
        foreach (var routine in _snapshot)
        {
            // Tested at each routine's turn, since one stepped earlier in this pass may have
            // stopped it.
            if (routine.IsDone)
            {
                continue;
            }

            if (isReady(routine))
            {
                Advance(routine);
            }
            else
            {
                waiters.Add(routine);
            }
        }

        _snapshot.Clear();
    }

    private void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            bool moved;
            routine.IsStepping = true;
            try
            {
                moved = routine.Top.MoveNext();
            }
            catch (Exception error)
            {
                // Cleared before Fail, so that Finish disposes the iterators still on the stack.
                routine.IsStepping = false;
                Fail(routine, error);
                return;
            }

            routine.IsStepping = false;
            if (routine.IsDone)
            {
                routine.DisposeIterators(); // stopped from inside its own step
                return;
            }

            if (!moved)
            {
                routine.Pop();
                if (routine.Depth == 0)
                {
                    routine.Finish();
                    routine.Owner.ForgetRoutine(routine);
                    return;
                }

                continue; // the caller of the nested iterator goes on in the same step
            }

            var yielded = routine.Top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Push(nested);
                continue;
            }

            // With a budget of 0.004 s and 0.001 s worked, the routine goes on; from 0.004 s it
            // parks until the next frame.
            if (yielded is WaitForFrameBudget budget && loop.FrameWorkSeconds < budget.Seconds)
            {
                continue;
            }

            Park(routine, yielded);
            return;
        }
    }

    private void Park(Routine routine, object? yielded)
    {
        routine.Wait = yielded;
        routine.WaitFrame = loop.FrameCount;
        routine.WaitFixedStep = loop.FixedStepCount;
        switch (yielded)
        {
            case WaitForFixedStep:
                _fixedStepWaiters.Add(routine);
                break;
            case WaitForEndOfFrame:
                _endOfFrameWaiters.Add(routine);
                break;
            case WaitForSeconds wait:
                // Counted from the loop time at parking, so a late resumption pushes back the
                // waits that follow.
                routine.ResumeAt = loop.Time + wait.Seconds;
                _frameWaiters.Add(routine);
                break;
            default:
                _frameWaiters.Add(routine);
                break;
        }
    }

    private void Fail(Routine routine, Exception error)
    {
        // Ended and forgotten before the throw, so the routine's state is settled whichever way
        // the error is reported.
        routine.Finish();
        routine.Owner.ForgetRoutine(routine);
        if (loop.RethrowErrors)
        {
            throw new RoutineFailedException(routine, error);
        }

        Log.Error($"[Routine]: {routine.Name} of {routine.Owner.DescribeOwner()} failed and was stopped: {error}");
    }
}
