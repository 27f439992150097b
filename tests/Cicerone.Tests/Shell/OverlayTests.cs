/*
 * Exercises the small overlay components one at a time on a bare test engine: progress bar, update
 * prompt, loading overlay, scene loaders and spinner. The constructor fills a configuration that
 * holds just one translated unit, adds the locale and rendering services and runs a frame, so each
 * test finds them in place. The tests then build the component they need, act on it and advance
 * the engine by frames or seconds. The loading overlay is reached through static members, so its
 * tests work on one current instance.
 */
using Cicerone.Kiosk;
using Cicerone.Overlays;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Shell;
using Cicerone.Tests.Support;
using Cicerone.Unplaced;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Shell;

public sealed class OverlayTests : IDisposable
{
    private readonly TestEngine _test = new();

    public OverlayTests()
    {
        // The unit's text comes from this record; the prompt's tests expect the English "MB".
        ConfFixture.Fill(ConfFixture.Document("""
            {"id": "TR", "recordTypeName": "Translations", "translate": {"fr": {"mega_bytes": "Mo"}, "en": {"mega_bytes": "MB"}}}
            """));
        new SceneObject("locale").AddComponent<LocaleService>();
        new SceneObject("rendering").AddComponent<RenderingService>();
        Engine.RunFrames(1);
    }

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    public void A_progress_bar_shows_its_amount_clamped_to_the_bar(float amount, float fill)
    {
        var bar = new SceneObject("bar");
        // Starts at 0.6 so that the zero read after the first frame must come from the progress
        // bar and not from the image's initial value.
        var image = bar.AddComponent<Image>(i => i.FillAmount = 0.6f);
        var progress = bar.AddComponent<ProgressBar>(p => p.Progress = image);
        Engine.RunFrames(1);
        Assert.Equal(0f, image.FillAmount); // empty before its first frame

        progress.UpdateProgress(amount);

        Assert.Equal(fill, image.FillAmount);
    }

