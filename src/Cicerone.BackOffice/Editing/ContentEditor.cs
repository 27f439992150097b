using System.Text;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;

namespace Cicerone.BackOffice.Editing;

/// <summary>
/// The changes an editor makes to the site's configuration: tours (create, rename, move, publish or hide), their
/// stations (add, reorder, remove; titles, numbers and transcripts per language, the captions of the photos of
/// the way), media placed by <see cref="Uploads"/>, publishing through the pack and undoing the last change. One
/// change at a time; each keeps the files it rewrites in the history first. A save that names a version of a
/// record other than the current one is refused: someone changed it since the form was opened.
/// </summary>
internal sealed class ContentEditor(string root, EditHistory history, ScenarioCheck? check)
{
    public const string Conflict = "Someone else changed this since you opened it, so your change was not saved. Reload to see their change, then make yours again.";

    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    public string Root { get; } = root;

    public JsonObject Site() => RecordViews.Site(EditedSite.Read(Root), history.Count);

    public Task<JsonObject> CreateTourAsync(JsonObject body) => ChangeAsync(site =>
    {
        var title = Texts(site, body["title"]);
        var first = title.Select(p => p.Value?.ToString()).FirstOrDefault(t => !string.IsNullOrWhiteSpace(t))
            ?? throw new EditRefused(400, "A new tour needs a title in at least one language.");
        var id = site.NextId();
        var scenario = ScenarioName(site, first, id);
        var (company, project) = site.CompanyAndProject();
        var tour = NewRecord(id, EditedSite.TourType, first, title);
        tour["scenarioName"] = scenario;
        tour["order"] = site.Tours().Count() + 1;
        tour["recordChildren"] = new JsonArray();
        var document = new ScenarioDocument(scenario, EditedSite.RelativeOf(scenario), new JsonObject
        {
            ["company"] = company, ["project"] = project, ["records"] = new JsonArray(tour),
        });
        return ([document], () => RecordViews.Tour(site, tour));
    });

    public Task<JsonObject> SaveTourAsync(string id, JsonObject body) => ChangeAsync(site =>
    {
        var (document, tour) = Current(site, id, body, RecordKind.Tour);
        tour["title"] = Texts(site, body["title"]);
        tour["publishOption"] = Published(body);
        return ([document], () => RecordViews.Tour(site, tour));
    });

    /// <summary>The teaser entry that opens every kiosk's list: its title per language (its picture is an upload).</summary>
    public Task<JsonObject> SaveTeaserAsync(string id, JsonObject body) => ChangeAsync(site =>
    {
        var (document, teaser) = Current(site, id, body, RecordKind.Teaser);
        teaser["title"] = Texts(site, body["title"]);
        return ([document], () => RecordViews.Teaser(site, teaser));
    });

    /// <summary>Moves a tour one place up (-1) or down (1) in the kiosks' list; every tour's "order" follows its place.</summary>
    public Task<JsonObject> MoveTourAsync(string id, JsonObject body) => ChangeAsync(site =>
    {
        var (_, tour) = Current(site, id, body, RecordKind.Tour);
        var tours = site.Tours().ToList();
        var from = tours.FindIndex(t => ReferenceEquals(t.Record, tour));
        var to = from + (body["step"] is JsonValue step && step.TryGetValue<int>(out var by) ? Math.Sign(by) : 0);
        if (to == from || to < 0 || to >= tours.Count)
        {
            throw new EditRefused(400, "The tour cannot move that way.");
        }

        (tours[from], tours[to]) = (tours[to], tours[from]);
        for (var i = 0; i < tours.Count; i++)
        {
            tours[i].Record["order"] = i + 1;
        }

        return ([.. tours.Select(t => t.Document)], () => RecordViews.Site(site, 0));
    });

    public Task<JsonObject> AddStationAsync(string tourId, JsonObject body) => ChangeAsync(site =>
    {
        var (document, tour) = Current(site, tourId, body, RecordKind.Tour);
        if (tour["recordChildren"] is not JsonArray children)
        {
            tour["recordChildren"] = children = [];
        }

        var station = NewRecord(site.NextId(), EditedSite.StationType, "", Texts(site, body["title"]));
        station["recordParentId"] = TourFiles.Text(tour["id"]);
        station["order"] = children.Count + 1;
        station["recordImageLists"] = new JsonObject { [RecordViews.WayPhotos] = new JsonArray() };
        station["translate"] = new JsonObject(site.Languages().Select(l =>
            KeyValuePair.Create(l, (JsonNode?)new JsonObject { ["Numero"] = $"{children.Count + 1}" })));
        children.Add((JsonNode?)TourFiles.Text(station["id"]));
        document.Records.Add((JsonNode)station);
        return ([document], () => RecordViews.Tour(site, tour));
    });

