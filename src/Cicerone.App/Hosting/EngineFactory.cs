using Cicerone.App.Settings;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Media;
using Cicerone.Platform.Net;
using Cicerone.Platform.Storage;
using Cicerone.Sync;

namespace Cicerone.App.Hosting;

/// <summary>Makes the engine that a command runs on, from the settings, with its log going to the console and a file.</summary>
public static class EngineFactory
{
    /// <summary>The decoders and players a windowed engine gets; a headless one has none.</summary>
    public sealed record Media(IImageCodec Images, IAudioBackend Audio, IVideoBackend Video);

    public static Engine Create(CiceroneSettings settings, Media? media = null, ILoopHost? host = null)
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
        Utility.DownloadStallSeconds = settings.Content.DownloadStallSeconds;
        Utility.ApiBaseURL = settings.Content.ApiBaseUrl;
        return new Engine(new EngineOptions
        {
            PersistentDirectory = persistent,
            Reachability = reachability,
            SystemLanguage = language,
            TargetFrameRate = settings.Display.TargetFrameRate,
            Host = host,
            ImageCodec = media?.Images,
            Audio = media?.Audio,
            Video = media?.Video,
        });
    }

    private static bool _logging;

    /// <summary>Sends the log to the console and the log file (once per process), before anything else logs.</summary>
    public static void StartLogging(CiceroneSettings settings)
    {
        if (_logging)
        {
            return;
        }

        _logging = true;
        Log.AddSink(new ConsoleLogSink());
        Log.AddSink(new FileLogSink(new PlatformPaths(PersistentDirectoryOf(settings)).LogFile));
    }

    public static string PersistentDirectoryOf(CiceroneSettings settings) =>
        string.IsNullOrWhiteSpace(settings.Storage.PersistentDirectory)
            ? PlatformPaths.DefaultPersistentDirectory()
            : settings.Storage.PersistentDirectory;
}
