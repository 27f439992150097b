using System.Diagnostics;
using System.Runtime.CompilerServices;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.Loop;

/// <summary>
/// The thread that owns an engine's scene objects, components, textures and preferences: the one that runs its
/// frames. The loop records it at each frame; the entry points of those objects check it in Debug builds (so in the
/// tests), and a call from another thread throws, naming both threads. Between frames a thread that is not the
/// pool's may take the engine over: the window's from the worker that made the engine, a test's thread after an
/// await. A pool thread never may (a web request's end, a server's connection, a timer): its work goes through
/// <see cref="MainLoop.Post"/>.
/// </summary>
public sealed class LoopThread
{
    private volatile Thread _owner = Thread.CurrentThread;
    private volatile string _ownerName = Describe(Thread.CurrentThread); // read when refusing, by which time the owner may have ended
    private volatile bool _inFrame;

    /// <summary>The thread that runs the frames (or ran the last one, or made the engine).</summary>
    public Thread Owner => _owner;

    /// <summary>True on the owner's thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _owner;

    /// <summary>Throws unless the caller may touch <paramref name="target"/>: see the class. Compiled in Debug builds only.</summary>
    [Conditional("DEBUG")]
    public void Check(object target, [CallerMemberName] string member = "")
    {
        var caller = Thread.CurrentThread;
        if (caller == _owner)
        {
            return;
        }

        if (_inFrame || caller.IsThreadPoolThread)
        {
            throw new InvalidOperationException(
                $"{Name(target)}.{member} is called on thread {Describe(caller)}, not on the loop's thread {_ownerName}{(_inFrame ? ", which is running a frame" : "")}: post the work to the loop (MainLoop.Post)");
        }

        Claim(caller);
    }

    /// <summary>The calling thread starts a frame: it is the loop's thread until the frame ends.</summary>
    internal void EnterFrame()
    {
        Check(this, "a frame");
        Claim(Thread.CurrentThread);
        _inFrame = true;
    }

    internal void LeaveFrame() => _inFrame = false;

    private void Claim(Thread thread)
    {
        if (thread != _owner)
        {
            _ownerName = Describe(thread);
            _owner = thread;
        }
    }

    private static string Name(object target) => target switch
    {
        Component component => component.DescribeOwner(),
        SceneObject sceneObject => $"the scene object \"{sceneObject.Path}\"",
        LoopThread => "the main loop",
        _ => "the engine's " + target.GetType().Name,
    };

    private static string Describe(Thread thread) =>
        $"{thread.ManagedThreadId}{(thread.Name is { } name ? $" \"{name}\"" : "")}{(thread.IsThreadPoolThread ? " (pool)" : "")}";
}
