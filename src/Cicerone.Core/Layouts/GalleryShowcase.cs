/*
 * Runs the parts of the gallery that change with time. Start sends the reading and decoding of the
 * photo and clip to worker tasks and starts the video; Update then polls those tasks, puts their
 * results into the controls, and refreshes progress, pages and badge. The control properties start
 * as null and must be set before Start, which GalleryScene.Build does. PlayPause and
 * ShowClipProgress share _clipWanted, while ShowPage and TurnPages share _pageTimer.
 */
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>
/// Brings the gallery to life: decodes its photo and clip off the main thread, plays the clip and the video
/// in a loop with their progress, turns the sample pages, and pulses the "live" badge.
/// </summary>
public sealed class GalleryShowcase : Component
{
    private const float PageSeconds = 3.5f;
    /// <summary>
    /// Null before Start and again once the result has been taken, so a result is handled once.
    /// </summary>
    private Task<DecodedImage?>? _picture;
    private Task<AudioClip?>? _clip;
    private float _pageTimer;
    /// <summary>
    /// What the visitor asked for, not what the source is doing; it lets Update tell a paused clip
    /// from one that has run out.
    /// </summary>
    private bool _clipWanted = true;

    public GalleryMedia Media { get; set; } = new("", "", "");

    public Image Photo { get; set; } = null!;

    public AudioSource Audio { get; set; } = null!;

    public Slider Progress { get; set; } = null!;

    public Label ClipTime { get; set; } = null!;

    public Label PlayCaption { get; set; } = null!;

    public VideoPlayer Video { get; set; } = null!;

    public RawImage VideoView { get; set; } = null!;

    public Image VideoProgress { get; set; } = null!;

    public PagedSlider Pages { get; set; } = null!;

    public IReadOnlyList<Image> PageDots { get; set; } = [];

    public CanvasGroup LiveBadge { get; set; } = null!;

    /// <summary>Play or pause the clip (the play button).</summary>
    public void PlayPause()
    {
        _clipWanted = !_clipWanted;
        if (_clipWanted)
        {
            Audio.Play();
        }
        else
        {
            Audio.Pause();
        }
    }

    /// <summary>Seek the clip to the progress slider's value.</summary>
    public void Seek(float value) => Audio.Time = value * Audio.Length;

    public void ShowPage(int pageNumber)
    {
        // Buttons come through here too, so a page chosen by hand also gets its full time before
        // the next turn.
        _pageTimer = 0;
        // Wraps at both ends: with three pages, 4 becomes 1 and 0 becomes 3.
        Pages.CurrentPageNumber = pageNumber > Pages.PageCount ? 1 : pageNumber < 1 ? Pages.PageCount : pageNumber;
    }

    protected override void Start()
    {
        var codec = Engine.Images;
        var audio = Engine.Audio;
        var media = Media;
        // A missing codec gives a null result and an unreadable file a failed task; TakePicture
        // answers both with the same warning.
        _picture = Task.Run(() => codec?.Decode(File.ReadAllBytes(media.PicturePath)));
        _clip = Task.Run(() => audio?.DecodeMp3(File.ReadAllBytes(media.ClipPath), Path.GetFileName(media.ClipPath)));
        Video.Url = media.VideoPath;
        Video.AspectRatio = VideoAspectRatio.FitInside;
        Video.Play();
        Pages.PageChanged += (_, _) => ShowDots();
        // No page change has been raised yet, so the first dot has to be lit by hand.
        ShowDots();
    }

    protected override void Update()
    {
        TakePicture();
        TakeClip();
        ShowClipProgress();
        ShowVideo();
        TurnPages();
        var pulse = (float)(0.5 + (0.5 * Math.Sin(Engine.Loop.Time * 3)));
        // The sine is first scaled to 0 to 1, so the alpha moves between 0.45 and 1 and the dot
        // never disappears.
        LiveBadge.Alpha = 0.45f + (0.55f * pulse);
    }

    private void TakePicture()
    {
        if (_picture is not { IsCompleted: true } task)
        {
            return;
        }

        _picture = null;
        // IsCompleted is also true of a failed task, whose Result would throw, so success is
        // tested first.
        if (task.IsCompletedSuccessfully && task.Result is { } decoded)
        {
            var texture = new Texture2D(decoded.Width, decoded.Height, TextureFormat.Rgba32, mipmaps: true) { Name = Media.PicturePath };
            texture.SetPixels(decoded.Width, decoded.Height, decoded.Rgba);
            Photo.Picture = Picture.Whole(texture);
            Photo.Color = Color.White;
        }
        else
        {
            Log.Warning($"[Gallery]: cannot show the picture \"{Media.PicturePath}\"");
        }
    }

    private void TakeClip()
    {
        if (_clip is not { IsCompleted: true } task)
        {
            return;
        }

        _clip = null;
        if (task.IsCompletedSuccessfully && task.Result is { } clip)
        {
            // Playback is not started here; ShowClipProgress does that in the same Update if the
            // clip is still wanted.
            Audio.Clip = clip;
        }
        else
        {
            Log.Warning($"[Gallery]: cannot play the clip \"{Media.ClipPath}\"");
        }
    }

    private void ShowClipProgress()
    {
        if (Audio.Clip is null)
        {
            return;
        }

        if (_clipWanted && !Audio.IsPlaying)
        {
            Audio.Play(); // the sample plays in a loop
        }

        // Setting the value with notification would call Seek on every frame. A length of zero
        // shows as no progress.
        Progress.SetValueWithoutNotify(Audio.Length > 0 ? (float)(Audio.Time / Audio.Length) : 0);
        ClipTime.Text = $"{Clock(Audio.Time)} / {Clock(Audio.Length)}";
        PlayCaption.Text = _clipWanted ? "Pause" : "Play";
    }

    private void ShowVideo()
    {
        if (!Video.IsPrepared)
        {
            return;
        }

        VideoView.Texture = Video.Texture;
        VideoView.Color = Color.White;
        VideoProgress.FillAmount = Video.Length > 0 ? (float)(Video.Time / Video.Length) : 0;
        if (!Video.IsPlaying)
        {
            Video.Stop();
            Video.Play(); // again from the start
        }
    }

    private void TurnPages()
    {
        _pageTimer += (float)Engine.Loop.FrameDeltaTime;
        // The timer keeps counting during a slide, so a turn that falls due then waits until the
        // slide ends.
        if (_pageTimer >= PageSeconds && !Pages.IsSliding)
        {
            ShowPage(Pages.CurrentPageNumber + 1);
        }
    }

    private void ShowDots()
    {
        for (var i = 0; i < PageDots.Count; i++)
        {
            PageDots[i].Color = i + 1 == Pages.CurrentPageNumber ? HouseStyle.AccentColor : HouseStyle.RaisedColor;
        }
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off and minutes are not carried into hours: 75.9 gives "1:15" and 3600
        // gives "60:00".
        var whole = (int)seconds;
        return $"{whole / 60}:{whole % 60:00}";
    }
}
