using System.Collections;
using Cicerone.Layouts;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Timing;
using Cicerone.Platform.UI;
using Cicerone.Tests.Platform;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Layouts;

/// <summary>An arranged screen has no work while its state stands, so the idle loop sleeps; a change is arranged in the next frame.</summary>
public sealed class ArrangementIdleTests : IDisposable
{
    private const int FrameRate = 30;

    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void An_arranged_screen_lets_the_idle_loop_sleep_and_follows_a_text_size_changed_during_a_frame()
    {
        var loop = _test.Engine.Loop;
        var host = new LoopIdleSleepTests.SleepingHost((ManualClock)_test.Clock);
        loop.Host = host;
        loop.TargetFrameRate = FrameRate;
        loop.RenderFrameInterval = FrameRate;
        loop.SkipUnchangedFrames = true;
        loop.SleepsWhenIdle = true;
        var screen = new SceneObject("Screen");
        var title = new SceneObject("Title");
        title.SetParent(screen);
        var label = title.AddComponent<Label>();
        var arrangement = screen.AddComponent<ScreenArrangement>();
        var changedAt = double.NaN;
        arrangement.StartRoutine(ChangeTextSizeAfter(1, () => changedAt = loop.Time));

        loop.Run(() => _test.Clock.Now < 4); // the unchanged redraw, 5 s on, has not come

        Assert.Equal(TextSize.Steps[1], label.TextScale); // arranged for the new size
        Assert.NotEmpty(host.Sleeps);
        Assert.InRange(loop.FrameCount, 2, 20); // 120 at the frame rate
        Assert.InRange(changedAt, 1, 1.1);
    }

    private IEnumerator ChangeTextSizeAfter(double seconds, Action changed)
    {
        yield return new WaitForSeconds((float)seconds);
        TextSize.Of(_test.Engine).Cycle(); // as "A+" does, inside a frame, after the arrangement's own update
        changed();
    }
}
