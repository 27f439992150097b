using System.Numerics;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.Storage;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Tour;

/// <summary>
/// The trailer's captions: the cues of the current language's WebVTT file shown on a band over the picture at the
/// video's time, placed by their settings, and a CC button that hides and shows them. A missing or malformed file
/// is a warning and no captions; the trailer plays on.
/// </summary>
public sealed class TrailerSubtitles : Component
{
    private const string Tag = "[Subtitles]: ";
    private const float Padding = 40;
    private const float Inset = 24;
    private IReadOnlyList<SubtitleCue> _cues = [];
    private SubtitleCue? _shown;

    public VideoPlayer Player { get; set; } = null!;

    /// <summary>The band behind the text, dark enough to read over any picture.</summary>
    public SceneObject Band { get; set; } = null!;

    public Label Text { get; set; } = null!;

    /// <summary>The picture's area in the band's parent, which the cue settings are measured in.</summary>
    public Rect PictureArea { get; set; }

    /// <summary>Shows whether captions are on: the accent colour when on, a quiet one when off.</summary>
    public Image CcIndicator { get; set; } = null!;

    public Color OnColor { get; set; } = Color.White;

    public Color OffColor { get; set; } = Color.Black;

    /// <summary>Captions are on unless the visitor turned them off; the choice holds for the visit.</summary>
    public bool IsOn { get; private set; } = true;

    public int CueCount => _cues.Count;

    /// <summary>Reads the cues from the copy under the data directory; null (no file named) clears them.</summary>
    public void Load(string? contentPath)
    {
        _cues = contentPath is null ? [] : ReadCues(contentPath);
        Show(null);
    }

    /// <summary>Bound to the CC button.</summary>
    public void Toggle() => SetOn(!IsOn);

    public void SetOn(bool on)
    {
        IsOn = on;
        CcIndicator.Color = on ? OnColor : OffColor;
        Show(null);
    }

    protected override void Update()
    {
        var time = Player.Time;
        Show(IsOn && Player.IsPrepared ? _cues.FirstOrDefault(cue => cue.IsShownAt(time)) : null);
    }

    private void Show(SubtitleCue? cue)
    {
        if (cue == _shown && Band.ActiveSelf == (cue is not null))
        {
            return;
        }

        _shown = cue;
        Band.SetActive(cue is not null);
        if (cue is null)
        {
            return;
        }

        Text.Text = cue.Text;
        Text.Alignment = cue.Settings.Align switch
        {
            CueAlign.Left or CueAlign.Start => HorizontalAlignment.Left,
            CueAlign.Right or CueAlign.End => HorizontalAlignment.Right,
            _ => HorizontalAlignment.Center,
        };
        Place(cue);
    }

    /// <summary>The band at the top or the bottom of the picture, as wide and as far along as the cue's box.</summary>
    private void Place(SubtitleCue cue)
    {
        var picture = ShownPicture();
        var (left, width) = cue.Settings.Box();
        var boxWidth = (picture.Width * width / 100) - (2 * Inset);
        var height = (WrappedLines(cue, boxWidth - Padding) * Text.FontSize * Text.LineSpacing) + Padding;
        var top = cue.Settings.IsAtTop ? picture.Y + Inset : picture.Bottom - Inset - height;
        var x = picture.X + (picture.Width * left / 100) + Inset;
        Band.Rect.Place(Vector2.Zero, new Vector2(boxWidth, height),
            new Vector2(x, top), Vector2.Zero);
    }

    /// <summary>Where the picture is drawn inside its area, kept to its proportions (the whole area until its size is known).</summary>
    private Rect ShownPicture()
    {
        if (Player.Width <= 0 || Player.Height <= 0)
        {
            return PictureArea;
        }

        var scale = Math.Min(PictureArea.Width / Player.Width, PictureArea.Height / Player.Height);
        var size = new Vector2(Player.Width * scale, Player.Height * scale);
        var corner = PictureArea.Center - (size / 2);
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>Lines the cue takes once wrapped, from an average glyph width: the band grows rather than clip the text.</summary>
    private int WrappedLines(SubtitleCue cue, float width)
    {
        var perLine = Math.Max(1, (int)(width / (Text.FontSize * 0.55f)));
        return Math.Max(1, cue.Lines.Sum(line => Math.Max(1, (line.Length + perLine - 1) / perLine)));
    }

    private static IReadOnlyList<SubtitleCue> ReadCues(string contentPath)
    {
        var data = Utility.GetDataPath();
        var file = data + contentPath;
        if (!ResolvedPath.IsInside(data, file) || !File.Exists(file))
        {
            Log.Warning($"{Tag}\"{contentPath}\" is not on the device: the trailer plays without captions");
            return [];
        }

        try
        {
            return WebVttReader.Read(File.ReadAllBytes(file));
        }
        catch (Exception error) when (error is WebVttException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}\"{contentPath}\" cannot be read as WebVTT ({error.Message}): the trailer plays without captions");
            return [];
        }
    }
}
