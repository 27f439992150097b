/*
 * Generates a tour of a chosen length from a few media files made with ffmpeg. Write renders the
 * picture variants and one commentary into a scratch directory, then calls Station once per stop,
 * which copies them into the stop's own folder and returns its JSON record. These records, with
 * the tour's own and one of translations, become allConfs.json, and the scratch directory is
 * removed. Stops thus have separate files, though the pictures repeat every eight stops. The
 * ffmpeg command must be installed, and a failed run of it throws and ends the writing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Cicerone.Bench.Tour;

/// <summary>
/// A kiosk directory holding one long tour: every station with its own 2048 x 1536 picture, one photo of the
/// way of the same size, thumbnails, a transcript and a commentary; written straight into the data directory.
/// </summary>
public static class LongTour
{
    public const string TourId = "9000";
    private const int Variants = 8;

    public static int Write(string kiosk, int stations)
    {
        var data = Path.Join(kiosk, "www");
        var media = Path.Join(data, "data/scenarios/longtour/media");
        var scratch = Path.Join(kiosk, "scratch");
        Directory.CreateDirectory(media);
        Directory.CreateDirectory(scratch);
        for (var v = 0; v < Variants; v++)
        {
            // Eight steps of 45 degrees go evenly round the colour circle, from 0 to 315; a ninth
            // would repeat the first.
            var hue = v * 45;
            Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s=2048x1536:d=1,hue=h={hue}", "-frames:v", "1", "-q:v", "4", Path.Join(scratch, $"medium-{v}.jpg"));
            Ffmpeg("-f", "lavfi", "-i", $"testsrc2=s=256x192:d=1,hue=h={hue}", "-frames:v", "1", "-q:v", "4", Path.Join(scratch, $"thumb-{v}.jpg"));
        }

        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=8", "-ac", "1", "-c:a", "libmp3lame", "-b:a", "64k", Path.Join(scratch, "commentary.mp3"));
        var children = new JsonArray();
        var records = new JsonArray();
        for (var s = 1; s <= stations; s++)
        {
            // Ids follow on from the tour's own: station 1 is 9001, station 12 is 9012.
            var id = (int.Parse(TourId, CultureInfo.InvariantCulture) + s).ToString(CultureInfo.InvariantCulture);
            children.Add(id);
            records.Add(Station(id, s, media, scratch));
        }

        // Inserted at 0, the tour's record stands ahead of its stations, whose ids were gathered
        // by the loop above.
        records.Insert(0, new JsonObject
        {
            ["id"] = TourId, ["recordTypeName"] = "Parcours", ["scenarioName"] = "longtour", ["publishOption"] = 1, ["order"] = 1,
            ["name"] = "Long tour", ["recordChildren"] = children,
        });
        records.Add(new JsonObject
        {
            ["id"] = "1", ["recordTypeName"] = "Translations",
            ["translate"] = new JsonObject { ["en"] = new JsonObject { ["navigation"] = "Follow the path", ["next-station"] = "Next stop", ["transcript"] = "Transcript", ["no-number"] = "Unnumbered", ["end-of-tour"] = "End of the tour" } },
        });
        var document = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "bench" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray("en") },
            ["scenarios"] = new JsonArray(new JsonObject { ["name"] = "longtour", ["records"] = records }),
        };
        // The directory exists already, as a parent of the media directory created at the start.
        File.WriteAllText(Path.Join(data, "data/scenarios/allConfs.json"), document.ToJsonString());
        Directory.Delete(scratch, recursive: true);
        Console.WriteLine($"a tour of {stations} stations written to {data}");
        return 0;
    }

    private static JsonObject Station(string id, int number, string media, string scratch)
    {
        var folder = Path.Join(media, number.ToString("000", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        // Stations 1 and 9 both get variant 1, and station 8 gets variant 0.
        var variant = number % Variants;
        // Copies the medium and thumb files under the stem and returns a new object each time, as
        // a JsonNode can have only one parent. The paths in it start at the www directory: station
        // 7's main thumbnail is /data/scenarios/longtour/media/007/main-thumb.jpg.
        JsonObject Picture(string stem)
        {
            File.Copy(Path.Join(scratch, $"medium-{variant}.jpg"), Path.Join(folder, stem + "-medium.jpg"), overwrite: true);
            File.Copy(Path.Join(scratch, $"thumb-{variant}.jpg"), Path.Join(folder, stem + "-thumb.jpg"), overwrite: true);
            var content = "/data/scenarios/longtour/media/" + Path.GetFileName(folder) + "/" + stem;
            return new JsonObject { ["srcThumb"] = content + "-thumb.jpg", ["srcMedium"] = content + "-medium.jpg" };
        }

        File.Copy(Path.Join(scratch, "commentary.mp3"), Path.Join(folder, "commentary.mp3"), overwrite: true);
        // Made for station 1 as well, whose files are then on disk while its record has an empty
        // list of photos.
        var way = Picture("way");
        way["multilangCaption"] = new JsonObject { ["en"] = $"On the way to stop {number}." };
        return new JsonObject
        {
            ["id"] = id, ["recordTypeName"] = "Etape", ["recordParentId"] = TourId, ["order"] = number, ["publishOption"] = 1,
            ["name"] = $"Stop {number}", ["title"] = new JsonObject { ["en"] = $"Stop {number}" },
            ["translate"] = new JsonObject { ["en"] = new JsonObject { ["Numero"] = number.ToString(CultureInfo.InvariantCulture), ["Track"] = $"<p>The commentary of stop {number}.</p>" } },
            ["recordImages"] = new JsonObject { ["mainImage"] = Picture("main") },
            ["recordImageLists"] = new JsonObject { ["photos itineraire"] = number == 1 ? new JsonArray() : new JsonArray(way) },
            ["recordMultilangVideos"] = new JsonObject
            {
                ["multilang_mainVideo"] = new JsonObject
                {
                    ["en"] = new JsonObject { ["src"] = new JsonArray(new JsonObject { ["src"] = $"/data/scenarios/longtour/media/{Path.GetFileName(folder)}/commentary.mp3" }) },
                },
            },
        };
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments))
        {
            // ArgumentList passes each argument as it is, so paths with spaces need no quoting.
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Read to its end before the wait: a full error pipe would block ffmpeg, and WaitForExit
        // would then never return.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }
    }
}