    /// <summary>
    /// A megabyte is 1,048,576 bytes here and a part of one counts as a whole: 1,048,577 bytes give
    /// 2. The last case is 67,108,867 bytes, 64 MB and 3 bytes. Single precision steps by 8 at that
    /// size, so the 3 bytes vanish before the rounding and the result is 64, not 65.
    /// </summary>
    [Theory]
    [InlineData(1UL, "1 MB")]
    [InlineData(1_048_576UL, "1 MB")]
    [InlineData(1_048_577UL, "2 MB")]
    [InlineData(5_242_880UL, "5 MB")]
    [InlineData(5_242_881UL, "6 MB")]
    [InlineData(0UL, "0 MB")]
    [InlineData(16_777_216UL * 4 + 3, "64 MB")] // above 16 MiB single precision drops the last bytes
    public void The_update_prompt_shows_whole_megabytes_rounded_up_with_the_translated_unit(ulong size, string shown)
    {
        var label = new SceneObject("size").AddComponent<Label>();
        var prompt = new SceneObject("prompt").AddComponent<WarningPrompt>(p => p.UpdateSizeText = label);

        prompt.SetUpdateSize(size);

        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void The_update_prompt_hides_itself_on_either_button_and_accepting_tells_its_subscribers()
    {
        var prompt = new SceneObject("prompt").AddComponent<WarningPrompt>(p => p.UpdateSizeText = new SceneObject("t").AddComponent<Label>());
        var accept = PromptButton(prompt, "Update", prompt.onAcceptClick, 0.3f);
        var decline = PromptButton(prompt, "Later", prompt.onDeclineClick, 0.7f);
        var accepted = 0;

        Engine.Tap(accept); // nothing attached: only hides
        Assert.False(prompt.SceneObject.ActiveSelf);
        // Each button hides the prompt, so it has to be shown again before the next tap can reach
        // it.
        prompt.toggleOn();
        prompt.OnAcceptClick += () => accepted++;
        Engine.Tap(accept);
        prompt.toggleOn();
        Engine.Tap(decline);

        // One of three taps counts: the first came before the subscription, and the last was on
        // the declining button.
        Assert.Equal(1, accepted);
        Assert.False(prompt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_loading_overlay_shows_while_any_reason_holds_then_draws_at_its_idle_rate_again()
    {
        new SceneObject("loader").AddComponent<Loader>();

        Loader.Show("list");
        Loader.Show("tour");
        // Reasons are kept by name and not counted: "tour" is shown twice, and the single Hide
        // below removes it.
        Loader.Show("tour");
        // The interval is 1 while the overlay shows and goes back to -1 when the last reason has
        // gone.
        Assert.Equal(1, RenderingService.Instance!.MinimumRenderFrameInterval);
        Loader.Hide("tour");
        Assert.True(Loader.IsShown); // the list still needs it
        Assert.Equal(["list"], Loader.Reasons);
        Loader.Hide("list");

        Assert.False(Loader.IsShown);
        Assert.Equal(-1, RenderingService.Instance.MinimumRenderFrameInterval);
    }

    [Fact]
    public void Loading_the_home_scene_again_keeps_the_first_overlay_only()
    {
        // The builder makes a new overlay at each load of the scene, so the second load below
        // really produces a rival to the first.
        Engine.Scenes.Register(0, "home", _ => new SceneObject("Loader").AddComponent<Loader>());
        Engine.Scenes.LoadScene(0);
        var first = Loader.Instance!;

        Engine.Scenes.LoadSceneAsync(0);
        Engine.RunFrames(2);

        Assert.Same(first, Loader.Instance);
        // Comparing the instance is not enough: a second overlay could still be drawn without
        // being the current one. The roots in draw order must hold a single one.
        Assert.Single(Engine.Ui.RootsInDrawOrder(), r => r.Name == "Loader");
    }

    [Fact]
    public void A_scene_loader_without_auto_start_waits_for_its_call()
    {
        using var log = Log.Capture();
        Engine.Scenes.Register(1, "tour", _ => new SceneObject("slides"));
        var loader = new SceneObject("loader").AddComponent<SceneLoader>(l =>
        {
            l.SceneToLoad = "tour";
            l.SecondsToWait = 1;
        });

        // Three times the configured wait, to show that the delay alone starts nothing while
        // autoStart is unset.
        Engine.RunFor(3);
        Assert.NotEqual("tour", Engine.Scenes.ActiveScene.Name);

        loader.LoadScene();
        // One frame is enough after an explicit call, so the one second of SecondsToWait does not
        // apply on this path.
        Engine.RunFrames(1);
        Assert.Equal("tour", Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_loader_with_auto_start_loads_after_its_delay_and_an_unknown_name_is_only_reported()
    {
        using var log = Log.Capture();
        Engine.Scenes.Register(1, "tour", _ => new SceneObject("slides"));
        new SceneObject("loader").AddComponent<SceneLoader>(l =>
        {
            l.SceneToLoad = "tour";
            l.SecondsToWait = 2;
            l.autoStart = true;
        });
        // Called directly with a name nobody registered. It must end in a warning and not an
        // exception, and the other loader must still do its work afterwards.
        new SceneObject("lost").AddComponent<SceneLoader>(l => l.SceneToLoad = "nowhere").LoadScene();

        // 1.9 s is short of the 2 s delay and 2.1 s is past it.
        Engine.RunFor(1.9);
        Assert.NotEqual("tour", Engine.Scenes.ActiveScene.Name);
        Engine.RunFor(0.2);

        Assert.Equal("tour", Engine.Scenes.ActiveScene.Name);
        Assert.Contains("[SceneManager]: cannot load the scene: no scene is registered with name \"nowhere\"", log.Warnings);
    }

    [Fact]
    public void A_loading_scene_loads_the_tour_scene_a_quarter_of_a_second_after_it_starts()
    {
        Engine.Scenes.Register(1, "tour", _ => new SceneObject("slides"));
        new SceneObject("loading").AddComponent<LoadingScene>();

        // The two runs end at 0.2 s and 0.4 s, on either side of the 0.25 s delay.
        Engine.RunFor(0.2);
        Assert.NotEqual("tour", Engine.Scenes.ActiveScene.Name);
        Engine.RunFor(0.2);

        Assert.Equal("tour", Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_spinner_turns_clockwise_at_its_speed()
    {
        var spinner = new SceneObject("spinner");
        spinner.AddComponent<Image>();
        var loading = spinner.AddComponent<SimpleLoading>();

        // Half a second at 200 degrees per second is 100 degrees at most; the range leaves 10
        // degrees, or 0.05 s, for the frames before the turning begins.
        Engine.RunFor(0.5);

        Assert.Same(spinner.Rect, loading.rectComponent);
        Assert.NotNull(loading.imageComp);
        Assert.InRange(spinner.Rect.Rotation, 90f, 100f); // 200 degrees per second, from the first frame after it started
    }

    /// <summary>A button of the prompt, bound as the home scene binds it.</summary>
    private static SceneObject PromptButton(WarningPrompt prompt, string name, Action binding, float across)
    {
        // The button becomes a child of the prompt, so it disappears with it. The callers place
        // theirs at 0.3 and 0.7 across, which keeps a tap on one from landing on the other.
        var obj = new SceneObject(name);
        obj.SetParent(prompt.SceneObject);
        obj.Rect.Place(new System.Numerics.Vector2(across, 0.5f), new System.Numerics.Vector2(200, 104));
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().Clicked += binding;
        return obj;
    }
}
