using Cicerone.Platform;
using Cicerone.Platform.Desktop.Media;
using Cicerone.Platform.Desktop.Video;
using Cicerone.Platform.Device;
using Cicerone.Platform.Media;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Timing;

namespace Cicerone.Tests.Support;

/// <summary>
/// A headless engine on a manual clock, in a scratch persistent directory that is removed afterwards.
/// Failures in components and routines are thrown, not logged, so nothing hides in a test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    /// <param name="video">The video backend; the one every test shares unless the test counts its processes.</param>
    public TestEngine(bool rethrow = true, SystemLanguage language = SystemLanguage.English, IClock? clock = null, IVideoBackend? video = null)
    {
        Directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Clock = clock ?? new ManualClock();
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            Reachability = Reachability,
            SystemLanguage = language,
            PersistentDirectory = Directory,
            ImageCodec = Codec,
            Audio = Audio,
            Video = video ?? Video,
        });
        Engine.Loop.RethrowErrors = rethrow;
    }

    /// <summary>The window's picture codec: it needs no window, so tests decode real PNG and JPEG bytes.</summary>
    public static RaylibImageCodec Codec { get; } = new();

    /// <summary>MP3 decoding without the sound device, so clips play silently on the manual clock.</summary>
    public static RaylibAudio Audio { get; } = RaylibAudio.WithoutDevice();

    /// <summary>Videos decoded by ffmpeg, without sound.</summary>
    public static FfmpegVideo Video { get; } = new(audio: null);

    public Engine Engine { get; }

    public IClock Clock { get; }

    /// <summary>The device's network state as the test sets it; on line at first.</summary>
    public OverridableReachability Reachability { get; } = new() { Override = true };

    public string Directory { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // a server of the test may still hold a file for a moment; the temp directory is scratch anyway
        }
    }
}
