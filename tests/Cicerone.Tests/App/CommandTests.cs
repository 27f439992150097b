/*
 * Runs the command-line program as a child process and checks its exit code, its two output
 * streams and the files it leaves behind. xUnit builds a new instance of the class for each test,
 * so the constructor gives each one its own temporary directory and Dispose removes it with
 * whatever the command wrote. The kiosk path below that directory is only a name at first: a test
 * turns it into a file or a directory, or leaves it to the command. Tests that need a back office
 * serve a packed site first, sync from it, then stop or change it and run a second command.
 */
using System.Text.Json.Nodes;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Packing;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>The real <c>cicerone</c> commands, in their own process, on a persistent directory that may misbehave.</summary>
public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time, or a directory left by an aborted run, from
    /// sharing files.
    /// </summary>
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public CommandTests() => Directory.CreateDirectory(_directory);

    /// <summary>
    /// Nothing creates this path up front, and the status test relies on that for its first, empty
    /// run.
    /// </summary>
    private string Kiosk => Path.Join(_directory, "kiosk");

    /// <summary>
    /// Throws if the directory is already gone, so a test must not delete it itself.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public async Task Version_prints_the_projects_version_alone_in_a_bare_environment()
    {
        // Redirecting the streams and editing the environment both need UseShellExecute to be
        // false, which is the default on modern .NET.
        var info = new System.Diagnostics.ProcessStartInfo(CiceroneProcess.Executable(), "--version") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment.Clear(); // as the package's check runs it: env -i PATH=/usr/bin:/bin
        info.Environment["PATH"] = "/usr/bin:/bin";
        using var process = System.Diagnostics.Process.Start(info)!;
        // The error stream is read while standard output is awaited. Reading them one after the
        // other could hang: a child that fills the unread pipe blocks and does not exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        // The expected version comes from the build properties, so raising it needs no change
        // here. Single throws if the file holds no Version element or more than one.
        var props = System.Xml.Linq.XDocument.Load(Path.Join(CiceroneProcess.RepositoryRoot(), "Directory.Build.props"));
        var version = props.Descendants("Version").Single().Value;
        Assert.True(process.ExitCode == 0, await errors);
        // An exact match: for a version of 1.2.3 the whole output is "1.2.3" and one newline, with
        // no name or banner.
        Assert.Equal(version + "\n", output);
    }

    [Theory]
    [InlineData("sync", "--url", "http://127.0.0.1:9")]
    [InlineData("status")]
    public void A_persistent_directory_that_is_a_file_is_a_one_line_error(params string[] command)
    {
        // A plain file sits where the command expects its directory. Both commands must stop there
        // with exit code 2 and leave standard output empty.
        File.WriteAllText(Kiosk, "not a directory");

        var (exitCode, output, errors) = CiceroneProcess.Run(Kiosk, null, command);

        Assert.Equal(2, exitCode);
        Assert.Equal($"cicerone: the persistent directory {Kiosk} is a file, not a directory", errors.Trim());
        Assert.Empty(output);
    }

    [Fact]
    public void A_log_file_above_its_size_is_set_aside_at_the_first_line_and_a_new_one_starts()
    {
        Directory.CreateDirectory(Kiosk);
        var log = Path.Join(Kiosk, "cicerone.log");
        // 99 characters and a newline make 100 bytes, well under the limit of 4096, so the first
        // run must add to this file rather than set it aside.
        File.WriteAllText(log, new string('x', 99) + "\n");

        // Exit code 1 is expected because nothing answers at this address and the kiosk has no
        // configuration of its own to fall back on.
        var (exitCode, _, errors) = CiceroneProcess.Run(Kiosk, null, "sync", "--url", "http://127.0.0.1:9", "--set", "Logging:MaxFileBytes=4096", "--set", "Sync:Attempts=1");
        Assert.Equal(1, exitCode);
        // Takes the file to at least 5101 bytes, above 4096, so the next run has to move it before
        // writing its first line.
        File.AppendAllText(log, new string('y', 5000) + "\n");
        CiceroneProcess.Run(Kiosk, null, "sync", "--url", "http://127.0.0.1:9", "--set", "Logging:MaxFileBytes=4096", "--set", "Sync:Attempts=1");

        Assert.Contains("[CONFREADER]", errors, StringComparison.Ordinal);
        // Finding both the x line and the y line in the ".1" file shows that the old log was moved
        // whole, and that the first run had not already rotated it.
        Assert.StartsWith(new string('x', 99), File.ReadAllText(log + ".1"), StringComparison.Ordinal);
        Assert.Contains(new string('y', 5000), File.ReadAllText(log + ".1"), StringComparison.Ordinal);
        Assert.InRange(new FileInfo(log).Length, 1, 4096);
        Assert.Contains("[CONFREADER]", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Sync_exits_3_saying_so_when_the_back_office_cannot_be_reached_and_the_configuration_is_the_kiosks_own()
    {
        using var site = new PackedSite();
        using var nginx = NginxServer.Start(site.Root);
        // This sync must succeed while nginx still runs: it gives the kiosk the copy that the next
        // run falls back on.
        var first = CiceroneProcess.Run(Kiosk, null, "sync", "--url", nginx.BaseUrl, "--data-dir", Kiosk);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        nginx.Kill();

        var (exitCode, output, errors) = CiceroneProcess.Run(Kiosk, null, "sync", "--url", nginx.BaseUrl, "--data-dir", Kiosk, "--set", "Sync:Attempts=2");

        // With the same dead address, exit code 3 means the kiosk has a configuration of its own,
        // and 1, checked below, means it has none.
        Assert.True(exitCode == 3, output + errors);
        Assert.Contains($"cicerone sync: the back office {nginx.BaseUrl} could not be reached in 2 attempts; the configuration is the kiosk's own copy, and nothing was fetched", output, StringComparison.Ordinal);
        Assert.Contains($"[Sync]: the back office {nginx.BaseUrl} does not answer; attempt 2 of 2 in 2 s", errors, StringComparison.Ordinal);

        // A directory that was never synced has no fallback. The single attempt also checks the
        // singular wording, "1 attempt".
        var fresh = Path.Join(_directory, "fresh");
        var none = CiceroneProcess.Run(fresh, null, "sync", "--url", nginx.BaseUrl, "--data-dir", fresh, "--set", "Sync:Attempts=1");
        Assert.Equal(1, none.ExitCode);
        Assert.Contains($"cicerone sync: cannot load the configuration from {nginx.BaseUrl}: it could not be reached in 1 attempt", none.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Status_tells_what_a_kiosk_holds_and_what_differs_from_the_back_office()
    {
        using var site = new PackedSite();
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = site.Root });
        // Three exit codes of status appear in this test: 2 when the kiosk holds nothing to report
        // on, 0 when it matches the back office and 1 when it differs.
        Assert.Equal(2, CiceroneProcess.Run(Kiosk, null, "status", "--data-dir", Kiosk).ExitCode); // nothing on it yet
        var sync = CiceroneProcess.Run(Kiosk, null, "sync", "--url", server.BaseUrl, "--data-dir", Kiosk);
        Assert.True(sync.ExitCode == 0, sync.Output + sync.Errors);

        var current = CiceroneProcess.Run(Kiosk, null, "status", "--data-dir", Kiosk, "--url", server.BaseUrl);

        Assert.True(current.ExitCode == 0, current.Output + current.Errors);
        Assert.Contains("current: the kiosk holds what the back office has", current.Output, StringComparison.Ordinal);
        // The (?m) option lets ^ and $ match at each line, so the pattern must fit one whole row
        // of the table and not text spread over several.
        Assert.Matches(@"(?m)^1\s+north\s+-$", current.Output);
        Assert.Matches(@"(?m)^en\s+4 of 4\s+", current.Output);

        // The operator replaces a recording with a longer one, renames a tour and packs again.
        File.WriteAllBytes(Path.Join(site.Root, "data/scenarios/north/media/en/commentary.mp3"), new byte[40_000]);
        var configurationPath = Path.Join(site.Root, SitePacker.ConfigurationPath);
        var configuration = JsonNode.Parse(File.ReadAllText(configurationPath))!;
        // Index 1 is the second record, the one the report must later name by its id, "2".
        configuration["scenarios"]![0]!["records"]![1]!["title"] = new JsonObject { ["en"] = "South walk" };
        File.WriteAllText(configurationPath, configuration.ToJsonString());
        // Packing comes after both edits, so that what the back office publishes describes the
        // longer recording and the new title together.
        SitePacker.Pack(site.Root);

        var behind = CiceroneProcess.Run(Kiosk, null, "status", "--data-dir", Kiosk, "--url", server.BaseUrl, "--json");

        // Exit code 1 although the report says complete: completeness is judged by the kiosk's own
        // list, currency by comparison with the back office.
        Assert.Equal(1, behind.ExitCode);
        var report = JsonNode.Parse(behind.Output)!;
        Assert.Equal(1, report["schema"]!.GetValue<int>()); // the document a running kiosk serves, named after the host
        Assert.NotEmpty(report["name"]!.GetValue<string>());
        Assert.Null(report["screen"]); // no visit runs on a kiosk on disk
        Assert.DoesNotContain(Kiosk, behind.Output, StringComparison.Ordinal); // nor any path of the machine
        Assert.True(report["complete"]!.GetValue<bool>()); // every file of the kiosk's own list is there
        Assert.False(report["current"]!.GetValue<bool>());
        var office = report["backOffice"]!;
        // The report gives the path with a leading slash, unlike the relative path used above to
        // write the file.
        Assert.Equal("/data/scenarios/north/media/en/commentary.mp3", office["otherSize"]![0]!["path"]!.GetValue<string>());
        Assert.Equal(40_000, office["otherSize"]![0]!["backOffice"]!.GetValue<long>());
        Assert.Equal(["2"], office["changedRecords"]!.AsArray().Select(r => r!.GetValue<string>()));
        Assert.NotEqual(report["stamp"]!.GetValue<ulong>(), office["stamp"]!.GetValue<ulong>());
    }

    [Fact]
    public void Pack_prints_each_finding_on_its_line_writes_nothing_after_an_error_and_check_only_reports()
    {
        using var site = new Cicerone.Tests.BackOffice.CheckedSite();
        var picture = site.PathOf(Cicerone.Tests.BackOffice.CheckedSite.Media + "101.jpg");
        // One missing picture in an otherwise good site gives exactly one error, so the complete
        // error output can be compared.
        File.Delete(picture);
        var list = Path.Join(site.Root, SitePacker.FileListPath);

        var (exitCode, output, errors) = CiceroneProcess.Run(Kiosk, null, "pack", site.Root);

        Assert.Equal(1, exitCode);
        Assert.Equal("error: data/scenarios/north/conf.json: record 101: recordImages.mainImage.srcMedium: /data/scenarios/north/media/101.jpg is missing", errors.Trim());
        Assert.Equal("1 error, 0 warnings: nothing written", output.Trim()); // and "1 warning" for one
        Assert.False(File.Exists(list));

        // Putting a picture back removes the only error, so the second run shows what --check does
        // on a site that could be packed.
        File.Copy(MediaFixtures.Picture(64, 48, ".jpg"), picture);
        var check = CiceroneProcess.Run(Kiosk, null, "pack", "--check", site.Root);

        Assert.Equal(0, check.ExitCode);
        Assert.Equal("", check.Errors.Trim());
        Assert.Equal("checked: 1 tours, 6 files, 0 picture sizes, 0 warnings; nothing written", check.Output.Trim());
        // The list is still absent after a successful check, which shows that --check holds back
        // the writing even without errors.
        Assert.False(File.Exists(list));
    }
}
