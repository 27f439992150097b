/*
 * Runs the sync command against a MisbehavingServer that serves a PackedSite, and checks the exit
 * code, the messages and the files left under the kiosk's www directory. A test sets the server's
 * faults, or edits the site's files on disk, before the run that should meet them. Two tests first
 * run a healthy sync, so that the kiosk already has copies of its own. Unfinished downloads sit
 * beside their target with ".part" added to the name, which the last two tests rely on.
 */
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>The real <c>cicerone sync</c>, in its own process, against a back office that misbehaves.</summary>
public sealed class SyncCommandTests : IDisposable
{
    private const string ListPath = "/data/scenarios/allFiles.json";

    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));
    private readonly PackedSite _site;
    private readonly MisbehavingServer _server;

    // Holds the answers that a test keeps from coming, until it ends.
    private readonly TaskCompletionSource _release = new();

    public SyncCommandTests()
    {
        Directory.CreateDirectory(_directory);
        // The tests cut the film at 500,000 and 1,000,000 bytes, so it has to stay longer than
        // both.
        _site = new PackedSite(largeFileBytes: 3_000_000);
        _server = MisbehavingServer.Start(_site.Root);
    }

    private string Kiosk => Path.Join(_directory, "kiosk");

    /// <summary>
    /// Tests append URL paths to this by plain concatenation. Those paths begin with a slash, and
    /// Path.Combine would take them as rooted and drop this directory.
    /// </summary>
    private string Www => Path.Join(Kiosk, "www");

    public void Dispose()
    {
        // An answer may still be waiting on this task, so it is released before the server is
        // stopped. The server goes before the site whose files it serves.
        _release.TrySetResult();
        _server.Dispose();
        _site.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// The second value goes into a regular expression unescaped, so it must be valid as a pattern.
    /// </summary>
    public static TheoryData<DocumentFault, string> ListFaults => new()
    {
        { DocumentFault.Html, "" },
        { DocumentFault.Garbage, "" },
        { DocumentFault.ServerError, "500 Internal Server Error" },
        { DocumentFault.Stall, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(ListFaults))]
    public void A_file_list_that_cannot_be_had_fails_the_sync_with_why_though_the_kiosk_s_own_list_has_everything(DocumentFault fault, string reason)
    {
        // This run meets no fault and fills the kiosk. The next one must fail all the same, since
        // an old list cannot show that the kiosk is current.
        var first = Sync("--locale", "en");
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        _server.FaultyDocument = ListPath;
        _server.DocumentFault = fault;

        // The short timeout keeps the stalled case brief, and two attempts give the message a
        // count to report.
        var (exitCode, output, errors) = Sync("--locale", "en", "--set", "Sync:Attempts=2", "--set", "Content:FileListTimeoutSeconds=1");

        Assert.True(exitCode == 1, output + errors);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("cicerone sync: ", StringComparison.Ordinal));
        Assert.Matches($@"^cicerone sync: the file list of {_server.BaseUrl}{ListPath} could not be had in 2 attempts \(.*{reason}.*\); the kiosk is not current$", line.TrimEnd());
        // The pattern above would also accept empty parentheses, so this makes sure that some
        // reason is given.
        Assert.DoesNotMatch(@"\(\); the kiosk", line);
    }

    [Fact]
    public void A_configuration_over_its_limit_says_so_and_which_setting_raises_it_after_one_attempt()
    {
        var first = Sync("--locale", "en");
        Assert.True(first.ExitCode == 0, first.Output + first.Errors); // the kiosk has its own copy, within the limit
        var path = Path.Join(_site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(path))!;
        // The 4,000 added characters alone take the file past the limit of 2,048 bytes set below.
        configuration["notes"] = new string('x', 4000);
        File.WriteAllText(path, configuration.ToJsonString());

        var (exitCode, output, errors) = Sync("--set", "Content:MaxConfigurationBytes=2048", "--set", "Sync:Attempts=2");

        Assert.True(exitCode == 1, output + errors);
        Assert.Equal(
            $"cicerone sync: the configuration of {_server.BaseUrl} is larger than 2,048 bytes and was not read; --set Content:MaxConfigurationBytes=BYTES raises the limit",
            output.Trim());
        // Two attempts are allowed, but asking again would not make the file smaller, so no second
        // one may be announced.
        Assert.DoesNotContain("does not answer; attempt 2", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_size_that_is_no_byte_count_fails_its_own_entry_and_the_others_are_fetched()
    {
        var list = JsonNode.Parse(File.ReadAllText(Path.Join(_site.Root, SitePacker.FileListPath)))!;
        Entry(list, "north", "media/cover.jpg")["size"] = "6717x";
        Entry(list, "north", "media/en/commentary.mp3")["size"] = -5;
        // Parsed from text so that the list holds the number 33062.5 itself, not a string.
        Entry(list, "south", "media/fr/commentary.mp3")["size"] = JsonNode.Parse("33062.5");
        Entry(list, "south", "media/cover.jpg")["size"] = "20001"; // digits in a string are a size
        File.WriteAllText(Path.Join(_site.Root, SitePacker.FileListPath), list.ToJsonString());

        var (exitCode, output, errors) = Sync("--locale", "en,fr");

        Assert.True(exitCode == 1, output + errors);
        string[] failed =
        [
            "failed: /data/scenarios/north/media/cover.jpg (its \"size\" \"6717x\" is not a non-negative integer)",
            "failed: /data/scenarios/north/media/en/commentary.mp3 (its \"size\" -5 is not a non-negative integer)",
            "failed: /data/scenarios/south/media/fr/commentary.mp3 (its \"size\" 33062.5 is not a non-negative integer)",
        ];
        // Lines are trimmed at the end so that a carriage return does not spoil the match.
        Assert.All(failed, line => Assert.Contains(line, output.Split('\n').Select(l => l.TrimEnd())));
        Assert.Contains("[Medias Service]: \"/data/scenarios/north/media/cover.jpg\" of \"north\" cannot be fetched: its \"size\" \"6717x\"", errors, StringComparison.Ordinal);
        // These include the other language's files from the same tours and the cover whose size is
        // written as a string, so one bad entry stops neither its tour nor the run.
        string[] fetched = ["/data/scenarios/north/media/fr/commentary.mp3", "/data/scenarios/north/media/film.mp4", "/data/scenarios/south/media/cover.jpg", "/data/scenarios/south/media/en/commentary.mp3"];
        Assert.All(fetched, path => Assert.Equal(_site.Bytes(path), File.ReadAllBytes(Www + path)));
        Assert.False(File.Exists(Www + "/data/scenarios/north/media/cover.jpg"));
        // North's cover fails once for en and once for fr, and the two commentaries once each: 2 +
        // 1 + 1 = 4.
        Assert.Contains("; 4 failed", output, StringComparison.Ordinal); // the cover in each language
    }

    [Fact]
    public void A_file_gone_on_from_its_part_counts_only_the_bytes_that_came()
    {
        const string film = "/data/scenarios/north/media/film.mp4";
        const int partBytes = 1_000_000;
        Directory.CreateDirectory(Path.GetDirectoryName(Www + film)!);
        // The part holds the film's true first bytes, because the sync only adds the rest and the
        // finished file is compared whole.
        File.WriteAllBytes(Www + film + ".part", _site.Bytes(film)[..partBytes]); // what a stopped run left

        var (exitCode, output, errors) = Sync("--locale", "en");

        Assert.True(exitCode == 0, output + errors);
        Assert.Equal(_site.Bytes(film), File.ReadAllBytes(Www + film));
        // The request must ask for the range from byte 1,000,000 on; a full download would give
        // the same file but not this entry.
        Assert.Contains($"{film} bytes={partBytes}-", _server.MediaRequests);
        var files = _site.FilesFor("en").ToList();
        // The film still counts as a fetched file, but only with what was sent: one of 3,000,000
        // bytes adds 2,000,000 to the sum.
        var sent = files.Sum(path => _site.Bytes(path).Length) - partBytes;
        Assert.Contains($"fetched {files.Count} files, {sent:N0} bytes in ", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task SIGTERM_stops_the_sync_as_Ctrl_C_does_keeping_the_part_with_exit_code_143()
    {
        const string film = "/data/scenarios/north/media/film.mp4";
        var part = Www + film + ".part";
        // Cuts never run out, so the film cannot be completed during the test.
        _server.CutsLeft = int.MaxValue;
        _server.CutAfterBytes = 500_000;
        _server.BeforeMediaAnswer = async path =>
        {
            // The first request for the film finds no part and is answered, then cut at 500,000
            // bytes. The next finds the part and waits here, which holds the process in mid-sync
            // for the signal.
            if (path == film && File.Exists(part))
            {
                await _release.Task; // the second attempt at the film does not answer: the sync is busy
            }
        };
        // Start returns while the command is still running, which the signal needs.
        using var process = CiceroneProcess.Start(Kiosk, null, "sync", "--url", _server.BaseUrl, "--data-dir", Kiosk, "--locale", "en");
        // Both streams are read from the beginning, since a full pipe that nobody reads would
        // block the process.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits for the exact length, because a signal sent earlier would leave a shorter part and
        // fail the comparison below. An early exit of the process also ends the wait.
        while (!(File.Exists(part) && new FileInfo(part).Length == 500_000) && DateTime.UtcNow < deadline && !process.HasExited)
        {
            await Task.Delay(50); // a file another process writes: polled, with a deadline
        }

        Assert.True(File.Exists(part), "the film's first attempt never left its part");
        // 15 is SIGTERM, and the exit code expected below follows the shell's rule: 128 + 15 =
        // 143.
        CiceroneProcess.Signal(process, 15);
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not stop the sync");

        var said = await output;
        Assert.True(process.ExitCode == 143, said + await errors);
        Assert.Contains("cicerone sync: stopped", said, StringComparison.Ordinal);
        Assert.Equal(_site.Bytes(film)[..500_000], File.ReadAllBytes(part));
        // The film may appear under its own name only once it is complete.
        Assert.False(File.Exists(Www + film));
    }

    private (int ExitCode, string Output, string Errors) Sync(params string[] arguments) =>
        CiceroneProcess.Run(Kiosk, null, ["sync", "--url", _server.BaseUrl, "--data-dir", Kiosk, .. arguments]);

    /// <summary>
    /// Returns the node inside the list, so setting a field on it changes the list that is then
    /// saved. Single throws unless exactly one entry matches, so a wrong path fails at once.
    /// </summary>
    private static JsonNode Entry(JsonNode list, string tour, string p) =>
        list["scenarios"]![tour]!["files"]!.AsArray().Single(file => file!["p"]!.GetValue<string>() == p)!;
}
