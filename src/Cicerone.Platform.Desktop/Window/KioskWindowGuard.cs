using System.Diagnostics;
using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// While the kiosk lock holds, keeps the window shown, on top and focused. A few times a second it asks the X
/// server whether the window is mapped (another client may unmap it, a window manager minimize it), whether a
/// window above it overlaps it, and whether it has the keyboard focus (a window that opens takes it, even
/// when it opens beneath the kiosk); if not, it maps and raises the window, asks the window manager to
/// activate it, and takes the focus back. Where the window's X connection cannot be had, only raylib's
/// minimized and hidden states are followed.
/// </summary>
internal sealed class KioskWindowGuard(IntPtr display)
{
    /// <summary>Between two checks: a lost window is back within a second, for a handful of X requests.</summary>
    private static readonly long CheckInterval = Stopwatch.Frequency / 4;

    private nuint? _window; // null until looked for; 0 when it is not to be found
    private long _nextCheck;
    private string? _fault;

    /// <summary>Checks the window when a check is due; true when it has just been given back and needs drawing again.</summary>
    public bool Keep()
    {
        if (display == IntPtr.Zero || _window == 0)
        {
            return KeepShownByRaylib();
        }

        var now = Stopwatch.GetTimestamp();
        if (now < _nextCheck)
        {
            return false;
        }

        _nextCheck = now + CheckInterval;
        string? fault = null;
        var answered = Xlib.Trapped(display, () => fault = Mend());
        if (!answered)
        {
            _window = null; // a window went away between two requests, perhaps ours: looked for again at the next check
            return false;
        }

        var regained = _fault is not null && fault is null;
        if (fault is not null && fault != _fault)
        {
            Log.Info($"[Window]: the kiosk lock showed the window again: {fault}");
        }

        _fault = fault;
        return regained;
    }

    /// <summary>A new lock starts from a clean state, and finds the window again (raylib may have made another).</summary>
    public void Reset()
    {
        _window = null;
        _fault = null;
        _nextCheck = 0;
    }

    private string? Mend()
    {
        var root = Xlib.XDefaultRootWindow(display);
        var window = _window ??= FindOwnWindow(root);
        if (window == 0 || Xlib.XGetWindowAttributes(display, window, out var attributes) == 0)
        {
            return null;
        }

        var viewable = attributes.MapState == Xlib.IsViewable;
        var fault = !viewable ? "it was unmapped"
            : IsCovered(root, window) ? "another window covered it"
            : !HasFocus(window) ? "another window had the keyboard focus"
            : null;
        if (fault is null)
        {
            return null;
        }

        _ = Xlib.XMapRaised(display, window);
        Xlib.RequestActivation(display, root, window);
        if (viewable)
        {
            _ = Xlib.XSetInputFocus(display, window, Xlib.RevertToParent, Xlib.CurrentTime); // refused unless viewable
        }

        return fault;
    }

    /// <summary>Whether a shown window above the one holding ours (its frame, under a window manager) overlaps it.</summary>
    private bool IsCovered(nuint root, nuint window)
    {
        var topLevel = TopLevel(root, window);
        var siblings = Xlib.Children(display, root, out _);
        var index = Array.IndexOf(siblings, topLevel);
        if (index < 0 || Xlib.XGetWindowAttributes(display, topLevel, out var ours) == 0)
        {
            return false;
        }

        foreach (var sibling in siblings.AsSpan(index + 1))
        {
            if (Xlib.XGetWindowAttributes(display, sibling, out var other) != 0
                && other.MapState == Xlib.IsViewable && other.Class == Xlib.InputOutput && Overlap(ours, other))
            {
                return true;
            }
        }

        return false;
    }

    private bool HasFocus(nuint window) => Xlib.XGetInputFocus(display, out var focus, out _) != 0 && focus == window;

    private nuint TopLevel(nuint root, nuint window)
    {
        while (true)
        {
            _ = Xlib.Children(display, window, out var parent);
            if (parent == 0 || parent == root)
            {
                return window;
            }

            window = parent;
        }
    }

    /// <summary>raylib's window on this connection: the one that carries this process's id (GLFW sets _NET_WM_PID).</summary>
    private nuint FindOwnWindow(nuint root)
    {
        var pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", 0);
        var pid = Environment.ProcessId;
        var pending = new Stack<nuint>([root]);
        while (pending.TryPop(out var window))
        {
            if (Xlib.Cardinal(display, window, pidAtom) == pid
                && Xlib.XGetWindowAttributes(display, window, out var attributes) != 0 && attributes.Class == Xlib.InputOutput)
            {
                return window;
            }

            foreach (var child in Xlib.Children(display, window, out _))
            {
                pending.Push(child);
            }
        }

        Log.Warning("[Window]: the kiosk lock cannot find its window on the X server; it keeps it from being minimized, but not on top or focused");
        return 0;
    }

    private static bool Overlap(Xlib.XWindowAttributes a, Xlib.XWindowAttributes b) =>
        a.X < b.X + b.Width + (2 * b.BorderWidth) && b.X < a.X + a.Width + (2 * a.BorderWidth)
        && a.Y < b.Y + b.Height + (2 * b.BorderWidth) && b.Y < a.Y + a.Height + (2 * a.BorderWidth);

    private static bool KeepShownByRaylib()
    {
        if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden())
        {
            return false;
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("[Window]: the kiosk lock showed the window again");
        return true;
    }
}
