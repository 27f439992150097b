using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// The few Xlib calls that look after the window among the others on its X server (which raylib does not
/// expose). Windows and atoms are XIDs, <c>unsigned long</c> on the 64-bit Linux this library ships for.
/// </summary>
internal static unsafe partial class Xlib
{
    public const int IsViewable = 2;
    public const int InputOutput = 1;
    public const int RevertToParent = 2;
    public const nuint CurrentTime = 0;
    public const nuint AnyPropertyType = 0;
    public const int VisibilityNotify = 15;
    public const int VisibilityUnobscured = 0;
    public const nint VisibilityChangeMask = 1 << 16;

    private static int _errors;

    /// <summary>
    /// Runs <paramref name="calls"/> with X errors counted instead of fatal (Xlib's own handler ends the process
    /// on the first one, and a window may go away between two calls): false when any call failed.
    /// </summary>
    public static bool Trapped(IntPtr display, Action calls)
    {
        _errors = 0;
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountError);
        try
        {
            calls();
            _ = XSync(display, 0); // errors of the calls arrive by now
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }

        return _errors == 0;
    }

    /// <summary>The children of <paramref name="window"/>, bottom to top, and its parent.</summary>
    public static nuint[] Children(IntPtr display, nuint window, out nuint parent)
    {
        parent = 0;
        if (XQueryTree(display, window, out _, out parent, out var children, out var count) == 0)
        {
            return [];
        }

        var list = new ReadOnlySpan<nuint>((void*)children, (int)count).ToArray();
        if (children != IntPtr.Zero)
        {
            _ = XFree(children);
        }

        return list;
    }

    /// <summary>The first 32-bit value of a window's property, or null when it has none.</summary>
    public static long? Cardinal(IntPtr display, nuint window, nuint property)
    {
        if (XGetWindowProperty(display, window, property, 0, 1, 0, AnyPropertyType, out _, out var format, out var items, out _, out var data) != 0)
        {
            return null;
        }

        try
        {
            return format == 32 && items > 0 ? *(long*)data : null; // Xlib hands 32-bit items over as longs
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                _ = XFree(data);
            }
        }
    }

    /// <summary>Waits until the server has handled every request sent, and drops the events that came before.</summary>
    public static void DiscardEvents(IntPtr display) => _ = XSync(display, 1);

    /// <summary>Takes the events that have arrived on the connection, without waiting for more.</summary>
    public static IEnumerable<XEvent> PendingEvents(IntPtr display)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, out var next);
            yield return next;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    public static partial int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);

    [LibraryImport("libX11.so.6")]
    public static partial int XGetInputFocus(IntPtr display, out nuint focus, out int revertTo);

    [LibraryImport("libX11.so.6")]
    public static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    public static partial int XMapRaised(IntPtr display, nuint window);

    [LibraryImport("libX11.so.6")]
    public static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, out XEvent next);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled;
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    /// <summary>An XEvent, with the fields of its VisibilityNotify form (the only one read).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public int VisibilityState;
    }
}
