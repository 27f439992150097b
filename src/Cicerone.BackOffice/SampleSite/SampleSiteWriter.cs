/*
 * Builds the JSON records of the visit in memory while queuing a job for each picture, sound and
 * trailer they name, so that a record and its media stem from the same relative path. WriteAsync
 * clears the data folder, lets the record builders fill the shared job list, writes the
 * configurations, runs the jobs and packs the result. The clearing has to come first, because the
 * builders already create folders and write subtitles. The job list and the caption counter only
 * grow, so each run needs a new instance.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.SampleSite;

/// <summary>
/// Writes a complete back-office site for the sample visit of the Valmont estate: the configuration with a
/// teaser, three tours and the translations, every picture, commentary and trailer it names, then the file
/// list, the bundle and the last-update stamp.
/// </summary>
public sealed class SampleSiteWriter
{
    /// <summary>
    /// Folder of the teaser's media. It must differ from every tour's ScenarioName, because
    /// TourFiles.Scopes gives the teaser no scope when its folder is also a tour's.
    /// </summary>
    private const string HomeScenario = "accueil";

    /// <summary>
    /// File name suffix and width of each output. Picture spells the same suffixes out in its JSON
    /// entry, so a renamed one must change there too.
    /// </summary>
    private static readonly (string Name, int Width)[] LandscapeQualities = [("src", 2048), ("medium", 1024), ("bigthumb", 512), ("thumb", 192)];
    private static readonly (string Name, int Width)[] PortraitQualities = [("src", 1536), ("medium", 768), ("bigthumb", 384), ("thumb", 144)];

    private readonly string _root;
    private readonly List<MediaJob> _jobs = [];
    /// <summary>
    /// Counts way photos across all tours, so that captions continue from one station to the next
    /// instead of restarting.
    /// </summary>
    private int _captionCount;

    public SampleSiteWriter(string root)
    {
        // Made absolute once, so a later change of the current directory does not move the site.
        _root = Path.GetFullPath(root);
    }

    /// <summary>Writes the site; an existing sample site in the folder is replaced, any other content is refused.</summary>
    public async Task<PackResult> WriteAsync(CancellationToken cancel = default)
    {
        PrepareFolder();
        var records = new List<(string Scenario, JsonArray Records)>
        {
            (HomeScenario, new JsonArray(TeaserEntry(), TeaserContent(), TranslationsRecord())),
        };
        for (var t = 0; t < SampleTexts.Tours.Length; t++)
        {
            records.Add((SampleTexts.Tours[t].ScenarioName, TourRecords(SampleTexts.Tours[t], t)));
        }

        // Comes before the jobs, so a run that fails in them leaves the configuration file that
        // PrepareFolder looks for, and the folder is accepted again.
        WriteConfigurations(records);
        await RunJobsAsync(cancel).ConfigureAwait(false);
        // Packing gets nothing but the root, so every media file has to be on disk by now.
        return SitePacker.Pack(_root);
    }

    private void PrepareFolder()
    {
        var data = Path.Join(_root, "data");
        // A missing or empty folder passes, and so does one with the configuration file; a folder
        // holding only a stray text file is refused before anything is deleted.
        if (Directory.Exists(_root) && Directory.EnumerateFileSystemEntries(_root).Any()
            && !File.Exists(Path.Join(_root, SitePacker.ConfigurationPath)))
        {
            throw new IOException($"{_root} is not empty and holds no site: choose an empty or new folder");
        }

        if (Directory.Exists(data))
        {
            // Only the data folder goes, so media of an earlier run cannot end up in the new file
            // list; whatever lies beside it stays.
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
    }

    private JsonObject TeaserEntry()
    {
        var record = NewRecord("1", "Teaser", SampleTexts.TeaserEntryTitle);
        // Names the record of TeaserContent by its id. TourFiles follows this link to count the
        // trailer and poster among the teaser's files.
        record["recordChildren"] = new JsonArray("2");
        Images(record)["mainImage"] = Picture($"{HomeScenario}/media/teaser/entry", SceneKind.Garden, portrait: false);
        return record;
    }

    private JsonObject TeaserContent()
    {
        var record = NewRecord("2", "TeaserContent", SampleTexts.TeaserTitle);
        record["recordParentId"] = "1";
        var media = $"{HomeScenario}/media/teaser";
        Images(record)["mainImage"] = Picture($"{media}/poster", SceneKind.Castle, portrait: true);
        var trailer = $"{media}/trailer.mp4";
        // Queued once, outside the loop: all languages share one trailer file and differ only in
        // their subtitles.
        _jobs.Add(new TrailerJob(Local(trailer)));
        var perLanguage = new JsonObject();
        foreach (var language in SampleTexts.Languages)
        {
            var subtitles = $"{media}/subtitles/{language}/trailer.vtt";
            // Written at once rather than queued. The cue runs from 0.5 to 5.5 seconds, inside the
            // six seconds of the trailer.
            WriteText(subtitles, $"WEBVTT\n\n00:00.500 --> 00:05.500\n{SampleTexts.TrailerCaption[language]}\n");
            perLanguage[language] = new JsonObject
            {
                ["src"] = new JsonArray(new JsonObject { ["src"] = Content(trailer), ["type"] = "video/mp4" }),
                ["poster"] = Content($"{media}/poster-medium.jpg"),
                ["subtitles"] = new JsonObject { [language] = new JsonObject { ["src"] = Content(subtitles) } },
            };
        }

        MultilangVideos(record)["multilang_mainVideo"] = perLanguage;
        return record;
    }

    private static JsonObject TranslationsRecord()
    {
        // Without titles NewRecord sets neither name nor title, hence the name given on its own
        // here.
        var record = NewRecord("3", "Translations", null);
        record["name"] = "Translations";
        var translate = new JsonObject();
        foreach (var language in SampleTexts.Languages)
        {
            var texts = new JsonObject();
            foreach (var (key, row) in SampleTexts.Translations)
            {
                // a key written without every language reads in English there, not as "-"
                texts[key] = row.GetValueOrDefault(language, row["en"]);
            }

            translate[language] = texts;
        }

        record["translate"] = translate;
        return record;
    }

    private JsonArray TourRecords(TourText tour, int tourIndex)
    {
        // Tours get the ids 100, 200, 300, and stations count up from there, which leaves room for
        // 99 stations before ids collide; 1 to 3 belong to the home records.
        var tourId = ((tourIndex + 1) * 100).ToString(CultureInfo.InvariantCulture);
        var media = $"{tour.ScenarioName}/media";
        var parcours = NewRecord(tourId, "Parcours", tour.Title);
        parcours["scenarioName"] = tour.ScenarioName;
        parcours["order"] = tourIndex + 1;
        Images(parcours)["mainImage"] = Picture($"{media}/cover/cover", KindOf(tourIndex), portrait: false);
        var children = new JsonArray();
        var records = new JsonArray(parcours);
        for (var s = 0; s < tour.Stations.Length; s++)
        {
            var station = StationRecord(tour, tourId, s, tourIndex);
            // Cloned because a JSON node can have only one parent, and this id already sits in the
            // station.
            children.Add(station["id"]!.DeepClone());
            records.Add((JsonNode)station);
        }

        parcours["recordChildren"] = children;
        AddAmbience(media, tourIndex);
        return records;
    }

    private JsonObject StationRecord(TourText tour, string tourId, int index, int tourIndex)
    {
        var number = index + 1;
        // The third station of tour 200 has index 2, so number 3 and id 203.
        var id = (int.Parse(tourId, CultureInfo.InvariantCulture) + number).ToString(CultureInfo.InvariantCulture);
        var titles = tour.Stations[index];
        var record = NewRecord(id, "Etape", titles);
        record["recordParentId"] = tourId;
        record["order"] = number;
        var media = $"{tour.ScenarioName}/media/stations/{number:00}";
        // Indexes 1, 4 and 7 are portrait, so stations 2, 5 and 8 mix the other format into each
        // tour.
        Images(record)["mainImage"] = Picture($"{media}/main", KindOf(tourIndex), portrait: index % 3 == 1);
        var way = new JsonArray();
        // The first station has no way photos; after it the count cycles through 2, 3 and 1, as
        // index 1 gives 1 + 1, index 2 gives 1 + 2 and index 3 gives 1 + 0.
        for (var p = 0; index > 0 && p < 1 + (index % 3); p++)
        {
            way.Add((JsonNode)WayPhoto($"{media}/way-{p + 1}", p, KindOf(tourIndex)));
        }

        ((JsonObject)record["recordImageLists"]!)["photos itineraire"] = way;
        // In a tour of exactly eight stations the last gets an empty "Numero", though its id,
        // order and file names still use 8.
        var unnumbered = tour.Stations.Length == 8 && number == 8;
        var translate = new JsonObject();
        var commentary = new JsonObject();
        foreach (var language in SampleTexts.Languages)
        {
            translate[language] = new JsonObject
            {
                ["Numero"] = unnumbered ? "" : number.ToString(CultureInfo.InvariantCulture),
                ["Track"] = SampleTexts.Transcript(language, number, titles[language]),
            };
            // The language is a folder of the path, and the record also files the audio under that
            // code; TourFiles uses either to list it for that language only.
            var audio = $"{tour.ScenarioName}/media/audio/{language}/station-{number:00}.mp3";
            // The tone is used only when no voice is installed; it rises by 40 Hz per station,
            // from 260 Hz at the first.
            _jobs.Add(new CommentaryJob(SampleTexts.Commentary(language, number, titles[language]), SampleTexts.Voices[language], 220 + (number * 40), Local(audio)));
            commentary[language] = new JsonObject
            {
                ["src"] = new JsonArray(new JsonObject { ["src"] = Content(audio), ["type"] = "audio/mpeg" }),
                ["poster"] = null,
            };
        }

        record["translate"] = translate;
        MultilangVideos(record)["multilang_mainVideo"] = commentary;
        return record;
    }

    private JsonObject WayPhoto(string stem, int photo, SceneKind kind)
    {
        // The remainder wraps the counter, so captions repeat from the first once all are used.
        var caption = SampleTexts.Captions[_captionCount++ % SampleTexts.Captions.Length];
        // Only a third photo is portrait, which exists just where the index leaves remainder 2.
        var entry = Picture(stem, kind, portrait: photo == 2);
        var captions = new JsonObject();
        foreach (var (language, text) in caption)
        {
            captions[language] = text;
        }

        entry["multilangCaption"] = captions;
        return entry;
    }

    /// <summary>Sounds that the file list names but the kiosk never fetches.</summary>
    private void AddAmbience(string media, int tourIndex)
    {
        for (var i = 1; i <= 2; i++)
        {
            // The first tour gets 200 and 220 Hz, the second 260 and 280. No record names these
            // files; the listing finds them by walking the folder.
            _jobs.Add(new OggJob(180 + (tourIndex * 60) + (i * 20), Local($"{media}/ambience/ambience-{i}.ogg")));
        }
    }

    /// <summary>The castle tour shows the castle, the gardens tour the gardens, the village tour the village.</summary>
    private static SceneKind KindOf(int tourIndex) => (SceneKind)(tourIndex % 3);

    /// <summary>An image entry of the four qualities, with the picture to paint for it (its own, by its name).</summary>
    private JsonObject Picture(string stem, SceneKind kind, bool portrait)
    {
        var qualities = portrait ? PortraitQualities : LandscapeQualities;
        // Local creates the folders already here, so the job can write its files directly.
        var outputs = qualities.Select(q => (Local($"{stem}-{q.Name}.jpg"), q.Width)).ToArray();
        // The painted width equals the widest quality, so that output is saved unscaled and the
        // others are only ever scaled down.
        var (width, height) = portrait ? (1536, 2048) : (2048, 1536);
        _jobs.Add(new PictureJob(kind, ScenePainter.SeedOf(stem), width, height, outputs));
        return new JsonObject
        {
            ["srcThumb"] = Content($"{stem}-thumb.jpg"),
            ["srcBigThumb"] = Content($"{stem}-bigthumb.jpg"),
            ["srcMedium"] = Content($"{stem}-medium.jpg"),
            ["src"] = Content($"{stem}-src.jpg"),
        };
    }

    private static JsonObject NewRecord(string id, string type, IReadOnlyDictionary<string, string>? titles)
    {
        var record = new JsonObject { ["id"] = id, ["recordTypeName"] = type, ["publishOption"] = 1 };
        if (titles is not null)
        {
            // Every title set must contain French, which serves as the record's plain name; a
            // missing "fr" throws.
            record["name"] = titles["fr"];
            var title = new JsonObject();
            foreach (var (language, text) in titles)
            {
                title[language] = text;
            }

            record["title"] = title;
        }

        // These containers exist even when empty, because Images, MultilangVideos and
        // StationRecord cast them without a null check.
        record["recordImages"] = new JsonObject();
        record["recordImageLists"] = new JsonObject();
        record["recordVideos"] = new JsonObject();
        record["recordMultilangVideos"] = new JsonObject();
        record["recordMeta"] = new JsonObject();
        return record;
    }

    private static JsonObject Images(JsonObject record) => (JsonObject)record["recordImages"]!;

    private static JsonObject MultilangVideos(JsonObject record) => (JsonObject)record["recordMultilangVideos"]!;

    private void WriteConfigurations(List<(string Scenario, JsonArray Records)> scenarios)
    {
        var project = new JsonObject
        {
            ["id"] = "valmont-visit",
            ["name"] = "Domaine de Valmont",
            ["supportedLanguages"] = new JsonArray(SampleTexts.Languages.Select(l => (JsonNode)l!).ToArray()),
        };
        var company = new JsonObject { ["id"] = "valmont", ["name"] = "Domaine de Valmont" };
        var all = new JsonArray();
        foreach (var (scenario, records) in scenarios)
        {
            // The site configuration takes a copy, since the records themselves become part of the
            // scenario's own conf.json just below.
            all.Add((JsonNode)new JsonObject { ["name"] = scenario, ["records"] = records.DeepClone() });
            WriteJson($"data/scenarios/{scenario}/conf.json", new JsonObject
            {
                ["company"] = company.DeepClone(),
                ["project"] = project.DeepClone(),
                ["records"] = records,
            });
        }

        // The original company and project nodes are still without a parent, as each scenario
        // received clones, so they can be attached here.
        WriteJson(SitePacker.ConfigurationPath, new JsonObject { ["company"] = company, ["project"] = project, ["scenarios"] = all });
    }

    private async Task RunJobsAsync(CancellationToken cancel)
    {
        var scratch = Path.Join(Path.GetTempPath(), "cicerone-sample-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            var tools = new MediaTools(scratch);
            var options = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = cancel };
            // Jobs run side by side in no fixed order, so none may depend on another's output. The
            // first failure cancels the token of the rest and is rethrown here.
            await Parallel.ForEachAsync(_jobs, options, (job, token) => new ValueTask(job.RunAsync(tools, token))).ConfigureAwait(false);
        }
        finally
        {
            // Runs after a failure or cancellation too, and takes along temporary files that an
            // interrupted job did not delete.
            Directory.Delete(scratch, recursive: true);
        }
    }

    private void WriteJson(string relative, JsonObject value) => WriteText(relative, SitePacker.Serialize(value));

    private void WriteText(string relative, string text)
    {
        File.WriteAllText(Local(relative), text);
    }

    /// <summary>Where a file of the site goes, its folder made; relative to "data/scenarios/" unless it starts with "data/".</summary>
    private string Local(string relative)
    {
        var path = Path.Join(_root, Relative(relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// The path as records name it: "accueil/media/teaser/trailer.mp4" becomes
    /// "/data/scenarios/accueil/media/teaser/trailer.mp4". Local shares the same Relative step, so
    /// the named path and the file on disk stay in line.
    /// </summary>
    private static string Content(string relative) => "/" + Relative(relative);

    private static string Relative(string relative) => relative.StartsWith("data/", StringComparison.Ordinal) ? relative : "data/scenarios/" + relative;
}
