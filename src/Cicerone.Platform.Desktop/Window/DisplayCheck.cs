namespace Cicerone.Platform.Desktop.Window;

/// <summary>
/// Whether an X display can be reached. raylib draws on X11 only, and without a display its window
/// initialisation crashes the process, so the window refuses to open with a clear message instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise why not.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return "no display: DISPLAY is not set (start an X server, or run under xvfb-run)";
        }

        // A local display ":N" has a socket; a remote one ("host:N") is left for the X library to try.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"no display: nothing listens on DISPLAY={display}";
            }
        }

        return null;
    }
}
