/*
 * Checks how buttons look under a press, and that reduced motion turns slides, fades and moves
 * into jumps. The first class works on single controls: it sets the state, runs a frame, starts a
 * press or a motion, then looks while that is still under way, since afterwards both settings
 * would show the same end. The second class does this in the whole tour, where a next button may
 * turn a page inside a station or go on to another station. Each test has an engine or a tour of
 * its own.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Tests.Tour;

namespace Cicerone.Tests.Platform.UI;

/// <summary>What a press looks like, what a disabled control looks like, and slides and fades under reduced motion.</summary>
public sealed class MotionAndPressTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    private static Button MakeButton()
    {
        var obj = new SceneObject("button");
        obj.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    [Fact]
    public void A_held_button_is_drawn_smaller_about_its_centre_and_darker_and_comes_back_when_released()
    {
        var button = MakeButton();
        Engine.RunFrames(1);
        Assert.Equal((1f, Color.White), (button.CurrentScale, button.CurrentTint));

        Engine.PressAndHold(button.SceneObject);
        // Taken while the button is held, because the release below sets both back.
        var (scale, tint) = (button.CurrentScale, button.CurrentTint);
        Engine.ReleaseAt(button.SceneObject);

        // A range and not a fixed number, so the exact size may be tuned as long as the button
        // shrinks visibly and by no more than 15 percent.
        Assert.InRange(scale, 0.85f, 0.96f);
        Assert.True(tint.R <= 0.75f && tint.A == 1, $"pressed tint {tint}");
        Assert.Equal((1f, Color.White), (button.CurrentScale, button.CurrentTint));
    }

    [Fact]
    public void A_disabled_button_is_drawn_faded_and_grey_and_does_not_move_under_a_press()
    {
        var button = MakeButton();
        button.Interactable = false;
        Engine.RunFrames(1);

        Engine.PressAndHold(button.SceneObject);

        // Exactly 1, where a working button would be at 0.96 or less by now.
        Assert.Equal(1f, button.CurrentScale);
        Assert.True(button.CurrentTint.A <= 0.5f && button.CurrentTint.R < 1, $"disabled tint {button.CurrentTint}");
        Engine.ReleaseAt(button.SceneObject);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.94f)]
    [InlineData(0.5f)]
    public void Scaling_a_transform_about_a_point_keeps_that_point_in_place(float factor)
    {
        var transform = new UiTransform(new Vector2(100, 50), new Vector2(2, 2));
        var centre = new Vector2(200, 100);

        var scaled = transform.ScaledAbout(centre, factor);

        // Changing the scale alone would shift the centre on the screen, so the offset has to make
        // up for it. Comparing where both transforms put the centre shows that it does; a factor
        // of 1 is the case where nothing may change.
        Assert.Equal(transform.Apply(centre), scaled.Apply(centre));
        Assert.Equal(transform.Scale * factor, scaled.Scale);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_reduced_motion_a_page_change_is_a_cut(bool reduced, bool slidesAfterOneFrame)
    {
        Engine.Screen.ReducedMotion = reduced;
        var slider = new SceneObject("slider").AddComponent<PagedSlider>();
        for (var i = 1; i <= 3; i++)
        {
            slider.AddPage(new SceneObject($"page{i}"));
        }

        var shown = new List<int>();
        slider.PageShown += page => shown.Add(page.PageNumber);
        Engine.RunFrames(1);

        // An animated change is asked for in both cases, so the screen's setting alone decides
        // between slide and cut.
        slider.SetCurrentPage(2, animate: true);
        Engine.RunFrames(1);

        Assert.Equal(slidesAfterOneFrame, slider.IsSliding);
        // The scroll position counts pages from 0, so page 2 rests at 1 and anything less is still
        // on the way.
        Assert.Equal(slidesAfterOneFrame, slider.ScrollPosition < 1);
        // PageShown waits until the slider has come to rest. A cut gets there within the one
        // frame, while a slide has reported nothing yet.
        Assert.Equal(reduced ? [2] : [], shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_fade_or_move_jumps_to_its_end_once_its_delay_is_over(bool reduced)
    {
        Engine.Screen.ReducedMotion = reduced;
        var target = new SceneObject("faded");
        var animator = target.AddComponent<Animator>();
        // At normal speed the move ends after 0.5 s and the fade after 0.7 s, its delay included.
        // The animator reports Finished when both are over.
        animator.DefineTrigger("Show", Tween.Fade(target, 0, 1, 0.5f, delay: 0.2f), Tween.Move(target, new Vector2(0, 60), Vector2.Zero, 0.5f));
        var finished = false;
        animator.Finished += _ => finished = true;
        Engine.RunFrames(1);

        animator.SetTrigger("Show");
        Engine.RunFrames(1);
        var moved = target.Rect.LocalPosition.Y;
        // With the frame before it this makes about 0.28 s: past the delay of 0.2 s, so a jump has
        // happened, but well before 0.7 s, so a normal fade is still under way.
        Engine.RunFor(0.25);
        // The test adds no CanvasGroup itself; the fade brings the one it works on.
        var alpha = target.GetComponent<CanvasGroup>()!.Alpha;

        Assert.Equal(reduced, moved == 0);
        Assert.Equal(reduced, alpha == 1);
        Assert.Equal(reduced, finished);
    }
}

/// <summary>Reduced motion in the tour: the next button cuts to the next page.</summary>
public sealed class ReducedMotionTourTests : IDisposable
{
    private readonly TourHarness _tour = new();

    public void Dispose() => _tour.Dispose();

    [Fact]
    public void With_reduced_motion_the_next_button_cuts_to_the_next_page()
    {
        _tour.Engine.Screen.ReducedMotion = true;
        var controller = _tour.OpenTour(TourSite.Castle);
        _tour.Steps.Settle();
        var station = controller.CurrentStation!;
        var slider = station.Slider!;
        // There are two sliders, one for the stations and one for the pages within a station. The
        // button may turn either, so both numbers are kept and compared as a pair.
        var before = (controller.Slider!.CurrentPageNumber, slider.CurrentPageNumber);

        _tour.Engine.Tap(slider.CurrentPage!.SceneObject.Find("NextButton")!);
        _tour.Engine.RunFrames(1);

        // The station is asked for again, because the tap may have led to another one with a
        // slider of its own.
        Assert.NotEqual(before, (controller.Slider.CurrentPageNumber, controller.CurrentStation!.Slider!.CurrentPageNumber));
        Assert.False(controller.Slider.IsSliding);
        Assert.False(controller.CurrentStation.Slider.IsSliding);
        // Positions count from 0 and page numbers from 1, so a slider at rest on page n stands at
        // n - 1.
        Assert.Equal(controller.Slider.CurrentPageNumber - 1, controller.Slider.ScrollPosition);
    }
}
