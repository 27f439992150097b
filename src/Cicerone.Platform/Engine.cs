using Cicerone.Platform.Device;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Media;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Storage;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;

namespace Cicerone.Platform;

/// <summary>
/// One running application: its main loop, scenes, input, screen and device services. Components reach it
/// through their objects; static services reach the running one through <see cref="Current"/>, which is the
/// engine of the frame running on this thread, else the one made in this flow of work: several engines (tests
/// in parallel) each see their own.
/// </summary>
public sealed class Engine : IDisposable
{
    // The engine made in this flow of work; it flows into the tasks, threads and timers started from it.
    private static readonly AsyncLocal<Engine?> Made = new();

    // The engine whose frame runs on this thread, whichever flow made it.
    [ThreadStatic]
    private static Engine? _running;

    private readonly List<SceneObject> _deferredObjects = [];
    private readonly List<IDisposable> _ownedServices = [];
    private readonly Dictionary<Type, object> _locals = [];
    private int _deferDepth;

    public Engine(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var local in options.Locals)
        {
            _locals[local.GetType()] = local;
        }

        LoopThread = new LoopThread();
        Clock = options.Clock ?? new RealClock();
        Paths = new PlatformPaths(options.PersistentDirectory ?? PlatformPaths.DefaultPersistentDirectory());
        Reachability = options.Reachability ?? Own(new NetworkReachability());
        SystemLanguage = options.SystemLanguage ?? SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);
        Preferences = new Preferences(Paths.PreferencesFile, LoopThread);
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
        Textures = new TextureStore(LoopThread);
        Assets.AddReleaser(Textures.ReleaseUnused);
        WebRequests = new WebRequestQueue();
        Loop = new MainLoop(this, Clock, options.Host ?? Own(new HeadlessHost(Clock)))
        {
            TargetFrameRate = options.TargetFrameRate,
        };
        Made.Value = this;
    }

    /// <summary>The engine of the running frame, else the one made in this flow of work.</summary>
    public static Engine Current => CurrentOrNull ?? throw new InvalidOperationException(
        "No engine is running in this flow of work: an engine made in an asynchronous method is current only inside it (make it before the first wait, a test's in its constructor), and one made on another thread is made current with MakeCurrent");

    public static Engine? CurrentOrNull => _running ?? Made.Value;

    public IClock Clock { get; }

    /// <summary>The thread of the frames, which alone touches scene objects, components, textures and preferences.</summary>
    public LoopThread LoopThread { get; }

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

    /// <summary>Web requests sent, and tasks waited for by routines (<see cref="Routines.WaitForTask"/>), not yet seen done.</summary>
    public int RequestsInFlight => WebRequests.InFlight + TasksWaited;

    /// <summary>Tasks that a routine waits for and whose end has not been seen yet; counted on the main thread.</summary>
    internal int TasksWaited { get; set; }

    /// <summary>
    /// This engine's own <typeparamref name="T"/>: the one its options gave, else one made on first use. What
    /// would be a static of a service above the platform (its settings, its single store, its events) lives
    /// here, so that every engine has its own.
    /// </summary>
    public T Local<T>()
        where T : class, new() => Local(() => new T());

    /// <summary>This engine's own <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Local<T>(Func<T> make)
        where T : class
    {
        lock (_locals)
        {
            if (!_locals.TryGetValue(typeof(T), out var local))
            {
                local = make();
                _locals[typeof(T)] = local;
            }

            return (T)local;
        }
    }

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

        if (Made.Value == this)
        {
            Made.Value = null;
        }
    }

    /// <summary>
    /// Makes this engine the current one of the calling flow of work, for a thread that runs an engine another
    /// thread made (the window's thread, whose engine is made on a worker while the window opens).
    /// </summary>
    public void MakeCurrent() => Made.Value = this;

    /// <summary>Makes this engine the current one on this thread for a frame; returns the one to put back after it.</summary>
    internal Engine? EnterFrame()
    {
        var outer = _running;
        _running = this;
        return outer;
    }

    internal static void LeaveFrame(Engine? outer) => _running = outer;

    internal bool RegisterNewObject(SceneObject obj)
    {
        if (_deferDepth == 0)
        {
            return true;
        }

        _deferredObjects.Add(obj);
        return false;
    }

    private T Own<T>(T service)
        where T : IDisposable
    {
        _ownedServices.Add(service);
        return service;
    }
}
