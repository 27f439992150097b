using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Net;
using Cicerone.Platform.Storage;
using Cicerone.Sync;

namespace Cicerone.App.Hosting;

/// <summary>Makes the engine that a command runs on, from the settings, with its log going to the console and a file.</summary>
public static class EngineFactory
{
    public static Engine Create(CiceroneSettings settings, ILoopHost? host = null)
    {
        var persistent = string.IsNullOrWhiteSpace(settings.Storage.PersistentDirectory)
            ? PlatformPaths.DefaultPersistentDirectory()
            : settings.Storage.PersistentDirectory;
        StartLogging(new PlatformPaths(persistent).LogFile);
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
        Utility.DownloadStallSeconds = settings.Content.DownloadStallSeconds;
        Utility.ApiBaseURL = settings.Content.ApiBaseUrl;
        return new Engine(new EngineOptions
        {
            PersistentDirectory = persistent,
            Reachability = reachability,
            SystemLanguage = language,
            TargetFrameRate = settings.Display.TargetFrameRate,
            Host = host,
        });
    }

    private static bool _logging;

    private static void StartLogging(string logFile)
    {
        if (_logging)
        {
            return;
        }

        _logging = true;
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(new FileLogSink(logFile));
    }
}
