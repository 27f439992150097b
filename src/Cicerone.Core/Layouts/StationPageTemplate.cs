/*
 * Builds the station page as a tree of scene objects and hands its parts to one StationController,
 * which keeps them in its fields. Build makes the page, the controller and one animator, then lets
 * TopBar, Player, Navigation and Transcript each add a section and wire its buttons. The first
 * layout uses fixed coordinates on a portrait page 1080 units wide. A ScreenArrangement then calls
 * TwoColumns, LargerText and SlideFromTheSide, which move the same objects and create none. Those
 * methods reach some children by name through Find, so the names given at creation must stay in
 * step with them.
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
/// buttons (or the end of the tour), and the transcript panel that slides in from the right (from the left in a
/// language written from the right). A wide screen shows the page in two columns.
/// </summary>
public static class StationPageTemplate
{
    public const float TranscriptSize = 42;

    /// <summary>
    /// Serves both as the font size and as the input of TitleHeight, so changing it also moves
    /// whatever is laid out around the title.
    /// </summary>
    private const float TitleSize = 60;
    private const float TranscriptTitleSize = 56;

    /// <summary>
    /// Nothing is built here: the lambda keeps the icons, and Build runs when the template calls
    /// it.
    /// </summary>
    public static Template Create(TourIcons icons) => new("StationContent", () => Build(icons));

    /// <summary>
    /// The order matters: the controller comes first because each section writes into it, the
    /// player comes before the transcript, which adds a second play button to it, and the
    /// arrangement comes before Navigation and Transcript, which register with it. Pieces is filled
    /// last, once all it refers to exists.
    /// </summary>
    private static SceneObject Build(TourIcons icons)
    {
        var page = new SceneObject("StationContent");
        page.AddComponent<Image>(i => i.Color = BackgroundColor);
        var backdrop = new SceneObject("Backdrop");
        backdrop.SetParent(page);
        backdrop.Rect.Stretch();
        // The dimming is this group's alpha: 15% of the picture over the page's background colour.
        // It doesn't block the pointer, as the backdrop is only decoration.
        backdrop.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0.15f, false));
        var animator = page.AddComponent<Animator>();
        var controller = page.AddComponent<StationController>(c =>
        {
            c.BackgroundImage = PictureView(backdrop, "BackgroundImage", cover: true);
            c.BackgroundImage.SceneObject.Rect.Stretch();
            // Two frames for one place: a wide one and an upright one, both centred on x = 540 (40
            // + 1000 / 2 and 240 + 600 / 2). The upright one starts hidden, so that they don't
            // show together.
            c.MainImage = At(PictureView(page, "MainImage", cover: false), 40, 200, 1000, 750);
            c.MainImagePortrait = At(PictureView(page, "MainImagePortrait", cover: false), 240, 200, 600, 800);
            c.MainImagePortrait.SceneObject.SetActive(false);
        });
        TopBar(page, controller, icons);
        // Decided once, while the page is built. With an invite the title ends at x = 800, which
        // leaves 30 units before the code at 830; without one, code stays null and the later
        // layouts give the title the full width.
        var invite = GuideInvite.Instance is not null;
        controller.Title = At(Label(page, "Title", "", TitleSize, TextColor, font: "bold"), 40, 1010, invite ? 760 : 1000, 150);
        var code = invite ? GuideCodeOf(page, controller) : null;
        var transcriptButton = At(Button(page, "TranscriptButton", "", filled: false), 40, 1170, 380, 96);
        var caption = Translated(transcriptButton.SceneObject.GetComponentInChildren<Label>()!, "transcript");
        caption.FontSize = 34;
        // The left inset of 96 keeps the caption clear of the icon, which ends at 28 + 60 = 88.
        caption.SceneObject.Rect.Stretch(96, 0, 24, 0);
        At(Icon(transcriptButton.SceneObject, "Icon", icons["transcript"], TextColor), 28, 18, 60, 60);
        var slideIn = transcriptButton.SceneObject.AddComponent<TranscriptButton>(b => b.m_Animator = animator);
        transcriptButton.Clicked += slideIn.ToggleTranscriptSlideIn;
        var player = Player(page, controller, icons);
        // The player is listed here so that it keeps its own direction when the page is arranged
        // for a language written from the right.
        var arrangement = page.AddComponent<ScreenArrangement>(a => a.KeepsDirection.Add(player.SceneObject));
        Navigation(page, controller, animator, icons, arrangement);
        var transcript = Transcript(page, controller, player, animator, icons, arrangement);
        var pieces = new Pieces(controller, code, transcriptButton.SceneObject, player.SceneObject, transcript);
        // Both callbacks work on the same pieces. LargerText leaves at once on a wide screen, so
        // TwoColumns has to allow for the text scale itself.
        arrangement.Landscape = state => TwoColumns(state, pieces);
        arrangement.Larger = state => LargerText(state, pieces);
        return page;
    }

    /// <summary>What the arrangements move.</summary>
    private sealed record Pieces(StationController Controller, Image? Code, SceneObject TranscriptButton, SceneObject Player, TranscriptPieces Transcript);

    /// <summary>
    /// The parts inside the transcript panel that change place. The panel itself is left out,
    /// because SlideFromTheSide and the animator move it.
    /// </summary>
    private sealed record TranscriptPieces(SceneObject Header, SceneObject Close, SceneObject Title, SceneObject Play, SceneObject Scroll);

    /// <summary>The right column of a wide screen: as wide as the portrait page where it can be, at most 60% of the width.</summary>
    private static (float Left, float Width) RightColumn(Vector2 canvas)
    {
        // The 60 is the 40 units of right margin plus 20 of space. A canvas 1920 wide gives 0.6 *
        // 1920 - 60 = 1092, capped to 1000, so the column starts at 880; one 1600 wide gives 900,
        // starting at 660.
        var width = Math.Min(1000, (canvas.X * 0.6f) - 60);
        return (canvas.X - 40 - width, width);
    }

    /// <summary>Height of the station's title: one line of its size, or two of a larger text.</summary>
    private static float TitleHeight(float textScale, float size) => textScale > 1 ? 2 * size * 1.25f * textScale : 150;

    /// <summary>
    /// A wide screen in two columns: the picture on the left; the number, title, transcript button, player and
    /// the way on to the next station on the right, from the top down.
    /// </summary>
    private static void TwoColumns(ArrangementState state, Pieces pieces)
    {
        var controller = pieces.Controller;
        var (left, width) = RightColumn(state.Canvas);
        var (canvasWidth, canvasHeight) = (state.Canvas.X, state.Canvas.Y);
        // Both frames get the same rectangle, so it doesn't matter which one is showing. The width
        // leaves 40 units on either side, the height 190 above and 40 below.
        At(controller.MainImage!, 40, 190, left - 80, canvasHeight - 230);
        At(controller.MainImagePortrait!, 40, 190, left - 80, canvasHeight - 230);
        At(controller.StationLabel!, canvasWidth - 160, 40, 120, 120);
        At(controller.WariningLabel!, canvasWidth - 480, 40, 440, 120);
        var titleHeight = TitleHeight(state.TextScale, TitleSize);
        At(controller.Title!, left, 170, pieces.Code is null ? width : width - 240, titleHeight);
        if (pieces.Code is not null)
        {
            At(pieces.Code, canvasWidth - 250, 175, 210, 210);
        }

        // Starts below the taller of title and code: the code ends at 175 + 210 = 385, which is
        // 170 + 215. At normal text size that gives 330 without a code and 395 with one. From here
        // each row adds its own height and a gap to top.
        var top = 170 + Math.Max(titleHeight, pieces.Code is null ? 0 : 215) + 10;
        At(pieces.TranscriptButton, left, top, 380 * state.TextScale, 96);
        top += 96 + 14;
        At(pieces.Player, left, top, width, 310);
        PlacePlayer(pieces.Player, width, state.TextScale);
        top += 310 + 20;
        // Navigation takes what height is left, up to 230. On a canvas 1080 high at normal text
        // size, top is 770 without a code, so it gets the full 230; with a code top is 835 and it
        // gets 205.
        PlaceNavigation(controller, left, top, width, Math.Min(230, canvasHeight - 40 - top));

        var transcript = pieces.Transcript;
        At(transcript.Header, 0, 0, left - 40, canvasHeight);
        At(transcript.Close, canvasWidth - 160, 40, 120, 120);
        var transcriptTitle = TitleHeight(state.TextScale, TranscriptTitleSize);
        // The title stops 40 units short of the play button. The minimum of 170 holds at normal
        // size, where TitleHeight gives 150; at 150% two lines need 2 * 56 * 1.25 * 1.5 = 210, and
        // the text below starts at 410 instead of 370.
        At(transcript.Title, left, 180, width - 180, Math.Max(170, transcriptTitle));
        At(transcript.Play, canvasWidth - 180, 195, 140, 140);
        var textTop = 200 + Math.Max(170, transcriptTitle);
        At(transcript.Scroll, left, textTop, width, canvasHeight - 40 - textTop);
    }

    /// <summary>Room for larger text in portrait: the titles on two lines (the picture gives up the height), the times and buttons wider.</summary>
    private static void LargerText(ArrangementState state, Pieces pieces)
    {
        if (state.Landscape)
        {
            return; // the two columns already flow with the text
        }

        var controller = pieces.Controller;
        var titleHeight = TitleHeight(state.TextScale, TitleSize);
        // The title grows upwards: its bottom stays at 1160, 10 units above the transcript button.
        // At 150% it is 225 high and starts at 935, so the pictures shrink to 725 and end at 925.
        var titleTop = 1160 - titleHeight;
        At(controller.MainImage!, 40, 200, 1000, titleTop - 210);
        At(controller.MainImagePortrait!, 40, 200, 1000, titleTop - 210);
        At(controller.Title!, 40, titleTop, pieces.Code is null ? 1000 : 760, titleHeight);
        At(pieces.TranscriptButton, 40, 1170, 380 * state.TextScale, 96);
        PlacePlayer(pieces.Player, 1000, state.TextScale);
        var transcriptTitle = TitleHeight(state.TextScale, TranscriptTitleSize);
        At(pieces.Transcript.Title, 60, 590, 780, transcriptTitle);
        // The top moves down with the title while the bottom stays at 600 + 1260 = 1860, as in the
        // first layout.
        At(pieces.Transcript.Scroll, 60, 600 + transcriptTitle, 960, 1260 - transcriptTitle);
    }

    /// <summary>The player's rows: the times beside the progress (the times widen with the text), then the buttons and the volume.</summary>
    private static void PlacePlayer(SceneObject player, float width, float textScale)
    {
        // The progress bar gives up what the times gain on both sides. With a width of 1000, a
        // scale of 1 gives a bar of 680 from x = 160, the same as Player sets; 1.5 gives times of
        // 180 and a bar of 560 from 220. The buttons stay put, and the volume slider runs from 654
        // to 36 short of the right edge.
        var time = 120 * textScale;
        At(player.Find("Position")!, 36, 0, time, 104);
        At(player.Find("Progress")!, 40 + time, 0, width - (2 * (40 + time)), 104);
        At(player.Find("Length")!, width - 36 - time, 0, time, 104);
        At(player.Find("Volume")!, 654, 158, width - 690, 104);
    }

    /// <summary>Previous, then next station (or the end of the tour) across the rest of the width.</summary>
    private static void PlaceNavigation(StationController controller, float left, float top, float width, float height)
    {
        // Needs PreviousButton, NextButton and EndOfTour set on the controller, with their named
        // children in place. Icons are centred by height: 55 from the top when the height is 230.
        var iconTop = (height - 120) / 2;
        At(controller.PreviousButton!, left, top, 200, height);
        At(controller.PreviousButton!.Find("Icon")!, 40, iconTop, 120, 120);
        var wide = width - 220;
        var next = controller.NextButton!;
        At(next, left + 220, top, wide, height);
        // Keeps the picture at 300 to 190 whatever the height: 230 gives 300 wide, 205 about 260.
        // The text inset follows it, leaving 30 units after the picture.
        var pictureWidth = (height - 40) * 300 / 190;
        At(next.Find("NextStationImage")!, 20, 20, pictureWidth, height - 40);
        next.Find("Text")!.Rect.Stretch(pictureWidth + 50, 0, 150, 0);
        At(next.Find("Icon")!, wide - 140, iconTop, 120, 120);
        var end = controller.EndOfTour!;
        // Takes the same rectangle as the next button, since the two stand in for each other.
        At(end, left + 220, top, wide, height);
        end.Find("Text")!.Rect.Stretch(48, 0, 200, 0);
        At(end.Find("Home")!, wide - 170, iconTop, 120, 120);
    }

    /// <summary>Beside the title, the code that opens the guide at this station of the tour, in the visit's language.</summary>
    private static Image GuideCodeOf(SceneObject page, StationController controller)
    {
        var view = At(PictureView(page, "GuideCode", cover: false), 830, 985, 210, 210);
        view.SceneObject.AddComponent<GuideCode>(g =>
        {
            g.View = view;
            // Evaluated when the link is asked for, not when the page is built, so it follows the
            // current station, tour and language. Without a station or a tour there is no link.
            g.Link = invite => controller.Record is { } station && TourManager.GetCurrentTour() is { } tour
                ? invite.StationLink(Locale.GetLocale(), tour.Member("id").TextForm(), station.Member("id").TextForm())
                : null;
        });
        return view;
    }

    /// <summary>
    /// The badge and the warning share the right edge at x = 1040 and overlap, so the warning
    /// starts hidden. A corner radius of 60 on a 120-unit square makes the badge round.
    /// </summary>
    private static void TopBar(SceneObject page, StationController controller, TourIcons icons)
    {
        var home = At(IconButton(page, "Home", icons["home"], 120, filled: false), 40, 40, 120, 120);
        home.GoesBack = true;
        home.Clicked += controller.GoToHomePressed;
        At(LargerTextButton(page, 120), 190, 40, 120, 120);
        var badge = At(Panel(page, "StationLabel", AccentColor, 60), 920, 40, 120, 120);
        controller.StationLabel = badge;
        controller.StationLabelText = Label(badge, "Number", "", 52, BackgroundColor, HorizontalAlignment.Center, "bold");
        controller.StationLabelText.SceneObject.Rect.Stretch();
        var warning = At(Panel(page, "WariningLabel", RaisedColor, 60), 600, 40, 440, 120);
        controller.WariningLabel = warning;
        Translated(Label(warning, "Text", "", 32, TextColor, HorizontalAlignment.Center), "no-number").SceneObject.Rect.Stretch(24, 0, 24, 0);
        warning.SetActive(false);
    }

    /// <summary>
    /// Creates the controls first, then the AudioPlayer that holds them, and only then connects the
    /// events, which call into that player. It is returned so that Transcript can give it a second
    /// play button.
    /// </summary>
    private static AudioPlayer Player(SceneObject page, StationController controller, TourIcons icons)
    {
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
        playPause.Clicked += audio.PlayPause;
        backward.Clicked += audio.GoBackward;
        forward.Clicked += audio.GoForward;
        volumeButton.Clicked += audio.ToggleSound;
        // The new value is dropped here: SetVolume and SetTime take no argument, and the player
        // already holds both sliders as audioBar and progressBar.
        volume.ValueChanged += _ => audio.SetVolume();
        progress.ValueChanged += _ => audio.SetTime();
        (controller.Audio, controller.Backward, controller.PlayPause, controller.Forward) = (audio, backward, playPause, forward);
        return audio;
    }

    /// <summary>
    /// Creates the three panels without positions; PlaceNavigation sets them all at once, so it can
    /// run only after the last of their children exists. The end-of-tour panel starts hidden in the
    /// place of the next button.
    /// </summary>
    private static void Navigation(SceneObject page, StationController controller, Animator animator, TourIcons icons, ScreenArrangement arrangement)
    {
        var end = Panel(page, "EndOfTour", PanelColor);
        Translated(Label(end, "Text", "", 40, TextColor, font: "bold"), "end-of-tour");
        Icon(end, "Home", icons["home"], AccentColor);
        end.AddComponent<Button>().Clicked += controller.GoToHomePressed;
        end.SetActive(false);
        controller.EndOfTour = end;

        var previous = Panel(page, "PreviousButton", RaisedColor);
        var previousIcon = Icon(previous, "Icon", icons["previous"], TextColor);
        controller.PreviousButton = previous;
        controller.PreviousStationButton = previous.AddComponent<Button>();
        controller.PreviousStationButton.Clicked += controller.OnPreviousButtonPressed;

        var next = Panel(page, "NextButton", AccentColor);
        controller.NextButton = next;
        controller.NextStationImage = PictureView(next, "NextStationImage", cover: true);
        Translated(Label(next, "Text", "", 42, BackgroundColor, font: "bold"), "next-station");
        var nextIcon = Icon(next, "Icon", icons["next"], BackgroundColor);
        PlaceNavigation(controller, 40, 1630, 1000, 230);
        controller.NextStationButton = next.AddComponent<Button>();
        var pulse = next.AddComponent<NextStationButton>(b => b.m_Animator = animator);
        animator.DefineTrigger("TransitionImagesSlideIn", Tween.ScaleTo(next, 0.96f, 1, 0.3f));
        // Handlers run in the order they are added: the pulse is triggered first, then the
        // controller moves on to the next station.
        controller.NextStationButton.Clicked += pulse.ToggleTransitionImagesSlideIn;
        controller.NextStationButton.Clicked += controller.GoToNextStation;
        // Each arrow is paired with the opposite chevron, for when the reading direction is
        // reversed.
        arrangement.Turn(previousIcon, icons["next"]);
        arrangement.Turn(nextIcon, icons["previous"]);
    }

    /// <summary>
    /// Builds the panel outside the page, one portrait width to the right. Its texts and picture go
    /// to the controller, its play button to the player made earlier, so both play buttons drive
    /// the same sound.
    /// </summary>
    private static TranscriptPieces Transcript(SceneObject page, StationController controller, AudioPlayer audio, Animator animator, TourIcons icons, ScreenArrangement arrangement)
    {
        var panel = new SceneObject("Transcript");
        panel.SetParent(page);
        panel.Rect.Stretch();
        panel.Rect.LocalPosition = new Vector2(1080, 0);
        panel.AddComponent<Image>(i => i.Color = BackgroundColor);
        var header = new SceneObject("Header");
        header.SetParent(panel);
        At(header, 0, 0, 1080, 560);
        header.AddComponent<CanvasGroup>(g => (g.Alpha, g.BlocksPointer) = (0.6f, false));
        controller.TranscriptImage = PictureView(header, "TranscriptImage", cover: true);
        controller.TranscriptImage.SceneObject.Rect.Stretch();
        var close = At(IconButton(panel, "Close", icons["close"], 120, filled: false), 920, 40, 120, 120);
        close.GoesBack = true;
        close.Clicked += close.SceneObject.AddComponent<TranscriptOutButton>(b => b.m_Animator = animator).ToggleTranscriptSlideOut;
        controller.TranscriptTitle = At(Label(panel, "TranscriptTitle", "", TranscriptTitleSize, TextColor, font: "bold"), 60, 590, 780, 170);
        var play = At(IconButton(panel, "PlayPause", icons["play"], 140, filled: true), 880, 605, 140, 140);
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
        var view = scroll.AddComponent<ScrollView>(v => v.Content = content);
        scroll.AddComponent<TranscriptScroll>(t => (t.View, t.Text) = (view, text));
        // Done on arrangement rather than once, because the distance and side of the slide depend
        // on the canvas width and the reading direction.
        arrangement.OnArranged(state => SlideFromTheSide(panel, animator, state));
        return new TranscriptPieces(header, close.SceneObject, controller.TranscriptTitle.SceneObject, play.SceneObject, scroll);
    }

    /// <summary>The transcript waits beside the page, on the side the reading goes towards, and slides in from there.</summary>
    private static void SlideFromTheSide(SceneObject panel, Animator animator, ArrangementState state)
    {
        var aside = new Vector2(state.RightToLeft ? -state.Canvas.X : state.Canvas.X, 0);
        // A position of zero means the transcript is open, and it stays open through a new
        // arrangement. Otherwise it moves to the new waiting place: on a canvas 1920 wide, x =
        // 1920, or -1920 when reading from the right.
        if (panel.Rect.LocalPosition != Vector2.Zero)
        {
            panel.Rect.LocalPosition = aside;
        }

        // The tweens hold fixed end points, so they are defined again with the new waiting place;
        // otherwise the panel would slide by the old canvas width.
        animator.DefineTrigger("TranscriptSlideIn", Tween.Move(panel, aside, Vector2.Zero, 0.4f));
        animator.DefineTrigger("TranscriptSlideOut", Tween.Move(panel, Vector2.Zero, aside, 0.35f));
    }

    /// <summary>
    /// The 15 is fixed text, not read from the player. How far a press jumps is up to GoBackward
    /// and GoForward, so the label has to be kept in line with them.
    /// </summary>
    private static Button JumpButton(SceneObject parent, string name, Picture icon)
    {
        var button = IconButton(parent, name, icon, 120, filled: false);
        Label(button.SceneObject, "Seconds", "15", 28, TextColor, HorizontalAlignment.Center, "bold").SceneObject.Rect.Stretch(0, 4, 0, 0);
        return button;
    }

    /// <summary>
    /// Used for the page's play button and the transcript's. The button must have a child named
    /// Icon with an Image on it, whose picture is then switched between play and pause.
    /// </summary>
    private static PlayPauseButton PlayPauseButtonOn(Button button, TourIcons icons) =>
        button.SceneObject.AddComponent<PlayPauseButton>(p =>
        {
            p.image = button.SceneObject.Find("Icon")!.GetComponent<Image>()!;
            (p.play, p.pause) = (icons["play"], icons["pause"]);
        });

    /// <summary>
    /// Cover and PreserveAspect are set as opposites: a picture either fills its frame or is shown
    /// whole. The clear colour keeps an empty frame invisible, and as it is no pointer target, a
    /// press on the next station's picture reaches the button beneath.
    /// </summary>
    private static Image PictureView(SceneObject parent, string name, bool cover)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj.AddComponent<Image>(i => (i.Color, i.Cover, i.PreserveAspect, i.IsPointerTarget) = (Color.Clear, cover, !cover, false));
    }
}
