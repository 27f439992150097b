using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Tour;

/// <summary>
/// One photo of the way to a station: its thumbnail first, then the medium-quality picture swapped in, a
/// caption in the current language, its place among the photos of the way ("2 / 3"), a home button, and
/// previous and next buttons that respond only once the page's entry animation has had time to play.
/// </summary>
public sealed class TransitionImage : Component
{
    public const float ButtonDelay = 0.75f;

    private JsonNode? image;
    private bool transitionAllowed;
    private Animator? m_Animator;
    private float? captionSize;

    public Image? BackgroundThumb { get; set; }

    public Image? BackgroundFull { get; set; }

    public Image? ImageThumb { get; set; }

    public Image? ImageFull { get; set; }

    public Label? Text { get; set; }

    /// <summary>Shows "2 / 3": this photo's number among the photos of the way.</summary>
    public Label? Position { get; set; }

    /// <summary>The photo was pressed; nothing in the visit listens to it.</summary>
    public event Action? OnImageClicked;

    public event Action? OnNextPressed;

    public event Action? OnPreviousPressed;

    public event Action? OnGoToHome;

    /// <summary>True from 0.75 s after the buttons were first shown, for the life of the page.</summary>
    public bool TransitionAllowed => transitionAllowed;

    public void SetImage(JsonNode? element) => image = element;

    /// <summary>This photo is the <paramref name="number"/>-th (from 1) of <paramref name="count"/>.</summary>
    public void SetPosition(int number, int count)
    {
        if (Position is not null)
        {
            Position.Text = $"{number} / {count}";
        }
    }

    public void GoToHomePressed() => OnGoToHome?.Invoke();

    /// <summary>Thumbnail and caption.</summary>
    public IEnumerator Preload()
    {
        Picture? thumb = null;
        yield return Utility.GetImageAsync(Address(ConfReader.THUMB), p => thumb = p);
        if (thumb is not null)
        {
            PictureViews.Show(BackgroundThumb, thumb);
            PictureViews.Show(ImageThumb, thumb);
        }

        SetText();
    }

    /// <summary>Medium-quality picture swapped in over the thumbnail, and the caption.</summary>
    public IEnumerator Load()
    {
        Picture? medium = null;
        yield return Utility.GetImageAsync(Address(ConfReader.MEDIUM), p => medium = p);
        if (medium is not null)
        {
            PictureViews.Show(BackgroundFull, medium);
            yield return WaitForEndOfFrame.Instance;
            PictureViews.Show(ImageFull, medium);
            yield return WaitForEndOfFrame.Instance;
            PlayTrigger("Swap");
        }

        SetText();
    }

    public void AllowTransition()
    {
        PlayTrigger("ShowButtons");
        StartRoutine(OnAnimationEnd());
    }

    public IEnumerator OnAnimationEnd()
    {
        yield return new WaitForSeconds(ButtonDelay);
        transitionAllowed = true;
    }

    public void Unload()
    {
        PlayTrigger("Unload");
        PictureViews.Clear(ImageThumb);
        PictureViews.Clear(ImageFull);
        PictureViews.Clear(BackgroundThumb);
        PictureViews.Clear(BackgroundFull);
    }

    public void OnNextButtonPressed()
    {
        if (transitionAllowed)
        {
            OnNextPressed?.Invoke();
        }
    }

    public void OnPreviousButtonPressed()
    {
        if (transitionAllowed)
        {
            OnPreviousPressed?.Invoke();
        }
    }

    public void OnTransitionImageClicked()
    {
        if (transitionAllowed)
        {
            OnImageClicked?.Invoke();
        }
    }

    /// <summary>Smallest caption size: no text of the visit is drawn below 28 design units.</summary>
    public const float LongCaptionSize = 28;

    /// <summary>The first smaller size, for a caption that needs more than three lines at its own.</summary>
    public const float MediumCaptionSize = 32;

    /// <summary>Lines a caption may take at the template's size before it is set smaller.</summary>
    public const int CaptionLines = 3;

    /// <summary>
    /// Caption font size: the template's <paramref name="size"/> while the caption wraps in at most three lines
    /// of <paramref name="width"/>, else 32 when it wraps in three at 32, else 28 (it wraps in more). Lines are
    /// counted from the average advance of a letter, more for the square ideographs and kana, with room left
    /// for the word that does not fit at each line's end.
    /// </summary>
    public static float? CaptionFontSize(string caption, float width, float size)
    {
        ArgumentNullException.ThrowIfNull(caption);
        if (LinesAt(caption, width, size) <= CaptionLines)
        {
            return null;
        }

        return LinesAt(caption, width, MediumCaptionSize) <= CaptionLines ? MediumCaptionSize : LongCaptionSize;
    }

    private static int LinesAt(string caption, float width, float size)
    {
        var advance = caption.Sum(c => c >= '\u2E80' ? 0.9f : 0.55f) * size;
        var perLine = Math.Max(1, width - (3 * size)); // what the word wrapped to the next line leaves empty
        return (int)Math.Ceiling(advance / perLine);
    }

    protected override void Awake() => m_Animator = GetComponent<Animator>();

    private void SetText()
    {
        if (Text is null)
        {
            return;
        }

        var locale = Locale.GetLocale();
        if (StationTexts.Caption(image, locale) is not { } caption)
        {
            Locale.GetTextFor(Text, "navigation", "");
            return;
        }

        captionSize ??= Text.FontSize;
        Text.FontSize = CaptionFontSize(caption, Text.SceneObject.Rect.Size.X / Text.TextScale, captionSize.Value) ?? captionSize.Value;
        Text.Text = caption;
    }

    /// <summary>"file://" + data directory + the member's path; no address when the element lacks it.</summary>
    private string? Address(string quality) =>
        image.HasMember(quality) ? "file://" + Utility.GetDataPath() + image![quality].TextForm() : null;

    private void PlayTrigger(string trigger)
    {
        if (m_Animator is null)
        {
            return;
        }

        m_Animator.Enabled = true;
        m_Animator.SetTrigger(trigger);
    }
}
