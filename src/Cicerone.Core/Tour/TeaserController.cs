using System.Collections;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Figures;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;
using Cicerone.Fetching;

namespace Cicerone.Tour;

/// <summary>
/// The teaser screen over the scenario list: a poster, a title and a trailer streamed from the back office.
/// While the trailer plays every frame may be drawn, at the raised rate; a paused, ended or failed trailer is a still
/// screen, at the normal rate and idle. It stops by itself when the network goes.
/// </summary>
public sealed class TeaserController : Component
{
    private JsonObject? record;
    private bool trailerStill;

    public Image MainImage { get; set; } = null!;

    public Label Title { get; set; } = null!;

    /// <summary>The trailer player; its object is shown only while a video plays.</summary>
    public NativeVideoPlayer VideoPlayer { get; set; } = null!;

    /// <summary>The trailer's captions, in the language of the trailer.</summary>
    public TrailerSubtitles? Subtitles { get; set; }

    /// <summary>Raised by the home button.</summary>
    public event Action? OnGoToHome;

    public void SetRecord(JsonObject? teaser) => record = teaser;

    public void Load()
    {
        if (record is null)
        {
            return;
        }

        StartRoutine(LoadImage(record, "mainImage", ConfReader.MEDIUM, AssignSprite));
        SetTitle();
    }

    /// <summary>The title and the small poster; nothing calls it today.</summary>
    public Routine? Preload(Action? onPreloaded)
    {
        if (record is null)
        {
            return null;
        }

        SetTitle();
        return StartRoutine(LoadLowQualityImages(record, onPreloaded));
    }

    /// <summary>Bound to the play button.</summary>
    public void PlayVideo()
    {
        string path;
        JsonNode? video;
        try
        {
            video = record.Member("recordMultilangVideos").Member("multilang_mainVideo").Member(Locale.GetLocale());
            path = video.Member("src").ToArray()[0].Member("src").TextForm();
        }
        catch (Exception error) when (error is ContentException or ArgumentOutOfRangeException)
        {
            return; // no trailer in this language
        }

        RaiseRates();
        trailerStill = false;
        VideoPlayer.SceneObject.SetActive(true);
        Subtitles?.Load(SubtitlesPath(video));
        VideoPlayer.Play(BackOfficeAddress.ContentBase + path, autoplay: true, isRemoteVideo: true);
        VisitorFigures.Count(Figure.TrailerPlay);
        NetworkManager.OnAppOffline += StopVideo;
    }

    public void StopVideo()
    {
        ResetRates();
        VideoPlayer.StopPlaying();
        VideoPlayer.SceneObject.SetActive(false);
        NetworkManager.OnAppOffline -= StopVideo;
    }

    /// <summary>Bound to the home button.</summary>
    public void GoToHomePressed()
    {
        ResetRates();
        OnGoToHome?.Invoke();
    }

    /// <summary>The raised rate and every frame are for a moving picture: a still trailer costs what an idle screen costs.</summary>
    protected override void Update()
    {
        if (!VideoPlayer.SceneObject.ActiveInHierarchy || VideoPlayer.IsStill == trailerStill)
        {
            return;
        }

        trailerStill = VideoPlayer.IsStill;
        if (trailerStill)
        {
            ResetRates();
        }
        else
        {
            RaiseRates();
        }
    }

    /// <summary>The trailer's "subtitles" in the current language; null when it has none.</summary>
    private static string? SubtitlesPath(JsonNode? video)
    {
        var locale = Locale.GetLocale();
        return video.HasMember("subtitles") && video!["subtitles"].HasMember(locale)
            ? video["subtitles"]![locale].Member("src").TextForm()
            : null;
    }

    private static void RaiseRates()
    {
        RenderingService.ForceMaxFPS();
        RenderingService.ForceMinimumRenderFrameInterval(1);
    }

    private static void ResetRates()
    {
        RenderingService.ResetNormalFrameRate();
        RenderingService.ResetMinimumRenderFrameInterval();
    }

    private IEnumerator LoadLowQualityImages(JsonObject teaser, Action? onPreloaded)
    {
        yield return LoadImage(teaser, "mainImage", ConfReader.THUMB, picture => MainImage.Picture = picture);
        onPreloaded?.Invoke();
    }

    private void SetTitle()
    {
        var titles = record.HasMember("title") ? record.Member("title") : null;
        var code = Locale.GetLocale();
        Title.Text = titles.HasMember(code) ? titles.Member(code).TextForm() : record.Member("name").TextForm();
    }

    private void AssignSprite(Picture? picture)
    {
        if (picture is null)
        {
            MainImage.SceneObject.SetActive(false);
            return;
        }

        MainImage.Picture = picture;
    }

    private static IEnumerator LoadImage(JsonObject teaser, string imageName, string quality, Action<Picture?> onDone)
    {
        var images = teaser.HasMember("recordImages") ? teaser.Member("recordImages") : null;
        var image = images.HasMember(imageName) ? images.Member(imageName) : null;
        if (!image.HasMember(quality))
        {
            onDone(null);
            yield break;
        }

        yield return Utility.GetImageAsync(ContentAddress.For(image.Member(quality).TextForm()), onDone);
    }
}