    /// <summary>The tour's stations in a new order: the same ids, each once; every station's "order" follows it.</summary>
    public Task<JsonObject> ReorderAsync(string tourId, JsonObject body) => ChangeAsync(site =>
    {
        var (document, tour) = Current(site, tourId, body, RecordKind.Tour);
        var now = (tour["recordChildren"] as JsonArray ?? []).Select(TourFiles.Text).ToList();
        var asked = (body["stations"] as JsonArray ?? []).Select(TourFiles.Text).ToList();
        if (asked.Count != now.Count || asked.Distinct().Count() != asked.Count || asked.Except(now).Any())
        {
            throw new EditRefused(400, "The new order must name each station of the tour once.");
        }

        tour["recordChildren"] = new JsonArray([.. asked.Select(a => (JsonNode?)a)]);
        Renumber(site, tour);
        return ([document], () => RecordViews.Tour(site, tour));
    });

    public Task<JsonObject> RemoveStationAsync(string id, JsonObject body) => ChangeAsync(site =>
    {
        var (document, station) = Current(site, id, body, RecordKind.Station);
        var (tourDocument, tour) = TourOf(site, station);
        var children = (tour["recordChildren"] as JsonArray ?? []).Where(c => TourFiles.Text(c) != id).Select(c => c?.DeepClone());
        tour["recordChildren"] = new JsonArray([.. children]);
        document.Records.Remove(station);
        Renumber(site, tour);
        return ([document, tourDocument], () => RecordViews.Tour(site, tour));
    });

    /// <summary>A station's texts as the form holds them: per language the title, number and transcript; publish; captions of the way.</summary>
    public Task<JsonObject> SaveStationAsync(string id, JsonObject body) => ChangeAsync(site =>
    {
        var (document, station) = Current(site, id, body, RecordKind.Station);
        station["title"] = Texts(site, body["title"]);
        station["publishOption"] = Published(body);
        var translate = station["translate"] as JsonObject ?? [];
        foreach (var (key, member) in (ReadOnlySpan<(string, string)>)[("Numero", "numero"), ("Track", "track")])
        {
            foreach (var (language, text) in Texts(site, body[member]))
            {
                var texts = translate[language] as JsonObject ?? [];
                texts[key] = text?.DeepClone();
                translate[language] = texts;
            }
        }

        station["translate"] = translate.DeepClone();
        var captions = body["wayCaptions"] as JsonArray ?? [];
        var photos = station["recordImageLists"]?[RecordViews.WayPhotos] as JsonArray ?? [];
        for (var i = 0; i < Math.Min(captions.Count, photos.Count); i++)
        {
            if (photos[i] is JsonObject photo)
            {
                photo["multilangCaption"] = Texts(site, captions[i]);
            }
        }

        return ([document], () => RecordViews.Station(station));
    });

    /// <summary>
    /// Places an upload and puts it into a record (its picture, a commentary, a photo of the way), as one change:
    /// the history keeps the file it replaces too, so Undo brings back what the kiosks showed.
    /// </summary>
    public Task<JsonObject> AttachAsync(string id, PreparedUpload upload, Action<JsonObject> attach) => ChangeAsync(site =>
    {
        var (document, record) = site.Find(id) ?? throw new EditRefused(404, $"There is no record {id}.");
        attach(record);
        return ([document], () => EditedSite.KindOf(record) switch
        {
            RecordKind.Tour => RecordViews.Tour(site, record),
            RecordKind.Teaser => RecordViews.Teaser(site, record),
            _ => RecordViews.Station(record),
        });
    }, upload);

    /// <summary>The record that holds a teaser's trailer: the first it lists, which the kiosks' teaser screen shows.</summary>
    public string TrailerHolderOf(string teaserId)
    {
        var site = EditedSite.Read(Root);
        var (_, teaser) = site.Find(teaserId) ?? throw new EditRefused(404, $"There is no record {teaserId}.");
        if (EditedSite.KindOf(teaser) != RecordKind.Teaser)
        {
            throw new EditRefused(400, $"The record {teaserId} is not a teaser: only the teaser has a trailer.");
        }

        return RecordViews.Children(site, teaser).Select(c => TourFiles.Text(c["id"])).FirstOrDefault()
            ?? throw new EditRefused(409, "The teaser lists no record to show (its \"recordChildren\"), so its trailer has no place: add one in the configuration.");
    }

    /// <summary>The scenario folder of a record, where its media go.</summary>
    public string ScenarioOf(string id) => EditedSite.Read(Root).Find(id)?.Document.Name ?? throw new EditRefused(404, $"There is no record {id}.");

