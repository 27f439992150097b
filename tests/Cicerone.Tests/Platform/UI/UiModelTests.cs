/*
 * Tests the UI as a model, without looking at pixels: where things are laid out, what a point
 * hits, and what presses, drags, sliders, grids and animators do. Layout is in design units, 1080
 * x 1920 for a portrait window, while pointer events come in window pixels, and UiScale converts
 * between the two. World rectangles can be read at once after a change, but a queued pointer event
 * takes effect in the next frame. That is why tests of input and motion run frames before they
 * check, and layout tests do not.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform.UI;

public sealed class UiModelTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Theory]
    // window, a point in window pixels, whether it lands on a 200 x 100 button 20 units from the top right corner
    [InlineData(1080, 1920, 960, 70, true)]
    [InlineData(1080, 1920, 850, 70, false)]
    [InlineData(540, 960, 480, 35, true)] // half scale
    [InlineData(540, 960, 960, 70, false)] // design coordinates are not window pixels
    [InlineData(1920, 1080, 1800, 40, true)] // landscape: a canvas of the window's shape, at the portrait's scale
    [InlineData(1920, 1080, 1600, 40, false)]
    [InlineData(1280, 800, 1200, 30, true)] // 1728 x 1080 units at 800 / 1080
    [InlineData(3000, 1000, 2800, 40, false)] // wider than the widest canvas: background beside it, nothing to press
    [InlineData(3000, 1000, 2640, 40, true)]
    [InlineData(1080, 2400, 960, 310, true)] // a taller window: the canvas is centred, 240 pixels from the top
    [InlineData(1080, 2400, 960, 70, false)]
    public void Hit_testing_follows_anchors_and_the_window_scale(int width, int height, float x, float y, bool hits)
    {
        Engine.Screen.SetSize(width, height);
        // On a canvas 1080 units wide the button covers x 860 to 1060 and y 20 to 120. The point
        // 960, 70 is its centre, and 850 lies 10 units to its left. In the window of half size
        // 480, 35 is doubled to that same centre. In the tall window 310 less the 240 pixels above
        // the canvas is 70 again.
        var button = MakeButton("corner", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));

        Assert.Equal(hits, Engine.Ui.HitTest(UiScale.ToDesign(Engine.Screen, new Vector2(x, y))) == button.SceneObject);
    }

    [Fact]
    public void Scaling_a_parent_scales_the_children_about_the_parent_pivot()
    {
        var panel = new SceneObject("panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        panel.Rect.LocalScale = new Vector3(0.5f);
        var child = new SceneObject("child");
        child.SetParent(panel);
        child.Rect.Stretch(0, 0, 200, 200); // the top-left quarter of the panel

        // The panel's centre is at 540, 960. Half of 400 is 200, so it reaches 100 units to each
        // side and starts at 440, 860.
        Assert.Equal(new Rect(440, 860, 200, 200), panel.Rect.WorldRect);
        // The child shares the panel's top left corner, so it starts at the same point, and its
        // 200 units shrink to 100 with the parent.
        Assert.Equal(new Rect(440, 860, 100, 100), child.Rect.WorldRect);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_target_and_an_overlay_blocks_what_lies_beneath()
    {
        var button = MakeButton("under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var overlay = new SceneObject("overlay");
        // The overlay covers the whole view since it is given no place or size, and the higher
        // sort order puts it above the button.
        overlay.AddComponent<Canvas>(c => c.SortOrder = 10);
        overlay.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));

        Engine.Tap(button);
        Assert.Equal(0, clicks);

        // The overlay is still drawn, but presses now pass through it to what lies beneath.
        overlay.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        Engine.Tap(button);
        Assert.Equal(1, clicks);

        overlay.SetActive(false);
        Engine.Tap(button);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_presses()
    {
        var button = MakeButton("off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150));
        var clicks = 0;
        button.Clicked += () => clicks++;
        button.Interactable = false;

        Engine.Tap(button);
        // Click is called directly as well, because it does not come by way of the pointer and has
        // to respect the setting too.
        button.Click();

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_between_two_frames_still_clicks()
    {
        var button = MakeButton("quick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var at = UiScale.ToPixels(Engine.Screen, button.SceneObject.Rect.WorldRect.Center);

        // Both events wait in the queue for the same frame. Looking only at the pointer's last
        // state would miss the tap, so the events have to be handled one after the other.
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, at));
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, at));
        Engine.RunFrames(1);

        Assert.Equal(1, clicks);
        Assert.True(Engine.Input.IsPointerHeld); // the frame that saw the tap counts as touched
        Engine.RunFrames(1);
        Assert.False(Engine.Input.IsPointerHeld);
    }

    [Fact]
    public void A_press_released_away_from_the_button_does_not_click()
    {
        var button = MakeButton("away", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150));
        var clicks = 0;
        button.Clicked += () => clicks++;

        Engine.PressAndHold(button.SceneObject);
        Assert.True(button.IsPressed);
        // The point 5, 5 is in the top left corner, far from the centred button. The release must
        // end the pressed state even though it gives no click.
        Engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, new Vector2(5, 5)));
        Engine.RunFrames(1);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_slider_follows_a_drag_and_reports_each_change()
    {
        var obj = new SceneObject("volume");
        obj.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 80));
        obj.AddComponent<Image>();
        var fill = new SceneObject("fill");
        fill.SetParent(obj);
        var slider = obj.AddComponent<Slider>(s => s.Fill = fill);
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        Engine.DragSlider(slider, 0.75f);

        Assert.Equal(0.75f, slider.Value, 3);
        // Sorting changes nothing, so the values never went back while the pointer moved towards
        // 0.75.
        Assert.Equal(values.Order(), values);
        // The fill shows the value through its right anchor, a share of the slider's width.
        Assert.Equal(0.75f, fill.Rect.AnchorMax.X, 3);
        slider.SetValueWithoutNotify(0.1f);
        // The list still ends with 0.75, so setting 0.1 without notice raised no event.
        Assert.Equal(0.75f, values[^1], 3);
    }

    [Fact]
    public void A_paged_slider_raises_page_changed_once_per_change_and_page_shown_when_settled()
    {
        var slider = MakeSlider(3);
        var changes = new List<(int New, int Previous)>();
        var shown = new List<int>();
        // The previous page may be null, which is written down as 0, a number no page has.
        slider.PageChanged += (page, previous) => changes.Add((page.PageNumber, previous?.PageNumber ?? 0));
        slider.PageShown += page => shown.Add(page.PageNumber);

        Assert.Equal(1, slider.CurrentPageNumber); // the first page added is current, without a change
        slider.CurrentPageNumber = 2;
        // Setting the current page again is no change and must not raise the event a second time.
        slider.CurrentPageNumber = 2;
        Engine.RunFor(1);
        slider.CurrentPageNumber = 99; // clamped to the last page
        slider.CurrentPageNumber = 0; // and to the first
        Engine.RunFor(1);

        Assert.Equal([(2, 1), (3, 2), (1, 3)], changes);
        // Page 3 was left again before a frame could run, so it was changed to but never came to
        // rest in view. That is why it appears among the changes and not here.
        Assert.Equal([2, 1], shown);
        Assert.Equal(0, slider.ScrollPosition);
    }

    [Fact]
    public void A_swipe_turns_the_page_and_does_not_click_the_button_under_it_unless_swipe_is_off()
    {
        var slider = MakeSlider(2);
        var button = MakeButton("on page", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600), slider.Pages[0].SceneObject);
        var clicks = 0;
        button.Clicked += () => clicks++;
        // Read before the drag, because the button's rectangle moves away together with its page.
        var center = button.SceneObject.Rect.WorldRect.Center;

        // The drag starts on the button. Its 500 units are less than half the page width, and
        // still they turn the page.
        Engine.Drag(center, center - new Vector2(500, 0));
        Engine.RunFor(1);

        Assert.Equal(2, slider.CurrentPageNumber);
        Assert.Equal(0, clicks);
        Assert.NotEqual(button.SceneObject, Engine.Ui.HitTest(center)); // its page slid off screen, out of the clip

        // Back without a slide, so the same drag starts from a slider at rest and the swipe
        // setting is all that differs.
        slider.SetCurrentPage(1, animate: false);
        slider.SwipeEnabled = false;
        Engine.Drag(center, center - new Vector2(500, 0));
        Assert.Equal(1, slider.CurrentPageNumber);
    }

    [Fact]
    public void A_grid_places_active_children_in_rows_of_cells()
    {
        var grid = new SceneObject("grid");
        grid.AddComponent<GridLayout>(g =>
        {
            g.Columns = 2;
            g.CellSize = new Vector2(400, 200);
            g.Spacing = new Vector2(40, 30);
        });
        var cells = Enumerable.Range(0, 4).Select(i =>
        {
            var cell = new SceneObject($"cell{i}");
            cell.SetParent(grid);
            return cell;
        }).ToArray();
        cells[1].SetActive(false);

        // The inactive cell 1 gives up its place, so cell 2 moves into the second column at 400 +
        // 40 = 440. Cell 3 then opens the second row at 200 + 30 = 230.
        Assert.Equal(new Rect(0, 0, 400, 200), cells[0].Rect.WorldRect);
        Assert.Equal(new Rect(440, 0, 400, 200), cells[2].Rect.WorldRect);
        Assert.Equal(new Rect(0, 230, 400, 200), cells[3].Rect.WorldRect);
    }

    [Fact]
    public void An_animator_trigger_plays_its_tweens_and_waits_while_disabled()
    {
        var panel = new SceneObject("panel");
        var animator = panel.AddComponent<Animator>(a => a.DefineTrigger("In", Tween.Move(panel, new Vector2(1080, 0), Vector2.Zero, 0.3f)));
        var finished = new List<string>();
        animator.Finished += finished.Add;
        animator.Enabled = false;

        animator.SetTrigger("In");
        Engine.RunFor(0.5);
        // The trigger is remembered, but nothing of it is applied, not even the start position of
        // 1080.
        Assert.Equal(Vector2.Zero, panel.Rect.LocalPosition);
        Assert.Empty(finished);

        animator.Enabled = true;
        // Enabling puts the panel at the start of its tween at once, before a frame could draw it
        // at its end position.
        Assert.Equal(new Vector2(1080, 0), panel.Rect.LocalPosition);
        Engine.RunFor(0.5);

        // The tween takes 0.3 s, so 0.5 s are enough to finish it, and the waiting has not made it
        // play or report twice.
        Assert.Equal(Vector2.Zero, panel.Rect.LocalPosition);
        Assert.Equal(["In"], finished);
    }

    private static Button MakeButton(string name, Vector2 anchor, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }

        // The anchor is a share of the parent's size, with y growing downwards, and the same point
        // of the button is laid on it. With an anchor of 1, 0 the button's top right corner sits
        // in the parent's, and the position then shifts it: -20, 20 moves it 20 units left and 20
        // down.
        obj.Rect.Place(anchor, size, position);
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    private static PagedSlider MakeSlider(int pages)
    {
        var slider = new SceneObject("slider").AddComponent<PagedSlider>();
        for (var i = 1; i <= pages; i++)
        {
            // Names count from 1 like the page numbers, which follow the order in which pages are
            // added.
            var page = new SceneObject($"page{i}");
            page.AddComponent<Image>();
            slider.AddPage(page);
        }

        return slider;
    }
}
