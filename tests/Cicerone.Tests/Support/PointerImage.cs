using System.Runtime.InteropServices;

namespace Cicerone.Tests.Support;

/// <summary>
/// Whether the X server draws a pointer where the pointer is, read through the XFixes extension (the cursor
/// image it shows at that place: the window's own cursor, or its parent's when it has none).
/// </summary>
public static class PointerImage
{
    /// <summary>True when the shown cursor has any pixel that is not fully transparent.</summary>
    public static bool IsVisible(string display)
    {
        var connection = IntPtr.Zero;
        for (var attempt = 0; attempt < 5 && connection == IntPtr.Zero; attempt++)
        {
            connection = XOpenDisplay(display); // an X server may refuse a connection made just after another closed
        }

        Assert.True(connection != IntPtr.Zero, $"cannot open the X display {display}");
        try
        {
            Assert.True(XFixesQueryExtension(connection, out _, out _) != 0, "the X server has no XFixes extension");
            var image = XFixesGetCursorImage(connection);
            Assert.True(image != IntPtr.Zero, "the X server gave no cursor image");
            try
            {
                // XFixesCursorImage: x, y, width, height, xhot, yhot (16-bit each), serial, then the ARGB pixels as longs.
                var (width, height) = (Marshal.ReadInt16(image, 4), Marshal.ReadInt16(image, 6));
                var pixels = Marshal.ReadIntPtr(image, 24);
                return Enumerable.Range(0, width * height).Any(i => (Marshal.ReadInt64(pixels, i * 8) & 0xff000000) != 0);
            }
            finally
            {
                _ = XFree(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libXfixes.so.3")]
    private static extern int XFixesQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [DllImport("libXfixes.so.3")]
    private static extern IntPtr XFixesGetCursorImage(IntPtr display);
}
