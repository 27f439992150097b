using System.Diagnostics;
using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// While the kiosk lock holds, keeps the window shown, on top and focused. On an X connection of its own it
/// is told when another window comes over the window (its visibility changes), and a few times a second it
/// asks whether the window has the keyboard focus, which only a shown window can have (another client may
/// unmap it, a window manager minimize it, and a window that opens takes the focus, even when it opens
/// beneath the kiosk). When it is not so, it maps and raises the window and takes the focus back. Where no
/// connection or window can be had, only raylib's minimized and hidden states are followed.
/// </summary>
internal sealed class KioskWindowGuard : IDisposable
{
    /// <summary>Between two checks: a lost window is back within a second, for one X request while all is well.</summary>
    public const double CheckSeconds = 0.25;

    private static readonly long CheckInterval = (long)(Stopwatch.Frequency * CheckSeconds);

    private IntPtr _connection; // the guard's own, so that the window's events stay raylib's and these ours
    private nuint _window; // 0 while the lock is off, or when the window cannot be found
    private bool _covered;
    private long _nextCheck;
    private string? _fault;

    /// <summary>When the lock goes on: finds the window and starts following it.</summary>
    public void Start()
    {
        _fault = null;
        _nextCheck = 0;
        if (_connection == IntPtr.Zero && (_connection = DisplayCheck.OpenConnection()) == IntPtr.Zero)
        {
            Log.Warning("[Window]: the kiosk lock has no X connection of its own; it keeps the window from being minimized, but not on top or focused");
            return;
        }

        Xlib.Trapped(_connection, () =>
        {
            var root = Xlib.XDefaultRootWindow(_connection);
            _window = FindOwnWindow(root);
            if (_window != 0)
            {
                // From now on the server tells each change; what holds before it, the stacking tells once (events
                // of an earlier lock are older than that).
                _ = Xlib.XSelectInput(_connection, _window, Xlib.VisibilityChangeMask);
                Xlib.DiscardEvents(_connection);
                _covered = IsCovered(root, _window);
            }
        });
    }

    /// <summary>When the lock goes off.</summary>
    public void Stop()
    {
        if (_window != 0)
        {
            Xlib.Trapped(_connection, () => Xlib.XSelectInput(_connection, _window, 0));
            _window = 0;
        }
    }

    /// <summary>Checks the window when a check is due; true when it has just been given back and needs drawing again.</summary>
    public bool Keep()
    {
        if (_window == 0)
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
        if (!Xlib.Trapped(_connection, () => fault = Mend()))
        {
            return false; // a request was refused (the window unmapped between two of them): the next check tries again
        }

        var regained = _fault is not null && fault is null;
        if (fault is not null && _fault is null) // once for each time the window is lost, however many checks it takes
        {
            Log.Info($"[Window]: the kiosk lock showed the window again: {fault}");
        }

        _fault = fault;
        return regained;
    }

    public void Dispose()
    {
        Stop();
        DisplayCheck.Close(_connection);
        _connection = IntPtr.Zero;
    }

    private string? Mend()
    {
        foreach (var next in Xlib.PendingEvents(_connection))
        {
            if (next.Type == Xlib.VisibilityNotify && next.Window == _window)
            {
                _covered = next.VisibilityState != Xlib.VisibilityUnobscured;
            }
        }

        var focused = Xlib.XGetInputFocus(_connection, out var focus, out _) != 0 && focus == _window;
        if (focused && !_covered)
        {
            return null;
        }

        var viewable = Xlib.XGetWindowAttributes(_connection, _window, out var attributes) != 0 && attributes.MapState == Xlib.IsViewable;
        _ = Xlib.XMapRaised(_connection, _window); // a window manager maps, de-iconifies and raises it on request
        if (viewable)
        {
            _ = Xlib.XSetInputFocus(_connection, _window, Xlib.RevertToParent, Xlib.CurrentTime); // refused unless viewable
        }

        return !viewable ? "it was unmapped" : _covered ? "another window covered it" : "another window had the keyboard focus";
    }

    /// <summary>Whether a shown window above the one holding ours (its frame, under a window manager) overlaps it.</summary>
    private bool IsCovered(nuint root, nuint window)
    {
        var topLevel = TopLevel(root, window);
        var siblings = Xlib.Children(_connection, root, out _);
        var index = Array.IndexOf(siblings, topLevel);
        if (index < 0 || Xlib.XGetWindowAttributes(_connection, topLevel, out var ours) == 0)
        {
            return false;
        }

        foreach (var sibling in siblings.AsSpan(index + 1))
        {
            if (Xlib.XGetWindowAttributes(_connection, sibling, out var other) != 0
                && other.MapState == Xlib.IsViewable && other.Class == Xlib.InputOutput && Overlap(ours, other))
            {
                return true;
            }
        }

        return false;
    }

    private nuint TopLevel(nuint root, nuint window)
    {
        while (true)
        {
            _ = Xlib.Children(_connection, window, out var parent);
            if (parent == 0 || parent == root)
            {
                return window;
            }

            window = parent;
        }
    }

    /// <summary>raylib's window: the one that carries this process's id (GLFW sets _NET_WM_PID).</summary>
    private nuint FindOwnWindow(nuint root)
    {
        var pidAtom = Xlib.XInternAtom(_connection, "_NET_WM_PID", 0);
        var pid = Environment.ProcessId;
        var pending = new Stack<nuint>([root]);
        while (pending.TryPop(out var window))
        {
            if (Xlib.Cardinal(_connection, window, pidAtom) == pid
                && Xlib.XGetWindowAttributes(_connection, window, out var attributes) != 0 && attributes.Class == Xlib.InputOutput)
            {
                return window;
            }

            foreach (var child in Xlib.Children(_connection, window, out _))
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
