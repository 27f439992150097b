using System.Numerics;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// A transition-image page: the photo over a dimmed copy of itself, its caption on a panel, home and the photo's
/// place among the photos of the way at the top, and round previous and next buttons that rise into view with
/// "ShowButtons"; a wide screen puts the caption beside the photo. The medium picture fades in over the thumbnail
/// with "Swap"; "Unload" returns the page to its empty look.
/// </summary>
public static class TransitionImageTemplate
{
    /// <summary>Font size of a caption shorter than 60 units.</summary>
    public const float CaptionSize = 38;

    public static Template Create(TourIcons icons) => new("TransitionImage", () => Build(icons));

    private static SceneObject Build(TourIcons icons)
    {
        var page = new SceneObject("TransitionImage");
        page.AddComponent<Image>(i => i.Color = BackgroundColor);
        var backdrop = new SceneObject("Backdrop");
        backdrop.SetParent(page);
        backdrop.Rect.Stretch();
        backdrop.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0.22f, false));
        var backgroundThumb = CoverView(backdrop, "BackgroundThumb");
        var backgroundFull = CoverView(backdrop, "BackgroundFull");
        Hidden(backgroundFull.SceneObject);

        var heading = Translated(Label(page, "Heading", "", 36, AccentColor, font: "bold"), "navigation").SceneObject;
        heading.Rect.Row(60, 60, 200, 260);
        var home = At(IconButton(page, "Home", icons["home"], 120, filled: false), 40, 20, 120, 120);
        var position = At(Label(page, "Position", "", 40, TextColor, HorizontalAlignment.Right, "bold"), 840, 20, 200, 120);

        var photo = new SceneObject("Photo");
        photo.SetParent(page);
        At(photo, 40, 150, 1000, 1150);
        var imageThumb = PhotoView(photo, "ImageThumb");
        var imageFull = PhotoView(photo, "ImageFull");
        Hidden(imageFull.SceneObject);
        photo.AddComponent<Image>(i => i.Color = Color.Clear); // the whole frame catches presses
        var photoButton = photo.AddComponent<Button>();

        var captionPanel = At(Panel(page, "CaptionPanel", PanelColor), 40, 1340, 1000, 300);
        var caption = Label(captionPanel, "Text", "", CaptionSize, TextColor, HorizontalAlignment.Center);
        caption.SceneObject.Rect.Stretch(44, 24, 44, 24);

        var buttons = new SceneObject("Buttons");
        buttons.SetParent(page);
        At(buttons, 0, 1680, 1080, 180);
        buttons.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        var previous = At(IconButton(buttons, "Previous", icons["previous"], 150, filled: false), 60, 15, 150, 150);
        var next = At(IconButton(buttons, "Next", icons["next"], 150, filled: true), 870, 15, 150, 150);
        var arrangement = page.AddComponent<ScreenArrangement>(a =>
        {
            // The photo on the left, its caption beside it, the buttons along the bottom edge.
            a.Landscape = state =>
            {
                var (width, height) = (state.Canvas.X, state.Canvas.Y);
                heading.Rect.Row(40, 60, 200, 260);
                At(position, width - 240, 20, 200, 120);
                var photoWidth = MathF.Round(width * 0.6f) - 60;
                At(photo, 40, 180, photoWidth, height - 400);
                At(captionPanel, photoWidth + 80, 180, width - photoWidth - 120, height - 400);
                At(buttons, 0, height - 200, width, 180);
                At(next, width - 210, 15, 150, 150);
            };
            // A taller caption panel, the photo giving up the height, in portrait.
            a.Larger = state =>
            {
                if (!state.Landscape)
                {
                    At(photo, 40, 150, 1000, 1050);
                    At(captionPanel, 40, 1240, 1000, 400);
                }
            };
        });
        arrangement.Turn(previous.SceneObject.Find("Icon")!.RequireComponent<Image>(), icons["next"]);
        arrangement.Turn(next.SceneObject.Find("Icon")!.RequireComponent<Image>(), icons["previous"]);

        var animator = page.AddComponent<Animator>();
        animator.DefineTrigger("Swap", Tween.Fade(backgroundFull.SceneObject, 0, 1, 0.45f), Tween.Fade(imageFull.SceneObject, 0, 1, 0.45f));
        // The buttons are shown one frame after the swap starts, and a trigger replaces the animation playing:
        // the swap's fade goes on here (a view without its picture stays transparent).
        animator.DefineTrigger("ShowButtons", Tween.Fade(buttons, 0, 1, 0.35f), Tween.Move(buttons, new Vector2(0, 60), Vector2.Zero, 0.45f),
            Tween.Fade(backgroundFull.SceneObject, 0, 1, 0.45f), Tween.Fade(imageFull.SceneObject, 0, 1, 0.45f));
        animator.DefineTrigger("Unload", Tween.Fade(backgroundFull.SceneObject, 0, 0, 0), Tween.Fade(imageFull.SceneObject, 0, 0, 0), Tween.Fade(buttons, 0, 0, 0));
        var transition = page.AddComponent<TransitionImage>(t =>
        {
            t.BackgroundThumb = backgroundThumb;
            t.BackgroundFull = backgroundFull;
            t.ImageThumb = imageThumb;
            t.ImageFull = imageFull;
            t.Text = caption;
            t.Position = position;
        });
        home.Clicked += transition.GoToHomePressed;
        previous.Clicked += transition.OnPreviousButtonPressed;
        next.Clicked += transition.OnNextButtonPressed;
        photoButton.Clicked += transition.OnTransitionImageClicked;
        return page;
    }

    private static Image CoverView(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Rect.Stretch();
        return obj.AddComponent<Image>(i => (i.Color, i.Cover, i.IsPointerTarget) = (Color.Clear, true, false));
    }

    private static Image PhotoView(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Rect.Stretch();
        return obj.AddComponent<Image>(i => (i.Color, i.PreserveAspect, i.IsPointerTarget) = (Color.Clear, true, false));
    }

    /// <summary>Transparent until an animation fades it in.</summary>
    private static void Hidden(SceneObject obj) => obj.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0, false));
}
