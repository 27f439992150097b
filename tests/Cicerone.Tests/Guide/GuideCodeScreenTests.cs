/*
 * Runs the kiosk's home screen in a test engine up to its list and checks whether the guide's QR
 * code is there. One test adds a GuideInvite before the list is reached and checks code, wording
 * and layout; the other adds none and expects neither object. xUnit starts and disposes a separate
 * run around each test, so the invitation cannot leak.
 */
using Cicerone.Guide;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Shell;

namespace Cicerone.Tests.Guide;

/// <summary>The list screen with and without an invitation to the guide (Guide:Enabled, a file server that runs).</summary>
public sealed class GuideCodeScreenTests : IAsyncLifetime
{
    private readonly HomeRun _run = new();

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void The_list_shows_the_guides_code_with_the_invitation_in_the_language()
    {
        var invite = new SceneObject(_run.Engine, "Invite").AddComponent<GuideInvite>(i => i.Address = "http://10.0.0.7:9001");
        _run.RunToList();
        _run.Engine.RunFrames(1);

        var screen = _run.Home.Controller.ScenarioController.SceneObject;
        var code = screen.Find("GuideCode")!.RequireComponent<Image>();
        Assert.NotNull(code.Picture);
        // The texture's name carries the encoded link, so the content is checked without reading
        // the picture.
        Assert.Equal("qr:" + invite.CodeLink(), code.Picture!.Texture.Name);
        Assert.Equal("Continue on your phone", screen.Find("GuideInvite")!.RequireComponent<Label>().Text);
        // The code and the invitation leave the title and the list their room.
        var title = screen.Find("Title")!.Rect.WorldRect;
        Assert.False(Overlap(title, code.SceneObject.Rect.WorldRect), "the title runs under the code");
        Assert.All(_run.Home.Entries(), entry => Assert.False(Overlap(entry.SceneObject.Rect.WorldRect, code.SceneObject.Rect.WorldRect)));
    }

    /// <summary>
    /// Rectangles that merely touch intersect with zero width or height and don't count as
    /// overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    [Fact]
    public void Without_an_invitation_the_list_has_no_code()
    {
        _run.RunToList();

        var screen = _run.Home.Controller.ScenarioController.SceneObject;
        Assert.Null(screen.Find("GuideCode"));
        Assert.Null(screen.Find("GuideInvite"));
    }
}
