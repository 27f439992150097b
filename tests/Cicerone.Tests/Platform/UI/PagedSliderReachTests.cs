/*
 * Tests a PagedSlider whose ActiveReach keeps active just the shown page and its neighbours up to
 * that distance. Each page carries an Image, so that it can be drawn and hit, and a Probe that
 * records its life cycle calls. One test follows a far page from being put away to being reached.
 * Another wraps the loop's host to inspect the pages at the moment of each drawing, since a page
 * that was inactive for one frame in the middle of a slide would leave no trace at the end. The
 * last changes the reach and removes a page.
 */
using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Loop;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform.UI;

/// <summary>A slider that keeps only the pages near the shown one active: the others cost a frame nothing.</summary>
public sealed class PagedSliderReachTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    private static PagedSlider MakeSlider(int pages)
    {
        // The reach is set before the first page is added, so pages out of reach are put away
        // without ever seeing a frame.
        var slider = new SceneObject("slider").AddComponent<PagedSlider>(s => s.ActiveReach = 1);
        for (var i = 1; i <= pages; i++)
        {
            var page = new SceneObject($"page{i}");
            page.AddComponent<Image>();
            page.AddComponent<Probe>();
            slider.AddPage(page);
        }

        return slider;
    }

    private static List<int> Active(PagedSlider slider) =>
        [.. slider.Pages.Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.PageNumber)];

    private static int Updates(Page page) => page.SceneObject.RequireComponent<Probe>().Updates;

    [Fact]
    public void A_far_page_is_neither_updated_nor_walked_and_comes_back_whole_when_reached()
    {
        var slider = MakeSlider(8);
        Engine.RunFrames(3);
        // Index 5 is page 6, well outside the reach of page 1.
        var far = slider.Pages[5];

        Assert.Equal([1, 2], Active(slider));
        Assert.Equal(0, Updates(far));
        Assert.Equal(["Awake", "OnEnable", "OnDisable"], far.SceneObject.RequireComponent<Probe>().Calls); // put away before its first frame
        var signature = UiSignature.Of(Engine);
        far.SceneObject.RequireComponent<Image>().Color = Color.Black;
        // The new colour does not change the signature of the drawn tree, so the walk over the
        // tree did not come to this page. Once the page is active the signature does differ.
        Assert.Equal(signature, UiSignature.Of(Engine));
        Assert.Null(Engine.Ui.HitTest(far.SceneObject.Rect.WorldRect.Center));

        slider.SetCurrentPage(6, animate: false);
        Engine.RunFrames(2);

        Assert.Equal([5, 6, 7], Active(slider));
        // Awake is not repeated, and Start waits for the first activation that lasts into a frame.
        // The two updates belong to the two frames just run.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "Update"], far.SceneObject.RequireComponent<Probe>().Calls);
        Assert.NotEqual(signature, UiSignature.Of(Engine));
        Assert.Equal(far.SceneObject, Engine.Ui.HitTest(far.SceneObject.Rect.WorldRect.Center));
        // The page was laid out while it was away or on its return: it fills the view exactly,
        // with no offset left over.
        Assert.Equal(new Rect(0, 0, 1080, 1920), far.SceneObject.Rect.WorldRect);
        Assert.Contains("OnDisable", slider.Pages[0].SceneObject.RequireComponent<Probe>().Calls);
    }

    public static TheoryData<string> Moves => ["drag to the next page", "slide of one page", "slide of five pages", "drag back"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void Every_page_a_move_shows_is_active_in_each_frame_it_is_drawn(string move)
    {
        var slider = MakeSlider(8);
        slider.SwipeEnabled = true;
        slider.SetCurrentPage(3, animate: false);
        // This frame passes before the host is wrapped, so the watch begins with the slider at
        // rest on page 3.
        Engine.RunFrames(1);
        var view = slider.SceneObject.Rect.WorldRect;
        var shown = new HashSet<int>();
        Engine.Loop.Host = new DrawWatch(Engine.Loop.Host, () =>
        {
            foreach (var page in slider.Pages.Where(p => Overlaps(p.SceneObject.Rect.WorldRect, view)))
            {
                Assert.True(page.SceneObject.ActiveInHierarchy, $"page {page.PageNumber} is drawn inactive at {slider.ScrollPosition}");
                shown.Add(page.PageNumber);
            }
        });

        var centre = view.Center;
        switch (move)
        {
            case "drag to the next page":
                // A drag of 600 units is more than half of the page width of 1080. To the left it
                // leads to page 4, to the right to page 2.
                Engine.Drag(centre, centre - new Vector2(600, 0));
                break;
            case "drag back":
                Engine.Drag(centre, centre + new Vector2(600, 0));
                break;
            case "slide of one page":
                slider.CurrentPageNumber = 4;
                break;
            case "slide of five pages":
                // Pages 4 to 7 pass through the view on the way from 3 to 8. Page 6 is out of
                // reach of both ends, so it has to be woken just for the slide.
                slider.CurrentPageNumber = 8;
                break;
        }

        Engine.RunFor(1);

        var reached = slider.CurrentPageNumber;
        Assert.Equal(move switch { "drag back" => 2, "slide of five pages" => 8, _ => 4 }, reached);
        Assert.Contains(reached, shown);
        Assert.Contains(move == "slide of five pages" ? 6 : 3, shown); // the watch saw the slide itself
        // The reached page and one on either side, cut off at the last page: reaching 8 leaves 7
        // and 8.
        Assert.Equal(Enumerable.Range(reached - 1, 3).Where(n => n <= 8).ToList(), Active(slider));
    }

    [Fact]
    public void Without_a_reach_the_slider_leaves_every_page_active_and_setting_one_puts_the_far_ones_away()
    {
        var slider = MakeSlider(5);
        // A change of reach takes effect at once; no frame runs before either check.
        slider.ActiveReach = null;
        Assert.Equal([1, 2, 3, 4, 5], Active(slider));

        slider.SetCurrentPage(3, animate: false);
        slider.ActiveReach = 1;
        Assert.Equal([2, 3, 4], Active(slider));

        // Index 1 is page 2, so the shown page 3 moves up and becomes number 2. Its left neighbour
        // is now page 1, which was put away until then and has to be woken.
        slider.RemovePage(slider.Pages[1]);
        Engine.RunFrames(1);
        Assert.Equal(2, slider.CurrentPageNumber);
        Assert.Equal([1, 2, 3], Active(slider));
    }

    /// <summary>
    /// The comparisons are strict, so pages that merely touch do not overlap. At rest the next page
    /// begins at the very edge of the view and does not count as shown.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The engine's host, with a look at the UI tree each time a frame is drawn.</summary>
    private sealed class DrawWatch(ILoopHost host, Action watch) : ILoopHost
    {
        public bool CloseRequested => host.CloseRequested;

        public void PollInput() => host.PollInput();

        public void Draw()
        {
            // The look comes before the real drawing, when the tree stands as it is about to be
            // drawn. The other members just pass on to the wrapped host, so the loop runs as
            // before.
            watch();
            host.Draw();
        }

        public bool WaitUntil(double time) => host.WaitUntil(time);

        public bool WaitForInputUntil(double time) => host.WaitForInputUntil(time);

        public void Wake() => host.Wake();
    }
}
