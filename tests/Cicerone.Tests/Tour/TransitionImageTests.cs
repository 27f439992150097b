/*
 * Takes one TransitionImage page, instantiated from its template, through SetImage, Preload, Load
 * and Unload, and checks its caption, pictures and buttons at each stage. SetImage hands over the
 * JSON that Element builds, and has to come before the passes that read it. Run starts a pass as a
 * routine and advances the harness's engine until it is done, so the assertions after it see a
 * finished pass. The button test needs no element: it depends only on AllowTransition and the
 * engine's time.
 */
using System.Text.Json.Nodes;
using Cicerone.Platform.UI;
using Cicerone.Layouts;
using Cicerone.Tests.Support;
using Cicerone.Tour;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Tour;

public sealed class TransitionImageTests : IDisposable
{
    private const string Way = "/data/scenarios/chateau/media/stations/02/way-1";
    private readonly TourHarness _tour = new();
    private readonly TransitionImage _page;

    /// <summary>
    /// The field initialisers run before this body, so the harness's engine already exists when the
    /// template asks it for the icons.
    /// </summary>
    public TransitionImageTests() => _page = TransitionImageTemplate.Create(TourIcons.Of(_tour.Engine)).Instantiate<TransitionImage>();

    public void Dispose() => _tour.Dispose();

    [Theory]
    // a caption wraps in up to three lines of the 912-unit box at 38 before it is set at 32, then at 28
    [InlineData("en", 'a', 59, TransitionImageTemplate.CaptionSize)]
    [InlineData("en", 'a', 110, TransitionImageTemplate.CaptionSize)] // three lines: it keeps its size
    [InlineData("en", 'a', 130, 32f)]
    [InlineData("en", 'a', 400, 28f)] // however long, never below 28
    [InlineData("ja", '城', 26, TransitionImageTemplate.CaptionSize)]
    [InlineData("ja", '城', 60, TransitionImageTemplate.CaptionSize)]
    [InlineData("ja", '城', 75, 32f)]
    [InlineData("cn", '城', 120, 28f)]
    public void A_caption_wraps_to_three_lines_before_it_shrinks(string locale, char letter, int length, float size)
    {
        LocaleService.UpdateLocale(locale);
        var caption = "<p>" + new string(letter, length - 3) + " &amp; </p>"; // cleaned: length - 3 letters and " & "
        _page.SetImage(Element(new JsonObject { [locale] = caption }));

        Run(_page.Preload());

        // For length 59 the source has 56 letters plus an entity between two spaces. A length of
        // 59 shows that the tags are gone, that the entity counts as one character and that the
        // trailing space is kept.
        Assert.Equal(length, _page.Text!.Text.Length);
        Assert.Equal(size, _page.Text.FontSize);
    }

    [Fact]
    public void A_caption_missing_for_the_language_shows_the_translated_way_text_at_the_template_size()
    {
        // A caption exists, but only under another language, so the test also shows that the page
        // does not borrow it.
        _page.SetImage(Element(new JsonObject { ["fr"] = new string('a', 95) }));

        Run(_page.Preload());

        Assert.Equal(("Follow the path", TransitionImageTemplate.CaptionSize), (_page.Text!.Text, _page.Text.FontSize));
    }

    [Fact]
    public void The_thumbnail_comes_first_then_the_medium_picture_swaps_in()
    {
        _page.SetImage(Element(new JsonObject { ["en"] = "Walk under the archway." }));

        Run(_page.Preload());
        Assert.Equal("way-1-thumb.jpg", TourHarness.Shown(_page.ImageThumb));
        Assert.Equal("way-1-thumb.jpg", TourHarness.Shown(_page.BackgroundThumb));
        // Preload alone leaves the full picture empty; only Load fills it.
        Assert.Null(_page.ImageFull!.Picture);

        Run(_page.Load());
        Assert.Equal("way-1-medium.jpg", TourHarness.Shown(_page.ImageFull));
        Assert.Equal("way-1-medium.jpg", TourHarness.Shown(_page.BackgroundFull));
        // The medium pictures are already set when Load ends, and the Swap animation then fades
        // them in. The second of engine time below lets the alpha reach 1.
        Assert.Equal("Swap", _page.GetComponent<Animator>()!.CurrentAnimation);
        _tour.Engine.RunFor(1);
        Assert.Equal(1f, _page.ImageFull.SceneObject.GetComponent<CanvasGroup>()!.Alpha);

        _page.Unload();
        Assert.All(new[] { _page.ImageThumb, _page.ImageFull, _page.BackgroundThumb, _page.BackgroundFull }, v => Assert.Null(v!.Picture));
        // Unload empties the four pictures at once, but the alpha is checked only after a frame
        // has run.
        _tour.Engine.RunFrames(1);
        Assert.Equal(0f, _page.ImageFull.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Without_its_medium_picture_the_page_keeps_the_thumbnail_sets_the_caption_and_does_not_swap()
    {
        var element = Element(new JsonObject { ["en"] = "Walk under the archway." });
        element.Remove("srcMedium");
        _page.SetImage(element);

        Run(_page.Preload());
        // Load must still come to its end without a medium path, since Run fails on a pass that
        // never finishes.
        Run(_page.Load());

        Assert.Equal(("way-1-thumb.jpg", "Walk under the archway."), (TourHarness.Shown(_page.ImageThumb), _page.Text!.Text));
        Assert.Null(_page.ImageFull!.Picture);
        Assert.NotEqual("Swap", _page.GetComponent<Animator>()!.CurrentAnimation);
    }

    [Fact]
    public void The_buttons_respond_only_from_three_quarters_of_a_second_after_they_are_shown_and_stay_so()
    {
        var nexts = 0;
        var previouses = 0;
        _page.OnNextPressed += () => nexts++;
        _page.OnPreviousPressed += () => previouses++;
        var next = _page.SceneObject.Find("Buttons/Next")!;
        var previous = _page.SceneObject.Find("Buttons/Previous")!;

        _page.AllowTransition();
        // 0.7 s falls just short of the 0.75 s delay, and the further 0.1 s below brings the total
        // to 0.8 s, just past it. Moving either number across 0.75 would break the test.
        _tour.Engine.RunFor(0.7);
        _tour.Engine.Tap(next);
        _tour.Engine.Tap(previous);
        Assert.Equal((0, 0), (nexts, previouses));

        _tour.Engine.RunFor(0.1);
        _tour.Engine.Tap(next);
        _tour.Engine.Tap(previous);
        Assert.Equal((1, 1), (nexts, previouses));

        _page.Unload();
        _page.AllowTransition();
        // No engine time is run between the second AllowTransition and this tap, so a delay that
        // started over would swallow it and leave the count at 1.
        _tour.Engine.Tap(next);
        Assert.Equal(2, nexts); // allowed once, allowed for good
    }

    /// <summary>
    /// The captions object maps a language code to its text. Each call builds a new object, so a
    /// test may remove keys from it freely.
    /// </summary>
    private static JsonObject Element(JsonObject captions) => new()
    {
        ["srcThumb"] = Way + "-thumb.jpg",
        ["srcMedium"] = Way + "-medium.jpg",
        ["multilangCaption"] = captions,
    };

    /// <summary>
    /// Until reports whether the condition came about. Asserting on it makes a stuck pass fail here
    /// rather than in a later, misleading check.
    /// </summary>
    private void Run(System.Collections.IEnumerator pass)
    {
        var routine = RoutineHost.Start(pass);
        Assert.True(_tour.Until(() => routine.IsDone));
    }
}
