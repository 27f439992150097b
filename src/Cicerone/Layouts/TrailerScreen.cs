/*
 * Builds the trailer screen as one hidden object tree and returns the NativeVideoPlayer that
 * drives it. Build creates the picture area, failure message, platform player, captions, corner
 * buttons and control bar first, then gives most of them to the NativeVideoPlayer, and only then
 * connects the bar's buttons and sliders to its methods. The home button is the exception: the
 * owner finds it by name and binds it.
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
    /// PictureTop is measured down from the top edge and PictureBottom up from the bottom edge, so
    /// raising either one makes the picture smaller.
    /// </summary>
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
        // The subtitle band below receives this same area as a position and size, the height being
        // the design height less both insets. Both are derived from the two constants, so that
        // captions stay on the picture.
        view.Rect.Stretch(0, PictureTop, 0, PictureBottom);
        // Black until a frame is drawn, like the screen behind it, so the area does not stand out
        // while the video loads.
        var destination = view.AddComponent<RawImage>(r => (r.Color, r.IsPointerTarget) = (Color.Black, false));
        var failure = HomeScene.FallbackLabel(video, "FailureMessage", "video-unavailable", "This video cannot be played", 44, TextColor);
        failure.SceneObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 200));
        failure.SceneObject.SetActive(false);
        var platformPlayer = video.AddComponent<VideoPlayer>();
        // The last argument places the CC button beside the quit button: in from the right by the
        // margin, the quit button's width and a gap of 24, at the same height.
        SubtitleBand.Build(video, platformPlayer, new Rect(0, PictureTop, UiScale.DesignSize.X, UiScale.DesignSize.Y - PictureTop - PictureBottom),
            new Vector2(-Margin - TouchTarget - 24, HeaderTop));
        var home = IconButton(video, "Home", Icons.Home(), TouchTarget, filled: false);
        // Anchor and pivot are both the top left corner, so the offset is the distance from that
        // corner. The quit button mirrors this with both at the top right and a negative
        // horizontal offset.
        home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, HeaderTop), Vector2.Zero);
        var quit = IconButton(video, "QuitButton", Icons.Close(), TouchTarget, filled: false);
        quit.SceneObject.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), new Vector2(-Margin, HeaderTop), new Vector2(1, 0));
        var controls = Panel(video, "Controls", PanelColor);
        controls.Rect.Row(1700, 150, Margin, Margin);
        // The bar is laid out by left edges: play 24, position 136 to 236, progress 244 to 612,
        // length 616 to 716, mute 724, volume 844 to 968. The play button has 112 units before the
        // position text, so a larger TouchTarget would make them overlap.
        var playPause = ControlButton(controls, "PlayPause", Icons.Pause(), 24, filled: true);
        var position = Label(controls, "Position", "0:00", 30, TextColor, HorizontalAlignment.Center);
        position.SceneObject.Rect.Place(new Vector2(0, 0.5f), new Vector2(100, TouchTarget), new Vector2(136, 0), new Vector2(0, 0.5f));
        var progress = Slider(controls, "Progress", 0);
        progress.SceneObject.Rect.Place(new Vector2(0, 0.5f), new Vector2(368, TouchTarget), new Vector2(244, 0), new Vector2(0, 0.5f));
        var length = Label(controls, "Length", "0:00", 30, MutedColor, HorizontalAlignment.Center);
        length.SceneObject.Rect.Place(new Vector2(0, 0.5f), new Vector2(100, TouchTarget), new Vector2(616, 0), new Vector2(0, 0.5f));
        var mute = ControlButton(controls, "Volume", Icons.Volume(2), 724, filled: false);
        var volume = Slider(controls, "AudioBar", 1);
        volume.SceneObject.Rect.Place(new Vector2(0, 0.5f), new Vector2(124, TouchTarget), new Vector2(844, 0), new Vector2(0, 0.5f));
        var player = video.AddComponent<NativeVideoPlayer>(p =>
        {
            (p.player, p.Destination, p.Controls, p.QuitButton) = (platformPlayer, destination, controls, quit.SceneObject);
            (p.progressBar, p.audioBar, p.FailureMessage) = (progress, volume, failure.SceneObject);
            (p.lengthText, p.progressText) = (length, position);
            // The button was created with the pause picture; from here on the component holds its
            // image and both pictures to switch between.
            p.playPauseButton = playPause.SceneObject.AddComponent<PlayPauseButton>(b => (b.image, b.play, b.pause) = (IconOf(playPause), Icons.Play(), Icons.Pause()));
            p.volumeButton = mute.SceneObject.AddComponent<VolumeButton>(b =>
            {
                // The pictures go from two waves to one to none, and the last is the crossed
                // speaker.
                b.image = IconOf(mute);
                (b.volumeUp, b.volumeDown, b.volumeMute, b.volumeOff) = (Icons.Volume(2), Icons.Volume(1), Icons.Volume(0), Icons.Volume(0, crossed: true));
            });
        });
        // Bound after the component exists, since the handlers call it. The sliders' values are
        // dropped here because the player holds both sliders itself.
        playPause.Clicked += player.PlayPause;
        mute.Clicked += player.ToggleSound;
        progress.ValueChanged += _ => player.SetTime();
        volume.ValueChanged += _ => player.SetVolume();
        // The bar and the quit button are hidden separately from the screen, so activating the
        // screen alone brings up the picture and the home button without them. The player has
        // references to both and can show them on its own.
        controls.SetActive(false);
        quit.SceneObject.SetActive(false);
        video.SetActive(false);
        return player;
    }

    /// <summary>
    /// Anchor and pivot at half height centre the button vertically in the bar whatever the bar's
    /// height; left is the distance from the bar's left edge to the button's.
    /// </summary>
    private static Button ControlButton(SceneObject controls, string name, Picture icon, float left, bool filled)
    {
        var button = IconButton(controls, name, icon, TouchTarget, filled);
        button.SceneObject.Rect.Place(new Vector2(0, 0.5f), new Vector2(TouchTarget, TouchTarget), new Vector2(left, 0), new Vector2(0, 0.5f));
        return button;
    }

    /// <summary>
    /// Depends on the button having a child named "Icon" that carries an image; renaming that child
    /// would break both buttons that switch pictures.
    /// </summary>
    private static Image IconOf(Button button) => button.SceneObject.Find("Icon")!.RequireComponent<Image>();
}
