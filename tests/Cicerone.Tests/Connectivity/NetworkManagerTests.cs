/*
 * Checks when NetworkManager shows its offline overlay, which events it raises, and how its
 * network routines end. TestEngine supplies a reachability that the tests switch by hand and
 * frames that run only on request, so a change of network is noticed in a known frame. The theory
 * on the watch writes its scenarios as short scripts: Apply carries out one action, Overlay reads
 * the resulting state, and _events collects what was raised in between. NetworkManager's events
 * and its Watch and Force reasons are static, so tests reach them without the instance.
 */
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Connectivity;

public sealed class NetworkManagerTests : IDisposable
{
    private readonly TestEngine _test = new();
    /// <summary>
    /// Filled by the handlers the tests attach; the scripted theory empties it before each action.
    /// </summary>
    private readonly List<string> _events = [];

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Each action is followed by the overlay's state: S shown, H hidden, then the events raised by it
    /// ("+off", "+on"). "step" runs one frame, which holds one fixed step; "watch:a" adds the reason a to the watch.
    /// </summary>
    [Theory]
    [InlineData("offline", "step step", "S S S")]
    [InlineData("online", "watch:a offline step step online step", "H H H S+off S S H+on")]
    [InlineData("online", "offline watch:a step step", "H H S S+off S")]
    [InlineData("offline", "online watch:a step", "S S S H+on")]
    [InlineData("online", "watch:a offline step unwatch:a online step offline step watch:a step", "H H H S+off H H H H H S S")]
    [InlineData("online", "watch:a force:a offline step step unforce:a step", "H H S S S S H S+off")]
    [InlineData("online", "watch:a offline step force:a unforce:a step watch:a step", "H H H S+off S H H S S")]
    [InlineData("online", "unwatch:a offline step online step", "H H H H H H")]
    // A reason that ends leaves the watch on while another holds; the last one ends it.
    [InlineData("online", "watch:a watch:b offline unwatch:a step unwatch:b step", "H H H H H S+off H H")]
    [InlineData("offline", "watch:a watch:b unwatch:b", "S S S S")]
    // A forced overlay stays shown whatever the watch does, until its last forcing reason ends.
    [InlineData("online", "force:a watch:a offline step unwatch:a unforce:a step", "H S S S S S H H")]
    [InlineData("online", "force:a force:b watch:a offline step unforce:a step unforce:b step", "H S S S S S S S H S+off")]
    public void TheWatchActsOnTransitionsOnlyWhileArmedAndNotForced(string start, string actions, string expected)
    {
        // Set before the manager is created, because the first state depends on it: a start
        // offline shows the overlay at once, with no reason to watch.
        _test.Reachability.Override = start == "online";
        var manager = NetworkManager.Create();
        NetworkManager.OnAppOffline += () => _events.Add("+off");
        NetworkManager.OnAppOnline += () => _events.Add("+on");
        // The first entry is the state before any action, so the expected text has one entry more
        // than there are actions. For "watch:a offline step step online step" the loss changes
        // nothing until the following step, which gives "S+off"; the return likewise waits for the
        // last step, "H+on".
        var trace = new List<string> { Overlay(manager) };

        foreach (var action in actions.Split(' '))
        {
            // Emptied first, so that an event is credited to the action that raised it.
            _events.Clear();
            Apply(action);
            trace.Add(Overlay(manager) + string.Concat(_events));
        }

        Assert.Equal(expected, string.Join(' ', trace));
    }

    [Fact]
    public void The_message_keeps_the_scenes_text_until_a_loss_of_the_network_while_watching()
    {
        // The translation carries a paragraph tag, while the text expected at the end has none.
        ConfFixture.Fill(ConfFixture.Document("""{"id": "TR", "recordTypeName": "Translations", "translate": {"en": {"no-internet": "<p>No internet</p>"}}}"""));
        new SceneObject("Locale").AddComponent<LocaleService>();
        _test.Reachability.Override = false;
        var manager = NetworkManager.Create("scene text");
        // The network is down here, but nothing is watching, so the text given at creation must
        // survive these frames.
        Engine.RunFrames(2);
        Assert.Equal("scene text", manager.Message!.Text);

        // The watch answers a transition, not a state: it needs one frame with the network up
        // before the loss, otherwise there would be no change to notice.
        _test.Reachability.Override = true;
        NetworkManager.Watch.Add("test");
        Engine.RunFrames(1);
        _test.Reachability.Override = false;
        Engine.RunFrames(1);

        Assert.Equal("No internet", manager.Message.Text);
    }

