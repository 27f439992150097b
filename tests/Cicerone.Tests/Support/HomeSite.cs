using System.Text;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.Tests.Support;

/// <summary>
/// A small back-office site for the home scene, packed by the back office's packer: a teaser with a poster and a
/// trailer, three tours ("north", "south", "east", in that load order) with a cover and a commentary per language,
/// translations, and a project that lists en, fr and a code the application does not support.
/// </summary>
public static class HomeSite
{
    public const string TeaserId = "1";
    public const string TeaserContentId = "2";
    public static readonly string[] Tours = ["north", "south", "east"];
    public static readonly string[] TourIds = ["11", "12", "13"];
    public static readonly string[] TourTitles = ["North walk", "South walk", "East walk"];

    public const string PosterPath = "/data/scenarios/home/poster.png";
    public const string TrailerPath = "/data/scenarios/home/trailer.mp4";

    /// <summary>The trailer's English and French captions, as the trailer's entry names them.</summary>
    public static readonly Dictionary<string, string> SubtitlePaths = new()
    {
        ["en"] = "/data/scenarios/home/subtitles/en/trailer.vtt",
        ["fr"] = "/data/scenarios/home/subtitles/fr/trailer.vtt",
    };

    private static JsonObject Trailer() => new()
    {
        ["src"] = new JsonArray(new JsonObject { ["src"] = TrailerPath }),
        ["subtitles"] = new JsonObject
        {
            ["en"] = new JsonObject { ["src"] = SubtitlePaths["en"] },
            ["fr"] = new JsonObject { ["src"] = SubtitlePaths["fr"] },
        },
    };

    /// <summary>Writes the site into the back office's folder and packs it, with a trailer when asked.</summary>
    /// <param name="filmBytes">When above 0, each tour also has a film of that size, so that its download lasts.</param>
    /// <param name="languages">The project's languages; English, French and one the menu does not know by default.</param>
    /// <param name="moreTours">Tours after the three, for a list longer than the screen.</param>
    public static void WriteTo(BackOfficeFixture site, bool withTrailer = false, int filmBytes = 0, string[]? languages = null, int moreTours = 0)
    {
        var (tours, ids, titles) = (Tours.ToList(), TourIds.ToList(), TourTitles.ToList());
        for (var more = 0; more < moreTours; more++)
        {
            (tours, ids, titles) = ([.. tours, $"more{more}"], [.. ids, $"{21 + more}"], [.. titles, $"Walk {Tours.Length + more + 1}"]);
        }

        var picture = File.ReadAllBytes(MediaFixtures.Picture(64, 48, ".png"));
        site.Write(PosterPath, picture);
        site.Write("/data/scenarios/home/entry.png", picture);
        if (withTrailer)
        {
            site.Write(TrailerPath, File.ReadAllBytes(MediaFixtures.Video(2)));
            site.Write(SubtitlePaths["en"], Encoding.UTF8.GetBytes("WEBVTT\n\n00:00.400 --> 00:00.900\nThe gate opens\n\n00:01.200 --> 00:01.700 line:10%\nUp the <i>stairs</i>\nto the tower\n"));
            site.Write(SubtitlePaths["fr"], Encoding.UTF8.GetBytes("WEBVTT\n\n00:00.000 --> 00:02.000\nLa porte s'ouvre\n"));
        }

        var records = new JsonArray
        {
            new JsonObject
            {
                ["id"] = TeaserId, ["recordTypeName"] = "Teaser", ["recordChildren"] = new JsonArray(TeaserContentId),
                ["title"] = new JsonObject { ["en"] = "Discover", ["fr"] = "Découvrir" },
                ["recordImages"] = Images("/data/scenarios/home/entry.png"),
            },
            new JsonObject
            {
                ["id"] = TeaserContentId, ["recordTypeName"] = "TeaserContent", ["name"] = "The estate",
                ["title"] = new JsonObject { ["fr"] = "Le domaine" },
                ["recordImages"] = Images(PosterPath),
                ["recordMultilangVideos"] = new JsonObject
                {
                    // a trailer that is not there is a pack error: without one the teaser names none
                    ["multilang_mainVideo"] = withTrailer ? new JsonObject { ["en"] = Trailer() } : new JsonObject(),
                },
            },
            Translations(),
        };
        for (var i = 0; i < tours.Count; i++)
        {
            var tour = tours[i];
            site.Write($"/data/scenarios/{tour}/media/cover.png", picture);
            site.Write($"/data/scenarios/{tour}/media/en/commentary.mp3", [.. Enumerable.Repeat((byte)(i + 1), 4000)]);
            site.Write($"/data/scenarios/{tour}/media/fr/commentary.mp3", [.. Enumerable.Repeat((byte)(i + 7), 4000)]);
            if (filmBytes > 0)
            {
                site.Write($"/data/scenarios/{tour}/media/film.mp4", new byte[filmBytes]);
            }
            records.Add(new JsonObject
            {
                ["id"] = ids[i], ["recordTypeName"] = "Parcours", ["scenarioName"] = tour,
                ["title"] = new JsonObject { ["en"] = titles[i], ["fr"] = titles[i] + " (fr)" },
                ["recordImages"] = Images($"/data/scenarios/{tour}/media/cover.png"),
                ["recordChildren"] = new JsonArray($"{ids[i]}1"),
            });
            records.Add(new JsonObject
            {
                ["id"] = $"{ids[i]}1", ["recordTypeName"] = "Station", ["recordParentId"] = ids[i], ["order"] = 1, ["publishOption"] = 1,
                ["name"] = titles[i] + " 1",
            });
        }

        var configuration = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "test" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray([.. (languages ?? ["en", "fr", "xx"]).Select(l => JsonValue.Create(l))]) },
            ["scenarios"] = new JsonArray(new JsonObject { ["records"] = records }),
        };
        site.Write("/" + SitePacker.ConfigurationPath, SitePacker.Serialize(configuration));
        SitePacker.Pack(site.Directory);
    }

    private static JsonObject Images(string medium) =>
        new() { ["mainImage"] = new JsonObject { ["srcThumb"] = medium, ["srcMedium"] = medium } };

    private static JsonObject Translations() => new()
    {
        ["id"] = "9", ["recordTypeName"] = "Translations",
        ["translate"] = new JsonObject
        {
            ["en"] = new JsonObject { ["no-internet"] = "No internet", ["mega_bytes"] = "MB", ["back"] = "Back", ["downloading"] = "Downloading", ["choose-language"] = "Choose your language" },
            ["fr"] = new JsonObject { ["no-internet"] = "Pas d'internet", ["mega_bytes"] = "Mo", ["back"] = "Retour", ["downloading"] = "Téléchargement", ["choose-language"] = "Choisissez votre langue" },
        },
    };
}
