using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Logging;
using Cicerone.Sync;

namespace Cicerone.Match;

/// <summary>
/// Reads the payload of an image-recognition match: whether it is a usable match, its title and the address of its
/// picture, resolving device matches through <see cref="Parlume"/>.
/// </summary>
public static class OrvikAIUtility
{
    public const string PARLUME_SOURCE_VIDEO = "parlume_video";
    public const string PARLUME_SOURCE_SCREENS = "parlume_screens";
    public const string BACKOFFICE_SOURCE = "backoffice";
    public const string THRESHOLD_KEY = "threshold";
    public const string SOURCE_KEY = "source";
    public const string MATCH_KEY = "match";
    public const string MATCH_DISTANCE_KEY = "distance";
    public const string MATCH_DATA_KEY = "data";
    public const string MATCH_IMAGES_KEY = "images";
    public const string MATCH_DESCRIPTION_KEY = "wall_description";
    public const string MATCH_DATA_MAIN_IMAGE_KEY = "mainImage";
    public const string MATCH_IMAGE_URL_KEY = "url";
    public const string MATCH_TITLE_KEY = ConfReader.TITLE;
    public const string MATCH_CREATOR_KEY = "creators";
    public const string MATCH_CREATOR_DESCRIPTION_KEY = "description";
    public const string MATCH_DATA_TAG_KEY = "tag";
    public const string RECORD_TITLE = ConfReader.TITLE;
    public const string RECORD_IMAGES_KEY = ConfReader.RECORD_IMAGES;
    public const string RECORD_MAIN_IMAGRE_KEY = "mainImage";
    public const string RECORD_IMAGE_SRC_MEDIUM_KEY = "srcMedium";
    public const string RECORD_SCENARIO_NAME = ConfReader.SCENARIO_NAME;

    private const string Tag = "[OrvikAIUtility]: ";
    private const string DeviceRecordKey = "record";

    /// <summary>True when the match is close enough (and, for a device, names a known one); <paramref name="match"/> is then the payload.</summary>
    public static bool IsMatch(JsonNode? payload, out JsonNode? match)
    {
        match = null;
        try
        {
            if (payload is null or JsonObject { Count: 0 })
            {
                return false;
            }

            var threshold = ReadNumber(payload.Member(THRESHOLD_KEY));
            var distance = ReadNumber(payload.Member(MATCH_KEY).Member(MATCH_DISTANCE_KEY));
            var close = distance <= threshold;
            var isMatch = IsSourceBackOffice(payload) ? close : IsSourceParlume(payload) && close;
            match = isMatch ? payload : null;
            return isMatch;
        }
        catch (Exception error) when (error is ContentException or InvalidOperationException)
        {
            Log.Warning($"{Tag}{error.Message}\n{payload?.ToJsonString() ?? "null"}");
            return false;
        }
    }

    /// <summary>The payload's "match" / "data"; a payload without them is an error to the caller.</summary>
    public static JsonNode? GetSingleMatch(JsonNode? payload) => payload.Member(MATCH_KEY).Member(MATCH_DATA_KEY);

    public static bool IsSourceBackOffice(JsonNode? payload)
    {
        try
        {
            return payload.Member(SOURCE_KEY).TextForm() == BACKOFFICE_SOURCE;
        }
        catch (ContentException error)
        {
            Log.Warning(Tag + error.Message);
            return false;
        }
    }

    /// <summary>True when the payload points to a device of the list; a list that was never set is an error to the caller.</summary>
    public static bool IsSourceParlume(JsonNode? payload)
    {
        var devices = Parlume.GetInstance().devices ?? throw new InvalidOperationException("The device list was never set");
        if (devices is JsonArray { Count: 0 })
        {
            return false;
        }

        try
        {
            return DeviceOf(payload) is not null;
        }
        catch (ContentException error)
        {
            Log.Warning(Tag + error.Message);
            return false;
        }
    }

    /// <summary>The address of the match's picture, or the application's base URL when it has none.</summary>
    public static string GetImageURL(JsonNode? payload)
    {
        var single = GetSingleMatch(payload);
        var baseUrl = Utility.GetApplicationBaseURL();
        if (single is null)
        {
            return baseUrl;
        }

        try
        {
            if (IsBackOffice(payload))
            {
                return baseUrl + single.Member(RECORD_IMAGES_KEY).Member(RECORD_MAIN_IMAGRE_KEY).Member(RECORD_IMAGE_SRC_MEDIUM_KEY).TextForm();
            }

            if (!IsSourceParlume(payload))
            {
                return baseUrl;
            }

            payload.Member(MATCH_DATA_TAG_KEY); // read for both device sources: a screen match without it has no picture
            var thumbnail = Parlume.GetDeviceThumbnail(DeviceOf(payload))
                ?? throw new ContentException("the device has no thumbnail");
            return thumbnail.Contains("http://", StringComparison.Ordinal) || thumbnail.Contains("https://", StringComparison.Ordinal)
                ? thumbnail
                : baseUrl + thumbnail;
        }
        catch (Exception error) when (error is ContentException or InvalidOperationException)
        {
            Log.Warning($"{Tag}an error happened when trying to get the web image of a match...\n{error.Message}");
            return baseUrl;
        }
    }

    /// <summary>The match's title in the current locale, the translation of "nearby-screen" for a device, else "-".</summary>
    public static string GetMatchTitle(JsonNode? payload)
    {
        var single = GetSingleMatch(payload);
        if (single is null)
        {
            return "-";
        }

        try
        {
            if (IsBackOffice(payload))
            {
                return single.Member(RECORD_TITLE).Member(Locale.GetLocale()).TextForm();
            }

            return IsSourceParlume(payload) ? Locale.GetTextFor("nearby-screen", null) : "-";
        }
        catch (Exception error) when (error is ContentException or InvalidOperationException)
        {
            Log.Warning(Tag + error.Message);
            return "-";
        }
    }

    private static JsonNode? DeviceOf(JsonNode? payload) => payload.Member(SOURCE_KEY).TextForm() switch
    {
        PARLUME_SOURCE_VIDEO => Parlume.GetDeviceByTag(payload.Member(MATCH_DATA_TAG_KEY).TextForm(), DeviceRecordKey),
        PARLUME_SOURCE_SCREENS => Parlume.GetDeviceByTag(FirstScreen(payload), Parlume.UUID_KEY),
        _ => null,
    };

    private static string FirstScreen(JsonNode? payload)
    {
        var screens = payload.Member(Parlume.SCREENS_KEY).ToArray();
        return screens.Count > 0 ? screens[0].TextForm() : throw new ContentException("\"screens\" is empty");
    }

    /// <summary>The source test inside the helpers that catch their own errors: a payload without "source" fails there.</summary>
    private static bool IsBackOffice(JsonNode? payload) => payload.Member(SOURCE_KEY).TextForm() == BACKOFFICE_SOURCE;

    private static double ReadNumber(JsonNode? node)
    {
        var text = node.TextForm();
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ContentException($"\"{text}\" is not a number");
    }
}
