using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Tour;

/// <summary>
/// One slide of the tour: a station slider of the station's transition-image pages followed by its content
/// page. It builds them, runs the full-quality and the low-quality passes over them, empties them, and turns
/// their buttons into moves of its own slider or into requests to change station or to go home.
/// </summary>
public sealed class Station : Component
{
    private const float FrameRateRaise = 0.5f;

    /// <summary>The visible content of the slide: shown by the passes, hidden when the station is emptied.</summary>
    public SceneObject? Container { get; set; }

    public PagedSlider? Slider { get; set; }

    /// <summary>One transition-image page: a <see cref="Tour.TransitionImage"/> on a page.</summary>
    public Template? TransitionImage { get; set; }

    /// <summary>The content page: a <see cref="StationController"/> on a page.</summary>
    public Template? StationContent { get; set; }

    public event Action? OnGoToNextStation;

    public event Action? OnGoToPreviousStation;

    public event Action? OnGoToHome;

    public JsonObject? record { get; private set; }

    /// <summary>The full-quality pass has finished.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The low-quality pass has finished.</summary>
    public bool IsPreloaded { get; private set; }

    /// <summary>A full-quality pass is running.</summary>
    public bool IsLoading { get; private set; }

    public void SetRecord(JsonObject? station) => record = station;

    /// <summary>Builds the transition-image pages and the content page; with <paramref name="preload"/>, runs the full-quality pass.</summary>
    public IEnumerator Initialize(bool preload)
    {
        var id = record.Member("id").TextForm();
        var hasTransitionImages = ConfReader.HasTransitionImages(id);
        if (hasTransitionImages)
        {
            var photos = record!["recordImageLists"]![ConfReader.TRANSITION_IMAGES]!.AsArray();
            for (var i = 0; i < photos.Count; i++)
            {
                var page = NewPage<TransitionImage>(TransitionImage!);
                page.SetImage(photos[i]);
                page.SetPosition(i + 1, photos.Count);
                page.OnGoToHome += GoToHome;
                Slider!.AddPage(page.SceneObject);
                page.OnPreviousPressed += i == 0 ? GoToPrevisouStation : GoToPreviousSlide;
                page.OnNextPressed += GoToNextSlide;
            }
        }

        var content = NewPage<StationController>(StationContent!);
        content.SetRecord(record);
        Slider!.AddPage(content.SceneObject);
        content.OnGoToPreviousStation += hasTransitionImages ? GoToPreviousSlide : GoToPrevisouStation;
        content.OnGoToHome += GoToHome;
        content.OnGoToNextStation += GoToNextStation;
        if (preload)
        {
            yield return Load();
        }
    }

    /// <summary>Full-quality pass: the content page's medium pictures and texts, then each photo of the way.</summary>
    public IEnumerator Load()
    {
        Container?.SetActive(true);
        if (IsLoaded || IsLoading)
        {
            yield break;
        }

        IsLoading = true;
        var (transitionPages, contentPages) = Pages();
        foreach (var content in contentPages)
        {
            yield return content.LoadAsync();
            yield return WaitForEndOfFrame.Instance;
        }

        foreach (var page in transitionPages)
        {
            yield return page.Load();
            yield return WaitForEndOfFrame.Instance;
            page.AllowTransition();
        }

        if (Slider?.CurrentPage?.GetComponent<StationController>() is { } shown)
        {
            shown.StartRoutine(shown.LoadOnVisibleAsync());
        }

        IsLoading = false;
        IsLoaded = true;
    }

    /// <summary>Low-quality pass: texts and thumbnails. The next full-quality pass runs again after it.</summary>
    public IEnumerator Preload()
    {
        Container?.SetActive(true);
        var wasPreloaded = IsPreloaded;
        IsLoaded = false;
        if (wasPreloaded)
        {
            yield break;
        }

        var (transitionPages, contentPages) = Pages();
        foreach (var content in contentPages)
        {
            yield return content.Preload(null); // no routine: one frame
            yield return WaitForEndOfFrame.Instance;
        }

        foreach (var page in transitionPages)
        {
            yield return page.Preload();
            yield return WaitForEndOfFrame.Instance;
        }

        IsPreloaded = true;
    }

    /// <summary>Empties every page and hides the slide; passes that are running go on.</summary>
    public void Unload()
    {
        foreach (var page in Slider?.Pages ?? [])
        {
            page.GetComponent<TransitionImage>()?.Unload();
            page.GetComponent<StationController>()?.Unload();
        }

        Container?.SetActive(false);
        IsLoaded = false;
        IsPreloaded = false;
        IsLoading = false;
    }

    public void GoToNextSlide()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        Slider!.CurrentPageNumber += 1;
    }

    public void GoToPreviousSlide()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        Slider!.CurrentPageNumber -= 1;
    }

    public void GoToNextStation()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        OnGoToNextStation?.Invoke();
    }

    public void GoToPrevisouStation()
    {
        RenderingService.UncapFPS(FrameRateRaise);
        OnGoToPreviousStation?.Invoke();
    }

    public void GoToHome() => OnGoToHome?.Invoke();

    protected override void Awake() => Slider?.RemoveAllPages();

    /// <summary>
    /// A page made straight under the station slider, whose container stays hidden until the first pass: its
    /// components wake when the station is first shown, not while a long tour is built.
    /// </summary>
    private T NewPage<T>(Template template)
        where T : class => template.Instantiate<T>(Slider!.SceneObject);

    /// <summary>The transition-image pages and the content pages, in station-slider order.</summary>
    private (List<TransitionImage> Transitions, List<StationController> Contents) Pages()
    {
        var pages = Slider?.Pages ?? [];
        return ([.. pages.Select(p => p.GetComponent<TransitionImage>()).OfType<TransitionImage>()],
            [.. pages.Select(p => p.GetComponent<StationController>()).OfType<StationController>()]);
    }
}
