using Cicerone.Platform.Logging;
using Raylib_cs;

namespace Cicerone.Platform.Desktop.Window;

/// <summary>Keeps the window within its monitor: a size asked for that is larger shrinks, keeping its shape.</summary>
internal static class WindowFit
{
    /// <summary>The largest size of the shape of <paramref name="width"/> x <paramref name="height"/> that fits <paramref name="monitor"/>.</summary>
    public static (int Width, int Height) Within(int width, int height, (int Width, int Height) monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0 || (width <= monitor.Width && height <= monitor.Height))
        {
            return (width, height);
        }

        var scale = Math.Min(monitor.Width / (double)width, monitor.Height / (double)height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>Resizes the window to <paramref name="width"/> x <paramref name="height"/>, or to the largest size of that shape its monitor holds.</summary>
    public static (int Width, int Height) Resize(int width, int height)
    {
        var fitted = Within(width, height, Monitor());
        if (fitted != (width, height))
        {
            Log.Info($"[Window]: {width} x {height} is larger than the monitor, {fitted.Width} x {fitted.Height} instead");
        }

        if (fitted != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
        }

        return fitted;
    }

    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    internal static (int Width, int Height) Monitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