    [Fact]
    public void The_back_button_raises_on_should_go_back_once_and_hides_itself_but_not_the_overlay()
    {
        // Offline from the start, so the overlay is already shown and can be seen to stay when the
        // button goes.
        _test.Reachability.Override = false;
        var manager = NetworkManager.Create();
        var pressed = 0;
        void Pressed() => pressed++;
        NetworkManager.OnShouldGoBack += Pressed;
        try
        {
            NetworkManager.ShowBackButton();
            Engine.RunFrames(1);
            Engine.Tap(manager.BackButton!);
            // The first tap hid the button, so this one must not raise the event again.
            Engine.Tap(manager.BackButton!);

            Assert.Equal(1, pressed);
            Assert.False(manager.BackButton!.ActiveSelf);
            Assert.True(manager.Layer!.ActiveSelf);
        }
        finally
        {
            // The event is static and holds the handler until it is removed, hence the finally: a
            // failed assertion must not leave it attached.
            NetworkManager.OnShouldGoBack -= Pressed;
        }
    }

    [Fact]
    public void A_later_copy_destroys_itself_and_ends_the_online_and_offline_subscriptions()
    {
        var first = NetworkManager.Create();
        NetworkManager.Watch.Add("test");
        var back = 0;
        void Back() => back++;
        // Both handlers are attached before the second manager exists. Its arrival must drop this
        // one but keep the back handler, which is why _events ends empty while back reaches 1.
        NetworkManager.OnAppOffline += () => _events.Add("+off");
        NetworkManager.OnShouldGoBack += Back;
        try
        {
            var second = NetworkManager.Create();
            Engine.RunFrames(1);
            // The first manager must still react: its overlay appears on this loss although nobody
            // hears the event.
            _test.Reachability.Override = false;
            Engine.RunFrames(1);
            NetworkManager.ShowBackButton();
            Engine.Tap(first.BackButton!);

            Assert.True(second.SceneObject.IsDestroyed);
            Assert.Same(first, NetworkManager.Instance);
            Assert.True(NetworkManager.IsActive());
            Assert.True(first.Layer!.ActiveSelf);
            Assert.Empty(_events);
            Assert.Equal(1, back);
            Assert.Same(Engine.Scenes.SurvivingScene, first.SceneObject.Scene);
        }
        finally
        {
            NetworkManager.OnShouldGoBack -= Back;
        }
    }

    [Fact]
    public void Wait_for_network_ends_at_once_on_line_and_otherwise_logs_every_half_second()
    {
        NetworkManager.Create();
        using var log = Log.Capture();
        var immediate = RoutineHost.Start(NetworkManager.WaitForNetwork());
        // No frame has run since the start, so being done here means the routine did not wait at
        // all.
        Assert.True(immediate.IsDone);
        Assert.Empty(log.Messages);

        _test.Reachability.Override = false;
        var waiting = RoutineHost.Start(NetworkManager.WaitForNetwork());
        // Messages come at 0, 0.5 and 1.0 seconds; the next would be due at 1.5, just after this
        // stretch.
        Engine.RunFor(1.4);
        Assert.False(waiting.IsDone);
        Assert.Equal(3, log.Count("[Network Manager]: Waiting for network..."));

        _test.Reachability.Override = true;
        // Runs to 1.9 seconds and so past the check at 1.5, which now finds the network and ends
        // the routine without a fourth message.
        Engine.RunFor(0.5);
        Assert.True(waiting.IsDone);
        Assert.Equal(3, log.Messages.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Is_connected_asks_the_back_office_for_its_last_update_file(bool present)
    {
        await using var site = await BackOfficeFixture.StartAsync();
        if (present)
        {
            site.Write("/data/scenarios/lastContentUpdate.json", "{}");
        }

        // The address is read from the preferences, so it must be there before the question is
        // asked.
        Engine.Preferences.SetString(BackOfficeAddress.URL_KEY, site.BaseUrl);
        NetworkManager.Create();
        using var log = Log.Capture();
        var answers = new List<bool>();

        var routine = RoutineHost.Start(NetworkManager.IsConnected(answers.Add));
        Engine.RunUntil(() => routine.IsDone);

        // Comparing the whole list checks the answer and also that the callback ran exactly once.
        Assert.Equal([present], answers);
        Assert.Equal(present ? [] : ["[UTILITY]: HTTP/1.1 404 Not Found"], log.Warnings);
    }

    private void Apply(string action)
    {
        // Splitting at the colon yields one part for "step" and two for "watch:a"; the list
        // patterns tell the forms apart.
        switch (action.Split(':'))
        {
            case ["online" or "offline"]:
                _test.Reachability.Override = action == "online";
                break;
            case ["step"]:
                Engine.RunFrames(1);
                break;
            case [var verb and ("watch" or "unwatch" or "force" or "unforce"), var reason]:
                // "watch" and "unwatch" share their ending, which picks the set of reasons; the
                // prefix "un" then decides between adding and removing. So "unforce:a" becomes
                // Force.Set("a", false).
                var reasons = verb.EndsWith("watch", StringComparison.Ordinal) ? NetworkManager.Watch : NetworkManager.Force;
                reasons.Set(reason, !verb.StartsWith("un", StringComparison.Ordinal));
                break;
            default:
                // A misspelt action fails the test instead of passing as a step that did nothing.
                throw new ArgumentException($"unknown action {action}", nameof(action));
        }
    }

    private static string Overlay(NetworkManager manager) => manager.Layer!.ActiveSelf ? "S" : "H";
}
