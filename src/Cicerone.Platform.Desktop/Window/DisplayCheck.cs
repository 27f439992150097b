using System.Runtime.InteropServices;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Whether an X display can be reached. raylib draws on X11 only, and when its window initialisation cannot
/// connect it crashes the process, so the window refuses to open with a clear message instead.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display: DISPLAY is not set (start an X server, or run under xvfb-run)";
        }

        return CanConnect() ? null : $"no display: cannot connect to the X server of DISPLAY={display}";
    }

    /// <summary>Connects to the X server the way the window will (a stale socket or refused authority fails here).</summary>
    private static bool CanConnect()
    {
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // without the X library raylib cannot open a window either
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
