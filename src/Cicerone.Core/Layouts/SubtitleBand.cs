using System.Numerics;
using Cicerone.Platform.Media;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The trailer's captions: a dark band over the picture with light text (legible over a white sky or a black
/// night alike), and the CC button in the header that turns them off and on.
/// </summary>
public static class SubtitleBand
{
    private const float CaptionSize = 44;

    /// <summary>Builds the band under <paramref name="video"/>, over <paramref name="picture"/> (in the video's design units), with the CC button at <paramref name="ccPosition"/> from the top right.</summary>
    public static TrailerSubtitles Build(SceneObject video, VideoPlayer player, Rect picture, Vector2 ccPosition)
    {
        var band = Panel(video, "SubtitleBand", new Color(0, 0, 0, 0.78f), 16);
        band.RequireComponent<Image>().IsPointerTarget = false; // captions never catch a press meant for the picture
        var text = HomeScene.InLocaleFont(Label(band, "Subtitle", "", CaptionSize, Color.White, HorizontalAlignment.Center, "bold"));
        text.SceneObject.Rect.Stretch(24, 20, 24, 20);
        band.SetActive(false);
        var cc = Panel(video, "CaptionsButton", RaisedColor, TouchTarget / 2);
        cc.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), ccPosition, new Vector2(1, 0));
        var indicator = Panel(cc, "Indicator", AccentColor, 10);
        indicator.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 56));
        indicator.RequireComponent<Image>().IsPointerTarget = false;
        Label(indicator, "Caption", "CC", 30, BackgroundColor, HorizontalAlignment.Center, "bold").SceneObject.Rect.Stretch();
        var subtitles = video.AddComponent<TrailerSubtitles>(s =>
        {
            (s.Player, s.Band, s.Text, s.PictureArea) = (player, band, text, picture);
            (s.CcIndicator, s.OnColor, s.OffColor) = (indicator.RequireComponent<Image>(), AccentColor, MutedColor);
        });
        cc.AddComponent<Button>().Clicked += subtitles.Toggle;
        return subtitles;
    }
}
