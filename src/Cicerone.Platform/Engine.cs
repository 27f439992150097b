using Cicerone.Platform.Device;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Media;
using Cicerone.Platform.Net;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Storage;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;

namespace Cicerone.Platform;

/// <summary>
/// One running application: its main loop, scenes, input, screen and device services. Components reach it
/// through their objects; static services reach the running one through <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private readonly List<SceneObject> _deferredObjects = [];
    private readonly List<IDisposable> _ownedServices = [];
    private int _deferDepth;

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Clock = options.Clock ?? new RealClock();
        Paths = new PlatformPaths(options.PersistentDirectory ?? PlatformPaths.DefaultPersistentDirectory());
        Reachability = options.Reachability ?? Own(new NetworkReachability());
        SystemLanguage = options.SystemLanguage ?? SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);
        Preferences = new Preferences(Paths.PreferencesFile);
        Screen = new Screen();
        Images = options.ImageCodec;
        Audio = options.Audio;
        Video = options.Video;
        Android = new AndroidBridge();
        Input = new InputState(this);
        Ui = new UiEvents(this);
        Components = new ComponentRegistry(this);
        SingleInstances = new SingleInstanceRegistry();
        Scenes = new SceneManager(this);
        Assets = new Assets();
        Textures = new TextureStore();
        Assets.AddReleaser(Textures.ReleaseUnused);
        WebRequests = new WebRequestQueue();
        Loop = new MainLoop(this, Clock, options.Host ?? Own(new HeadlessHost(Clock)))
        {
            TargetFrameRate = options.TargetFrameRate,
        };
        _current = this;
    }

    /// <summary>The running engine; there is one per process (tests make one after another).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running");

    public static Engine? CurrentOrNull => _current;

    public IClock Clock { get; }

    public MainLoop Loop { get; }

    public SceneManager Scenes { get; }

    public Assets Assets { get; }

    /// <summary>Who holds which texture; a release of unused assets frees those nobody holds.</summary>
    public TextureStore Textures { get; }

    public SingleInstanceRegistry SingleInstances { get; }

    public InputState Input { get; }

    public UiEvents Ui { get; }

    public Screen Screen { get; }

    /// <summary>The picture decoder and encoder; the window's, or the one a test gives.</summary>
    public IImageCodec? Images { get; set; }

    /// <summary>Clip decoding and playback; without it (or without a device) sources play silently on the clock.</summary>
    public IAudioBackend? Audio { get; set; }

    /// <summary>Video decoding for <see cref="Media.VideoPlayer"/>; without it no video ever becomes prepared.</summary>
    public IVideoBackend? Video { get; set; }

    public IReachability Reachability { get; }

    /// <summary>Android classes and the current activity (stand-ins on the desktop).</summary>
    public AndroidBridge Android { get; }

    /// <summary>The language of the system (or of the setting that overrides it).</summary>
    public SystemLanguage SystemLanguage { get; }

    public Preferences Preferences { get; }

    public PlatformPaths Paths { get; }

    internal ComponentRegistry Components { get; }

    internal WebRequestQueue WebRequests { get; }

    /// <summary>Runs <paramref name="build"/> with component lifecycles held back, then wakes what it made.</summary>
    public void BuildDeferred(Action build)
    {
        _deferDepth++;
        try
        {
            build();
        }
        finally
        {
            _deferDepth--;
        }

        if (_deferDepth == 0)
        {
            var made = _deferredObjects.ToArray();
            _deferredObjects.Clear();
            foreach (var obj in made)
            {
                obj.BecomeLive();
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, moving a manual clock on by one frame period before each.</summary>
    public void RunFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            StepOneFramePeriod();
        }
    }

    /// <summary>Runs frames until the loop time has moved on by <paramref name="seconds"/>.</summary>
    public void RunFor(double seconds)
    {
        var end = Loop.Time + seconds - 1e-9;
        while (Loop.Time < end)
        {
            StepOneFramePeriod();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false when it still does not after
    /// <paramref name="maxFrames"/> frames or <paramref name="wallClockLimit"/> of real time.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, TimeSpan? wallClockLimit = null)
    {
        var deadline = DateTime.UtcNow + (wallClockLimit ?? TimeSpan.FromSeconds(30));
        for (var i = 0; i < maxFrames && DateTime.UtcNow < deadline; i++)
        {
            if (condition())
            {
                return true;
            }

            StepOneFramePeriod();
            if (WebRequests.InFlight > 0)
            {
                Thread.Sleep(1); // real I/O is under way: give it real time instead of racing through frames
            }
        }

        return condition();
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            scene.DestroyAll();
        }

        Scenes.SurvivingScene.DestroyAll();
        Textures.FreeAll();
        WebRequests.AbortAll();
        Preferences.Flush();
        foreach (var service in _ownedServices)
        {
            service.Dispose();
        }

        if (_current == this)
        {
            _current = null;
        }
    }

    internal bool RegisterNewObject(SceneObject obj)
    {
        if (_deferDepth == 0)
        {
            return true;
        }

        _deferredObjects.Add(obj);
        return false;
    }

    private void StepOneFramePeriod()
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(1.0 / Loop.TargetFrameRate);
            Loop.Step();
        }
        else
        {
            var next = Clock.Now + (1.0 / Loop.TargetFrameRate);
            Loop.Step();
            Loop.Host.WaitUntil(next);
        }
    }

    private T Own<T>(T service)
        where T : IDisposable
    {
        _ownedServices.Add(service);
        return service;
    }
}
