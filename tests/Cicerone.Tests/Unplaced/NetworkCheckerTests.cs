/*
 * Drives NetworkChecker by overriding the engine's reachability and running single frames, then
 * checks its overlay, its events and its message. The theory plays a script of actions and records
 * the overlay after each one, so its expected string reads as a timeline. The other tests cover
 * calls made without an instance, a second copy, the home button and the translated text.
 */
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Unplaced;

namespace Cicerone.Tests.Unplaced;

public sealed class NetworkCheckerTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly List<string> _events = [];

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>As for the newer overlay: each action is followed by S (overlay shown) or H, then the events it raised.</summary>
    [Theory]
    [InlineData("offline", "step online step offline step", "S S S H+on H S+off")]
    [InlineData("online", "disable offline step enable step", "H H H H S S")]
    [InlineData("online", "offline step disable online step enable step", "H H S+off S S S H H")]
    [InlineData("online", "step step", "H H H")]
    public void The_watch_runs_only_while_the_object_is_active_and_reads_the_state_afresh_on_activation(string start, string actions, string expected)
    {
        _test.Reachability.Override = start == "online";
        var layer = new SceneObject("Overlay");
        var checker = new SceneObject("Checker").AddComponent<NetworkChecker>(c => c.layer = layer);
        NetworkChecker.OnAppOffline += () => _events.Add("+off");
        NetworkChecker.OnAppOnline += () => _events.Add("+on");
        // The first entry is taken before any action and shows that the state is already read when
        // the component is added. In the first row, "online" still gives S because only a frame
        // makes the checker look; the step after it gives H+on.
        var trace = new List<string> { Shown(layer) };

        foreach (var action in actions.Split(' '))
        {
            // Cleared before each action, so that an event is credited to the action that raised
            // it.
            _events.Clear();
            switch (action)
            {
                case "online" or "offline":
                    _test.Reachability.Override = action == "online";
                    break;
                case "enable" or "disable":
                    // Activation updates the overlay at once but raises no event: in the second
                    // row, enabling while offline gives a plain S, not S+off. While disabled, the
                    // overlay stays as it was, as the third row shows.
                    NetworkChecker.SetActive(action == "enable");
                    Assert.Equal(action == "enable", NetworkChecker.IsActive());
                    break;
                // Any other word, such as "step", runs one frame. It is the only action that
                // advances the engine.
                default:
                    Engine.RunFrames(1);
                    break;
            }

            trace.Add(Shown(layer) + string.Concat(_events));
        }

        Assert.Equal(expected, string.Join(' ', trace));
        // The checker stays in its ordinary scene and is not moved to the one that survives scene
        // changes.
        Assert.NotSame(Engine.Scenes.SurvivingScene, checker.SceneObject.Scene);
    }

    [Fact]
    public void Without_an_instance_set_active_warns_and_is_active_is_false()
    {
        using var log = Log.Capture();

        // No checker has been added in this test, so the call has nothing to act on and must warn,
        // not throw.
        NetworkChecker.SetActive(true);

        Assert.False(NetworkChecker.IsActive());
        Assert.Equal(["[NETWORK CHECKER]: Unable to activate the instance...\nThere is no NetworkChecker instance"], log.Warnings);
    }

    [Fact]
    public void The_home_button_raises_the_event_each_time_and_a_second_copy_goes()
    {
        var checker = new SceneObject("Checker").AddComponent<NetworkChecker>();
        var second = new SceneObject("Again").AddComponent<NetworkChecker>();
        var home = 0;
        void Home() => home++;
        NetworkChecker.OnShouldReturnHome += Home;
        try
        {
            checker.ReturnHome();
            checker.ReturnHome();
            // The duplicate's removal is checked after a frame has run. IsActive below shows that
            // the first instance is the one that stays.
            Engine.RunFrames(1);

            Assert.Equal(2, home);
            Assert.True(second.SceneObject.IsDestroyed);
            Assert.True(NetworkChecker.IsActive());
        }
        finally
        {
            // The event belongs to the type and not to an instance, so the handler is taken off
            // even when an assertion fails.
            NetworkChecker.OnShouldReturnHome -= Home;
        }
    }

    [Fact]
    public void The_message_is_translated_after_a_loss()
    {
        // The text differs from both the key and the label's starting text, so finding it on the
        // label proves that it came from the translations.
        ConfFixture.Fill(ConfFixture.Document("""{"id": "TR", "recordTypeName": "Translations", "translate": {"en": {"no-internet": "Hors ligne"}}}"""));
        new SceneObject("Locale").AddComponent<Cicerone.Localization.Locale>();
        var label = new SceneObject("Message").AddComponent<Label>(l => l.Text = "scene");
        new SceneObject("Checker").AddComponent<NetworkChecker>(c => c.message = label);

        _test.Reachability.Override = false;
        Engine.RunFrames(2);

        Assert.Equal("Hors ligne", label.Text);
    }

    private static string Shown(SceneObject layer) => layer.ActiveSelf ? "S" : "H";
}
