/*
 * Builds the object tree of a station page and hands its parts to one StationController, which is
 * made first so that every later step can fill in its properties. Build then works down the page:
 * top bar, title, transcript button, audio player, navigation and transcript panel. Player has to
 * run before Transcript, because the panel adds a second play/pause button to the AudioPlayer that
 * Player returns. A single Animator on the page is shared by the transcript buttons and the
 * next-station button, and its triggers are defined in Navigation and Transcript.
 */
using System.Numerics;
using Cicerone.Content;
using Cicerone.Guide;
using Cicerone.Localization;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The station content page: the station picture over a dimmed copy of itself, home and the number badge (or
/// the unnumbered label), the title, the transcript button, the commentary player, previous and next-station
/// buttons (or the end of the tour), and the transcript panel that slides in from the right.
/// </summary>
public static class StationPageTemplate
{
    public const float TranscriptSize = 42;

    /// <summary>
    /// Nothing is built at this point: the template keeps a delegate that runs Build for it, and
    /// the captured icons serve each page made that way.
    /// </summary>
    public static Template Create(TourIcons icons) => new("StationContent", () => Build(icons));

    private static SceneObject Build(TourIcons icons)
    {
        var page = new SceneObject("StationContent");
        page.AddComponent<Image>(i => i.Color = BackgroundColor);
        // The backdrop joins the page before the main pictures and the controls, so that they lie
        // over it.
        var backdrop = new SceneObject("Backdrop");
        backdrop.SetParent(page);
        backdrop.Rect.Stretch();
        // The group dims whatever is placed under it to 15 percent over the background colour, and
        // lets touches pass through.
        backdrop.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0.15f, false));
        var animator = page.AddComponent<Animator>();
        var controller = page.AddComponent<StationController>(c =>
        {
            c.BackgroundImage = PictureView(backdrop, "BackgroundImage", cover: true);
            c.BackgroundImage.SceneObject.Rect.Stretch();
            // Two frames share the top edge at 200 and the centre line at 540 (40 + 1000 / 2 and
            // 240 + 600 / 2): 4:3 for wide pictures and 3:4 for tall ones. The tall one starts
            // hidden so that they don't show together, and it ends at 1000, just above the title
            // at 1010.
            c.MainImage = At(PictureView(page, "MainImage", cover: false), 40, 200, 1000, 750);
            c.MainImagePortrait = At(PictureView(page, "MainImagePortrait", cover: false), 240, 200, 600, 800);
            c.MainImagePortrait.SceneObject.SetActive(false);
        });
        TopBar(page, controller, icons);
        // Read once per build: a page built while there is no invite keeps the wide title and has
        // no code, even if an invite appears later.
        var invite = GuideInvite.Instance is not null;
        // With an invite the title ends at 800 (40 + 760), which leaves a gap of 30 before the
        // code at 830. Without one it runs to 1040, the right margin of the page.
        controller.Title = At(Label(page, "Title", "", 60, TextColor, font: "bold"), 40, 1010, invite ? 760 : 1000, 150);
        if (invite)
        {
            GuideCodeOf(page, controller);
        }

        var transcriptButton = At(Button(page, "TranscriptButton", "", filled: false), 40, 1170, 380, 96);
        // The button is made with an empty text, and its own label is then tied to the translation
        // key. The left inset of 96 keeps the caption clear of the icon, which spans 28 to 88.
        var caption = Translated(transcriptButton.SceneObject.GetComponentInChildren<Label>()!, "transcript");
        caption.FontSize = 34;
        caption.SceneObject.Rect.Stretch(96, 0, 24, 0);
        At(Icon(transcriptButton.SceneObject, "Icon", icons["transcript"], TextColor), 28, 18, 60, 60);
        var slideIn = transcriptButton.SceneObject.AddComponent<TranscriptButton>(b => b.m_Animator = animator);
        transcriptButton.Clicked += slideIn.ToggleTranscriptSlideIn;
        var player = Player(page, controller, icons);
        Navigation(page, controller, animator, icons);
        Transcript(page, controller, player, animator, icons);
        return page;
    }

    /// <summary>Beside the title, the code that opens the guide at this station of the tour, in the visit's language.</summary>
    private static void GuideCodeOf(SceneObject page, StationController controller)
    {
        // The square ends at 1040 (830 + 210), in line with the right edge of the main picture and
        // the player.
        var view = At(PictureView(page, "GuideCode", cover: false), 830, 985, 210, 210);
        view.SceneObject.AddComponent<GuideCode>(g =>
        {
            g.View = view;
            // The link is worked out when this delegate is called, not while the page is built, so
            // it follows the station, tour and language of that moment. It is null while the
            // controller has no record or no tour is current.
            g.Link = invite => controller.Record is { } station && TourManager.GetCurrentTour() is { } tour
                ? invite.StationLink(Locale.GetLocale(), tour.Member("id").TextForm(), station.Member("id").TextForm())
                : null;
        });
    }

    private static void TopBar(SceneObject page, StationController controller, TourIcons icons)
    {
        var home = At(IconButton(page, "Home", icons["home"], 120, filled: false), 40, 40, 120, 120);
        home.GoesBack = true;
        home.Clicked += controller.GoToHomePressed;
        // The badge and the unnumbered label both end at 1040 (920 + 120 and 600 + 440) and so
        // overlap. The label starts hidden, and only one of the two should be active at a time.
        var badge = At(Panel(page, "StationLabel", AccentColor, 60), 920, 40, 120, 120);
        controller.StationLabel = badge;
        controller.StationLabelText = Label(badge, "Number", "", 52, BackgroundColor, HorizontalAlignment.Center, "bold");
        controller.StationLabelText.SceneObject.Rect.Stretch();
        var warning = At(Panel(page, "WariningLabel", RaisedColor, 60), 600, 40, 440, 120);
        controller.WariningLabel = warning;
        Translated(Label(warning, "Text", "", 32, TextColor, HorizontalAlignment.Center), "no-number").SceneObject.Rect.Stretch(24, 0, 24, 0);
        warning.SetActive(false);
    }

    private static AudioPlayer Player(SceneObject page, StationController controller, TourIcons icons)
    {
        // The panel holds two rows. The upper one runs position 36 to 156, progress 160 to 840,
        // length 844 to 964. In the lower one every control is centred on 210, for example 150 +
        // 60 for the jump buttons and 135 + 75 for the larger play button, so a changed size needs
        // a changed top.
        var panel = At(Panel(page, "Audio", PanelColor), 40, 1290, 1000, 310);
        var source = panel.AddComponent<AudioSource>();
        var progressText = At(Label(panel, "Position", "0:00", 32, TextColor), 36, 0, 120, 104);
        var progress = At(Slider(panel, "Progress", 0), 160, 0, 680, 104);
        var lengthText = At(Label(panel, "Length", "0:00", 32, MutedColor, HorizontalAlignment.Right), 844, 0, 120, 104);
        var backward = At(JumpButton(panel, "Backward", icons["backward"]), 40, 150, 120, 120);
        var playPause = At(IconButton(panel, "PlayPause", icons["play"], 150, filled: true), 185, 135, 150, 150);
        var forward = At(JumpButton(panel, "Forward", icons["forward"]), 360, 150, 120, 120);
        var volumeButton = At(IconButton(panel, "Mute", icons["volumeUp"], 104, filled: false), 530, 158, 104, 104);
        var volume = At(Slider(panel, "Volume", 1), 654, 158, 310, 104);
        var audio = panel.AddComponent<AudioPlayer>(a =>
        {
            a.audioSource = source;
            a.progressBar = progress;
            // Despite its name, audioBar takes the volume slider; the position slider is
            // progressBar.
            a.audioBar = volume;
            a.playPauseButton = PlayPauseButtonOn(playPause, icons);
            a.volumeButton = volumeButton.SceneObject.AddComponent<VolumeButton>(v =>
            {
                v.image = volumeButton.SceneObject.Find("Icon")!.GetComponent<Image>()!;
                (v.volumeUp, v.volumeDown, v.volumeMute, v.volumeOff) = (icons["volumeUp"], icons["volumeDown"], icons["volumeMute"], icons["volumeOff"]);
            });
            a.audioLengthText = lengthText;
            a.audioProgressText = progressText;
        });
        // The handlers are bound only now because they need the finished component. Those of the
        // two sliders drop the value that the event passes, as SetVolume and SetTime take no
        // argument and the player already holds both sliders.
        playPause.Clicked += audio.PlayPause;
        backward.Clicked += audio.GoBackward;
        forward.Clicked += audio.GoForward;
        volumeButton.Clicked += audio.ToggleSound;
        volume.ValueChanged += _ => audio.SetVolume();
        progress.ValueChanged += _ => audio.SetTime();
        (controller.Audio, controller.Backward, controller.PlayPause, controller.Forward) = (audio, backward, playPause, forward);
        return audio;
    }

    private static void Navigation(SceneObject page, StationController controller, Animator animator, TourIcons icons)
    {
        // The end panel takes exactly the place of the next-station button (260, 1630, 780 by
        // 230), so the two are alternatives. The end panel starts hidden, and a change to one
        // rectangle must be made to the other.
        var end = At(Panel(page, "EndOfTour", PanelColor), 260, 1630, 780, 230);
        Translated(Label(end, "Text", "", 40, TextColor, font: "bold"), "end-of-tour").SceneObject.Rect.Stretch(48, 0, 200, 0);
        At(Icon(end, "Home", icons["home"], AccentColor), 610, 55, 120, 120);
        end.AddComponent<Button>().Clicked += controller.GoToHomePressed;
        end.SetActive(false);
        controller.EndOfTour = end;

        var previous = At(Panel(page, "PreviousButton", RaisedColor), 40, 1630, 200, 230);
        At(Icon(previous, "Icon", icons["previous"], TextColor), 40, 55, 120, 120);
        controller.PreviousButton = previous;
        controller.PreviousStationButton = previous.AddComponent<Button>();
        controller.PreviousStationButton.Clicked += controller.OnPreviousButtonPressed;

        // Inside the button the picture spans 20 to 320, the text 350 to 630 (780 - 150) and the
        // arrow 640 to 760, so a longer translation has 280 units of width.
        var next = At(Panel(page, "NextButton", AccentColor), 260, 1630, 780, 230);
        controller.NextButton = next;
        controller.NextStationImage = At(PictureView(next, "NextStationImage", cover: true), 20, 20, 300, 190);
        Translated(Label(next, "Text", "", 42, BackgroundColor, font: "bold"), "next-station").SceneObject.Rect.Stretch(350, 0, 150, 0);
        At(Icon(next, "Icon", icons["next"], BackgroundColor), 640, 55, 120, 120);
        controller.NextStationButton = next.AddComponent<Button>();
        var pulse = next.AddComponent<NextStationButton>(b => b.m_Animator = animator);
        animator.DefineTrigger("TransitionImagesSlideIn", Tween.ScaleTo(next, 0.96f, 1, 0.3f));
        // The pulse is subscribed before the navigation, so that it is triggered before the
        // controller moves to the next station.
        controller.NextStationButton.Clicked += pulse.ToggleTransitionImagesSlideIn;
        controller.NextStationButton.Clicked += controller.GoToNextStation;
    }

    private static void Transcript(SceneObject page, StationController controller, AudioPlayer audio, Animator animator, TourIcons icons)
    {
        var panel = new SceneObject("Transcript");
        panel.SetParent(page);
        panel.Rect.Stretch();
        // The panel waits one page width to the right. This must equal the start of the slide-in
        // and the end of the slide-out below, or the panel would jump when an animation begins or
        // come to rest partly in view.
        panel.Rect.LocalPosition = new Vector2(1080, 0);
        panel.AddComponent<Image>(i => i.Color = BackgroundColor);
        var header = new SceneObject("Header");
        header.SetParent(panel);
        At(header, 0, 0, 1080, 560);
        // The header picture is faded and lets touches through. The close button is a child of the
        // panel, not of the header, so it keeps its full opacity and takes touches.
        header.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0.6f, false));
        controller.TranscriptImage = PictureView(header, "TranscriptImage", cover: true);
        controller.TranscriptImage.SceneObject.Rect.Stretch();
        var close = At(IconButton(panel, "Close", icons["close"], 120, filled: false), 920, 40, 120, 120);
        close.GoesBack = true;
        close.Clicked += close.SceneObject.AddComponent<TranscriptOutButton>(b => b.m_Animator = animator).ToggleTranscriptSlideOut;
        controller.TranscriptTitle = At(Label(panel, "TranscriptTitle", "", 56, TextColor, font: "bold"), 60, 590, 780, 170);
        var play = At(IconButton(panel, "PlayPause", icons["play"], 140, filled: true), 880, 605, 140, 140);
        // This second button joins the player that the page's own button already controls. Both
        // call the same PlayPause, so there is one playback, and the player holds both buttons to
        // keep their icons alike.
        audio.playPauseButtonTranscript = PlayPauseButtonOn(play, icons);
        play.Clicked += audio.PlayPause;
        var scroll = At(new SceneObject("Scroll"), 60, 790, 960, 1070);
        scroll.SetParent(panel);
        var content = new SceneObject("Content");
        content.SetParent(scroll);
        var text = Label(content, "TranscriptText", "", TranscriptSize, TextColor);
        text.LineSpacing = 1.45f;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.SceneObject.Rect.Stretch();
        controller.TranscriptText = text;
        scroll.AddComponent<Image>(i => i.Color = Color.Clear); // drags anywhere in the text scroll it
        // The scroll object is the fixed window of 960 by 1070, and Content is what moves within
        // it; the text stretches over Content.
        var view = scroll.AddComponent<ScrollView>(v => v.Content = content);
        scroll.AddComponent<TranscriptScroll>(t => (t.View, t.Text) = (view, text));
        // Both moves are horizontal and mirror each other between 1080 and 0; leaving is slightly
        // quicker than entering (0.35 against 0.4).
        animator.DefineTrigger("TranscriptSlideIn", Tween.Move(panel, new Vector2(1080, 0), Vector2.Zero, 0.4f));
        animator.DefineTrigger("TranscriptSlideOut", Tween.Move(panel, Vector2.Zero, new Vector2(1080, 0), 0.35f));
    }

    private static Button JumpButton(SceneObject parent, string name, Picture icon)
    {
        var button = IconButton(parent, name, icon, 120, filled: false);
        Label(button.SceneObject, "Seconds", "15", 28, TextColor, HorizontalAlignment.Center, "bold").SceneObject.Rect.Stretch(0, 4, 0, 0);
        return button;
    }

    /// <summary>
    /// Shared by the page's button and the transcript's. It relies on the button having a child
    /// named "Icon", whose image it hands over together with the two pictures to choose from.
    /// </summary>
    private static PlayPauseButton PlayPauseButtonOn(Button button, TourIcons icons) =>
        button.SceneObject.AddComponent<PlayPauseButton>(p =>
        {
            p.image = button.SceneObject.Find("Icon")!.GetComponent<Image>()!;
            (p.play, p.pause) = (icons["play"], icons["pause"]);
        });

    /// <summary>
    /// With cover the picture fills its frame, otherwise it keeps its proportions inside it;
    /// exactly one of the two is set. The view starts transparent, so an empty frame shows nothing
    /// until its colour is set, and it never takes touches from what lies below.
    /// </summary>
    private static Image PictureView(SceneObject parent, string name, bool cover)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj.AddComponent<Image>(i => (i.Color, i.Cover, i.PreserveAspect, i.IsPointerTarget) = (Color.Clear, cover, !cover, false));
    }
}
