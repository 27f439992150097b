using Cicerone.Layouts;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;

namespace Cicerone.Tests.Layouts;

/// <summary>The loading and network overlays over the menu, after "A+" was pressed there, on both shapes of screen.</summary>
public sealed class OverlayArrangementTests
{
    public static TheoryData<string, string, int> OverlaysSizesAndTextSteps()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var overlay in new[] { "loading", "network" })
        {
            foreach (var size in new[] { "1080x1920", "1920x1080" })
            {
                data.Add(overlay, size, 0);
                data.Add(overlay, size, 2);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OverlaysSizesAndTextSteps))]
    public async Task An_overlay_follows_the_text_size_and_holds_nothing_cut_clipped_or_overlapping(string overlay, string size, int textPresses)
    {
        var parts = size.Split('x');
        await using var walk = new ScreenWalk("menu", int.Parse(parts[0]), int.Parse(parts[1]));
        await walk.WalkAsync("en", textPresses);
        var shown = Show(overlay);
        walk.Engine.RunFrames(2);
        using var check = new LayoutCheck();

        Assert.True(shown.ActiveInHierarchy);
        var labels = LayoutCheck.ShownLabels(shown, walk.Canvas).ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal(TextSize.Steps[textPresses], l.TextScale));
        var faults = check.Faults(shown, walk.Canvas);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Shows the overlay as its callers do, with a reason of the test's own; the network overlay with its way back.</summary>
    private static SceneObject Show(string overlay)
    {
        if (overlay == "loading")
        {
            Loader.Show("a test");
            return Loader.Instance!.SceneObject;
        }

        NetworkManager.Force.Add("a test");
        NetworkManager.ShowBackButton();
        return NetworkManager.Instance!.SceneObject;
    }
}
