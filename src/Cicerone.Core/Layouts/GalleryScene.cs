/*
 * Builds the gallery as a tree of scene objects and stores the controls that change at run time in
 * one GalleryShowcase. Build makes the showcase before the cards, because the card methods fill in
 * its properties and connect its methods to button and slider events. Build also gives each card
 * its top edge, in design units, and Place puts it there inside a centred column. The showcase
 * uses the stored controls without null checks, so a card that is left out must also be taken out
 * of its Start and Update.
 */
using System.Numerics;
using Cicerone.Kiosk;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// A scene that shows every piece of the UI toolkit at work, in the house style: a playing video, a photo,
/// a paged slider, a mixed-script label, a playing clip with its progress, buttons, a slider, a spinner and
/// a fading badge. Laid out at the 1080 x 1920 design size.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";
    private const float Margin = 40;
    private const float Width = 1000;

    public static void Register(SceneManager scenes, int buildIndex, GalleryMedia media) =>
        scenes.Register(buildIndex, Name, _ => Build(media));

    public static GalleryShowcase Build(GalleryMedia media)
    {
        // These two sit on objects of their own, outside the canvas: one manages the frame rate
        // and draws less often when nobody touches the screen, the other keeps the display awake.
        new SceneObject("Rendering").AddComponent<RenderingService>();
        new SceneObject("Display").AddComponent<NoSleep>();
        var canvas = new SceneObject("Gallery");
        canvas.AddComponent<Canvas>();
        var showcase = canvas.AddComponent<GalleryShowcase>(s => s.Media = media);

        // A column of the design size in the middle of whatever shape the window has.
        var root = new SceneObject("Column");
        root.SetParent(canvas);
        root.Rect.Place(new Vector2(0.5f, 0.5f), UiScale.PortraitSize);
        Header(root, showcase);
        // Each top is the previous card's top plus its height plus a gap of 30: 190 + 550 + 30 =
        // 770, then 1160, 1340 and 1590. The last card ends at 1590 + 290 = 1880, 40 short of the
        // 1920 design height, so a taller card means moving those below it.
        VideoCard(root, showcase, 190, 550);
        PictureAndPages(root, showcase, 770);
        ScriptsCard(root, 1160);
        ClipCard(root, showcase, 1340);
        ControlsRow(root, showcase, 1590);
        return showcase;
    }

    /// <summary>
    /// Anchor and pivot are both zero, so left and top give the object's top left corner measured
    /// from its parent's. The defaults span the column: 40 + 1000 leaves 40 of the 1080 on the
    /// right. The object is returned so that calls can be nested.
    /// </summary>
    private static SceneObject Place(SceneObject obj, float top, float height, float left = Margin, float width = Width)
    {
        obj.Rect.Place(Vector2.Zero, new Vector2(width, height), new Vector2(left, top), Vector2.Zero);
        return obj;
    }

    private static void Header(SceneObject root, GalleryShowcase showcase)
    {
        Place(Label(root, "Title", "Cicerone", 64, TextColor, font: "bold").SceneObject, 50, 80);
        Place(Label(root, "Subtitle", "Toolkit gallery", 34, MutedColor).SceneObject, 120, 50);
        var badge = Panel(root, "Live", RaisedColor, 26);
        // The left edge comes to 1080 - 40 - 160 = 880, so the badge ends at 1040, in line with
        // the right edge of the cards.
        Place(badge, 70, 52, 1080 - Margin - 160, 160);
        Label(badge, "Caption", "LIVE", 26, TextColor, font: "bold").SceneObject.Rect.Stretch(62, 0, 0, 0);
        var dot = Panel(badge, "Dot", AccentColor, 9);
        dot.Rect.Place(new Vector2(0, 0.5f), new Vector2(18, 18), new Vector2(40, 0), new Vector2(0.5f, 0.5f));
        // The group is on the dot alone, so the showcase's pulse fades the dot while the caption
        // stays steady.
        showcase.LiveBadge = dot.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
    }

    private static void VideoCard(SceneObject root, GalleryShowcase showcase, float top, float height)
    {
        var card = Place(Card(root, "Video", "Video"), top, height);
        var view = new SceneObject("Screen");
        view.SetParent(card);
        view.Rect.Stretch(36, 80, 36, 56);
        // The background colour stands in until the video is prepared; the showcase then sets the
        // texture and turns the colour white.
        showcase.VideoView = view.AddComponent<RawImage>(r => r.Color = BackgroundColor);
        showcase.Video = view.AddComponent<VideoPlayer>();
        var bar = Panel(card, "Progress", RaisedColor, 5);
        // In a card 550 high the bar runs from 514 to 524. The picture above stops 56 from the
        // bottom, at 494, which leaves 20 between them.
        bar.Rect.Row(height - 36, 10, 36, 36);
        var fill = Panel(bar, "Fill", AccentColor, 5);
        fill.Rect.Stretch();
        showcase.VideoProgress = fill.GetComponent<Image>()!;
        // The fill covers the whole bar and shows progress by its fill amount, which starts at
        // zero because the showcase leaves it alone until the video is prepared.
        showcase.VideoProgress.FillAmount = 0;
    }

    private static void PictureAndPages(SceneObject root, GalleryShowcase showcase, float top)
    {
        var photoCard = Place(Card(root, "Photo", "Picture"), top, 360, Margin, 485);
        var photo = new SceneObject("Image");
        photo.SetParent(photoCard);
        photo.Rect.Stretch(36, 80, 36, 36);
        showcase.Photo = photo.AddComponent<Image>(i =>
        {
            i.Color = RaisedColor;
            i.Cover = true;
        });
        // Two cards of 485 with 30 between them make up the full width of 1000, so this one runs
        // from 555 to 1040.
        var pagesCard = Place(Card(root, "Pages", "Paged slider"), top, 360, Margin + 515, 485);
        var pages = new SceneObject("Slider");
        pages.SetParent(pagesCard);
        pages.Rect.Stretch(0, 70, 0, 60);
        showcase.Pages = pages.AddComponent<PagedSlider>();
        (string Title, string Text)[] samples =
        [
            ("Stations", "Swipe, or wait: the pages turn by themselves."),
            ("Commentary", "Each station has its own audio in your language."),
            ("Off line", "Everything is kept on the device for the visit."),
        ];
        foreach (var (title, text) in samples)
        {
            showcase.Pages.AddPage(SamplePage(title, text));
        }

        // Taking the count from the samples keeps one dot per page, which the showcase relies on
        // when it matches dot i to page i + 1.
        showcase.PageDots = Dots(pagesCard, samples.Length);
    }

    private static SceneObject SamplePage(string title, string text)
    {
        var page = new SceneObject(title);
        Label(page, "Title", title, 40, TextColor, font: "bold").SceneObject.Rect.Row(10, 56, 36, 36);
        var body = Label(page, "Text", text, 30, MutedColor);
        body.VerticalAlignment = VerticalAlignment.Top;
        body.SceneObject.Rect.Stretch(36, 80, 36, 0);
        return page;
    }

    private static Image[] Dots(SceneObject card, int count)
    {
        var dots = new Image[count];
        for (var i = 0; i < count; i++)
        {
            var dot = Panel(card, $"Dot {i + 1}", RaisedColor, 9);
            // Subtracting half of count - 1 centres the row: three dots sit at -36, 0 and 36, two
            // at -18 and 18, which is why the division is by 2f. The -34 lifts them from the
            // card's bottom edge into the 60 left free under the slider.
            dot.Rect.Place(new Vector2(0.5f, 1), new Vector2(18, 18), new Vector2((i - ((count - 1) / 2f)) * 36, -34), new Vector2(0.5f, 0.5f));
            dots[i] = dot.GetComponent<Image>()!;
        }

        return dots;
    }

    private static void ScriptsCard(SceneObject root, float top)
    {
        var card = Place(Card(root, "Scripts", "Mixed scripts in one label"), top, 150);
        // One string holds Cyrillic, Han, Arabic and Latin text, so the label has to cope with
        // several scripts and both reading directions at once.
        Label(card, "Text", "Русский 中文 日本語 العربية Español", 48, TextColor).SceneObject.Rect.Stretch(36, 62, 36, 14);
    }

    private static void ClipCard(SceneObject root, GalleryShowcase showcase, float top)
    {
        var card = Place(Card(root, "Clip", "Audio commentary"), top, 220);
        // The caption starts as "Pause" because the showcase starts out wanting the clip to play;
        // it rewrites the caption once a clip is loaded.
        var play = Button(card, "Play", "Pause", filled: true);
        play.SceneObject.Rect.Place(Vector2.Zero, new Vector2(180, TouchTarget), new Vector2(36, 86), Vector2.Zero);
        play.Clicked += showcase.PlayPause;
        showcase.PlayCaption = play.SceneObject.GetComponentInChildren<Label>()!;
        showcase.Audio = card.AddComponent<AudioSource>();
        showcase.Progress = Slider(card, "Progress", 0);
        showcase.Progress.SceneObject.Rect.Place(Vector2.Zero, new Vector2(540, TouchTarget), new Vector2(250, 86), Vector2.Zero);
        // The showcase moves this slider with SetValueWithoutNotify, so its own progress updates
        // do not come back here as seeks.
        showcase.Progress.ValueChanged += showcase.Seek;
        showcase.ClipTime = Label(card, "Time", "0:00 / 0:00", 34, TextColor, HorizontalAlignment.Right);
        showcase.ClipTime.SceneObject.Rect.Place(Vector2.Zero, new Vector2(160, TouchTarget), new Vector2(804, 86), Vector2.Zero);
    }

    private static void ControlsRow(SceneObject root, GalleryShowcase showcase, float top)
    {
        var card = Place(Card(root, "Controls", "Buttons and slider"), top, 290);
        var previous = Button(card, "Previous", "Previous", filled: false);
        previous.SceneObject.Rect.Place(Vector2.Zero, new Vector2(250, TouchTarget), new Vector2(36, 80), Vector2.Zero);
        // The number may fall to 0 here, or pass the last page in the handler for Next; ShowPage
        // wraps both round.
        previous.Clicked += () => showcase.ShowPage(showcase.Pages.CurrentPageNumber - 1);
        var next = Button(card, "Next", "Next", filled: true);
        next.SceneObject.Rect.Place(Vector2.Zero, new Vector2(250, TouchTarget), new Vector2(306, 80), Vector2.Zero);
        next.Clicked += () => showcase.ShowPage(showcase.Pages.CurrentPageNumber + 1);
        var disabled = Button(card, "Disabled", "Disabled", filled: false);
        disabled.Interactable = false;
        disabled.SceneObject.Rect.Place(Vector2.Zero, new Vector2(250, TouchTarget), new Vector2(576, 80), Vector2.Zero);
        // The centre is 912 across, past the last button's end at 826, and half a touch target
        // below the buttons' top, so the spinner lines up with them.
        Spinner(card, new Vector2(1000 - 36 - 52, 80 + (TouchTarget / 2)));
        var volume = Slider(card, "Volume", 0.8f);
        volume.SceneObject.Rect.Place(Vector2.Zero, new Vector2(764, TouchTarget), new Vector2(200, 176), Vector2.Zero);
        // The source is looked up when the slider moves, and by then ClipCard has set it.
        volume.ValueChanged += v => showcase.Audio.Volume = v;
        Place(Label(card, "Volume label", "Volume", 32, MutedColor).SceneObject, 176, TouchTarget, 36, 160);
    }

    private static void Spinner(SceneObject card, Vector2 centre)
    {
        var ring = new SceneObject("Spinner");
        ring.SetParent(card);
        ring.Rect.Place(Vector2.Zero, new Vector2(84, 84), centre, new Vector2(0.5f, 0.5f));
        ring.AddComponent<Image>(i =>
        {
            i.Color = RaisedColor;
            // Half of the 84 side, which rounds the square into a circle.
            i.CornerRadius = 42;
            i.OutlineWidth = 10;
        });
        var arm = Panel(ring, "Arm", AccentColor, 8);
        // Moved up by half its length, the arm reaches from the ring's centre to its top edge. The
        // animation turns the whole ring, and the arm is what makes the turning visible.
        arm.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(16, 42), new Vector2(0, -21), new Vector2(0.5f, 0.5f));
        ring.AddComponent<Animator>().DefineTrigger("Spin", Tween.Spin(ring, 240)).SetTrigger("Spin");
    }
}
