/*
 * Runs the whole sync command for "en" against servers that misbehave and judges it by its exit
 * code, its printed text, the log and the files below the data path. The faulty servers and the
 * healthy one serve the same packed site, so a difference in outcome comes from the fault. The
 * test framework builds a new instance for each test, so each starts with its own engine and site,
 * and Dispose ends both. MediaOnDisk supplies the real state of the disk that the assertions
 * compare with.
 */
using Cicerone.App.Provisioning;
using Cicerone.Files;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using Cicerone.Fetching;

namespace Cicerone.Tests.Sync;

/// <summary>
/// The sync command against a media server that lies, then against a healthy one: the first run fails and
/// leaves nothing wrong on disk, the second repairs everything.
/// </summary>
public sealed class DownloadFaultTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly PackedSite _site = new();

    private Engine Engine => _test.Engine;

    public void Dispose()
    {
        _test.Dispose();
        _site.Dispose();
    }

    /// <summary>
    /// Each row pairs a fault with words the log must give for it. They are looked for in the same
    /// line as "synchronization of", so a run that fails for another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData(MediaFault.RedirectLoop, "redirect was not followed")]
    [InlineData(MediaFault.CutWithoutLength, "the body ended after")]
    [InlineData(MediaFault.LengthShorterThanBody, "the answer announces")]
    [InlineData(MediaFault.RandomBytes, "the answer announces 5000 bytes")]
    [InlineData(MediaFault.EndlessBody, "the body passes the")]
    public void A_server_that_lies_fails_the_sync_command_leaves_nothing_wrong_and_a_healthy_one_repairs_everything(MediaFault fault, string reason)
    {
        using var liar = MisbehavingServer.Start(_site.Root);
        liar.Fault = fault;
        // Kept as a list because it is counted, walked and at last compared with MediaOnDisk
        // element by element. That comparison needs FilesFor to give full content paths in ordinal
        // order.
        var files = _site.FilesFor("en").ToList();
        using var log = Log.Capture();
        var output = new StringWriter();

        var code = new KioskSync(Engine, liar.BaseUrl, output).Run(["en"]);

        Assert.True(code == KioskSync.IncompleteExitCode, output.ToString());
        Assert.Contains($"; {files.Count} failed", output.ToString(), StringComparison.Ordinal);
        Assert.All(files, path => Assert.Contains($"missing: {path}", output.ToString(), StringComparison.Ordinal));
        Assert.Empty(MediaOnDisk()); // no file at any target, and no part
        Assert.Contains(log.Messages, line => line.Contains("synchronization of", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        // Matters for the endless body: the total stays bounded only if the client hangs up by
        // itself.
        Assert.True(liar.BodyBytesSent < 100_000_000, $"{liar.BodyBytesSent} body bytes sent");

        // The second run uses the same engine and data directory, so it starts from whatever the
        // failed run left.
        using var nginx = NginxServer.Start(_site.Root);
        var repaired = new KioskSync(Engine, nginx.BaseUrl, output).Run(["en"]);

        Assert.True(repaired == 0, output.ToString());
        Assert.All(files, path => Assert.Equal(_site.Bytes(path), File.ReadAllBytes(DataFiles.GetDataPath() + path)));
        // Comparing the whole list also catches a surplus file or a leftover part, which the byte
        // check above would miss.
        Assert.Equal(files, MediaOnDisk());
    }

    [Fact]
    public void A_server_that_stalls_every_body_fails_each_file_after_the_stall_time_out_and_the_command_ends()
    {
        using var staller = MisbehavingServer.Start(_site.Root);
        staller.Fault = MediaFault.StallBody;
        // Three attempts of 0.5 s give the 1.5 s expected below; the lower bound of 1.4 leaves a
        // little room for timers.
        ContentOptions.Current.DownloadStallSeconds = 0.5;
        var output = new StringWriter();
        var started = DateTime.UtcNow;

        var code = new KioskSync(Engine, staller.BaseUrl, output).Run(["en"]);

        Assert.True(code == KioskSync.IncompleteExitCode, output.ToString());
        Assert.Contains($"; {_site.FilesFor("en").Count()} failed", output.ToString(), StringComparison.Ordinal);
        // Three attempts of each file, side by side: about 1.5 s of stalls, whatever the number of files.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 1.4, 20);
        // Parts may stay behind after a stall, unlike in the test above; a file under its final
        // name may not.
        Assert.DoesNotContain(MediaOnDisk(), path => !path.EndsWith(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void A_back_office_that_goes_away_after_the_configuration_is_asked_a_bounded_number_of_times_and_the_command_says_so()
    {
        using var server = MisbehavingServer.Start(_site.Root);
        var lists = 0;
        server.AfterAnswer = path =>
        {
            // The atomic count holds even if answers end on several threads at once, and only the
            // first list answer shuts the server.
            if (path == FileList.LIST_PATH && Interlocked.Increment(ref lists) == 1)
            {
                server.GoAway(); // once the configuration and the list it goes with are served
            }
        };
        using var log = Log.Capture();
        var output = new StringWriter();

        var code = new KioskSync(Engine, server.BaseUrl, output) { Attempts = 3 }.Run(["en"]);

        Assert.True(code == KioskSync.IncompleteExitCode, output.ToString());
        Assert.Contains($"cicerone sync: en north: the file list of {server.BaseUrl} could not be had in 3 attempts", output.ToString(), StringComparison.Ordinal);
        Assert.Contains($"cicerone sync: en south: the file list of {server.BaseUrl} could not be had in 3 attempts", output.ToString(), StringComparison.Ordinal);
        // Each tour asks three times, with pauses of 0.5 s and 1 s between, then gives up.
        Assert.Equal(4, log.Count("[Medias Service]: error while getting allFiles.json... Retrying..."));
        // The third failure of a tour gives this line in place of a retry line: 2 tours with 2
        // retries make the 4 above, and one surrender each makes 2.
        Assert.Equal(2, log.Warnings.Count(line => line.Contains($"allFiles.json of {server.BaseUrl} could not be had for", StringComparison.Ordinal)
            && line.Contains("in 3 attempts (Cannot connect to destination host); giving up", StringComparison.Ordinal)));
        Assert.Empty(MediaOnDisk());
    }

    /// <summary>The files below the kiosk's media folders, parts included, as content paths.</summary>
    private List<string> MediaOnDisk()
    {
        // The root is cut off and a slash put in front, so that root + "/x/media/a.jpg" becomes
        // "/x/media/a.jpg". Files outside a media folder are left out, and a data directory that
        // does not exist yet gives an empty list, where enumerating it would throw.
        var data = DataFiles.GetDataPath();
        return Directory.Exists(data)
            ? Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
                .Select(path => "/" + Path.GetRelativePath(data, path).Replace('\\', '/'))
                .Where(path => path.Contains("/media/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
    }
}
