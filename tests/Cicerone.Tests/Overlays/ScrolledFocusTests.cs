/*
 * Walks the keyboard focus ring over buttons of which some lie scrolled out of a scroll view's
 * frame. The constructor builds the screen, places the focus and runs one frame, and each test
 * then moves the ring by keys or by the scan's clock. After each step AssertRingedAndPressable
 * checks the ringed button where it stands and returns its name. The tests collect these names and
 * compare them with Forward, the top to bottom order.
 */
using System.Numerics;
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Overlays;

/// <summary>
/// The focus ring and a scroll view longer than its frame: a button above it, eight entries of which the frame
/// shows three, a button below it. The ring walks on into the entries scrolled out, scrolling each into view.
/// </summary>
public sealed class ScrolledFocusTests : IDisposable
{
    private const int Entries = 8;
    /// <summary>
    /// The scene objects below are made without naming an engine, so this one has to exist before
    /// the constructor body runs.
    /// </summary>
    private readonly TestEngine _test = new();
    private readonly ScrollView _view;
    private readonly KeyboardFocus _focus;

    public ScrolledFocusTests()
    {
        var root = new SceneObject("Screen");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        ButtonAt(root, "Above", new Vector2(40, 40));
        var frame = new SceneObject("View");
        frame.SetParent(root);
        frame.Rect.Place(Vector2.Zero, new Vector2(600, 500), new Vector2(40, 200), Vector2.Zero);
        frame.AddComponent<Image>(i => i.Color = Color.Clear);
        var content = new SceneObject("Content");
        content.SetParent(frame);
        // Entries are 120 high and 150 apart, so the content is 8 × 150 = 1200 high in a frame of
        // 500. Entry 2 ends at 420 and is whole, while Entry 3 spans 450 to 570 and is cut off.
        content.Rect.Place(Vector2.Zero, new Vector2(600, Entries * 150), Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < Entries; i++)
        {
            ButtonAt(content, $"Entry {i}", new Vector2(0, i * 150));
        }

        _view = frame.AddComponent<ScrollView>(v => (v.Content, v.ContentHeight) = (content, Entries * 150));
        // The frame ends at 200 + 500 = 700, above this button. Unscrolled, Entry 4 lies at 200 +
        // 600 = 800, just where this button is, so a press here must not reach the clipped entry.
        ButtonAt(root, "Below", new Vector2(40, 800));
        _focus = HomeServices.PlaceKeyboardFocus(switchScan: false, scanSeconds: 1);
        Engine.RunFrames(1);
    }

    private Engine Engine => _test.Engine;

    private static readonly string[] Forward = ["Above", .. Enumerable.Range(0, Entries).Select(i => $"Entry {i}"), "Below"];

    public void Dispose() => _test.Dispose();

    private static void ButtonAt(SceneObject parent, string name, Vector2 at)
    {
        var button = new SceneObject(name);
        button.SetParent(parent);
        button.Rect.Place(Vector2.Zero, new Vector2(600, 120), at, Vector2.Zero);
        button.AddComponent<Image>(i => i.Color = Color.White);
        button.AddComponent<Button>();
    }

    public static TheoryData<Key> Keys => [Key.Tab, Key.Down, Key.BackTab, Key.Up];

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_walks_the_ring_through_every_entry_scrolling_the_next_one_into_view(Key key)
    {
        var forward = key is Key.Tab or Key.Down;
        var seen = new List<string>();
        // One press more than there are stops, so that the ring also has to wrap round.
        for (var i = 0; i < Forward.Length + 1; i++)
        {
            Engine.Press(key);
            seen.Add(AssertRingedAndPressable());
        }

        // With nothing ringed yet, a backward key starts at the last button.
        string[] order = forward ? [.. Forward, Forward[0]] : [.. Forward.Reverse(), Forward[^1]];
        Assert.Equal(order, seen);
        // The wrapping press rings a button outside the view, which leaves the offset as the
        // entries left it.
        Assert.True(forward ? _view.Offset > 0 : _view.Offset == 0, $"the view is at {_view.Offset}"); // it went down to the last, then back up to the first
    }

    [Fact]
    public void The_switch_scan_steps_into_the_entries_scrolled_out_too()
    {
        _focus.SwitchScan = true;
        var seen = new List<string>();
        Engine.RunUntil(() => _focus.Current is not null, 200);
        seen.Add(AssertRingedAndPressable());
        while (seen.Count < Forward.Length)
        {
            var before = _focus.Current;
            Engine.RunUntil(() => _focus.Current != before, 200); // a step every second, at most 200 frames
            seen.Add(AssertRingedAndPressable());
        }

        Assert.Equal(Forward, seen);
    }

    /// <summary>The ringed button, whole in its frame and reached by a press at its centre.</summary>
    private string AssertRingedAndPressable()
    {
        var ringed = _focus.Current!.SceneObject;
        var rect = ringed.Rect.WorldRect;
        // Only the entries have to lie in the frame; "Above" and "Below" are children of the
        // screen.
        if (ringed.Parent!.Name == "Content")
        {
            var frame = _view.SceneObject.Rect.WorldRect;
            Assert.True(rect.Y >= frame.Y - 0.01f && rect.Bottom <= frame.Bottom + 0.01f, $"{ringed.Name} at {rect} is not whole in {frame}");
        }

        Assert.Same(ringed, Engine.Ui.HitTest(rect.Center));
        return ringed.Name;
    }
}
