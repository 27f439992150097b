using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>What the editor's pages receive of a tour and its stations: the members a form shows, and each record's version.</summary>
internal static class RecordViews
{
    public const string WayPhotos = "photos itineraire";
    public const string Commentary = "multilang_mainVideo";

    public static JsonObject Site(EditedSite site, int undoable) => new()
    {
        ["languages"] = new JsonArray([.. site.Languages().Select(l => (JsonNode)l)]),
        ["tours"] = new JsonArray([.. site.Tours().Select(t => (JsonNode)Tour(site, t.Record))]),
        ["teasers"] = new JsonArray([.. site.Teasers().Select(t => (JsonNode)Teaser(site, t))]),
        ["undoable"] = undoable,
    };

    public static JsonObject Tour(EditedSite site, JsonObject tour) => new()
    {
        ["id"] = TourFiles.Text(tour["id"]),
        ["version"] = EditedSite.Version(tour),
        ["scenario"] = TourFiles.Text(tour["scenarioName"]),
        ["published"] = TourFiles.Text(tour["publishOption"])?.Trim() != "0",
        ["title"] = tour["title"]?.DeepClone() ?? new JsonObject(),
        ["picture"] = Picture(tour["recordImages"]?["mainImage"]),
        ["stations"] = new JsonArray([.. Children(site, tour).Select(s => (JsonNode)Station(s))]),
    };

    /// <summary>The teaser: its title and picture, and per language the trailer of the record it shows first.</summary>
    public static JsonObject Teaser(EditedSite site, JsonObject teaser) => new()
    {
        ["id"] = TourFiles.Text(teaser["id"]),
        ["version"] = EditedSite.Version(teaser),
        ["title"] = teaser["title"]?.DeepClone() ?? new JsonObject(),
        ["picture"] = Picture(teaser["recordImages"]?["mainImage"]),
        ["trailer"] = Children(site, teaser).FirstOrDefault() is { } shown ? MainVideos(shown) : new JsonObject(),
    };

    public static JsonObject Station(JsonObject station)
    {
        var view = new JsonObject
        {
            ["id"] = TourFiles.Text(station["id"]),
            ["version"] = EditedSite.Version(station),
            ["published"] = TourFiles.Text(station["publishOption"]) == "1",
            ["title"] = station["title"]?.DeepClone() ?? new JsonObject(),
            ["numero"] = PerLanguage(station, "Numero"),
            ["track"] = PerLanguage(station, "Track"),
            ["picture"] = Picture(station["recordImages"]?["mainImage"]),
            ["commentary"] = MainVideos(station),
            ["way"] = new JsonArray([.. (station["recordImageLists"]?[WayPhotos] as JsonArray ?? []).Select(Way)]),
        };
        return view;
    }

    /// <summary>The stations of a tour in its order; a child that names no record is left out (pack names it).</summary>
    public static IEnumerable<JsonObject> Children(EditedSite site, JsonObject tour) =>
        (tour["recordChildren"] as JsonArray ?? []).Select(c => site.Find(TourFiles.Text(c) ?? "")?.Record).OfType<JsonObject>();

    private static JsonObject PerLanguage(JsonObject station, string key) =>
        new(TourFiles.Members(station["translate"]).Select(m => KeyValuePair.Create(m.Name, m.Value?[key]?.DeepClone())).Where(p => p.Value is not null));

    /// <summary>Per language, the source of the record's main video: a station's commentary, the teaser's trailer.</summary>
    private static JsonObject MainVideos(JsonObject record) =>
        new(TourFiles.Members(record["recordMultilangVideos"]?[Commentary])
            .Select(m => KeyValuePair.Create(m.Name, (JsonNode?)TourFiles.Text(m.Value?["src"]?[0]?["src"])))
            .Where(p => p.Value is not null));

    private static JsonNode Way(JsonNode? photo) => new JsonObject
    {
        ["picture"] = Picture(photo),
        ["caption"] = photo?["multilangCaption"]?.DeepClone() ?? new JsonObject(),
    };

    /// <summary>The picture a form shows of an image entry: the editor's original, else the medium size.</summary>
    private static string? Picture(JsonNode? entry) =>
        TourFiles.Text(entry?[PictureSizes.OriginalField]) ?? TourFiles.Text(entry?["srcMedium"]);
}
