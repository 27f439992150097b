using System.Runtime.InteropServices;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Turns the display off and on through the X server's DPMS extension (libXext) while the screen saves power. An X
/// server without DPMS (Xvfb, some virtual displays) is said once and left as it is: the window still shows black.
/// The server turns the display on at any input by itself; turning it on here leaves DPMS as it was found, so the
/// "keep awake" of <see cref="ScreenSleep"/> (DPMS off) holds again after it.
/// </summary>
internal sealed partial class DisplayPower
{
    private const ushort ModeOn = 0;
    private const ushort ModeOff = 3;
    private const string Tag = "[Screen]: ";

    private readonly IntPtr _display;
    private bool _unavailableReported;
    private bool _wasEnabled = true;
    private bool _off;

    /// <summary>Call with the window's GL context current on this thread: its X connection is the one used.</summary>
    public DisplayPower()
    {
        try
        {
            _display = glXGetCurrentDisplay();
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Bound to the screen's power-saving change; runs on the window's thread.</summary>
    public void Apply(bool saving)
    {
        if (saving == _off || !Available())
        {
            return;
        }

        try
        {
            if (saving)
            {
                _wasEnabled = DPMSInfo(_display, out _, out var enabled) != 0 && enabled != 0;
                _ = DPMSEnable(_display); // a forced level needs DPMS on
                _ = DPMSForceLevel(_display, ModeOff);
            }
            else
            {
                _ = DPMSForceLevel(_display, ModeOn);
                if (!_wasEnabled)
                {
                    _ = DPMSDisable(_display);
                }
            }

            _ = XFlush(_display);
            _off = saving;
            Log.Info($"{Tag}display {(saving ? "off (power saving)" : "on")}");
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            Unavailable(error.Message);
        }
    }

    private bool Available()
    {
        if (_display == IntPtr.Zero)
        {
            return Unavailable("no X connection");
        }

        try
        {
            return (DPMSQueryExtension(_display, out _, out _) != 0 && DPMSCapable(_display) != 0) || Unavailable("the X server has no DPMS");
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unavailable(error.Message);
        }
    }

    private bool Unavailable(string why)
    {
        if (!_unavailableReported)
        {
            _unavailableReported = true;
            Log.Info($"{Tag}cannot turn the display off here ({why}): the screen stays black, the display on");
        }

        return false;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSCapable(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSInfo(IntPtr display, out ushort powerLevel, out byte state);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSEnable(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSDisable(IntPtr display);

    [LibraryImport("libXext.so.6")]
    private static partial int DPMSForceLevel(IntPtr display, ushort level);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
