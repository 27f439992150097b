/*
 * Walks to a menu filled with LanguagesList.NamedLanguages and checks that its buttons are tall
 * enough, can be pressed and are laid out without faults. SizesAndTextSteps yields six cases, two
 * screen sizes with zero, one or two presses of "A+", and the single test runs once for each.
 */
using Cicerone.Platform.UI;
using Cicerone.Shell;

namespace Cicerone.Tests.Layouts;

/// <summary>A menu of every language the kiosk can name, on both shapes of screen and at every text size.</summary>
public sealed class LongMenuTests
{
    public static TheoryData<string, int> SizesAndTextSteps()
    {
        var data = new TheoryData<string, int>();
        foreach (var size in new[] { "1080x1920", "1920x1080" })
        {
            for (var presses = 0; presses < 3; presses++)
            {
                data.Add(size, presses);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndTextSteps))]
    public async Task Twelve_languages_are_all_on_screen_and_each_button_at_least_88_pixels_tall(string size, int textPresses)
    {
        var parts = size.Split('x');
        await using var walk = new ScreenWalk("menu", int.Parse(parts[0]), int.Parse(parts[1])) { Languages = LanguagesList.NamedLanguages };
        await walk.WalkAsync("en", textPresses);
        var buttons = walk.Screen.Find("Languages")!.Children.Where(c => c.ActiveInHierarchy).ToList();
        // Rects are in design units; multiplying by this factor gives the screen pixels in which
        // the 88 minimum is stated.
        var factor = UiScale.Factor(walk.Engine.Screen);

        Assert.Equal(12, buttons.Count);
        foreach (var button in buttons)
        {
            var rect = button.Rect.WorldRect;
            Assert.True(rect.Height * factor >= 88 - 0.01f, $"{button.Name}: {rect.Height * factor:0} px tall");
            // The hit may land on a child of the button, such as its caption, so anything at or
            // below the button counts.
            Assert.True(LayoutCheck.IsBelow(walk.Engine.Ui.HitTest(rect.Center), button), $"a press at {rect.Center} does not reach the language at {rect}");
        }

        using var check = new LayoutCheck();
        var faults = check.Faults(walk.Screen, walk.Canvas);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
