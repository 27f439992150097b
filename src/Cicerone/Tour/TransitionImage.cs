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
/// caption in the current language, and previous and next buttons that respond only once the page's
/// entry animation has had time to play.
/// </summary>
public sealed class TransitionImage : Component
{
    public const float ButtonDelay = 0.75f;

    private JsonNode? image;
    private bool transitionAllowed;
    private Animator? m_Animator;

    public Image? BackgroundThumb { get; set; }

    public Image? BackgroundFull { get; set; }

    public Image? ImageThumb { get; set; }

    public Image? ImageFull { get; set; }

    public Label? Text { get; set; }

    /// <summary>The photo was pressed; nothing in the visit listens to it.</summary>
    public event Action? OnImageClicked;

    public event Action? OnNextPressed;

    public event Action? OnPreviousPressed;

    /// <summary>True from 0.75 s after the buttons were first shown, for the life of the page.</summary>
    public bool TransitionAllowed => transitionAllowed;

    public void SetImage(JsonNode? element) => image = element;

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

    /// <summary>Caption size of 60 to 89 units, and of long Japanese and Chinese captions.</summary>
    public const float MediumCaptionSize = 32;

    /// <summary>
    /// Caption font size: the longer the caption, the smaller the text, down to 28 from 90 units, 32 from 60,
    /// else the template's; 32 for long Japanese and Chinese captions.
    /// </summary>
    public static float? CaptionFontSize(int length, string locale)
    {
        float? size = length >= 90 ? LongCaptionSize : length >= 60 ? MediumCaptionSize : null;
        return locale is "ja" or "cn" && length > 26 ? MediumCaptionSize : size;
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

        if (CaptionFontSize(caption.Length, locale) is { } size)
        {
            Text.FontSize = size;
        }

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
