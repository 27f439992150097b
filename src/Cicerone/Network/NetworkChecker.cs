using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Web;

namespace Cicerone.Network;

/// <summary>
/// The earlier network overlay: watches reachability each fixed step while its object is active, shows the
/// "no internet" overlay when the network goes, and raises a return-home event from its home button. It lives
/// with its scene; a second copy destroys its own object. Present for completeness: no scene places it.
/// </summary>
public sealed class NetworkChecker : Component
{
    private bool online;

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

    protected override void Awake()
    {
        if (!Engine.SingleInstances.Claim(this))
        {
            Enabled = false;
            SceneObject.Destroy();
            return;
        }

    }

    protected override void OnEnable()
    {
        online = Reachability.IsNetworkReachable();
        layer?.SetActive(!online);
    }

    protected override void FixedUpdate()
    {
        switch (ReachabilityWatch.Next(ref online))
        {
            case ReachabilityWatch.Change.Lost:
                layer?.SetActive(true);
                StartRoutine(ReachabilityWatch.TranslateMessage(message));
                Events.OnAppOffline?.Invoke();
                break;
            case ReachabilityWatch.Change.Back:
                layer?.SetActive(false);
                Events.OnAppOnline?.Invoke();
                break;
        }
    }

    protected override void OnDestroy()
    {
        Events.OnAppOnline = null;
        Events.OnAppOffline = null;
        Engine.SingleInstances.Release(this);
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
