/*
 * Checks how OrvikAIUtility reads a match payload: whether it counts as a match, which image
 * address it gives and which title. Payloads are JSON texts whose "source" decides the path; the
 * device sources are resolved through the list held by Parlume, while "backoffice" uses the
 * payload's own data. The constructor sets the base address and the device list before a test
 * runs, and Dispose clears the list again because Parlume keeps it statically. Warnings are
 * compared too, since many failures are logged and answered with a fallback instead of being
 * thrown.
 */
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Match;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;
using Cicerone.Fetching;

namespace Cicerone.Tests.Match;

public sealed class MatchPayloadTests : IDisposable
{
    private const string Base = "http://base.example";

    /// <summary>
    /// The three devices differ in their thumbnail: a full address, a relative path and none, which
    /// gives the image cases their different outcomes.
    /// </summary>
    private const string Devices = """
        [
          {"record": "video-1", "uuid": "u-1", "thumbnail": "https://cdn.example/v1.jpg"},
          {"record": "video-2", "uuid": "u-2", "thumbnail": "img/a.png"},
          {"record": "video-3", "uuid": "u-3"}
        ]
        """;

    private readonly TestEngine _test = new();

    public MatchPayloadTests()
    {
        _test.Engine.Preferences.SetString(BackOfficeAddress.HOST_URL_KEY, Base);
        Parlume.SetDevices(JsonNode.Parse(Devices));
    }

    public void Dispose()
    {
        // Null returns the list to its never-set state, which differs from an empty list: a device
        // lookup then fails instead of finding nothing.
        Parlume.SetDevices(null);
        _test.Dispose();
    }

    /// <summary>
    /// A distance equal to the threshold still matches: 0.5 against 0.5 does, 0.51 does not.
    /// Numbers given as text are accepted, even with a leading space. A device source must also
    /// resolve to a known device, so "video-9" fails although 0.1 is well under 1. For screens the
    /// uuid is what finds the device: the tag "nothing" names none, yet "u-1" matches.
    /// </summary>
    public static TheoryData<string, string, bool> MatchCases => new()
    {
        { "backoffice at the threshold", """{"source": "backoffice", "threshold": 0.5, "match": {"distance": 0.5, "data": {}}}""", true },
        { "backoffice above it", """{"source": "backoffice", "threshold": 0.5, "match": {"distance": 0.51, "data": {}}}""", false },
        { "numbers as text", """{"source": "backoffice", "threshold": "0.5", "match": {"distance": " 0.2", "data": {}}}""", true },
        { "known video device", """{"source": "parlume_video", "tag": "video-2", "threshold": 1, "match": {"distance": 0.1, "data": {}}}""", true },
        { "unknown video device", """{"source": "parlume_video", "tag": "video-9", "threshold": 1, "match": {"distance": 0.1, "data": {}}}""", false },
        { "known device too far", """{"source": "parlume_video", "tag": "video-2", "threshold": 0.1, "match": {"distance": 0.2, "data": {}}}""", false },
        { "screen by its first uuid", """{"source": "parlume_screens", "tag": "nothing", "screens": ["u-1", "u-9"], "threshold": 1, "match": {"distance": 0, "data": {}}}""", true },
        { "screen by a later uuid", """{"source": "parlume_screens", "screens": ["u-9", "u-1"], "threshold": 1, "match": {"distance": 0, "data": {}}}""", false },
        { "other source", """{"source": "other", "threshold": 1, "match": {"distance": 0, "data": {}}}""", false },
        { "empty payload", "{}", false },
    };

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void Is_match_compares_the_distance_and_resolves_devices(string name, string payload, bool expected)
    {
        var node = JsonNode.Parse(payload);

        Assert.True(expected == OrvikAIUtility.IsMatch(node, out var match), name);
        // On success the out value is the very node passed in, not a copy; otherwise it is null.
        Assert.Same(expected ? node : null, match);
    }

    /// <summary>
    /// An empty list is a valid state in which the lookup finds nothing, unlike the null list
    /// tested below.
    /// </summary>
    [Fact]
    public void An_empty_device_list_never_matches_a_device()
    {
        Parlume.SetDevices(new JsonArray());

        Assert.False(OrvikAIUtility.IsMatch(JsonNode.Parse("""{"source": "parlume_video", "tag": "video-1", "threshold": 1, "match": {"distance": 0}}"""), out _));
    }

    [Theory]
    [InlineData("""{"source": "backoffice", "match": {"distance": 0}}""", "missing member \"threshold\"")]
    [InlineData("""{"source": "backoffice", "threshold": "near", "match": {"distance": 0}}""", "\"near\" is not a number")]
    [InlineData("""{"source": "parlume_video", "tag": "video-1", "threshold": 1, "match": {"distance": 0}}""", "The device list was never set")]
    public void An_unreadable_payload_is_no_match_and_is_logged_with_its_text(string payload, string error)
    {
        // The payload of that row is well formed, so the failure has to come from removing the
        // list that the constructor set.
        if (error.StartsWith("The device", StringComparison.Ordinal))
        {
            Parlume.SetDevices(null);
        }

        using var log = Log.Capture();
        var node = JsonNode.Parse(payload);

        Assert.False(OrvikAIUtility.IsMatch(node, out var match));
        Assert.Null(match);
        // The warning holds the error and then the whole payload on a new line, and nothing else
        // is logged.
        Assert.Equal([$"[OrvikAIUtility]: {error}\n{node!.ToJsonString()}"], log.Warnings);
    }

