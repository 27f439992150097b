using System.Collections;
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Overlays;
using Cicerone.Platform.UI;
using Cicerone.Fetching;

namespace Cicerone.Connectivity;

/// <summary>
/// Watches the device's reachability each fixed step while any screen needs the network (<see cref="Watch"/>: each
/// adds and removes its own reason), shows the "no internet" overlay when it goes, and tells subscribers when it goes
/// and comes back. While any reason to force it holds (<see cref="Force"/>), the overlay shows whatever the network
/// and the watch rests. One instance survives scene changes; a later copy destroys its own object.
/// </summary>
public sealed class NetworkManager : NetworkOverlay<NetworkManager>
{
    private const string Tag = "[Network Manager]: ";
    private const float NetworkPollSeconds = 0.5f;

    private OverlayReasons? watchReasons;
    private OverlayReasons? forceReasons;

    public delegate void OnOnline();

    public delegate void OnOffline();

    public delegate void OnShouldGoBackEvent();

    /// <summary>Raised when the network comes back while the watch is on.</summary>
    public static event OnOnline? OnAppOnline
    {
        add => Events.OnAppOnline += value;
        remove => Events.OnAppOnline -= value;
    }

    /// <summary>Raised when the network goes away while the watch is on.</summary>
    public static event OnOffline? OnAppOffline
    {
        add => Events.OnAppOffline += value;
        remove => Events.OnAppOffline -= value;
    }

    /// <summary>Raised when the overlay's back button is pressed.</summary>
    public static event OnShouldGoBackEvent? OnShouldGoBack
    {
        add => Events.OnShouldGoBack += value;
        remove => Events.OnShouldGoBack -= value;
    }

    public static NetworkManager? Instance => Engine.CurrentOrNull?.SingleInstances.Get<NetworkManager>();

    /// <summary>The overlay, shown or hidden as a whole.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>The overlay's message; it becomes the translation of "no-internet" on each loss of the network.</summary>
    public Label? Message { get; set; }

    /// <summary>The overlay's back button, shown only on request.</summary>
    public SceneObject? BackButton { get; set; }

    /// <summary>
    /// The reasons the watch is on. Each addition shows the overlay at once when the network is away; when the last
    /// goes, the overlay goes. Neither acts while the overlay is forced.
    /// </summary>
    public static OverlayReasons Watch => RequireInstance().Watching;

    /// <summary>
    /// The reasons the overlay is forced: shown whatever the network while any holds; hidden when the last goes,
    /// even off line, until the next loss of the network while watching or the next addition to the watch.
    /// </summary>
    public static OverlayReasons Force => RequireInstance().Forcing;

    /// <summary>True while the watch is on.</summary>
    public static bool IsActive() => RequireInstance().Watching.Any;

    /// <summary>The device's own network state; no server is asked.</summary>
    public static bool IsNetworkReachable() => Reachability.IsNetworkReachable();

    public static void ShowBackButton() => RequireInstance().BackButton?.SetActive(true);

    public static void HideBackButton() => RequireInstance().BackButton?.SetActive(false);

    /// <summary>Bound to the back button: tells the subscribers, then hides the button.</summary>
    public void OnGoBackPressed()
    {
        Events.OnShouldGoBack?.Invoke();
        BackButton?.SetActive(false);
    }

    /// <summary>Ends as soon as the device reports a network, checking every half second.</summary>
    public static IEnumerator WaitForNetwork()
    {
        while (!Reachability.IsNetworkReachable())
        {
            Log.Info(Tag + "Waiting for network...");
            yield return new WaitForSeconds(NetworkPollSeconds);
        }
    }

    /// <summary>Asks the back office for its last-update file: <paramref name="callback"/> true when it answers.</summary>
    public static IEnumerator IsConnected(Action<bool> callback)
    {
        var url = BackOfficeAddress.ContentBase + BackOfficeAddress.LastUpdatePath;
        yield return Requests.GetWithTimeout(url, _ => callback(true), () => callback(false));
    }

    /// <summary>
    /// A plain overlay: a "Layer" with a "Message" label and a hidden "BackButton" bound to <see cref="OnGoBackPressed"/>.
    /// The home scene gives it its look.
    /// </summary>
    public static NetworkManager Create(string message = "No internet connection")
    {
        NetworkManager? manager = null;
        Engine.Current.BuildDeferred(() =>
        {
            var root = new SceneObject("NetworkManager");
            root.Rect.Stretch();
            var layer = new SceneObject("Layer");
            layer.SetParent(root);
            layer.Rect.Stretch();
            layer.AddComponent<Image>(i => i.Color = new Color(0.07f, 0.08f, 0.09f, 0.92f));
            var label = new SceneObject("Message");
            label.SetParent(layer);
            label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200));
            var text = label.AddComponent<Label>(l => (l.Text, l.Alignment) = (message, HorizontalAlignment.Center));
            var back = new SceneObject("BackButton");
            back.SetParent(layer);
            back.Rect.Place(new Vector2(0.5f, 0.8f), new Vector2(400, 120));
            back.AddComponent<Image>();
            var button = back.AddComponent<Button>();
            back.SetActive(false);
            manager = root.AddComponent<NetworkManager>(m => (m.Layer, m.Message, m.BackButton) = (layer, text, back));
            button.Clicked += manager.OnGoBackPressed;
        });
        return manager!;
    }

    protected override SceneObject? OverlayLayer => Layer;

    protected override Label? OverlayMessage => Message;

    protected override bool IsWatching => Watching.Any && !Forcing.Any;

    protected override void AwakeInstance()
    {
        SceneObject.SurviveSceneChanges();
        Online = Reachability.IsNetworkReachable();
        ShowLayer(!Online);
    }

    protected override void RaiseOffline() => Events.OnAppOffline?.Invoke();

    protected override void RaiseOnline() => Events.OnAppOnline?.Invoke();

    protected override void EndSubscriptions()
    {
        Events.OnAppOnline = null;
        Events.OnAppOffline = null;
    }

    private OverlayReasons Watching => watchReasons ??= new(WatchChanged);

    private OverlayReasons Forcing => forceReasons ??= new(ShowLayer);

    private void WatchChanged(bool added)
    {
        if (!Forcing.Any)
        {
            ShowLayer(added && !(Online && Reachability.IsNetworkReachable()));
        }
    }

    private void ShowLayer(bool shown) => Layer?.SetActive(shown);

    private static NetworkManager RequireInstance() =>
        Instance ?? throw new InvalidOperationException("There is no NetworkManager instance");

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    private sealed class Handlers
    {
        public OnOnline? OnAppOnline;
        public OnOffline? OnAppOffline;
        public OnShouldGoBackEvent? OnShouldGoBack;
    }
}
