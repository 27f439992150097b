using System.Runtime.InteropServices;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Timing;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Sleeps the window's thread between frames until the window has input, the loop is woken, or the time comes.
/// It sleeps on the socket of the X connection that raylib reads its events from (found through the current GL
/// context), so each input event ends the sleep at once and the press and the release of a tap are read apart
/// however short the tap: raylib keeps only the state at each poll, and a press and release read together are
/// lost. Where that connection cannot be had, input is read every 4 ms instead. Runs on the window's thread;
/// <see cref="Wake"/> from any.
/// </summary>
internal sealed partial class WindowEventWait : IDisposable
{
    /// <summary>Between two reads of input when the connection cannot be waited on; about 2% of a core idle.</summary>
    private const double PollingInterval = 0.004;

    private readonly WakeSignal _wake = new();
    private readonly IntPtr _display;
    private readonly int _connection = -1;

    /// <summary>Call with the window's GL context current on this thread.</summary>
    public WindowEventWait()
    {
        try
        {
            _display = glXGetCurrentDisplay();
            if (_display != IntPtr.Zero)
            {
                _connection = XConnectionNumber(_display);
                return;
            }
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }

        Log.Warning($"[Window]: the window's X connection cannot be waited on; input is read every {PollingInterval * 1000:0} ms between frames");
    }

    /// <summary>Sleeps at most <paramref name="seconds"/>: <see cref="WakeOutcome.Other"/> means input may be waiting.</summary>
    public WakeOutcome Wait(double seconds)
    {
        if (_display == IntPtr.Zero)
        {
            var outcome = _wake.Wait(RealClock.WholeMilliseconds(Math.Min(seconds, PollingInterval)));
            return outcome == WakeOutcome.Woken ? outcome : WakeOutcome.Other;
        }

        // Events that Xlib has already taken off the socket (a GL call may read them) would not wake the poll.
        return XPending(_display) > 0 ? WakeOutcome.Other : _wake.Wait(RealClock.WholeMilliseconds(seconds), _connection);
    }

    public void Wake() => _wake.Set();

    public void Dispose() => _wake.Dispose();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);
}
