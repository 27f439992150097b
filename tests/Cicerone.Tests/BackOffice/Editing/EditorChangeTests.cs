/*
 * Checks the editor's API without a browser: a test posts JSON or uploads bytes through a
 * signed-in client, then compares the answers with the configuration and media files on the site's
 * disk. A form, move, order or removal carries the version of the tour, station or teaser it was
 * made from, and a stale one is refused, so the tests pass on the version from the latest answer
 * or read the site again first. Uploads, undo and publish carry none. Many tests end with a
 * publish, which checks the site and writes the lists for the kiosks. StationAsync and
 * TourWithStationsAsync build the usual starting point, the tour "Roofs".
 */
using System.Net;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Editing;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>The editor's changes through its API: two editors at once, undo and its history, commentaries made MP3, the order of stations.</summary>
public sealed class EditorChangeTests : IAsyncLifetime
{
    private EditorSite _site = null!;
    private EditorClient _client = null!;

    /// <summary>
    /// The site has to run before a client can sign in to it. It starts without a password here, as
    /// signing in is not what these tests examine.
    /// </summary>
    public async Task InitializeAsync()
    {
        _site = await EditorSite.StartAsync(password: false);
        _client = await _site.SignedInAsync();
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _site.DisposeAsync();
    }

    [Fact]
    public async Task The_second_save_of_a_station_changed_since_it_was_opened_is_refused_and_the_first_is_kept()
    {
        var opened = await StationAsync(); // both editors open the same form
        using var second = await _site.SignedInAsync();

        // Both forms are built from the same opened station and so carry the same version. This
        // first save moves the station on, which leaves the second form stale.
        await OkAsync($"/edit/api/stations/{opened["id"]}", Form(opened, "The bell tower"));
        var (status, answer) = await second.PostAsync($"/edit/api/stations/{opened["id"]}", Form(opened, "The belfry"));

        Assert.Equal((HttpStatusCode.Conflict, ContentEditor.Conflict), (status, (string?)answer["error"]));
        // The station is looked up by its id, so the check does not depend on its place among the
        // records.
        var station = _site.Configuration("roofs")["records"]!.AsArray().Single(r => (string?)r!["id"] == (string?)opened["id"])!;
        Assert.Equal("The bell tower", (string?)station["title"]!["en"]);
    }

    [Fact]
    public async Task Undo_puts_back_the_configuration_as_it_was_before_the_last_change_one_change_at_a_time()
    {
        // Without stations the history holds only the creation; the rename below makes two
        // changes, so two undos must bring the site back to its start.
        var tour = await TourWithStationsAsync(0);
        // The raw text is kept, so the comparison after the undo covers formatting and property
        // order as well as values.
        var created = File.ReadAllText(ConfPath("roofs"));
        await OkAsync($"/edit/api/tours/{tour["id"]}", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["title"] = new JsonObject { ["en"] = "Roofs and towers", ["fr"] = "Toits et tours" } });

        await OkAsync("/edit/api/undo", []);
        Assert.Equal(created, File.ReadAllText(ConfPath("roofs")));

