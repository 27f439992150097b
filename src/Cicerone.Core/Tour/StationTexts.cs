using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Sync;

namespace Cicerone.Tour;

/// <summary>
/// What a station record says in one language, read as the station page reads it: the title, the number and the
/// transcript (both cleaned of the back office's markup), the commentary's path and a photo of the way's caption.
/// The kiosk's pages and the phone guide both read them here, so that they always show the same texts.
/// </summary>
public static class StationTexts
{
    public const string CommentaryVideo = "multilang_mainVideo";

    /// <summary>"title" in the language, else the record's "name" (an error when it has neither).</summary>
    public static string Title(JsonObject? record, string locale) =>
        record.HasMember("title") && record!["title"].HasMember(locale)
            ? record["title"]![locale].TextForm()
            : record.Member("name").TextForm();

    /// <summary>The cleaned "Numero" of the language; null when there is none or it is empty (an unnumbered station).</summary>
    public static string? Number(JsonObject? record, string locale) =>
        TranslatedMember(record, locale, "Numero") is { Length: > 0 } number ? Utility.ClearString(number) : null;

    /// <summary>The cleaned "Track" of the language; null when there is none.</summary>
    public static string? Transcript(JsonObject? record, string locale) =>
        TranslatedMember(record, locale, "Track") is { } track ? Utility.ClearString(track) : null;

    /// <summary>True when the record has a commentary entry at all, in any language.</summary>
    public static bool HasCommentary(JsonObject? record) =>
        record.HasMember("recordMultilangVideos") && record!["recordMultilangVideos"].HasMember(CommentaryVideo);

    /// <summary>
    /// "multilang_mainVideo" → language → "src" → element 0 → "src", of a record that <see cref="HasCommentary"/>;
    /// a <see cref="ContentException"/> that says which step is missing.
    /// </summary>
    public static string CommentaryPath(JsonObject? record, string locale)
    {
        var sources = record.Member("recordMultilangVideos").Member(CommentaryVideo).Member(locale).Member("src").ToArray();
        return sources.Count == 0 ? throw new ContentException("the \"src\" array is empty") : sources[0].Member("src").TextForm();
    }

    /// <summary>The cleaned caption of a photo of the way in the language; null when it has none in it.</summary>
    public static string? Caption(JsonNode? photo, string locale) =>
        photo is JsonObject entry && entry.HasMember("multilangCaption") && entry["multilangCaption"].HasMember(locale)
            ? Utility.ClearString(entry["multilangCaption"]![locale].TextForm())
            : null;

    /// <summary>"translate" → locale → member, as text; null when any step is missing.</summary>
    private static string? TranslatedMember(JsonObject? record, string locale, string member) =>
        record.HasMember("translate") && record!["translate"].HasMember(locale) && record["translate"]![locale].HasMember(member)
            ? record["translate"]![locale]![member].TextForm()
            : null;
}
