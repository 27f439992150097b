/*
 * Drives whole screens through ScreenWalk and checks what a visitor's presses, or their absence,
 * change. Each test builds a walk, lets WalkAsync reach the named screen, then taps controls or
 * lets time pass. Labels, text scale and the active scene are read after RunFrames or RunFor, so
 * that the engine has worked through the input first.
 */
using Cicerone.Layouts;
using Cicerone.Overlays;
using Cicerone.Platform.UI;
using Cicerone.Tour;

namespace Cicerone.Tests.Layouts;

/// <summary>"A+" and the photos of the way's own buttons, pressed where they are drawn.</summary>
public sealed class LargerTextTests
{
    [Theory]
    [InlineData("menu")]
    [InlineData("list")]
    [InlineData("station")]
    public async Task A_plus_steps_the_text_to_125_and_150_percent_then_back_to_100(string screen)
    {
        await using var walk = new ScreenWalk(screen, 1080, 1920);
        await walk.WalkAsync("en");
        var label = LayoutCheck.ShownLabels(walk.Screen, walk.Canvas).First(l => l.SceneObject.Name != "Caption");
        var seen = new List<float>();
        // Four presses go once round the three steps and one further, which shows the wrap from
        // 1.5 to 1 and leaves the label at 1.25 for the size check below.
        for (var press = 0; press < 4; press++)
        {
            walk.Engine.Tap(walk.Screen.Find("LargerText")!);
            walk.Engine.RunFrames(1);
            seen.Add(label.TextScale);
        }

        Assert.Equal([1.25f, 1.5f, 1f, 1.25f], seen);
        Assert.Equal(label.FontSize * 1.25f, label.DrawnSize);
    }

    [Fact]
    public async Task The_idle_reset_brings_the_next_visitor_back_to_100_percent()
    {
        await using var walk = new ScreenWalk("list", 1080, 1920);
        await walk.WalkAsync("en", textPresses: 2);
        Assert.Equal(1.5f, TextSize.Of(walk.Engine).Scale);

        walk.Engine.RunFor(ScreenWalk.IdleSeconds + IdleReset.CountdownSeconds + 1);
        walk.Engine.RunFrames(2);

        Assert.Equal(1f, TextSize.Of(walk.Engine).Scale);
        // walk.Screen still points at the list, so the menu is looked up afresh from the active
        // scene.
        var menu = walk.Engine.Scenes.ActiveScene.RootObjects.Single(r => r.Name == "Home").Find("Menu")!;
        Assert.True(menu.ActiveInHierarchy);
        Assert.All(LayoutCheck.ShownLabels(menu, walk.Canvas), l => Assert.Equal(1f, l.TextScale));
    }

    [Fact]
    public async Task A_photo_of_the_way_shows_its_place_among_the_photos_and_its_home_button_leaves_the_tour()
    {
        await using var walk = new ScreenWalk("photo", 1080, 1920);
        await walk.WalkAsync("en");
        var photos = walk.Tour.CurrentStation!.Slider!.Pages.Select(p => p.GetComponent<TransitionImage>()).OfType<TransitionImage>().ToList();
        // With a single photo the first and the last would both read "1 / 1", and the two position
        // checks could not tell them apart.
        Assert.True(photos.Count > 1, $"{photos.Count} photo(s) of the way");

        Assert.Equal($"1 / {photos.Count}", walk.Screen.Find("Position")!.RequireComponent<Label>().Text);
        Assert.Equal($"{photos.Count} / {photos.Count}", photos[^1].Position!.Text);

        walk.Engine.Tap(walk.Screen.Find("Home")!);
        walk.Engine.RunFrames(2);
        Assert.Equal("home", walk.Engine.Scenes.ActiveScene.Name);
    }
}
