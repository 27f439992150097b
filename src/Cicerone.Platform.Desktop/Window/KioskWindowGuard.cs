using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// While the kiosk lock holds, a window that has been minimized or hidden (a window manager's "show
/// desktop", an iconify request) is shown again and raised at once.
/// </summary>
internal static class KioskWindowGuard
{
    public static void KeepShown()
    {
        if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden())
        {
            return;
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("[Window]: the kiosk lock showed the window again");
    }
}
