using System.Runtime.InteropServices;

namespace Cicerone.Tests.Support;

/// <summary>
/// Moves and clicks the X server's pointer through the XTest extension, as a real mouse would: the
/// events reach the window through the display, not through the engine's queue.
/// </summary>
public sealed class XTestPointer : IDisposable
{
    private readonly IntPtr _display;

    public XTestPointer()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display");
        }
    }

    public void MoveTo(int x, int y) => Sync(XTestFakeMotionEvent(_display, -1, x, y, 0));

    public void Press() => Sync(XTestFakeButtonEvent(_display, 1, 1, 0));

    public void Release() => Sync(XTestFakeButtonEvent(_display, 1, 0, 0));

    public void Dispose() => XCloseDisplay(_display);

    private void Sync(int status)
    {
        if (status == 0)
        {
            throw new InvalidOperationException("the X server has no XTest extension");
        }

        XSync(_display, 0);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
