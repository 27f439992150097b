using System.Collections;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.Routines;

/// <summary>
/// A running frame routine and the handle that stops it. A routine is a C# iterator: a nested iterator that it
/// yields runs as part of it (and stops with it); a yielded <see cref="Routine"/> is waited for but stays independent.
/// </summary>
public sealed class Routine : CustomWait
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Name = DescribeIterator(body);
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>The iterator method's name, for log lines.</summary>
    public string Name { get; }

    /// <summary>True once the routine has ended, been stopped or failed.</summary>
    public bool IsDone { get; private set; }

    public bool IsRunning => !IsDone;

    public override bool KeepWaiting => !IsDone;

    // What the routine waits for, and the frame or fixed step in which it started waiting.
    internal object? Wait { get; set; }

    internal long WaitFrame { get; set; }

    internal long WaitFixedStep { get; set; }

    internal double ResumeAt { get; set; }

    internal IEnumerator Top => _stack.Peek();

    internal int Depth => _stack.Count;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();

    /// <summary>Stops the routine; it is never resumed again. Stopping an ended routine does nothing.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();
        Owner.ForgetRoutine(this);
    }

    /// <summary>True while the scheduler is inside one of its steps.</summary>
    internal bool IsStepping { get; set; }

    internal void Finish()
    {
        IsDone = true;
        Wait = null;
        if (!IsStepping)
        {
            DisposeIterators();
        }
    }

    /// <summary>Runs the <c>finally</c> blocks (and <c>using</c> ends) of the iterators a stop cut short.</summary>
    internal void DisposeIterators()
    {
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
    }

    private static string DescribeIterator(IEnumerator body)
    {
        // Iterator types are named "<Method>d__N", or "<<Outer>g__Local|N_M>d" for local functions.
        var typeName = body.GetType().Name;
        var local = typeName.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var start = local + 4;
            var end = typeName.IndexOf('|', start);
            return end > start ? typeName[start..end] : typeName;
        }

        var open = typeName.IndexOf('<');
        var close = typeName.IndexOf('>');
        return open >= 0 && close > open ? typeName[(open + 1)..close] : typeName;
    }
}
