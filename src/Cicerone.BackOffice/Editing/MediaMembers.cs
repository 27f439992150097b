using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>Where a placed file goes in its record: the main picture, a new photo of the way, or the commentary or trailer of a language.</summary>
internal static class MediaMembers
{
    public static void Attach(JsonObject record, UploadKind kind, string contentPath, string? language)
    {
        switch (kind)
        {
            case UploadKind.Picture:
                // Only the original: the pack names and makes every size from it.
                Member(record, "recordImages")["mainImage"] = new JsonObject { [PictureSizes.OriginalField] = contentPath };
                break;
            case UploadKind.WayPhoto:
                var lists = Member(record, "recordImageLists");
                if (lists[RecordViews.WayPhotos] is not JsonArray photos)
                {
                    lists[RecordViews.WayPhotos] = photos = [];
                }

                photos.Add((JsonNode)new JsonObject { [PictureSizes.OriginalField] = contentPath, ["multilangCaption"] = new JsonObject() });
                break;
            case UploadKind.Commentary:
                PerLanguage(record, language!, contentPath, "audio/mpeg");
                break;
            case UploadKind.Trailer:
                PerLanguage(record, language!, contentPath, "video/mp4");
                break;
        }
    }

    /// <summary>The language's entry of the main video (a commentary, a trailer) takes the file as its source; its poster and subtitles stay.</summary>
    private static void PerLanguage(JsonObject record, string language, string contentPath, string type)
    {
        var videos = Member(record, "recordMultilangVideos");
        if (videos[RecordViews.Commentary] is not JsonObject perLanguage)
        {
            videos[RecordViews.Commentary] = perLanguage = [];
        }

        if (perLanguage[language] is not JsonObject entry)
        {
            perLanguage[language] = entry = new JsonObject { ["poster"] = null };
        }

        entry["src"] = new JsonArray(new JsonObject { ["src"] = contentPath, ["type"] = type });
    }

    private static JsonObject Member(JsonObject record, string name)
    {
        if (record[name] is not JsonObject member)
        {
            record[name] = member = [];
        }

        return member;
    }
}