    /// <summary>
    /// The number is the count of warnings expected. A thumbnail that is already a full address is
    /// returned without the base. When no image can be found the base alone is returned, silently
    /// for an unknown device, an unknown source or null data, but with a warning when a needed
    /// member is missing. "video-3" gives two: one from Parlume for the missing thumbnail and one
    /// from the utility.
    /// </summary>
    public static TheoryData<string, string, int> ImageCases => new()
    {
        { """{"source": "backoffice", "match": {"data": {"recordImages": {"mainImage": {"srcMedium": "/m/a.jpg"}}}}}""", Base + "/m/a.jpg", 0 },
        { """{"source": "parlume_video", "tag": "video-1", "match": {"data": {}}}""", "https://cdn.example/v1.jpg", 0 },
        { """{"source": "parlume_video", "tag": "video-2", "match": {"data": {}}}""", Base + "img/a.png", 0 },
        { """{"source": "parlume_screens", "tag": "x", "screens": ["u-2"], "match": {"data": {}}}""", Base + "img/a.png", 0 },
        { """{"source": "parlume_screens", "screens": ["u-2"], "match": {"data": {}}}""", Base, 1 },
        { """{"source": "parlume_video", "tag": "video-3", "match": {"data": {}}}""", Base, 2 },
        { """{"source": "parlume_video", "tag": "video-9", "match": {"data": {}}}""", Base, 0 },
        { """{"source": "backoffice", "match": {"data": null}}""", Base, 0 },
        { """{"source": "backoffice", "match": {"data": {"recordImages": {}}}}""", Base, 1 },
        { """{"source": "other", "match": {"data": {}}}""", Base, 0 },
    };

    [Theory]
    [MemberData(nameof(ImageCases))]
    public void Get_image_url_joins_the_base_and_falls_back_to_it(string payload, string expected, int warnings)
    {
        using var log = Log.Capture();

        Assert.Equal(expected, OrvikAIUtility.GetImageURL(JsonNode.Parse(payload)));
        Assert.Equal(warnings, log.Warnings.Count);
        if (warnings > 0)
        {
            // The utility's own warning comes last, after any that the device lookup logged, so
            // the last entry is the one examined.
            Assert.StartsWith("[OrvikAIUtility]: an error happened when trying to get the web image of a match...\n", log.Warnings[^1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A back office title is read in the current locale, here "en", with no fallback to another
    /// language: a title in French alone gives a dash. A nearby screen has its title from the
    /// translations, not from the payload.
    /// </summary>
    public static TheoryData<string, string> TitleCases => new()
    {
        { """{"source": "backoffice", "match": {"data": {"title": {"fr": "Le pont", "en": "The bridge"}}}}""", "The bridge" },
        { """{"source": "backoffice", "match": {"data": {"title": {"fr": "Le pont"}}}}""", "-" },
        { """{"source": "parlume_screens", "screens": ["u-1"], "match": {"data": {}}}""", "Screen nearby" },
        { """{"source": "parlume_video", "tag": "video-9", "match": {"data": {}}}""", "-" },
        { """{"source": "other", "match": {"data": {}}}""", "-" },
        { """{"source": "backoffice", "match": {"data": null}}""", "-" },
    };

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void Get_match_title_reads_the_current_locales_title_or_the_nearby_screen_text(string payload, string expected)
    {
        // Both the translations and a locale service must exist before the title is asked for,
        // because the screen text is a lookup by key in the current locale.
        ConfFixture.Fill(ConfFixture.Document("""{"id": "TR", "recordTypeName": "Translations", "translate": {"en": {"nearby-screen": "Screen nearby"}}}"""));
        new SceneObject("Locale").AddComponent<Cicerone.Localization.Locale>();
        using var log = Log.Capture();

        Assert.Equal(expected, OrvikAIUtility.GetMatchTitle(JsonNode.Parse(payload)));
        // Just the row with a title in French alone contains this text with the closing brace; in
        // the first row a comma follows "Le pont". The other rows that give a dash are not checked
        // for warnings.
        if (payload.Contains("\"Le pont\"}", StringComparison.Ordinal))
        {
            Assert.Equal(["[OrvikAIUtility]: missing member \"en\""], log.Warnings);
        }
    }

    /// <summary>
    /// A missing "match" member is thrown to the caller by these three methods, while IsMatch turns
    /// an unreadable payload into false and a warning.
    /// </summary>
    [Fact]
    public void A_payload_without_match_data_fails_to_the_caller()
    {
        var payload = JsonNode.Parse("""{"source": "backoffice"}""");

        Assert.Throws<ContentException>(() => OrvikAIUtility.GetSingleMatch(payload));
        Assert.Throws<ContentException>(() => OrvikAIUtility.GetImageURL(payload));
        Assert.Throws<ContentException>(() => OrvikAIUtility.GetMatchTitle(payload));
    }

    [Fact]
    public void Device_lookups_are_exact_and_log_their_own_failures()
    {
        using var log = Log.Capture();

        Assert.Equal("u-2", Parlume.GetDeviceUUID(Parlume.GetDeviceByTag("video-2", "record")));
        Assert.Null(Parlume.GetDeviceByTag("VIDEO-2", "record"));
        Assert.Null(Parlume.GetDeviceThumbnail(Parlume.GetDeviceByTag("u-3", "uuid")));
        Assert.Null(Parlume.GetDeviceUUID(null));
        // A member name that the devices lack throws, whereas a value that no device has gives
        // null.
        Assert.Throws<ContentException>(() => Parlume.GetDeviceByTag("x", "missing-key"));
        // The order follows the calls above: first the thumbnail that "u-3" lacks, then the uuid
        // asked of null. The failed search for "VIDEO-2" adds no entry.
        Assert.Equal(
            ["Cannot get device thumbnail...missing member \"thumbnail\"", "Cannot get device UUID...cannot read the member \"uuid\" of nothing"],
            log.Warnings);
        Assert.Same(Parlume.GetInstance(), Parlume.GetInstance());
    }
}