    public async Task<JsonObject> UndoAsync()
    {
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            return history.Undo() ? Site() : throw new EditRefused(409, "There is nothing to undo.");
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>Runs the pack with its checks; its findings, and whether it wrote (the kiosks take the change at their next return to the menu).</summary>
    public async Task<JsonObject> PublishAsync()
    {
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            var result = SitePacker.Pack(Root, check);
            return new JsonObject
            {
                ["written"] = result.Written,
                ["tours"] = result.Tours,
                ["files"] = result.Files,
                ["findings"] = new JsonArray([.. result.Findings.Select(Finding)]),
            };
        }
        catch (InvalidDataException error)
        {
            return new JsonObject { ["written"] = false, ["findings"] = new JsonArray(new JsonObject { ["severity"] = "error", ["text"] = error.Message }) };
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private static JsonNode Finding(Finding finding) => new JsonObject
    {
        ["severity"] = finding.IsError ? "error" : "warning",
        ["record"] = finding.Record,
        ["field"] = finding.Field,
        ["text"] = finding.ToString(),
    };

    /// <summary>
    /// Reads the site, lets <paramref name="change"/> edit documents, keeps their previous files (and the one
    /// <paramref name="upload"/> replaces), places the upload, writes them, answers the view.
    /// </summary>
    private async Task<JsonObject> ChangeAsync(Func<EditedSite, (ScenarioDocument[] Documents, Func<JsonObject> View)> change, PreparedUpload? upload = null)
    {
        await _oneAtATime.WaitAsync().ConfigureAwait(false);
        try
        {
            var site = EditedSite.Read(Root);
            var (documents, view) = change(site);
            var changed = documents.DistinctBy(d => d.Relative).ToList();
            history.Keep([.. changed.Select(d => d.Relative), .. upload is null ? [] : (string[])[upload.Relative]]);
            upload?.Place();
            foreach (var document in changed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Join(Root, document.Relative))!);
                site.Write(document);
            }

            var answer = view();
            answer["undoable"] = history.Count;
            return answer;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    /// <summary>The record, when the body names its current version and it has the type the form edits.</summary>
    private static (ScenarioDocument, JsonObject) Current(EditedSite site, string id, JsonObject body, RecordKind kind)
    {
        var (document, record) = site.Find(id) ?? throw new EditRefused(404, $"There is no record {id}: someone may have removed it. Reload.");
        if (EditedSite.KindOf(record) != kind)
        {
            throw new EditRefused(400, $"The record {id} is not a {kind.ToString().ToLowerInvariant()}.");
        }

        if (TourFiles.Text(body["version"]) != EditedSite.Version(record))
        {
            throw new EditRefused(409, Conflict);
        }

        return (document, record);
    }

    private static (ScenarioDocument, JsonObject) TourOf(EditedSite site, JsonObject station) =>
        site.Find(TourFiles.Text(station["recordParentId"]) ?? "") ?? throw new EditRefused(409, "The station's tour is gone. Reload.");

    /// <summary>Each station's "order" follows its place; a number that was its place (as a new station gets) follows too.</summary>
    private static void Renumber(EditedSite site, JsonObject tour)
    {
        var order = 1;
        foreach (var station in RecordViews.Children(site, tour))
        {
            var before = TourFiles.Text(station["order"]);
            foreach (var (_, texts) in TourFiles.Members(station["translate"]))
            {
                if (texts is JsonObject language && before is not null && TourFiles.Text(language["Numero"]) == before)
                {
                    language["Numero"] = $"{order}";
                }
            }

            station["order"] = order++;
        }
    }

    /// <summary>1 unless the form says the record is not published.</summary>
    private static int Published(JsonObject body) => body["published"] is JsonValue value && value.TryGetValue<bool>(out var published) && !published ? 0 : 1;

    /// <summary>Per-language strings of a form, for the project's languages only.</summary>
    private static JsonObject Texts(EditedSite site, JsonNode? given)
    {
        var languages = site.Languages();
        return new JsonObject(TourFiles.Members(given)
            .Where(m => languages.Contains(m.Name) && m.Value is JsonValue value && value.TryGetValue<string>(out _))
            .Select(m => KeyValuePair.Create(m.Name, (JsonNode?)m.Value!.ToString())));
    }

    private static JsonObject NewRecord(string id, string type, string name, JsonObject title) => new()
    {
        ["id"] = id,
        ["recordTypeName"] = type,
        ["publishOption"] = 1,
        ["name"] = name,
        ["title"] = title,
        ["recordImages"] = new JsonObject(),
        ["recordImageLists"] = new JsonObject(),
        ["recordVideos"] = new JsonObject(),
        ["recordMultilangVideos"] = new JsonObject(),
        ["recordMeta"] = new JsonObject(),
    };

    /// <summary>A folder name from a title: lower-case letters and digits of it joined by hyphens, unique in the site.</summary>
    private static string ScenarioName(EditedSite site, string title, string id)
    {
        var letters = new StringBuilder();
        foreach (var c in title.Normalize(NormalizationForm.FormD).ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                letters.Append(c);
            }
            else if (char.IsWhiteSpace(c) || c is '-' or '_' or '\'')
            {
                letters.Append('-');
            }
        }

        var stem = string.Join('-', letters.ToString().Split('-', StringSplitOptions.RemoveEmptyEntries));
        var name = stem.Length == 0 ? $"tour-{id}" : stem[..Math.Min(stem.Length, 40)];
        var taken = Directory.Exists(Path.Join(site.Root, "data/scenarios", name));
        return taken ? $"{name}-{id}" : name;
    }
}
