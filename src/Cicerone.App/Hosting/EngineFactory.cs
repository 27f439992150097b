using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Media;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Storage;
using Cicerone.Platform.Timing;
using Cicerone.Fetching;

namespace Cicerone.App.Hosting;

/// <summary>Makes the engine that a command runs on, from the settings, with its log going to the console and a file.</summary>
public static class EngineFactory
{
    /// <summary>The decoders and players a windowed engine gets; a headless one has none.</summary>
    public sealed record Media(IImageCodec Images, IAudioBackend Audio, IVideoBackend Video);

    public static Engine Create(CiceroneSettings settings, Media? media = null, ILoopHost? host = null, IClock? clock = null)
    {
        var persistent = PersistentDirectoryOf(settings);
        StartLogging(settings);
        var reachability = new OverridableReachability(new NetworkReachability())
        {
            Override = settings.Network.Reachability switch
            {
                ReachabilityMode.Online => true,
                ReachabilityMode.Offline => false,
                _ => null,
            },
        };
        var language = string.IsNullOrWhiteSpace(settings.Locale.SystemLanguage)
            ? (SystemLanguage?)null
            : SystemLanguages.FromCultureName(settings.Locale.SystemLanguage);
        var engine = new Engine(new EngineOptions
        {
            Clock = clock,
            PersistentDirectory = persistent,
            Reachability = reachability,
            SystemLanguage = language,
            TargetFrameRate = settings.Display.TargetFrameRate,
            Host = host,
            ImageCodec = media?.Images,
            Audio = media?.Audio,
            Video = media?.Video,
            Locals =
            [
                new BackOfficeAddress { ApiBaseUrl = settings.Content.ApiBaseUrl },
                new ContentOptions
                {
                    DownloadStallSeconds = settings.Content.DownloadStallSeconds,
                    MaxDocumentBytes = settings.Content.MaxConfigurationBytes,
                    FileListTimeoutSeconds = settings.Content.FileListTimeoutSeconds,
                    ParallelDownloads = settings.Content.ParallelDownloads,
                },
            ],
        });
        engine.Screen.ReducedMotion = settings.Display.ReducedMotion;
        return engine;
    }

    private static bool _logging;

    /// <summary>
    /// Sends the log to the console and the log file (once per process), before anything else logs, from the level
    /// of Logging:Level up, then logs the warnings of the settings. A line repeated in a row is written once with
    /// its count; the sinks are flushed when the process ends.
    /// </summary>
    public static void StartLogging(CiceroneSettings settings)
    {
        if (_logging)
        {
            return;
        }

        _logging = true;
        var lowest = settings.Logging.Level;
        var console = new LevelFilter(new RepeatedLines(new ConsoleLogSink()), lowest);
        var file = new LevelFilter(new RepeatedLines(new FileLogSink(new PlatformPaths(PersistentDirectoryOf(settings)).LogFile, settings.Logging.MaxFileBytes)), lowest);
        Log.AddSink(console);
        Log.AddSink(file);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            file.Dispose();
            console.Dispose();
        };
        foreach (var warning in settings.Origin.Warnings)
        {
            Log.Warning($"[Settings]: {warning}");
        }
    }

    /// <summary>The persistent directory of the settings; one that is a file is a settings error, said in one line.</summary>
    public static string PersistentDirectoryOf(CiceroneSettings settings)
    {
        var directory = string.IsNullOrWhiteSpace(settings.Storage.PersistentDirectory)
            ? PlatformPaths.DefaultPersistentDirectory()
            : settings.Storage.PersistentDirectory;
        return File.Exists(directory)
            ? throw new SettingsException($"the persistent directory {Path.GetFullPath(directory)} is a file, not a directory")
            : directory;
    }
}
