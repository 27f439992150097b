/*
 * Checks how the main loop turns clock time into frames, fixed steps, draws and component
 * lifecycle calls. A test builds scene objects, moves time with the manual clock or the engine's
 * RunFrames and RunFor, then reads what a Probe, Recorder or CountingHost noted. Advancing the
 * clock must come before Loop.Step, since the step measures the time passed since the last frame.
 * Hosts and loop settings are put in place before the frames whose draws are counted.
 */
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

public sealed class LoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row starts with
    /// its own engine, at frame 0.
    /// </summary>
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    /// <summary>
    /// The cast holds only because TestEngine is built here without a clock argument; an engine
    /// given a RealClock would make it throw.
    /// </summary>
    private ManualClock Clock => (ManualClock)_test.Clock;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The rows follow from a step of 0.02 s: 0.1 / 0.02 gives 5 steps, 0.019 is short of one, and
    /// 3.0 is first cut to 0.25, which gives 12.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.1, 5)]
    [InlineData(0.019, 0)]
    [InlineData(0.25, 12)] // twelve and a half steps are owed; the half waits for the next frame
    [InlineData(3.0, 12)] // a stall counts as the longest frame, not as 150 steps
    public void Fixed_steps_follow_the_elapsed_time_with_a_cap(double elapsed, int expectedSteps)
    {
        var probe = new SceneObject("probe").AddComponent<Probe>();
        Clock.Advance(elapsed);
        Engine.Loop.Step();

        Assert.Equal(expectedSteps, probe.FixedStepFrames.Count);
    }

    [Fact]
    public void A_stall_is_reported_at_most_once_every_fifteen_seconds()
    {
        using var log = Log.Capture();
        // Five stalls of one second, at 1 s to 5 s on the clock, fall within one reporting window
        // and give a single warning.
        for (var i = 0; i < 5; i++)
        {
            Clock.Advance(1);
            Engine.Loop.Step();
        }

        // Brings the clock from 5 s to about 20 s, past the window opened by the first warning, so
        // the next stall gives the second one.
        Engine.RunFor(15);
        Clock.Advance(1);
        Engine.Loop.Step();

        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("[MainLoop]: cannot keep up", StringComparison.Ordinal)));
    }

    [Fact]
    public void At_a_low_frame_rate_each_frame_counts_whole_and_is_no_stall()
    {
        using var log = Log.Capture();
        // Two frames a second make a frame 0.5 s long, so 20 frames take 10 s; with the 0.25 s
        // cap, Time.time would show only 5.
        Engine.Loop.TargetFrameRate = 2;
        Engine.RunFrames(20);

        Assert.Equal(10, Time.time, 9); // not the cap of 0.25 s a frame: timers keep to the clock
        Assert.Equal(0, log.Warnings.Count(w => w.StartsWith("[MainLoop]: cannot keep up", StringComparison.Ordinal)));
        // Two frames of 0.5 s make 1 s, so a 3 s stall moves Time.time from 10 to 11.
        Clock.Advance(3);
        Engine.Loop.Step();
        Assert.Equal(11, Time.time, 9); // a real stall still counts as two of its frames at most
    }

    [Fact]
    public void Frame_time_is_the_clock_time_between_frames_and_the_same_for_every_component()
    {
        // Three paced frames at 30 a second take 0.1 s; the fourth lasts 0.05 s, which gives the
        // total of 0.15 and shows that deltaTime comes from the clock, not from the target rate.
        Engine.RunFrames(3);
        Clock.Advance(0.05);
        Engine.Loop.Step();

        Assert.Equal(4, Engine.Loop.FrameCount);
        Assert.Equal(0.05, Time.deltaTime, 9);
        Assert.Equal(0.15, Time.time, 9);
    }

    /// <summary>
    /// Draws fall on multiples of the interval: with 4 and 10 frames these are frames 4 and 8, and
    /// the last two frames draw nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 12, 12)]
    [InlineData(30, 60, 2)]
    [InlineData(4, 10, 2)]
    public void Only_every_nth_frame_is_drawn_while_every_frame_runs_its_logic(int interval, int frames, int drawn)
    {
        var host = new CountingHost();
        Engine.Loop.Host = host;
        Engine.Loop.RenderFrameInterval = interval;
        var probe = new SceneObject("probe").AddComponent<Probe>();

        Engine.RunFrames(frames);

        Assert.Equal(drawn, host.Draws);
        Assert.Equal(frames, host.Polls);
        Assert.Equal(frames, probe.Updates);
    }

    /// <summary>
    /// Each row pairs a name, used in the failure message, with one change to the label or image
    /// the test has already shown. The texture row relies on the test having set the image's
    /// Picture.
    /// </summary>
    public static TheoryData<string, Action<Label, Image>> VisibleChanges => new()
    {
        { "a label's text", (label, _) => label.Text = "changed" },
        { "an image's colour", (_, image) => image.Color = new Color(1, 0, 0) },
        { "an object hidden", (_, image) => image.SceneObject.SetActive(false) },
        { "a rectangle moved", (_, image) => image.SceneObject.Rect.LocalPosition = new System.Numerics.Vector2(30, 0) },
        { "new pixels in the shown texture", (_, image) => image.Picture!.Texture.SetPixels(1, 1, [0, 0, 0, 255]) },
        { "a new object", (_, _) => new SceneObject("late").AddComponent<Image>() },
    };

    [Theory]
    [MemberData(nameof(VisibleChanges))]
    public void An_idle_frame_that_would_draw_the_same_picture_is_not_drawn_and_a_visible_change_is(string change, Action<Label, Image> make)
    {
        var host = new CountingHost();
        Engine.Loop.Host = host;
        Engine.Loop.SkipUnchangedFrames = true;
        Engine.Loop.RenderFrameInterval = 30;
        var label = new SceneObject("label").AddComponent<Label>(l => l.Text = "same");
        var texture = new Texture2D(1, 1);
        texture.SetPixels(1, 1, [255, 255, 255, 255]);
        var image = new SceneObject("image").AddComponent<Image>(i => i.Picture = Picture.Whole(texture));
        Engine.RunFrames(60);
        Assert.Equal(1, host.Draws); // frame 30 drew; frame 60 would have drawn the same

        // The change is made after frame 60, so frame 90, the only drawing chance in the next 30
        // frames, has to pick it up.
        make(label, image);
        Engine.RunFrames(30);

        Assert.True(host.Draws == 2, $"{change} was not drawn");
    }

    /// <summary>
    /// With interval 30, chances come once a second: the draws fall at 1 s, 6 s (first chance after
    /// 5.5) and 11 s (first after 10.5). With interval 1 they fall near 0, 4.5 and 9 s. Both make 3
    /// within 12 s.
    /// </summary>
    [Theory]
    [InlineData(30)] // idle: one frame in 30 may be drawn
    [InlineData(1)] // every frame may be drawn (a video, the loading overlay), and none that shows the same is
    public void An_unchanged_screen_is_drawn_again_only_every_few_seconds_and_a_touched_one_every_frame(int interval)
    {
        var host = new CountingHost();
        Engine.Loop.Host = host;
        Engine.Loop.SkipUnchangedFrames = true;
        Engine.Loop.UnchangedRedrawSeconds = 4.5;
        Engine.Loop.RenderFrameInterval = interval; // at 30 fps
        var label = new SceneObject("label").AddComponent<Label>(l => l.Text = "still");

        Engine.RunFor(12);
        Assert.Equal(3, host.Draws); // the first draw frame, then the first ones 4.5 s after the last drawn one

        Engine.Loop.RenderFrameInterval = 1;
        // The label's text stays the same while it is held, yet every frame is drawn. The total of
        // 13 is the 3 earlier draws, 9 from RunFrames and one during PressAndHold.
        Engine.PressAndHold(label.SceneObject);
        Engine.RunFrames(9);
        Assert.Equal(13, host.Draws);
    }

    [Fact]
    public void A_new_component_is_created_enabled_started_then_updated_each_frame()
    {
        var obj = new SceneObject("probe");
        // On an active object AddComponent calls Awake and OnEnable before it returns, while Start
        // waits for the first frame and runs just before the first Update.
        var probe = obj.AddComponent<Probe>();

        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        Engine.RunFrames(2);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], probe.Calls);
    }

    [Fact]
    public void A_component_sees_its_fields_set_before_it_wakes()
    {
        string? seenInAwake = null;
        // The callback runs before Awake. Had OnAwake been set after AddComponent returned, Awake
        // would have found it null and seenInAwake would stay null.
        new SceneObject("configured").AddComponent<Recorder>(r =>
        {
            r.Value = "set by the scene";
            r.OnAwake = () => seenInAwake = r.Value;
        });

        Assert.Equal("set by the scene", seenInAwake);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_when_it_first_becomes_active()
    {
        var parent = new SceneObject("parent");
        // The child itself stays active; its parent alone keeps the probe from waking, even
        // through a whole frame.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        var probe = child.AddComponent<Probe>();
        Engine.RunFrames(1);
        Assert.Empty(probe.Calls);

        parent.SetActive(true);
        Engine.RunFrames(1);
        // No frame follows, so OnDisable has to be called within SetActive itself.
        parent.SetActive(false);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable"], probe.Calls);
    }

    [Fact]
    public void A_parent_waking_up_sees_its_children_active_and_what_it_puts_under_them_keeps_running()
    {
        var screen = new SceneObject("screen");
        var list = new SceneObject("list");
        list.SetParent(screen);
        // Hidden before the Recorder is added, so that its OnEnable runs only in the
        // SetActive(true) below, in the middle of the activation being tested.
        screen.SetActive(false);
        var childWasActive = false;
        var entries = new List<Probe>();
        screen.AddComponent<Recorder>(r => r.OnEnabled = () =>
        {
            childWasActive = list.ActiveInHierarchy;
            var entry = new SceneObject("entry");
            var probe = entry.AddComponent<Probe>();
            // A hundred waits outlast the two frames run below, so a RoutineCount of 1 means that
            // moving the entry under the list did not stop its routine.
            probe.StartRoutine(Probe.Waits([], () => null, times: 100));
            entry.SetParent(list);
            entries.Add(probe);
        });

        screen.SetActive(true);
        Engine.RunFrames(2);

        Assert.True(childWasActive);
        var entry = Assert.Single(entries);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], entry.Calls);
        Assert.Equal(1, entry.RoutineCount);
    }

    [Fact]
    public void A_destroyed_object_goes_at_the_end_of_the_frame_with_its_children()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        var probe = child.AddComponent<Probe>();
        // Destroy is called in the middle of a frame and only marks the objects: the child is
        // still active right after it and gets its Update, then OnDisable and OnDestroy at the end
        // of that frame.
        var destroyer = parent.AddComponent<Recorder>(r => r.OnUpdate = () =>
        {
            parent.Destroy();
            r.SeenActiveAfterDestroy = child.ActiveInHierarchy && !child.IsDestroyed;
        });

        Engine.RunFrames(1);

        Assert.True(destroyer.SeenActiveAfterDestroy);
        Assert.True(child.IsDestroyed);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], probe.Calls);
        Assert.DoesNotContain(parent, Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        Probe? added = null;
        // OnUpdate runs in every frame, so ??= keeps the first probe; a plain assignment would
        // swap in a new one in the second frame, with no Start in its calls.
        new SceneObject("spawner").AddComponent<Recorder>(r => r.OnUpdate = () =>
            added ??= new SceneObject("late").AddComponent<Probe>());

        Engine.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable"], added!.Calls);
        Engine.RunFrames(1);

        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], added.Calls);
    }

    [Fact]
    public void A_template_builds_a_fresh_copy_each_time_whose_components_wake_once_it_is_whole()
    {
        var seen = new List<string>();
        // The Recorder is added before the label. Awake seeing one child therefore shows that the
        // template holds back waking until the builder has returned; an immediate Awake would see
        // none.
        var template = new Template("item", () =>
        {
            var root = new SceneObject("item");
            root.AddComponent<Recorder>(r => r.OnAwake = () => seen.Add($"root sees {root.Children.Count} child"));
            new SceneObject("label").SetParent(root);
            return root;
        });
        var list = new SceneObject("list");

        var first = template.Instantiate(list);
        var second = template.Instantiate(list);

        Assert.NotSame(first, second);
        Assert.Equal([first, second], list.Children);
        Assert.Equal(["root sees 1 child", "root sees 1 child"], seen);
    }

    /// <summary>
    /// Stands in for the window and counts what the loop asks of it; it never asks to close.
    /// </summary>
    private sealed class CountingHost : Cicerone.Platform.Loop.ILoopHost
    {
        public int Draws { get; private set; }

        public int Polls { get; private set; }

        public bool CloseRequested => false;

        public void PollInput() => Polls++;

        public void Draw() => Draws++;

        /// <summary>
        /// False means that no wake cut the wait short, so the frame counts as a paced one.
        /// </summary>
        public bool WaitUntil(double time) => false;

        public void Wake()
        {
        }
    }

    /// <summary>A component whose calls the test scripts.</summary>
    public sealed class Recorder : Component
    {
        public string? Value { get; set; }

        /// <summary>
        /// To be seen by Awake on an active object, this must be set in AddComponent's callback; a
        /// script left null does nothing.
        /// </summary>
        public Action? OnAwake { get; set; }

        public Action? OnUpdate { get; set; }

        public Action? OnEnabled { get; set; }

        /// <summary>
        /// Written by the test's own OnUpdate script, not by this class.
        /// </summary>
        public bool SeenActiveAfterDestroy { get; set; }

        protected internal override void Awake() => OnAwake?.Invoke();

        protected internal override void Update() => OnUpdate?.Invoke();

        protected internal override void OnEnable() => OnEnabled?.Invoke();
    }
}
