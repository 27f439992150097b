/*
 * Checks the overlay shown when the network is lost, the events around it and the two routines
 * that wait for or test a connection. Tests set reachability through the engine's override, create
 * a NetworkManager and run frames, since a change of the network is noticed in a step and not when
 * the override is set. The manager's events are static, so handlers are attached after the first
 * Create, and those on OnShouldGoBack are removed again in a finally block.
 */
using Cicerone.Network;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Cicerone.Web;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Network;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly List<string> _events = [];

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Each action is followed by the overlay's state: S shown, H hidden, then the events raised by it
    /// ("+off", "+on"). "step" runs one frame, which holds one fixed step.
    /// </summary>
    [Theory]
    [InlineData("offline", "step step", "S S S")]
    [InlineData("online", "watch offline step step online step", "H H H S+off S S H+on")]
    [InlineData("online", "offline watch step step", "H H S S+off S")]
    [InlineData("offline", "online watch step", "S S S H+on")]
    [InlineData("online", "watch offline step unwatch online step offline step watch step", "H H H S+off H H H H H S S")]
    [InlineData("online", "watch force offline step step unforce step", "H H S S S S H S+off")]
    [InlineData("online", "watch offline step force unforce step watch step", "H H H S+off S H H S S")]
    [InlineData("online", "force watch offline step unforce step", "H S H H H H S+off")]
    [InlineData("online", "unwatch offline step online step", "H H H H H H")]
    public void TheWatchActsOnTransitionsOnlyWhileArmedAndNotForced(string start, string actions, string expected)
    {
        // Reachability is set before Create because the manager takes its first overlay state from
        // it: starting off line shows the overlay without any watch or event.
        _test.Reachability.Override = start == "online";
        var manager = NetworkManager.Create();
        NetworkManager.OnAppOffline += () => _events.Add("+off");
        NetworkManager.OnAppOnline += () => _events.Add("+on");
        // The trace opens with the state before any action, so it has one entry more than there
        // are actions. In "watch offline step step online step" the overlay stays hidden after
        // "offline", appears with "+off" in the next step, and after "online" remains until a step
        // hides it with "+on".
        var trace = new List<string> { Overlay(manager) };

        foreach (var action in actions.Split(' '))
        {
            // Clearing first ties an event to the action that raised it, so an event that comes
            // one step late changes the trace.
            _events.Clear();
            Apply(action);
            trace.Add(Overlay(manager) + string.Concat(_events));
        }

        Assert.Equal(expected, string.Join(' ', trace));
    }

    [Fact]
    public void TheMessageKeepsTheScenesTextUntilALossOfTheNetworkWhileWatching()
    {
        ConfFixture.Fill(ConfFixture.Document("""{"id": "TR", "recordTypeName": "Translations", "translate": {"en": {"no-internet": "<p>No internet</p>"}}}"""));
        new SceneObject("Locale").AddComponent<LocaleService>();
        _test.Reachability.Override = false;
        var manager = NetworkManager.Create("scene text");
        // The overlay is up from the start here, but no loss was seen while watching, so the
        // message is not translated.
        Engine.RunFrames(2);
        Assert.Equal("scene text", manager.Message!.Text);

        // The network has to come back and be seen in a frame first; otherwise going off line
        // again would be no transition.
        _test.Reachability.Override = true;
        NetworkManager.SetActive(true);
        Engine.RunFrames(1);
        _test.Reachability.Override = false;
        Engine.RunFrames(1);

        Assert.Equal("No internet", manager.Message.Text);
    }

    [Fact]
    public void TheBackButtonRaisesOnShouldGoBackOnceAndHidesItselfButNotTheOverlay()
    {
        _test.Reachability.Override = false;
        var manager = NetworkManager.Create();
        var pressed = 0;
        // A named function is needed so that the same handler can be removed in the finally block.
        void Pressed() => pressed++;
        NetworkManager.OnShouldGoBack += Pressed;
        try
        {
            NetworkManager.ShowBackButton();
            Engine.RunFrames(1);
            Engine.Tap(manager.BackButton!);
            // The first tap hides the button, so this second one must not raise the event again.
            Engine.Tap(manager.BackButton!);

            Assert.Equal(1, pressed);
            Assert.False(manager.BackButton!.ActiveSelf);
            Assert.True(manager.Layer!.ActiveSelf);
        }
        finally
        {
            NetworkManager.OnShouldGoBack -= Pressed;
        }
    }

    [Fact]
    public void ALaterCopyDestroysItselfAndEndsTheOnlineAndOfflineSubscriptions()
    {
        var first = NetworkManager.Create();
        NetworkManager.SetActive(true);
        var back = 0;
        void Back() => back++;
        // Subscribed before the second copy is made, because the creation of that copy is what
        // ends this subscription.
        NetworkManager.OnAppOffline += () => _events.Add("+off");
        NetworkManager.OnShouldGoBack += Back;
        try
        {
            var second = NetworkManager.Create();
            Engine.RunFrames(1);
            _test.Reachability.Override = false;
            Engine.RunFrames(1);
            NetworkManager.ShowBackButton();
            Engine.Tap(first.BackButton!);

            Assert.True(second.SceneObject.IsDestroyed);
            Assert.Same(first, NetworkManager.Instance);
            Assert.True(NetworkManager.IsActive());
            Assert.True(first.Layer!.ActiveSelf);
            // The overlay did react to the loss, as the line above shows, so the empty list means
            // that the handler was detached and not that the loss went unseen.
            Assert.Empty(_events);
            // OnShouldGoBack keeps its subscriber through the second copy, unlike the online and
            // offline events.
            Assert.Equal(1, back);
            Assert.Same(Engine.Scenes.SurvivingScene, first.SceneObject.Scene);
        }
        finally
        {
            NetworkManager.OnShouldGoBack -= Back;
        }
    }

    [Fact]
    public void WaitForNetworkEndsAtOnceOnLineAndOtherwiseLogsEveryHalfSecond()
    {
        NetworkManager.Create();
        using var log = Log.Capture();
        var immediate = RoutineHost.Start(NetworkManager.WaitForNetwork());
        Assert.True(immediate.IsDone);
        Assert.Empty(log.Messages);

        _test.Reachability.Override = false;
        var waiting = RoutineHost.Start(NetworkManager.WaitForNetwork());
        // The routine logs at 0, 0.5 and 1.0 seconds, which makes three; the next look would come
        // at 1.5.
        Engine.RunFor(1.4);
        Assert.False(waiting.IsDone);
        Assert.Equal(3, log.Count("[Network Manager]: Waiting for network..."));

        _test.Reachability.Override = true;
        // This runs to 1.9 seconds, past the look at 1.5, which finds the network and ends the
        // routine without a fourth message.
        Engine.RunFor(0.5);
        Assert.True(waiting.IsDone);
        Assert.Equal(3, log.Messages.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task IsConnectedAsksTheBackOfficeForItsLastUpdateFile(bool present)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        if (present)
        {
            site.Write("/data/scenarios/lastContentUpdate.json", "{}");
        }

        // The address must be in the preferences before the routine starts, so that the request
        // goes to the local test site.
        Engine.Preferences.SetString(BackOfficeAddress.URL_KEY, site.BaseUrl);
        NetworkManager.Create();
        using var log = Log.Capture();
        var answers = new List<bool>();

        var routine = RoutineHost.Start(NetworkManager.IsConnected(answers.Add));
        Engine.RunUntil(() => routine.IsDone);

        // The answer arrives through the callback exactly once. A missing file counts as not
        // connected, although the server itself replied.
        Assert.Equal([present], answers);
        Assert.Equal(present ? [] : ["[UTILITY]: HTTP/1.1 404 Not Found"], log.Warnings);
    }

    /// <summary>
    /// Going on or off line changes reachability but runs no frame, so the manager notices it at
    /// the next "step". An unknown word throws, so that a typing error in a case cannot pass as an
    /// action without effect.
    /// </summary>
    private void Apply(string action)
    {
        switch (action)
        {
            case "online" or "offline":
                _test.Reachability.Override = action == "online";
                break;
            case "watch" or "unwatch":
                NetworkManager.SetActive(action == "watch");
                break;
            case "force" or "unforce":
                NetworkManager.ForceDisplay(action == "force");
                break;
            case "step":
                Engine.RunFrames(1);
                break;
            default:
                throw new ArgumentException($"unknown action {action}", nameof(action));
        }
    }

    /// <summary>
    /// Reads the layer's own active flag; the layer must exist, so the manager has to be created
    /// first.
    /// </summary>
    private static string Overlay(NetworkManager manager) => manager.Layer!.ActiveSelf ? "S" : "H";
}
