using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Fetching;

namespace Cicerone.Unplaced;

/// <summary>
/// The earlier network overlay: watches reachability each fixed step while its object is active, shows the
/// "no internet" overlay when the network goes, and raises a return-home event from its home button. It lives
/// with its scene; a second copy destroys its own object. Present for completeness: no scene places it.
/// </summary>
public sealed class NetworkChecker : NetworkOverlay<NetworkChecker>
{
    public delegate void OnOnline();

    public delegate void OnOffline();

    public delegate void OnShouldReturnHomeEvent();

    public static event OnOnline? OnAppOnline
    {
        add => Events.OnAppOnline += value;
        remove => Events.OnAppOnline -= value;
    }

    public static event OnOffline? OnAppOffline
    {
        add => Events.OnAppOffline += value;
        remove => Events.OnAppOffline -= value;
    }

    public static event OnShouldReturnHomeEvent? OnShouldReturnHome
    {
        add => Events.OnShouldReturnHome += value;
        remove => Events.OnShouldReturnHome -= value;
    }

    private static NetworkChecker? Instance => Engine.CurrentOrNull?.SingleInstances.Get<NetworkChecker>();

    /// <summary>The overlay.</summary>
    public SceneObject? layer { get; set; }

    /// <summary>The overlay's message.</summary>
    public Label? message { get; set; }

    /// <summary>Activates or deactivates the instance's object, and with it the watch.</summary>
    public static void SetActive(bool active)
    {
        try
        {
            var checker = Instance ?? throw new InvalidOperationException("There is no NetworkChecker instance");
            checker.SceneObject.SetActive(active);
        }
        catch (InvalidOperationException error)
        {
            Log.Warning($"[NETWORK CHECKER]: Unable to activate the instance...\n{error.Message}");
        }
    }

    /// <summary>True when an instance exists and its own object is set active.</summary>
    public static bool IsActive() => Instance is { SceneObject.ActiveSelf: true };

    /// <summary>Bound to the home button.</summary>
    public void ReturnHome() => Events.OnShouldReturnHome?.Invoke();

    protected override SceneObject? OverlayLayer => layer;

    protected override Label? OverlayMessage => message;

    // Switched on and off with its object: it watches whenever it gets its fixed steps.
    protected override bool IsWatching => true;

    protected override void OnEnable()
    {
        Online = Reachability.IsNetworkReachable();
        layer?.SetActive(!Online);
    }

    protected override void RaiseOffline() => Events.OnAppOffline?.Invoke();

    protected override void RaiseOnline() => Events.OnAppOnline?.Invoke();

    protected override void EndSubscriptions()
    {
        Events.OnAppOnline = null;
        Events.OnAppOffline = null;
    }

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    private sealed class Handlers
    {
        public OnOnline? OnAppOnline;
        public OnOffline? OnAppOffline;
        public OnShouldReturnHomeEvent? OnShouldReturnHome;
    }
}
