using Raylib_cs;

namespace Cicerone.Platform.Desktop;

/// <summary>raylib prints INFO and WARNING lines on standard output; we report failures ourselves.</summary>
internal static class RaylibLog
{
    private static bool _quiet;

    public static void Quiet()
    {
        if (!_quiet)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            _quiet = true;
        }
    }
}
