using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// The desktop stand-in for the kiosk plugin of the tablets: "setContext" takes the window, "lock" makes it full
/// screen and keeps it open, "unlock" gives both back. Each call answers true when it was understood. The
/// application registers it under its own plugin's class name.
/// </summary>
public sealed class KioskPlugin : IAndroidClass
{
    private DesktopWindow? _window;

    public object? CallStatic(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case "setContext":
                _window = args.Length > 0 ? args[0] as DesktopWindow : null;
                return _window is not null;
            case "lock":
            case "unlock":
                if (_window is null)
                {
                    Log.Warning($"[KioskPlugin]: {method} without a window context is ignored");
                    return false;
                }

                _window.SetKioskLock(method == "lock");
                return true;
            default:
                Log.Warning($"[KioskPlugin]: no method {method}");
                return false;
        }
    }
}
