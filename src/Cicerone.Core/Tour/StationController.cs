using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Figures;
using Cicerone.Localization;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Tour;

/// <summary>
/// The content page of a station: its picture (portrait or landscape, and as the backgrounds of the page and of
/// the transcript panel), the next station's picture, the title, the number or the warning label, the transcript
/// and the commentary in the current language. It fills itself in three steps (thumbnails, medium pictures, the
/// commentary once visible) and turns its navigation buttons into requests for the station.
/// </summary>
public sealed class StationController : Component
{
    public const string MAIN_IMAGE = "mainImage";
    private const string Tag = "[StationController]: ";
    private const float CommentaryDelay = 0.5f;

    private JsonObject? record;

    // This page's figures are counted once a tour: coming back to a station is no second visitor.
    private bool reachedCounted;

    public Image? MainImage { get; set; }

    public Image? MainImagePortrait { get; set; }

    public Image? BackgroundImage { get; set; }

    public Label? Title { get; set; }

    public SceneObject? StationLabel { get; set; }

    public Label? StationLabelText { get; set; }

    public SceneObject? WariningLabel { get; set; }

    public AudioPlayer? Audio { get; set; }

    public Image? NextStationImage { get; set; }

    public Image? TranscriptImage { get; set; }

    public Label? TranscriptTitle { get; set; }

    public Label? TranscriptText { get; set; }

    public SceneObject? PreviousButton { get; set; }

    public SceneObject? NextButton { get; set; }

    /// <summary>The end-of-tour card, at the place of <see cref="NextButton"/>: shown only where there is no next station.</summary>
    public SceneObject? EndOfTour { get; set; }

    public Button? NextStationButton { get; set; }

    public Button? PreviousStationButton { get; set; }

    public Button? Backward { get; set; }

    public Button? PlayPause { get; set; }

    public Button? Forward { get; set; }

    public event Action? OnGoToNextStation;

    public event Action? OnGoToPreviousStation;

    public event Action? OnGoToHome;

    public JsonObject? Record => record;

    /// <summary>Stores the station and hides the previous and next buttons where the station has no such sibling.</summary>
    public void SetRecord(JsonObject? station)
    {
        record = station;
        if (Sibling(ConfReader.GetPreviousSibling) is null)
        {
            PreviousButton?.SetActive(false);
        }

        var last = NextSibling() is null;
        if (last)
        {
            NextButton?.SetActive(false);
        }

        EndOfTour?.SetActive(last);
    }

    /// <summary>Texts, then thumbnails; the handle of the routine that loads them, or null without a record.</summary>
    public Routine? Preload(Action? onPreloaded)
    {
        if (record is null)
        {
            return null;
        }

        SetTitle();
        SetTranscriptText();
        return StartRoutine(LoadLowQualityImages(onPreloaded));
    }

    /// <summary>Medium-quality pictures, the station's own first, then the texts.</summary>
    public IEnumerator LoadAsync()
    {
        if (record is not null)
        {
            var next = NextSibling();
            yield return LoadImage(record, MAIN_IMAGE, ConfReader.MEDIUM, ShowMainPicture);
            if (next is not null)
            {
                yield return LoadImage(next, MAIN_IMAGE, ConfReader.MEDIUM, p => AssignSprite(NextStationImage, p));
            }
        }

        SetTitle();
        SetTranscriptText();
    }

    /// <summary>Bound to the station slider's notice that this page is shown.</summary>
    public void OnPageVisible() => StartRoutine(LoadOnVisibleAsync());

    /// <summary>Counts the station reached, then loads the commentary of the current language into the player (never plays it).</summary>
    public IEnumerator LoadOnVisibleAsync()
    {
        CountReached();
        if (!StationTexts.HasCommentary(record))
        {
            HidePlayer();
            yield break;
        }

        var path = CommentaryPath();
        if (string.IsNullOrEmpty(path))
        {
            HidePlayer();
            yield break;
        }

        yield return new WaitForSeconds(CommentaryDelay);
        yield return LoadAudio(path);
    }

    /// <summary>Drops the clip and every picture; texts and hidden views stay as they are.</summary>
    public void Unload()
    {
        if (Audio?.audioSource is { Clip: not null } source)
        {
            if (source.IsPlaying)
            {
                Audio.PlayPause();
            }

            Audio.SetAudioClip(null);
            SetInteractable(false, Backward, Forward, PlayPause);
        }

        SetInteractable(false, NextStationButton, PreviousStationButton);
        PictureViews.Clear(BackgroundImage);
        PictureViews.Clear(MainImage);
        PictureViews.Clear(MainImagePortrait);
        PictureViews.Clear(NextStationImage);
        PictureViews.Clear(TranscriptImage);
    }

    public void GoToNextStation()
    {
        StopCommentary();
        OnGoToNextStation?.Invoke();
    }

    public void OnPreviousButtonPressed()
    {
        StopCommentary();
        OnGoToPreviousStation?.Invoke();
    }

    public void GoToHomePressed()
    {
        StopCommentary();
        OnGoToHome?.Invoke();
    }

    protected override void Start() =>
        SetInteractable(false, Backward, Forward, PlayPause, NextStationButton, PreviousStationButton);

    private JsonObject? NextSibling() => Sibling(ConfReader.GetNextSibling);

    private void CountReached()
    {
        if (reachedCounted || record is null || TourManager.Instance?.CurrentTour is not { } tour)
        {
            return;
        }

        reachedCounted = true;
        var tourId = tour.Member("id").TextForm();
        VisitorFigures.Count(Figure.StationReached, $"{tourId}/{record.Member("id").TextForm()}");
        if (EndOfTour is { ActiveSelf: true })
        {
            VisitorFigures.Count(Figure.TourFinished, tourId);
        }
    }

