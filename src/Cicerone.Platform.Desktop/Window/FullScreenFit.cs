using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Keeps a full-screen (borderless) window the size of its monitor. Without a window manager the X server
/// applies the size requests of the window's opening and of its change to full screen in whatever order they
/// arrive, and a portrait window opened on a landscape monitor could stay 1920 x 1920: the lower part of every
/// screen, buttons included, drawn off the monitor. A monitor whose resolution changes later is followed too.
/// </summary>
internal sealed class FullScreenFit
{
    // Between two corrections: a window manager that refuses the size is not asked every frame.
    private const long RetryMilliseconds = 1000;

    // Asking for the monitor costs about ten X round trips: a frame asks again only when the window's size changed,
    // or a second after the last answer (a monitor's resolution may change under a window that keeps its size).
    private const long MonitorRereadMilliseconds = 1000;

    private long? _lastTry;
    private (int Width, int Height, long ReadAt, int WindowWidth, int WindowHeight) _monitor;

    public void Keep()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized())
        {
            return;
        }

        var (actualWidth, actualHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var now = Environment.TickCount64;
        var (width, height) = MonitorSize(actualWidth, actualHeight, now);
        if (width <= 0 || height <= 0 || (actualWidth == width && actualHeight == height) || (_lastTry is { } last && now - last < RetryMilliseconds))
        {
            return;
        }

        _lastTry = now;
        Log.Info($"[Window]: full screen is {actualWidth} x {actualHeight}, its monitor {width} x {height}: fitted to the monitor");
        Raylib.SetWindowPosition(0, 0);
        Raylib.SetWindowSize(width, height);
    }

    private (int Width, int Height) MonitorSize(int windowWidth, int windowHeight, long now)
    {
        var known = _monitor;
        if (known.ReadAt == 0 || now - known.ReadAt >= MonitorRereadMilliseconds || (windowWidth, windowHeight) != (known.WindowWidth, known.WindowHeight))
        {
            var monitor = Raylib.GetCurrentMonitor();
            _monitor = known = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), now, windowWidth, windowHeight);
        }

        return (known.Width, known.Height);
    }
}
