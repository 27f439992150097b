using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tour;

namespace Cicerone.App.Fleet;

/// <summary>
/// What the visit is doing, for the kiosk's status: the screen it shows, the seconds since the last touch, the last
/// synchronization. It reads the scenes on the main thread, twice a second, and keeps the result where the file
/// server's threads read it (<see cref="Snapshot"/>), since they may touch no scene object.
/// </summary>
public sealed class KioskActivity : Component
{
    public const double RefreshSeconds = 0.5;

    private double _lastTouch;
    private double _nextRefresh;
    private volatile ActivitySnapshot _snapshot = new(ScreenNames.Starting, null, null, 0);
    private volatile SynchronizationRecord? _lastSynchronization;

    /// <summary>The wall-clock time of a synchronization's end; the system's clock by default.</summary>
    public Func<DateTimeOffset> WallClock { get; set; } = () => DateTimeOffset.Now;

    /// <summary>The screen and the last touch as of the last refresh; safe to read from any thread.</summary>
    public ActivitySnapshot Snapshot => _snapshot;

    /// <summary>The last synchronization that ended in this run; null before the first. Safe to read from any thread.</summary>
    public SynchronizationRecord? LastSynchronization => _lastSynchronization;

    protected override void Awake() => MediaService.OnSynchronizationEnded += Synchronized;

    protected override void OnDestroy() => MediaService.OnSynchronizationEnded -= Synchronized;

    protected override void Start()
    {
        _lastTouch = Engine.Loop.Time;
        Refresh(Engine.Loop.Time);
    }

    /// <summary>A touch or key, or the next refresh.</summary>
    protected override double IdleUntil => _nextRefresh;

    protected override void Update()
    {
        var now = Engine.Loop.Time;
        if (Engine.Input.IsPointerHeld || Engine.Input.KeysPressedThisFrame.Count > 0)
        {
            _lastTouch = now;
        }

        if (now >= _nextRefresh)
        {
            Refresh(now);
        }
    }

    private void Refresh(double now)
    {
        _nextRefresh = now + RefreshSeconds;
        var (screen, tour, station) = ShownScreen();
        _snapshot = new ActivitySnapshot(screen, tour, station, Math.Max(0, now - _lastTouch));
    }

    private void Synchronized(SynchronizationOutcome outcome) => _lastSynchronization = new SynchronizationRecord(WallClock(), outcome);

    /// <summary>The screen in front: a prompt over a screen names the prompt; the tour names its tour and station.</summary>
    private (string Screen, string? Tour, string? Station) ShownScreen()
    {
        var shown = Engine.Scenes.LoadedScenes.Append(Engine.Scenes.SurvivingScene)
            .SelectMany(scene => scene.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<Component>())
            .ToList();
        var tourController = shown.OfType<TourController>().FirstOrDefault();
        var tour = tourController is null ? null : TourManager.Instance?.CurrentTour?["id"]?.ToString();
        var station = tourController?.CurrentStation?.record?["id"]?.ToString();
        if (OpeningState.Of(Engine).IsClosed)
        {
            return (ScreenNames.Closed, null, null);
        }

        if (shown.OfType<IdleReset>().Any(reset => reset.IsPromptShown))
        {
            return (ScreenNames.IdlePrompt, tour, station);
        }

        if (tourController is not null)
        {
            return (ScreenNames.Tour, tour, station);
        }

        if (shown.OfType<TeaserController>().FirstOrDefault() is { } teaser)
        {
            return (teaser.VideoPlayer.SceneObject.ActiveInHierarchy ? ScreenNames.Trailer : ScreenNames.Teaser, null, null);
        }

        var screen = shown.OfType<ScenarioController>().Any() ? ScreenNames.List
            : shown.OfType<MenuController>().Any() ? ScreenNames.Menu
            : ScreenNames.Starting;
        return (screen, null, null);
    }
}

/// <summary>The screen shown, its tour and station when it is the tour, and the seconds since the last touch.</summary>
public sealed record ActivitySnapshot(string Screen, string? Tour, string? Station, double SecondsSinceTouch);

/// <summary>A synchronization's outcome, and when it ended.</summary>
public sealed record SynchronizationRecord(DateTimeOffset At, SynchronizationOutcome Outcome);

/// <summary>The names of the screens in the kiosk's status.</summary>
public static class ScreenNames
{
    public const string Starting = "starting";
    public const string Menu = "menu";
    public const string List = "list";
    public const string Teaser = "teaser";
    public const string Trailer = "trailer";
    public const string Tour = "tour";
    public const string IdlePrompt = "idle_prompt";
    public const string Closed = "closed";
}
