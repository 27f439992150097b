/*
 * Builds the trailer player as one "Video" object and returns the component that drives it. Build
 * creates the picture, message, buttons and bar first, hands them to the NativeVideoPlayer, and
 * only then subscribes that player to the clicks and slider changes. Positions set during the
 * build are the portrait ones; the ScreenArrangement callbacks keep hold of the same objects and
 * place them again for a wide screen or larger text. PlaceControls does the bar's arithmetic in
 * each of these cases.
 */
using System.Numerics;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The trailer over the teaser: the picture, the message shown when it cannot be played, its control bar
/// (play/pause, position, progress, length, mute and volume), the captions with their CC button, the quit button and a home button of its own,
/// at the place of the teaser's, which the full-screen picture covers.
/// </summary>
public static class TrailerScreen
{
    private const float Margin = 40;
    private const float HeaderTop = 110;
    /// <summary>
    /// 1080 less 40 on either side gives 1000, the width the bar's row has in portrait between the
    /// same margins.
    /// </summary>
    private const float PortraitWidth = 1080 - (2 * Margin);
    private const float PictureTop = 240;
    private const float PictureBottom = 300;

    /// <summary>Builds the screen under <paramref name="parent"/>, hidden; its "Home" button is for the owner to bind.</summary>
    public static NativeVideoPlayer Build(SceneObject parent)
    {
        var video = new SceneObject("Video");
        video.SetParent(parent);
        video.Rect.Stretch();
        video.AddComponent<Image>(i => i.Color = Color.Black);
        var view = new SceneObject("Destination");
        view.SetParent(video);
        view.Rect.Stretch(0, PictureTop, 0, PictureBottom);
        // The picture is no pointer target, so it takes no presses itself.
        var destination = view.AddComponent<RawImage>(r => (r.Color, r.IsPointerTarget) = (Color.Black, false));
        var failure = HomeScene.FallbackLabel(video, "FailureMessage", "video-unavailable", "This video cannot be played", 44, TextColor);
        failure.SceneObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200));
        failure.SceneObject.SetActive(false);
        var platformPlayer = video.AddComponent<VideoPlayer>();
        // The same area as the insets of the "Destination" view, written as a rectangle for the
        // captions: both must change together, or the captions are laid out for a picture that is
        // elsewhere.
        var portraitPicture = new Rect(0, PictureTop, UiScale.PortraitSize.X, UiScale.PortraitSize.Y - PictureTop - PictureBottom);
        var subtitles = SubtitleBand.Build(video, platformPlayer, portraitPicture, new Vector2(-Margin - TouchTarget - 24, HeaderTop));
        // Found by name, so this has to follow SubtitleBand.Build. A renamed button would give
        // null here and fail only later, when the landscape layout places it.
        var captionsButton = video.Find("CaptionsButton")!;
        var home = IconButton(video, "Home", Icons.Home(), TouchTarget, filled: false);
        home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, HeaderTop), Vector2.Zero);
        var quit = IconButton(video, "QuitButton", Icons.Close(), TouchTarget, filled: false);
        quit.SceneObject.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), new Vector2(-Margin, HeaderTop), new Vector2(1, 0));
        var controls = Panel(video, "Controls", PanelColor);
        controls.Rect.Row(1700, 150, Margin, Margin);
        var playPause = IconButton(controls, "PlayPause", Icons.Pause(), TouchTarget, filled: true);
        var position = Label(controls, "Position", "0:00", 30, TextColor, HorizontalAlignment.Center);
        var progress = Slider(controls, "Progress", 0);
        var length = Label(controls, "Length", "0:00", 30, MutedColor, HorizontalAlignment.Center);
        var mute = IconButton(controls, "Volume", Icons.Volume(2), TouchTarget, filled: false);
        var volume = Slider(controls, "AudioBar", 1);
        // The order is a contract with PlaceControls, which matches widths and gaps by index and
        // stretches the item at index 2, the progress slider.
        SceneObject[] bar = [playPause.SceneObject, position.SceneObject, progress.SceneObject, length.SceneObject, mute.SceneObject, volume.SceneObject];
        PlaceControls(bar, PortraitWidth, 1);
        var player = video.AddComponent<NativeVideoPlayer>(p =>
        {
            (p.player, p.Destination, p.Controls, p.QuitButton) = (platformPlayer, destination, controls, quit.SceneObject);
            (p.progressBar, p.audioBar, p.FailureMessage) = (progress, volume, failure.SceneObject);
            (p.lengthText, p.progressText) = (length, position);
            p.playPauseButton = playPause.SceneObject.AddComponent<PlayPauseButton>(b => (b.image, b.play, b.pause) = (IconOf(playPause), Icons.Play(), Icons.Pause()));
            p.volumeButton = mute.SceneObject.AddComponent<VolumeButton>(b =>
            {
                b.image = IconOf(mute);
                (b.volumeUp, b.volumeDown, b.volumeMute, b.volumeOff) = (Icons.Volume(2), Icons.Volume(1), Icons.Volume(0), Icons.Volume(0, crossed: true));
            });
        });
        playPause.Clicked += player.PlayPause;
        mute.Clicked += player.ToggleSound;
        // The slider's new value is dropped here: SetTime takes no argument, and the player
        // already holds the slider as its progressBar. The volume slider works the same way
        // through audioBar.
        progress.ValueChanged += _ => player.SetTime();
        volume.ValueChanged += _ => player.SetVolume();
        video.AddComponent<ScreenArrangement>(a =>
        {
            a.KeepsDirection.Add(controls); // transport controls read left to right in every language
            // The picture takes the whole screen, under the buttons and the control bar.
            a.Landscape = state =>
            {
                view.Rect.Stretch();
                home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, Margin), Vector2.Zero);
                quit.SceneObject.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), new Vector2(-Margin, Margin), new Vector2(1, 0));
                captionsButton.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), new Vector2(-Margin - TouchTarget - 24, Margin), new Vector2(1, 0));
                // Keeps the bar 40 above the bottom edge: a canvas 1080 high puts its top at 890
                // and its end at 1040.
                controls.Rect.Row(state.Canvas.Y - Margin - 150, 150, Margin, Margin);
                PlaceControls(bar, state.Canvas.X - (2 * Margin), 1);
            };
            // Larger text can meet either orientation, so the width is chosen again here before
            // the times are widened.
            a.Larger = state => PlaceControls(bar, state.Landscape ? state.Canvas.X - (2 * Margin) : PortraitWidth, state.TextScale);
            a.OnArranged(state => subtitles.PictureArea = state.Landscape ? new Rect(0, 0, state.Canvas.X, state.Canvas.Y) : portraitPicture);
        });
        // Hidden separately from the video, so showing "Video" alone brings up the picture and
        // home button but neither the bar nor the quit button.
        controls.SetActive(false);
        quit.SceneObject.SetActive(false);
        video.SetActive(false);
        return player;
    }

    /// <summary>
    /// The control bar from the left: play, position, progress, length, mute, volume; the progress takes what
    /// the bar's width leaves, and the times widen with the text.
    /// </summary>
    private static void PlaceControls(SceneObject[] bar, float width, float textScale)
    {
        var time = 100 * textScale;
        float[] widths = [TouchTarget, time, 0, time, TouchTarget, 124];
        float[] gaps = [24, 8, 8, 4, 8, 16];
        // The progress slot is still 0 while the widths are summed, so it receives exactly the
        // remainder, less 32 kept free at the right end. The gaps add up to 68. At a text scale of
        // 1.5 each time grows from 100 to 150, which takes 100 from the progress.
        widths[2] = width - widths.Sum() - gaps.Sum() - 32;
        var left = 0f;
        for (var i = 0; i < bar.Length; i++)
        {
            left += gaps[i];
            bar[i].Rect.Place(new Vector2(0, 0.5f), new Vector2(widths[i], TouchTarget), new Vector2(left, 0), new Vector2(0, 0.5f));
            left += widths[i];
        }
    }

    /// <summary>
    /// Relies on the button having a child named "Icon" that carries an Image; the play and volume
    /// components are given that image along with the icons for their states.
    /// </summary>
    private static Image IconOf(Button button) => button.SceneObject.Find("Icon")!.RequireComponent<Image>();
}