        await OkAsync("/edit/api/undo", []); // the creation itself
        Assert.False(File.Exists(ConfPath("roofs")));
        // With both changes taken back, a third undo is answered with a conflict and a message
        // rather than passing silently.
        var (status, answer) = await _client.PostAsync("/edit/api/undo", []);
        Assert.Equal((HttpStatusCode.Conflict, "There is nothing to undo."), (status, (string?)answer["error"]));
    }

    [Fact]
    public async Task The_history_keeps_the_last_twenty_configurations_outside_the_served_folder()
    {
        var tour = await TourWithStationsAsync(0);
        // The creation and 22 renames make 23 changes, more than the history keeps. Each answer
        // replaces the tour, because the next rename must carry the version that the last one
        // produced.
        for (var i = 1; i <= 22; i++)
        {
            tour = await OkAsync($"/edit/api/tours/{tour["id"]}", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["title"] = new JsonObject { ["en"] = $"Roofs {i}" } });
        }

        Assert.Equal(EditHistory.Kept, Directory.GetDirectories(_site.History).Length);
        // The slash after the root matters: without it a neighbouring folder whose name merely
        // begins like the root's would count as lying inside it.
        Assert.False(Path.GetFullPath(_site.History).StartsWith(Path.GetFullPath(_site.Root) + "/", StringComparison.Ordinal));
        Assert.Equal(EditHistory.Kept, (int)(await _client.GetJsonAsync("/edit/api/site"))["undoable"]!);
        for (var i = 0; i < EditHistory.Kept; i++)
        {
            await OkAsync("/edit/api/undo", []);
        }

        // Of 23 changes the oldest three are dropped: the creation and the first two renames.
        // Undoing the twenty left ends just before "Roofs 3", so the title is "Roofs 2".
        Assert.Equal("Roofs 2", (string?)Tour()["title"]!["en"]); // the oldest kept: the state before the third rename
    }

    [Fact]
    public async Task Undoing_an_upload_that_replaced_a_picture_of_the_same_name_brings_back_the_picture_the_kiosks_showed()
    {
        var station = await StationAsync();
        // Two pictures with swapped sides, uploaded under one name: the size alone then tells
        // which of them a derived file was made from.
        var wide = File.ReadAllBytes(MediaFixtures.Picture(320, 200, ".png"));
        var tall = File.ReadAllBytes(MediaFixtures.Picture(200, 320, ".png"));
        var original = Path.Join(_site.Root, $"data/scenarios/roofs/media/{station["id"]}/front.png");
        // Passing null strips the extension, so front.png leads to front-medium.jpg beside it, the
        // size that a publish makes.
        var medium = Path.ChangeExtension(original, null) + "-medium.jpg";
        await UploadOkAsync($"/edit/api/records/{station["id"]}/picture?name=front.png", wide);
        await OkAsync("/edit/api/publish", []);
        await UploadOkAsync($"/edit/api/records/{station["id"]}/picture?name=front.png", tall);
        await OkAsync("/edit/api/publish", []);
        // The second publish must make the medium size again although a file of that name exists,
        // or it would still measure 320 by 200.
        Assert.Equal((200, 320), SizeOf(medium));

        // Takes back the second upload even though a publish came after it: publishing is not a
        // change that undo counts.
        await OkAsync("/edit/api/undo", []);
        // The undo restores the uploaded picture; this publish then has to bring the derived size
        // back in line with it.
        await OkAsync("/edit/api/publish", []);

        Assert.Equal(wide, File.ReadAllBytes(original));
        Assert.Equal((320, 200), SizeOf(medium));
        await OkAsync("/edit/api/undo", []); // the first upload: its file goes with it
        Assert.False(File.Exists(original));
    }

    [Fact]
    public async Task Undoing_a_commentary_upload_brings_back_the_recording_it_replaced()
    {
        var station = await StationAsync();
        var first = File.ReadAllBytes(MediaFixtures.Mp3(1));
        var second = File.ReadAllBytes(MediaFixtures.Mp3(2));
        await UploadOkAsync($"/edit/api/records/{station["id"]}/commentary?name=voice.mp3&language=en", first);
        // Same station, language and name, so this recording takes the path of the first. The undo
        // must therefore restore the old bytes, not just a reference in the configuration.
        await UploadOkAsync($"/edit/api/records/{station["id"]}/commentary?name=voice.mp3&language=en", second);

        await OkAsync("/edit/api/undo", []);

        Assert.Equal(first, File.ReadAllBytes(Path.Join(_site.Root, $"data/scenarios/roofs/media/{station["id"]}/en/voice.mp3")));
    }

    [Fact]
    public async Task The_teaser_s_trailer_is_an_mp4_per_language_in_the_record_it_shows_and_keeps_its_poster()
    {
        var conf = _site.Configuration("accueil");
        // Gives the French entry a poster and no video by writing the file directly. The upload
        // must then fill in src and leave the poster as it was.
        conf["records"]![1]!["recordMultilangVideos"]!["multilang_mainVideo"] = new JsonObject
        {
            ["fr"] = new JsonObject { ["src"] = new JsonArray(), ["poster"] = "/data/scenarios/accueil/poster.png" },
        };
        File.WriteAllText(ConfPath("accueil"), SitePacker.Serialize(conf));
        var video = File.ReadAllBytes(MediaFixtures.Video(1));

        // The address names record 1, the teaser, yet the trailer belongs to the second record and
        // lands in media/2. The name is also made fit for a path: "Bande annonce.mp4" becomes
        // bande-annonce.mp4.
        await UploadOkAsync("/edit/api/records/1/trailer?name=Bande%20annonce.mp4&language=fr", video);
        var published = await OkAsync("/edit/api/publish", []);

        const string placed = "/data/scenarios/accueil/media/2/fr/bande-annonce.mp4";
        var entry = _site.Configuration("accueil")["records"]![1]!["recordMultilangVideos"]!["multilang_mainVideo"]!["fr"]!;
        Assert.Equal((placed, "video/mp4", "/data/scenarios/accueil/poster.png"), ((string?)entry["src"]![0]!["src"], (string?)entry["src"]![0]!["type"], (string?)entry["poster"]));
        Assert.Equal(video, File.ReadAllBytes(_site.Root + placed));
        // The site's answer lists the trailer under the teaser, so an editor finds it there
        // although another record stores it.
        Assert.Equal(placed, (string?)(await _client.GetJsonAsync("/edit/api/site"))["teasers"]![0]!["trailer"]!["fr"]);
        Assert.True((bool)published["written"]!, published.ToJsonString());
        Assert.DoesNotContain(published["findings"]!.AsArray(), f => (string?)f!["severity"] == "error");
    }

    /// <summary>
    /// Each row is an upload's name and the kind of sound sent; both rows must end as voice.mp3,
    /// the first by conversion.
    /// </summary>
    public static TheoryData<string, string> Commentaries => new()
    {
        { "voice.wav", "wav" },
        { "voice.mp3", "mp3" },
    };

    [Theory]
    [MemberData(nameof(Commentaries))]
    public async Task A_commentary_becomes_an_mp3_of_the_station_in_its_language(string name, string source)
    {
        var station = await StationAsync();
        var bytes = File.ReadAllBytes(source == "wav" ? MediaFixtures.Wav(1) : MediaFixtures.Mp3(1));

        var (status, answer) = await _client.UploadAsync($"/edit/api/records/{station["id"]}/commentary?language=fr&name={name}", bytes);

        Assert.True(status == HttpStatusCode.OK, answer.ToJsonString());
        var path = (string)answer["commentary"]!["fr"]!;
        Assert.Equal($"/data/scenarios/roofs/media/{station["id"]}/fr/voice.mp3", path);
        var placed = File.ReadAllBytes(Path.Join(_site.Root, path));
        // The first 16 bytes are tried against the known signatures; when they say nothing, the
        // sound still counts as MP3 if it begins with an MPEG frame.
        Assert.Equal("MP3", ContentType.Detect(placed.AsSpan(0, 16)) ?? (ContentType.IsMpegFrame(placed) ? "MP3" : null));
        // An MP3 must be stored byte for byte as it was sent, and a WAV must not be.
        Assert.Equal(source == "mp3", placed.AsSpan().SequenceEqual(bytes));
        // No temporary upload file may stay behind anywhere under the site's root, where it would
        // lie among the served files.
        Assert.Empty(Directory.EnumerateFiles(_site.Root, ".upload-*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_sound_ffmpeg_cannot_read_is_refused_with_its_reason_and_nothing_is_placed()
    {
        var station = await StationAsync();
        // Starts like a WAV file, with RIFF, four size bytes and WAVE, but holds no sound after
        // that. It is thus taken for a WAV and fails only when it is converted, which is the
        // refusal tested here.
        byte[] wav = [.. "RIFF"u8, 0, 0, 0, 0, .. "WAVEjunkjunkjunk"u8];
        var before = _site.Files();

        var (status, answer) = await _client.UploadAsync($"/edit/api/records/{station["id"]}/commentary?language=en&name=broken.wav", wav);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, status);
        Assert.StartsWith("The commentary could not be converted to MP3: ", (string?)answer["error"], StringComparison.Ordinal);
        // Compares the names of the site's files before and after, so a half-converted or
        // temporary file left behind would show.
        Assert.Equal(before.Keys.Order(), _site.Files().Keys.Order());
    }

    /// <summary>
    /// Three ways to be wrong for a tour of stations a, b and c: too few names, the right number
    /// with one twice and one missing, and the right number with a stranger. The last two would
    /// pass a check that only counted.
    /// </summary>
    public static TheoryData<string[]> WrongOrders => new()
    {
        new[] { "a" },
        new[] { "a", "a", "b" },
        new[] { "a", "b", "x" },
    };

    [Theory]
    [MemberData(nameof(WrongOrders))]
    public async Task A_new_order_that_does_not_name_each_station_once_is_refused(string[] names)
    {
        var tour = await TourWithStationsAsync(3);

        var ids = tour["stations"]!.AsArray().Select(s => (string)s!["id"]!).ToArray();
        // A letter picks a station by its distance from 'a', so "b" is ids[1]; "x" stands for 999,
        // an id the tour does not have.
        var asked = names.Select(n => n == "x" ? "999" : ids[n[0] - 'a']).ToArray();
        // The version sent is current, so the refusal can only come from the order itself.
        var (status, answer) = await _client.PostAsync($"/edit/api/tours/{tour["id"]}/order", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["stations"] = new JsonArray([.. asked.Select(a => (JsonNode)a)]) });

        Assert.Equal((HttpStatusCode.BadRequest, "The new order must name each station of the tour once."), (status, (string?)answer["error"]));
        // The tour's children must be as before: a refused order is not applied in part.
        Assert.Equal(ids, Tour()["recordChildren"]!.AsArray().Select(c => (string)c!));
    }

    [Fact]
    public async Task Reordering_moves_the_children_and_renumbers_their_order()
    {
        var tour = await TourWithStationsAsync(3);

        var ids = tour["stations"]!.AsArray().Select(s => (string)s!["id"]!).ToArray();
        await OkAsync($"/edit/api/tours/{tour["id"]}/order", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["stations"] = new JsonArray(ids[2], ids[0], ids[1]) });

        var records = _site.Configuration("roofs")["records"]!.AsArray();
        Assert.Equal([ids[2], ids[0], ids[1]], Tour()["recordChildren"]!.AsArray().Select(c => (string)c!));
        // Read in the old order of the ids: the third station went first, so the first is now 2,
        // the second 3 and the third 1. The records are found by id, as their own place in the
        // file is not what is tested.
        Assert.Equal([2, 3, 1], ids.Select(id => (int)records.Single(r => (string?)r!["id"] == id)!["order"]!));
        Assert.Equal(["2", "3", "1"], ids.Select(id => (string)records.Single(r => (string?)r!["id"] == id)!["translate"]!["fr"]!["Numero"]!)); // the numbers they were given follow
    }

    [Fact]
    public async Task A_number_an_editor_chose_stays_when_the_stations_move()
    {
        var tour = await TourWithStationsAsync(2);
        var first = tour["stations"]![0]!;
        // Only the English number is set; the French one keeps the number given by the editor, so
        // the two can be told apart after the move.
        await OkAsync($"/edit/api/stations/{first["id"]}", new JsonObject { ["version"] = first["version"]!.DeepClone(), ["numero"] = new JsonObject { ["en"] = "A" } });
        // The tour in hand dates from before the station was saved, so it is read again for a
        // version that the reorder will accept.
        tour = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![0]!.AsObject();

        var moved = await OkAsync($"/edit/api/tours/{tour["id"]}/order", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["stations"] = new JsonArray((string)tour["stations"]![1]!["id"]!, (string)first["id"]!) });

        // The numbers are followed per language. The station moved to the front becomes 1 in both;
        // the other keeps its chosen "A" in English while its French number goes from 1 to 2.
        Assert.Equal([("1", "1"), ("A", "2")], moved["stations"]!.AsArray().Select(s => ((string)s!["numero"]!["en"]!, (string)s["numero"]!["fr"]!)));
    }

    [Fact]
    public async Task The_teaser_takes_its_titles_and_a_picture_whose_sizes_the_publish_makes()
    {
        var teaser = (await _client.GetJsonAsync("/edit/api/site"))["teasers"]!.AsArray().Single()!;
        await OkAsync($"/edit/api/teasers/{teaser["id"]}", new JsonObject { ["version"] = teaser["version"]!.DeepClone(), ["title"] = new JsonObject { ["en"] = "Discover the town", ["fr"] = "Découvrir la ville" } });
        // The space and the accent are deliberate: "Façade nord.png" has to be stored as
        // facade-nord.png.
        var (status, pictured) = await _client.UploadAsync($"/edit/api/records/{teaser["id"]}/picture?name=Façade%20nord.png", File.ReadAllBytes(MediaFixtures.Picture(320, 200, ".png")));
        Assert.Equal(HttpStatusCode.OK, status);

        var published = await OkAsync("/edit/api/publish", []);

        Assert.True((bool)published["written"]!, published.ToJsonString());
        var record = _site.Configuration("accueil")["records"]![0]!;
        Assert.Equal(("Discover the town", "Découvrir la ville"), ((string?)record["title"]!["en"], (string?)record["title"]!["fr"]));
        Assert.Equal("/data/scenarios/accueil/media/1/facade-nord.png", (string?)pictured["picture"]);
        // The upload places only the picture under its own name; the thumb file is looked for
        // after the publish, which makes the sizes.
        Assert.True(File.Exists(Path.Join(_site.Root, "data/scenarios/accueil/media/1/facade-nord-thumb.jpg")));
    }

    [Fact]
    public async Task Photos_of_the_way_come_in_the_order_they_are_added_with_a_caption_per_language()
    {
        var station = await StationAsync();
        foreach (var name in (string[])["gate.jpg", "lane.jpg"])
        {
            var (status, _) = await _client.UploadAsync($"/edit/api/records/{station["id"]}/way?name={name}", File.ReadAllBytes(MediaFixtures.Picture(400, 300, ".jpg")));
            Assert.Equal(HttpStatusCode.OK, status);
        }

        // The uploads changed the station, so it is read again; a form with the version from
        // before them would be stale.
        station = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![0]!["stations"]![0]!;
        // Captions go by position: the first object belongs to gate.jpg, the second to lane.jpg,
        // in the order of upload.
        await OkAsync($"/edit/api/stations/{station["id"]}", new JsonObject
        {
            ["version"] = station["version"]!.DeepClone(),
            ["wayCaptions"] = new JsonArray(new JsonObject { ["en"] = "Through the gate", ["fr"] = "Passez la porte" }, new JsonObject { ["en"] = "Down the lane" }),
        });
        var published = await OkAsync("/edit/api/publish", []);

        Assert.True((bool)published["written"]!, published.ToJsonString());
        var photos = _site.Configuration("roofs")["records"]![1]!["recordImageLists"]!["photos itineraire"]!.AsArray();
        // The second photo was given no French caption, and none is made up or borrowed from
        // English: its value is null.
        Assert.Equal(
            [("/data/scenarios/roofs/media/" + station["id"] + "/gate.jpg", "Through the gate", "Passez la porte"), ("/data/scenarios/roofs/media/" + station["id"] + "/lane.jpg", "Down the lane", null)],
            photos.Select(p => ((string)p!["original"]!, (string?)p["multilangCaption"]!["en"], (string?)p["multilangCaption"]!["fr"])));
        Assert.True(File.Exists(Path.Join(_site.Root, $"data/scenarios/roofs/media/{station["id"]}/lane-medium.jpg")));
    }

    [Fact]
    public async Task A_hidden_tour_is_a_draft_that_no_kiosk_gets_and_its_faults_do_not_stop_a_publish()
    {
        var station = await StationAsync();
        var tour = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![0]!;
        var conf = _site.Configuration("roofs");
        // Points at a picture that does not exist, which a publish reports as an error for a
        // visible tour. It is written straight to the file, past the API.
        conf["records"]![1]!["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = "/data/scenarios/roofs/not-yet.jpg" } };
        File.WriteAllText(ConfPath("roofs"), conf.ToJsonString());
        // Read again because the file was just changed by hand, so the version sent below matches
        // what the site now holds.
        tour = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![0]!;

        await OkAsync($"/edit/api/tours/{tour["id"]}", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["title"] = tour["title"]!.DeepClone(), ["published"] = false });
        var hidden = await OkAsync("/edit/api/publish", []);

        Assert.True((bool)hidden["written"]!, hidden.ToJsonString());
        // The publish succeeds with no tour in it. The two checks below make sure that the hidden
        // one is named neither in the configuration nor in the file list.
        Assert.Equal(0, (int)hidden["tours"]!);
        Assert.DoesNotContain("roofs", File.ReadAllText(Path.Join(_site.Root, SitePacker.ConfigurationPath)), StringComparison.Ordinal);
        Assert.DoesNotContain("roofs", File.ReadAllText(Path.Join(_site.Root, SitePacker.FileListPath)), StringComparison.Ordinal);

        tour = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![0]!;
        Assert.False((bool)tour["published"]!);
        // Showing the tour again is an ordinary save, so it needs the version left by the hiding;
        // the title is sent back unchanged.
        await OkAsync($"/edit/api/tours/{tour["id"]}", new JsonObject { ["version"] = tour["version"]!.DeepClone(), ["title"] = tour["title"]!.DeepClone(), ["published"] = true });
        var shown = await OkAsync("/edit/api/publish", []);
        Assert.False((bool)shown["written"]!); // published again, its missing picture counts
        Assert.Contains(shown["findings"]!.AsArray(), f => (string?)f!["record"] == (string?)station["id"] && (string?)f["severity"] == "error");
    }

    [Fact]
    public async Task A_tour_moved_up_is_listed_before_the_other_by_the_kiosks()
    {
        // Tours are listed in the order of creation, so South starts in second place; its folder
        // is named "south" after its title.
        foreach (var title in (string[])["North", "South"])
        {
            await OkAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = title } });
        }

        var south = (await _client.GetJsonAsync("/edit/api/site"))["tours"]![1]!;
        var moved = await OkAsync($"/edit/api/tours/{south["id"]}/move", new JsonObject { ["version"] = south["version"]!.DeepClone(), ["step"] = -1 });
        // South is now at the top and its version comes from the answer to the move, so the
        // refusal is about its place and not about a stale version.
        var (status, refused) = await _client.PostAsync($"/edit/api/tours/{south["id"]}/move", new JsonObject { ["version"] = moved["tours"]![0]!["version"]!.DeepClone(), ["step"] = -1 });
        var published = await OkAsync("/edit/api/publish", []);

        Assert.Equal(["south", "north"], moved["tours"]!.AsArray().Select(t => (string)t!["scenario"]!));
        Assert.Equal((HttpStatusCode.BadRequest, "The tour cannot move that way."), (status, (string?)refused["error"]));
        Assert.True((bool)published["written"]!, published.ToJsonString());
        var document = JsonNode.Parse(File.ReadAllText(Path.Join(_site.Root, SitePacker.ConfigurationPath)))!;
        // The published list follows the new order of the tours, with the teaser's scenario still
        // ahead of both.
        Assert.Equal(["accueil", "south", "north"], document["scenarios"]!.AsArray().Select(s => (string)s!["name"]!));

        var undone = await OkAsync("/edit/api/undo", []); // one change, two files
        Assert.Equal(["north", "south"], undone["tours"]!.AsArray().Select(t => (string)t!["scenario"]!));
    }

    [Fact]
    public async Task A_removed_station_leaves_its_tour_and_the_others_close_up()
    {
        var tour = await TourWithStationsAsync(3);

        var ids = tour["stations"]!.AsArray().Select(s => (string)s!["id"]!).ToArray();
        // Kept from before the removal of the second station, to be sent afterwards as an editor
        // with an old page would.
        var stale = tour["stations"]![2]!["version"]!.DeepClone();
        var after = await OkAsync($"/edit/api/stations/{ids[1]}/remove", new JsonObject { ["version"] = tour["stations"]![1]!["version"]!.DeepClone() });
        var (status, _) = await _client.PostAsync($"/edit/api/stations/{ids[2]}/remove", new JsonObject { ["version"] = stale });

        // With the middle station gone, the third moves from number 3 to 2, so no gap is left.
        Assert.Equal([(ids[0], "1"), (ids[2], "2")], after["stations"]!.AsArray().Select(s => ((string)s!["id"]!, (string)s["numero"]!["en"]!)));
        Assert.Equal(HttpStatusCode.Conflict, status); // the last one's place changed with the removal
        var records = _site.Configuration("roofs")["records"]!.AsArray();
        Assert.DoesNotContain(records, r => (string?)r!["id"] == ids[1]);
        // The first record is the tour, so it is skipped; the order stored for the two stations
        // must run 1, 2 like the numbers shown.
        Assert.Equal([1, 2], records.Skip(1).Select(r => (int)r!["order"]!));
    }

    [Fact]
    public async Task A_publish_that_finds_an_error_writes_no_list_and_says_where()
    {
        var station = await StationAsync();
        var conf = _site.Configuration("roofs");
        conf["records"]![1]!["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcMedium"] = "/data/scenarios/roofs/gone.jpg" } };
        File.WriteAllText(ConfPath("roofs"), conf.ToJsonString());

        // A publish that finds errors still answers OK; whether it wrote anything is told by
        // "written", and the reasons are in the findings.
        var published = await OkAsync("/edit/api/publish", []);

        Assert.False((bool)published["written"]!);
        // Single demands exactly one error, so the one fault must not be reported twice. Its field
        // is the path inside the record, down to the property that names the missing file.
        var error = published["findings"]!.AsArray().Single(f => (string?)f!["severity"] == "error")!;
        Assert.Equal(((string?)station["id"], "recordImages.mainImage.srcMedium"), ((string?)error["record"], (string?)error["field"]));
        // Nothing was published earlier in this test, so any file list found here would have been
        // written by the refused publish.
        Assert.False(File.Exists(Path.Join(_site.Root, SitePacker.FileListPath)));
    }

    private string ConfPath(string scenario) => Path.Join(_site.Root, $"data/scenarios/{scenario}/conf.json");

    /// <summary>
    /// Finds the tour by its type among the records, which also hold its stations. Single fails if
    /// the folder has no tour or more than one.
    /// </summary>
    private JsonNode Tour() => _site.Configuration("roofs")["records"]!.AsArray().Single(r => (string?)r!["recordTypeName"] == "Parcours")!;

    /// <summary>
    /// Makes a new tour with one station on every call, so a test calls it once and then reads the
    /// site again when it needs the station's later state.
    /// </summary>
    private async Task<JsonNode> StationAsync() => (await TourWithStationsAsync(1))["stations"]![0]!;

    /// <summary>The tour "Roofs" (folder "roofs") with new stations, as the editor answers it.</summary>
    private async Task<JsonObject> TourWithStationsAsync(int stations)
    {
        var tour = await OkAsync("/edit/api/tours", new JsonObject { ["title"] = new JsonObject { ["en"] = "Roofs" } });
        for (var i = 0; i < stations; i++)
        {
            // Each added station changes the tour, so every round sends the version from the
            // previous answer; repeating the first version would be refused.
            tour = await OkAsync($"/edit/api/tours/{tour["id"]}/stations", new JsonObject { ["version"] = tour["version"]!.DeepClone() });
        }

        return tour;
    }

    /// <summary>
    /// The version is cloned because a JsonNode can have only one parent: putting the station's own
    /// node into a second object would throw. The other bodies in these tests clone for the same
    /// reason.
    /// </summary>
    private static JsonObject Form(JsonNode station, string title) => new()
    {
        ["version"] = station["version"]!.DeepClone(),
        ["title"] = new JsonObject { ["en"] = title },
        ["published"] = true,
    };

    private static (int, int) SizeOf(string path)
    {
        // The codec reads the size from the image's header without decoding the pixels. Disposing
        // of it lets go of the file, which a later publish may write again.
        using var codec = SkiaSharp.SKCodec.Create(path);
        return (codec.Info.Width, codec.Info.Height);
    }

    private async Task UploadOkAsync(string path, byte[] bytes)
    {
        var (status, answer) = await _client.UploadAsync(path, bytes);
        // The message carries the path, the status and the whole answer, so a failure in a test
        // with several uploads shows which was refused and why.
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {answer.ToJsonString()}");
    }

    /// <summary>
    /// For posts that must succeed. It returns the answer because that holds the new version, which
    /// the next change to the same tour or station needs; a test that expects a refusal calls the
    /// client directly.
    /// </summary>
    private async Task<JsonObject> OkAsync(string path, JsonObject body)
    {
        var (status, answer) = await _client.PostAsync(path, body);
        Assert.True(status == HttpStatusCode.OK, $"{path}: {status} {answer.ToJsonString()}");
        return answer;
    }
}
