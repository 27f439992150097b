/*
 * Builds small screens from HouseStyle parts and runs LayoutCheck.Faults on them, testing the
 * checker against known geometry. Screen supplies a stretched root, and the tests place panels,
 * labels and buttons on it by hand. Faults are matched by their wording, so rewording a message in
 * LayoutCheck can break these tests.
 */
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Tests.Layouts;

/// <summary>The screen check itself: each fault it is there to find, shown on a small screen of its own.</summary>
public sealed class LayoutCheckTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly LayoutCheck _check = new();

    private Engine Engine => _test.Engine;

    public void Dispose()
    {
        _check.Dispose();
        _test.Dispose();
    }

    [Theory]
    [InlineData("fits", "Next stop", 40, 400, 100, "")]
    [InlineData("cut", "Follow the curtain wall as far as the round tower", 40, 400, 60, "cut")]
    [InlineData("broken", "Antidisestablishmentarianism", 60, 300, 300, "broken")]
    [InlineData("beyond", "Next stop", 40, 400, 100, "beyond the screen")]
    [InlineData("spills", "Next stop", 40, 400, 100, "spills out")]
    [InlineData("lost", "Next stop", 40, 400, 100, "laid out beyond the screen")]
    public void A_label_is_read_as_the_window_draws_it(string fault, string text, float size, float width, float height, string found)
    {
        var screen = Screen();
        var panel = Panel(screen, "Panel", PanelColor);
        At(panel, 100, 100, 600, 600);
        var label = Label(panel, "Text", text, size, TextColor);
        // Offsets count from the panel at 100, 100. At -200 the label starts at x -100 and still
        // reaches onto the canvas, so its text is measured; at -800 it spans -700 to -300, wholly
        // outside, and the search for lost objects reports it. At 520 it starts at 620, too near
        // the panel's right edge at 700.
        At(label, fault switch { "beyond" => -200, "spills" => 520, "lost" => -800, _ => 20 }, fault == "beyond" ? -150 : 20, width, height);

        var faults = _check.Faults(screen, new Rect(0, 0, 1080, 1920));

        // An empty expectation demands no faults at all; otherwise one matching fault is enough
        // and others may accompany it.
        Assert.True(found.Length == 0 ? faults.Count == 0 : faults.Any(f => f.Contains(found, StringComparison.Ordinal)), string.Join("\n", faults));
    }

    [Fact]
    public void Overlapping_texts_and_controls_are_found_and_a_caption_inside_its_button_is_not()
    {
        var screen = Screen();
        At(Button(screen, "First", "One", filled: true), 100, 100, 300, 104);
        At(Button(screen, "Second", "Two", filled: false), 300, 150, 300, 104);
        // Its text starts at x 50 and crosses First's left edge at 100. Neither box contains the
        // other, a case the checker would let pass.
        At(Label(screen, "Loose", "Three", 40, TextColor), 50, 130, 200, 60);

        var faults = _check.Faults(screen, new Rect(0, 0, 1080, 1920));

        Assert.Contains("the controls First and Second overlap", faults);
        Assert.Contains(faults, f => f.StartsWith("Home/Loose \"Three\" overlaps the control First", StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.Contains("\"One\" overlaps the control First", StringComparison.Ordinal));
    }

    private SceneObject Screen()
    {
        var root = new SceneObject(Engine, "Home");
        root.Rect.Stretch();
        Engine.RunFrames(1);
        return root;
    }
}
