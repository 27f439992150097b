using System.Runtime.CompilerServices;
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Media;
using Cicerone.Platform.WebRequests;
using Cicerone.Layouts;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Shell;

/// <summary>The home scene on a test engine, on the small home site served by the real back office.</summary>
public sealed class HomeRun : IAsyncDisposable
{
    private readonly bool _withTrailer;
    private readonly int _filmBytes;

    /// <summary>
    /// Makes the engine, in a test's constructor, so that it is the current one in the whole test; <see
    /// cref="StartAsync"/> then starts the site.
    /// </summary>
    /// <param name="video">The engine's video backend, when the test needs its own (a shorter stall time).</param>
    public HomeRun(bool withTrailer = false, int filmBytes = 0, IVideoBackend? video = null)
    {
        (_withTrailer, _filmBytes) = (withTrailer, filmBytes);
        Test = new TestEngine(video: video);
    }

    public TestEngine Test { get; }

    public BackOfficeFixture Site { get; private set; } = null!;

    public Engine Engine => Test.Engine;

    public HomeProbe Home { get; private set; } = null!;

    public string LocalCopy => Utility.GetDataPath() + ConfReader.CONF_PATH;

    public bool OverlayShown => NetworkManager.Instance!.Layer!.ActiveInHierarchy;

    public async Task StartAsync()
    {
        Site = await BackOfficeFixture.StartAsync();
        HomeSite.WriteTo(Site, _withTrailer, _filmBytes);
        ForgetConfiguration(Engine);
    }

    /// <summary>The store lives for the whole process: an offline load without a local copy leaves it empty and not ready.</summary>
    private static void ForgetConfiguration(Engine engine)
    {
        var reachability = (OverridableReachability)engine.Reachability;
        var before = reachability.Override;
        reachability.Override = false;
        Assert.True(RoutineHost.Start(ConfReader.LoadMultiConfFile("http://127.0.0.1:9")).IsDone);
        reachability.Override = before;
    }

    public void Load(HomeOptions? options = null)
    {
        CiceroneScenes.Register(Engine.Scenes, options ?? new HomeOptions { Url = Site.BaseUrl });
        Engine.Scenes.LoadScene(CiceroneScenes.HomeIndex);
        Home = HomeProbe.Find(Engine);
    }

    public void RunUntil(Func<bool> condition, double wallSeconds = 20, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Engine.RunUntil(condition, int.MaxValue, TimeSpan.FromSeconds(wallSeconds), what);

    /// <summary>
    /// Runs frames a frame period of real time apart until the condition holds, so that a video's decoder keeps
    /// up with the test's clock (a video whose next frame is late waits for it, and no longer holds the idle reset).
    /// </summary>
    public bool RunPaced(Func<bool> condition, double wallSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Engine.RunFrames(1);
            Thread.Sleep(TimeSpan.FromSeconds(1.0 / Engine.Loop.TargetFrameRate));
        }

        return condition();
    }

    public void RunToMenu() => RunUntil(() => Home.LanguageButtons().Count > 0 && !Loader.IsShown, what: "the menu never showed");

    /// <summary>Loads the home scene, waits for the menu, picks the language and waits until the list's loading overlay has gone.</summary>
    public void RunToList(string language = "English", HomeOptions? options = null)
    {
        PickLanguage(language, options);
        RunUntil(() => !Loader.IsShown, what: "the list's loading overlay stayed");
    }

    /// <summary>Loads the home scene, waits for the menu and picks the language: the list has just been built.</summary>
    public void PickLanguage(string language = "English", HomeOptions? options = null)
    {
        Load(options);
        RunToMenu();
        Engine.Tap(Home.LanguageButton(language));
        Assert.True(Loader.IsShown);
    }

    /// <summary>Rewrites the site with a large film per tour, so that the tours' downloads outlast the list's loading overlay.</summary>
    public void WithLongDownloads() => HomeSite.WriteTo(Site, filmBytes: 40_000_000);

    public void SetOnline(bool online) => Test.Reachability.Override = online;

    /// <summary>Writes the configuration's local copy as an earlier successful load would have.</summary>
    public void WriteLocalCopy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalCopy)!);
        File.Copy(Path.Join(Site.Directory, ConfReader.CONF_PATH), LocalCopy, overwrite: true);
    }

    /// <summary>Puts every file of the site on the device and marks the content usable and up to date.</summary>
    public void ProvisionEverything()
    {
        foreach (var file in Directory.EnumerateFiles(Site.Directory, "*", SearchOption.AllDirectories))
        {
            var target = Utility.GetDataPath() + "/" + Path.GetRelativePath(Site.Directory, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        Engine.Preferences.SetInt(MediaService.UsableKeyPrefix + "en", 1);
        Engine.Preferences.SetInt(MediaService.UPDATE_KEY, 0);
    }

    public async ValueTask DisposeAsync()
    {
        Test.Dispose();
        if (Site is not null)
        {
            await Site.DisposeAsync();
        }
    }
}
