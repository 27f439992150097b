/*
 * Checks that the UI signature stays put for an unchanged scene and moves for each listed kind of
 * visible change. The theory builds a small panel with a title and a frame, takes a signature once
 * a frame has run, applies the change its row names, runs another frame and compares. The names in
 * ShownChanges and the cases of the switch must stay in step. xUnit builds the class anew for each
 * row, so each change starts on its own engine.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform.UI;

/// <summary>The signature of what the UI shows: equal while nothing shown changes, different after any change that shows.</summary>
public sealed class UiSignatureTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    public static TheoryData<string> ShownChanges =>
        ["the panel moved", "the panel scaled", "a text", "a colour", "a component disabled", "an object hidden", "an object added"];

    [Theory]
    [MemberData(nameof(ShownChanges))]
    public void A_change_that_shows_changes_the_signature_and_none_keeps_it(string change)
    {
        var panel = new SceneObject("panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var title = Child(panel, "title").AddComponent<Label>(l => l.Text = "Bienvenue");
        var frame = Child(panel, "frame").AddComponent<Image>();
        Engine.RunFrames(1);
        var before = UiSignature.Of(Engine);
        // Without this check, a signature that differed on each call would pass the final
        // inequality for every row.
        Assert.Equal(before, UiSignature.Of(Engine));

        switch (change)
        {
            case "the panel moved": panel.Rect.LocalPosition = new Vector2(0, 10); break;
            case "the panel scaled": panel.Rect.LocalScale = new Vector3(1.1f, 1.1f, 1); break;
            case "a text": title.Text = "Welcome"; break;
            case "a colour": frame.Color = new Color(0.1f, 0.2f, 0.3f); break;
            case "a component disabled": frame.Enabled = false; break;
            case "an object hidden": title.SceneObject.SetActive(false); break;
            // "an object added" has no case of its own and lands here, so a misspelt name would
            // also add an object and still pass.
            default: Child(panel, "subtitle").AddComponent<Label>(l => l.Text = "Bienvenue"); break;
        }

        Engine.RunFrames(1);
        Assert.NotEqual(before, UiSignature.Of(Engine));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