    /// <summary>
    /// A sibling of the station, or null. A parent that lists a station no record has makes the query fail;
    /// the tour leaves such a station out, so the page goes on as if there were no sibling.
    /// </summary>
    private JsonObject? Sibling(Func<string, JsonObject?> query)
    {
        var id = record.Member("id").TextForm();
        try
        {
            return query(id);
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}cannot find the siblings of the station \"{id}\": {error.Message}");
            return null;
        }
    }

    private IEnumerator LoadLowQualityImages(Action? onComplete)
    {
        var next = NextSibling();
        yield return LoadImage(record, MAIN_IMAGE, ConfReader.THUMB, picture =>
        {
            AssignSprite(MainImage, picture);
            AssignSprite(BackgroundImage, picture);
            AssignSprite(TranscriptImage, picture);
        });
        if (next is not null)
        {
            yield return LoadImage(next, MAIN_IMAGE, ConfReader.THUMB, p => AssignSprite(NextStationImage, p));
        }

        onComplete?.Invoke();
    }

    /// <summary>A record's picture in one quality; the callback gets null when the record names none or it cannot be read.</summary>
    private static IEnumerator LoadImage(JsonObject? from, string image, string quality, Action<Picture?> onComplete)
    {
        if (from.HasMember("recordImages") && from!["recordImages"].HasMember(image) && from["recordImages"]![image].HasMember(quality))
        {
            var address = "file://" + Utility.GetDataPath() + from["recordImages"]![image]![quality].TextForm();
            yield return Utility.GetImageAsync(address, onComplete);
        }
        else
        {
            onComplete(null);
        }
    }

    private void ShowMainPicture(Picture? picture)
    {
        if (picture is not null && picture.Texture.Width < picture.Texture.Height)
        {
            MainImagePortrait?.SceneObject.SetActive(true);
            MainImage?.SceneObject.SetActive(false);
            AssignSprite(MainImagePortrait, picture);
        }
        else
        {
            AssignSprite(MainImage, picture);
        }

        AssignSprite(BackgroundImage, picture);
        AssignSprite(TranscriptImage, picture);
    }

    /// <summary>Shows the picture on the view, or hides the view when there is none.</summary>
    private static void AssignSprite(Image? view, Picture? picture)
    {
        if (view is null)
        {
            return;
        }

        if (picture is null)
        {
            view.SceneObject.SetActive(false);
        }
        else
        {
            PictureViews.Show(view, picture);
        }
    }

    private void SetTitle()
    {
        var locale = Locale.GetLocale();
        var title = StationTexts.Title(record, locale);
        SetText(Title, title);
        SetText(TranscriptTitle, title);
        var number = StationTexts.Number(record, locale);
        WariningLabel?.SetActive(number is null);
        StationLabel?.SetActive(number is not null);
        if (number is not null)
        {
            SetText(StationLabelText, number);
        }
    }

    private void SetTranscriptText()
    {
        if (StationTexts.Transcript(record, Locale.GetLocale()) is { } track)
        {
            SetText(TranscriptText, track);
        }
    }

    /// <summary>The commentary's path in the current language; null, with a warning, when a step is missing.</summary>
    private string? CommentaryPath()
    {
        var locale = Locale.GetLocale();
        try
        {
            return StationTexts.CommentaryPath(record, locale);
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}no commentary in \"{locale}\" for the station \"{record.Member("id").TextForm()}\": {error.Message}");
            return null;
        }
    }

    private IEnumerator LoadAudio(string file)
    {
        using var request = WebRequest.Get("file://" + Utility.GetDataPath() + file);
        yield return request.Send();
        if (!Utility.IsRequestSuccess(request) || Engine.Audio is not { } audio)
        {
            CommentaryUnavailable(file, request.Error ?? "no audio decoder");
            yield break;
        }

        var bytes = request.Bytes;
        var decoding = Task.Run(() => audio.DecodeMp3(bytes, Path.GetFileName(file)));
        yield return new WaitForTask(decoding);
        if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } clip)
        {
            CommentaryUnavailable(file, "it cannot be decoded");
            yield break;
        }

        Audio?.SetAudioClip(clip);
        SetInteractable(true, Backward, Forward, PlayPause, NextStationButton, PreviousStationButton);
    }

    /// <summary>Without its commentary the page still leads on: the station buttons work, the player stays without a clip.</summary>
    private void CommentaryUnavailable(string file, string why)
    {
        Log.Warning($"{Tag}the commentary \"{file}\" cannot be loaded ({why}): the station goes on without it");
        SetInteractable(true, NextStationButton, PreviousStationButton);
    }

    private void HidePlayer()
    {
        Audio?.SceneObject.SetActive(false);
        SetInteractable(true, NextStationButton, PreviousStationButton);
    }

    /// <summary>A playing commentary pauses and goes back to its start before the page is left.</summary>
    private void StopCommentary()
    {
        if (Audio is { audioSource.IsPlaying: true })
        {
            Audio.PlayPause();
            Audio.ResetAudio();
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
            label.Language = Locale.GetLocale(); // typeset as the visit's language (its glyph forms, its breaks)
        }
    }

    private static void SetInteractable(bool interactable, params Button?[] buttons)
    {
        foreach (var button in buttons)
        {
            if (button is not null)
            {
                button.Interactable = interactable;
            }
        }
    }
}
