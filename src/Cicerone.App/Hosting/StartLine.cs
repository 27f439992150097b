using System.Reflection;
using Cicerone.App.Settings;

namespace Cicerone.App.Hosting;

/// <summary>
/// The one line a start logs about itself, for whoever reads a kiosk's log later: the program's version, the
/// settings files read, the persistent directory, the back office and the screen.
/// </summary>
public static class StartLine
{
    public const string Prefix = "[start]: cicerone ";

    private static int _logged;

    /// <summary>The version the build gave the program (Directory.Build.props), with its source revision when known.</summary>
    public static string Version { get; } =
        typeof(StartLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Logs the line, the first time only.</summary>
    /// <param name="backOffice">The back office the command works with; null when it has none.</param>
    /// <param name="screen">The display and its size; null without a window.</param>
    public static void Log(CiceroneSettings settings, string? backOffice, string? screen)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Interlocked.Exchange(ref _logged, 1) == 1)
        {
            return;
        }

        var files = settings.Origin.FilesRead.Count == 0 ? "no settings file (built-in defaults)" : "settings from " + string.Join(", ", settings.Origin.FilesRead);
        Platform.Logging.Log.Info(
            $"{Prefix}{Version}; {files}; persistent directory {Path.GetFullPath(EngineFactory.PersistentDirectoryOf(settings))}; "
            + $"back office {backOffice ?? "none"}; screen {screen ?? "none (no window)"}");
    }
}
