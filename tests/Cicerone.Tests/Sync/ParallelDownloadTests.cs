/*
 * Runs whole synchronizations of generated tours against local HTTP servers and compares what
 * lands in the data directory with the site folder, byte for byte. Each test first calls Tour,
 * which writes the bodies and records the list entry in _scenarios, then WriteList, which saves
 * the list, and only then starts a server over the folder. Synchronize drives the engine's frames
 * until the end callback fires and returns the progress values it saw. The misbehaving server can
 * hold answers back or cut bodies, which lets the tests check how many files run at once and how a
 * cut file resumes.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.BackOffice;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Sync;

/// <summary>A tour's files fetched several at a time, and large files that go on from where a cut left them.</summary>
public sealed class ParallelDownloadTests : IDisposable
{
    private readonly TestEngine _test = new();
    /// <summary>
    /// The GUID gives each test its own site folder, so tests running side by side cannot overwrite
    /// each other's files.
    /// </summary>
    private readonly string _site = Path.Join(Path.GetTempPath(), "cicerone-tests", "parallel-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Gathers the list entries by tour name; Tour adds to it and nothing reaches the disk until
    /// WriteList.
    /// </summary>
    private readonly JsonObject _scenarios = [];

    public ParallelDownloadTests()
    {
        var services = new SceneObject(Engine, "Services");
        services.AddComponent<LocaleService>();
        services.AddComponent<MediaService>();
    }

    private Engine Engine => _test.Engine;

    /// <summary>
    /// The recursive delete throws when the folder does not exist, so a test has to write its site
    /// before it ends.
    /// </summary>
    public void Dispose()
    {
        _test.Dispose();
        Directory.Delete(_site, recursive: true);
    }

    [Theory]
    [InlineData("our back office")]
    [InlineData("nginx")]
    public async Task A_tour_of_fifty_files_arrives_whole_with_its_progress_and_flags_and_a_tour_with_failures_keeps_the_rest(string server)
    {
        // File 1 is empty, the others vary in length, and file 50 is large: 50 * 7,919 = 395,950,
        // modulo 150,000 is 95,950, plus 3,000,000 gives 3,095,950 bytes. File 2 has 15,838 + 1 =
        // 15,839 bytes.
        var fifty = Tour("fifty", Enumerable.Range(1, 50).Select(i => (i == 1 ? 0 : (i * 7_919) % 150_000 + (i == 50 ? 3_000_000 : 1), true)).ToArray());
        // Three of the six must fail: indexes 1 and 4 are absent from the server, and index 2 is
        // listed as 20,001 bytes while its body has 20,000.
        var some = Tour("some", [(10_000, true), (0, false), (20_000, true), (30_000, true), (5, false), (40_000, true)], wrongSizeAt: 2);
        WriteList();
        // Exactly one of the two servers is started; the other variable stays null, which a using
        // declaration accepts.
        await using var backOffice = server == "nginx" ? null : await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _site });
        using var nginx = server == "nginx" ? NginxServer.Start(_site) : null;
        var url = backOffice?.BaseUrl ?? nginx!.BaseUrl;
        using var log = Log.Capture();

        var progress = Synchronize(url, "fifty");

        // 51 values in all: 0 at the start, then one for each file that ends, 0.02 to 0.98, and
        // exactly 1 for the last.
        Assert.Equal([0f, .. Enumerable.Range(1, 49).Select(i => (float)i / 50), 1f], progress);
        Assert.All(fifty, path => Assert.Equal(File.ReadAllBytes(_site + path), File.ReadAllBytes(Utility.GetDataPath() + path)));
        Assert.Equal(1, Engine.Preferences.GetInt("application-content-usable-en"));
        Assert.Equal(0, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
        var bytes = fifty.Sum(path => new FileInfo(_site + path).Length).ToString("N0", CultureInfo.InvariantCulture);
        Assert.Contains($"[Medias Service]: synchronization of \"fifty\" (en) ended: 50 files, {bytes} bytes fetched; 0 failed", log.Messages);

        progress = Synchronize(url, "some");

        Assert.Equal(1f, progress[^1]);
        // Sorting changes nothing, so progress never went backwards even though files failed.
        Assert.Equal(progress.Order(), progress);
        string[] failed = [some[1], some[2], some[4]];
        Assert.All(some.Except(failed), path => Assert.Equal(File.ReadAllBytes(_site + path), File.ReadAllBytes(Utility.GetDataPath() + path)));
        Assert.All(failed, path => Assert.False(File.Exists(Utility.GetDataPath() + path) || File.Exists(Utility.GetDataPath() + path + ".part"), path));
        // The address is the text between the first pair of quotes; cutting the base address off
        // leaves the content path. Both sides are sorted because parallel downloads may fail in
        // any order.
        Assert.Equal(failed.Order(StringComparer.Ordinal), log.Messages
            .Where(line => line.StartsWith("[Medias Service]: fail to download", StringComparison.Ordinal))
            .Select(line => line.Split('"')[1][url.Length..]).Order(StringComparer.Ordinal));
        Assert.Contains(log.Messages, line => line.Contains("synchronization of \"some\" (en) ended: 3 files", StringComparison.Ordinal) && line.Contains("; 3 failed: ", StringComparison.Ordinal));
        Assert.Equal(1, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
    }

    [Fact]
    public void Six_files_are_fetched_at_once_in_the_lists_order_and_each_end_hands_its_turn_on_without_a_frame()
    {
        var files = Tour("twelve", [.. Enumerable.Range(1, 12).Select(i => (1_000 + i, true))]);
        WriteList();
        using var server = MisbehavingServer.Start(_site);
        using var answers = new SemaphoreSlim(0);
        var answered = new List<string>();
        server.BeforeMediaAnswer = async path =>
        {
            // Each media answer waits here for one release, so the test decides how many downloads
            // may end.
            await answers.WaitAsync();
            // Answers are handled off the test's thread and may overlap, and List is not made for
            // concurrent writes.
            lock (answered)
            {
                answered.Add(path);
            }
        };
        Assert.Equal(6, ContentOptions.Current.ParallelDownloads);
        var done = false;
        MediaService.SynchronizeFilesForScenario(server.BaseUrl, "twelve", _ => { }, () => done = true);

        Engine.RunUntil(() => server.UnansweredMediaRequests == 6);
        // Thirty more frames give a seventh request the chance to show itself before the count is
        // checked.
        Engine.RunFrames(30);
        // The first six are in flight together and may arrive in any order, so only the set is
        // compared; later files start one by one and are checked by position.
        Assert.Equal(files[..6].Order(StringComparer.Ordinal), Paths(server.MediaRequests).Order(StringComparer.Ordinal));

        // From here no frame runs: each answer that ends lets the next file of the list start.
        for (var next = 6; next < files.Length; next++)
        {
            answers.Release();
            Assert.True(SpinWait.SpinUntil(() => server.MediaRequests.Count == next + 1, TimeSpan.FromSeconds(10)), $"file {next + 1} did not start");
            Assert.Equal(files[next], Paths(server.MediaRequests)[next]);
        }

        // The bodies were written and moved into place off the main thread, whole; the main thread sees them done in a frame.
        var first = Utility.GetDataPath() + answered[0];
        Assert.True(SpinWait.SpinUntil(() => File.Exists(first), TimeSpan.FromSeconds(10)), "the first file was not moved into place");
        Assert.Equal(File.ReadAllBytes(_site + answered[0]), File.ReadAllBytes(first));
        Assert.False(File.Exists(first + ".part"));

        // Six answers are still held. Twelve permits are more than they need, which does no harm
        // as the semaphore has no maximum.
        answers.Release(files.Length);
        Engine.RunUntil(() => done);
        Assert.Equal(6, server.MaxUnansweredMediaRequests);
        Assert.All(files, path => Assert.Equal(File.ReadAllBytes(_site + path), File.ReadAllBytes(Utility.GetDataPath() + path)));
    }

    /// <summary>
    /// The cut comes after 8 MiB (8,388,608 bytes), twice, in a 24 MiB file. With ranges honoured
    /// the server sends 8 + 8 + 8 = 24 MiB. Without, the second answer starts again at byte 0 and
    /// is cut at the same place, so the third request asks for the same offset and gets the whole
    /// file: 8 + 8 + 24 = 40 MiB. "-" marks a request without a range.
    /// </summary>
    public static TheoryData<bool, string[], long> ResumeCases => new()
    {
        // a server that honours ranges sends each byte once; one that ignores them sends the file from its start each time
        { true, ["-", "bytes=8388608-", "bytes=16777216-"], 24L << 20 },
        { false, ["-", "bytes=8388608-", "bytes=8388608-"], 40L << 20 },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void A_large_file_cut_twice_goes_on_from_where_it_was_cut_and_arrives_byte_for_byte(bool honoursRange, string[] ranges, long sent)
    {
        var film = Tour("film", [(24 << 20, true)])[0];
        WriteList();
        using var server = MisbehavingServer.Start(_site);
        server.CutAfterBytes = 8 << 20;
        server.CutsLeft = 2;
        server.IgnoresRange = !honoursRange;
        // The server counts the list's body among the bytes it sent, so its length is taken off
        // before comparing.
        var listBytes = new FileInfo(_site + FileList.LIST_PATH).Length;

        Synchronize(server.BaseUrl, "film");

        Assert.Equal(File.ReadAllBytes(_site + film), File.ReadAllBytes(Utility.GetDataPath() + film));
        Assert.Equal(ranges.Select(range => $"{film} {range}"), server.MediaRequests);
        Assert.Equal(sent, server.BodyBytesSent - listBytes);
        Assert.False(File.Exists(Utility.GetDataPath() + film + ".part"));
    }

    private List<float> Synchronize(string url, string scenario)
    {
        var progress = new List<float>();
        var done = false;
        MediaService.SynchronizeFilesForScenario(url, scenario, progress.Add, () => done = true);
        Engine.RunUntil(() => done, 1_000_000, TimeSpan.FromSeconds(60), what: $"\"{scenario}\" did not end");
        return progress;
    }

    /// <summary>
    /// Writes a tour's files (length, and whether the server has it) and its entry of the list, in that order;
    /// the entry at <paramref name="wrongSizeAt"/> gives a size one byte off. Returns the content paths.
    /// </summary>
    private string[] Tour(string name, (int Length, bool OnServer)[] files, int wrongSizeAt = -1)
    {
        var globalPath = $"/data/scenarios/{name}/";
        var entries = new JsonArray();
        var paths = new List<string>();
        for (var i = 0; i < files.Length; i++)
        {
            var p = $"media/f{i + 1:00}.bin";
            paths.Add(globalPath + p);
            if (files[i].OnServer)
            {
                var path = _site + globalPath + p;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The file's index shifts the pattern, so that neighbouring files differ and a
                // swapped body is noticed: byte 3 of the file at index 2 is 3 * 13 + 2 = 41.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, files[i].Length).Select(b => (byte)((b * 13) + i))]);
            }

            entries.Add(new JsonObject { ["p"] = p, ["size"] = files[i].Length + (i == wrongSizeAt ? 1 : 0) });
        }

        _scenarios[name] = new JsonObject { ["globalPath"] = globalPath, ["files"] = entries };
        return [.. paths];
    }

    private void WriteList()
    {
        Directory.CreateDirectory(_site + "/data/scenarios");
        // A JSON node can have only one parent; putting a clone in the document leaves _scenarios
        // free to take more tours and be written again.
        File.WriteAllText(_site + FileList.LIST_PATH, new JsonObject { ["scenarios"] = _scenarios.DeepClone() }.ToJsonString());
    }

    /// <summary>
    /// A recorded request reads "path range"; the part before the space is the path.
    /// </summary>
    private static List<string> Paths(IEnumerable<string> requests) => [.. requests.Select(request => request.Split(' ')[0])];
}
