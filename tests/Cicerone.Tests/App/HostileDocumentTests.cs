/*
 * Spoils the configuration or the file list of a packed site and checks that the reader reports it
 * briefly and leaves the kiosk's good copy alone. Spoil rewrites a valid document as the variant
 * that HostileJson builds from it, and Usable tells which variants must still be accepted. The
 * tests go through KioskStatus.Read for the kiosk's disk, CompareWith for a served site,
 * KioskSync.Run for a sync, and finally the real process. Where the back office is at fault, the
 * order matters: copy the good site to the kiosk first, then spoil the served one.
 */
using System.Text.Json.Nodes;
using Cicerone.App.Provisioning;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Packing;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Sync;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>
/// The provisioning commands on configurations and file lists that break JSON readers, from a back office or on
/// the kiosk's own disk: each says what it cannot read on one line and keeps what the kiosk has.
/// </summary>
public sealed class HostileDocumentTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly PackedSite _site = new();

    private Engine Engine => _test.Engine;

    /// <summary>
    /// Worked out at each use, so it follows the data path in force at that moment instead of
    /// fixing one when the class loads.
    /// </summary>
    private static string Configuration => ConfReaderPath(Utility.GetDataPath());

    public void Dispose()
    {
        _test.Dispose();
        _site.Dispose();
    }

    public static TheoryData<string, string> Documents()
    {
        var rows = new TheoryData<string, string>();
        // Crosses each variant with both documents, so one name gives two cases: the spoiled
        // configuration and the spoiled file list.
        foreach (var name in HostileJson.Names)
        {
            rows.Add(name, SitePacker.ConfigurationPath);
            rows.Add(name, SitePacker.FileListPath);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void Status_names_a_document_of_the_kiosk_that_it_cannot_read_on_one_line(string name, string document)
    {
        var kiosk = Path.Join(_test.Directory, "kiosk");
        Copy(_site.Root, kiosk);
        var path = Path.Join(kiosk, document);
        Spoil(name, path);

        // A variant may alter the list and still leave it readable. Then the kiosk must count as
        // complete, and no error is expected.
        if (Usable(name, document))
        {
            Assert.True(KioskStatus.Read(kiosk).Complete);
            return;
        }

        // Only the start of the message is fixed, because the reason after "is not usable: "
        // depends on the variant.
        var error = Assert.Throws<IOException>(() => KioskStatus.Read(kiosk));
        Assert.StartsWith($"the kiosk's {What(document)} {kiosk}/{document} is not usable: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public async Task Status_names_a_document_of_the_back_office_that_it_cannot_read_on_one_line(string name, string document)
    {
        var kiosk = Path.Join(_test.Directory, "kiosk");
        Copy(_site.Root, kiosk);
        // Spoiled after the copy, so the kiosk's own documents are good: Read below succeeds and
        // the error can only come from the comparison.
        Spoil(name, Path.Join(_site.Root, document));
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _site.Root });
        var status = KioskStatus.Read(kiosk);

        if (Usable(name, document))
        {
            status.CompareWith(server.BaseUrl, 1 << 20);
            // A list that is spoiled but readable must still say the same as the kiosk's copy, so
            // the comparison finds nothing to change.
            Assert.True(status.Current);
            return;
        }

        var error = Assert.Throws<IOException>(() => status.CompareWith(server.BaseUrl, 1 << 20));
        Assert.StartsWith($"the {What(document)} of {server.BaseUrl} is not usable: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public async Task Sync_keeps_the_kiosks_configuration_when_the_back_office_gives_one_that_cannot_be_read(string name)
    {
        Copy(_site.Root, Utility.GetDataPath());
        // Taken before the run, as the reference for the check that the sync left the
        // configuration as it was.
        var before = File.ReadAllText(Configuration);
        Spoil(name, Path.Join(_site.Root, SitePacker.ConfigurationPath));
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _site.Root });
        using var log = Log.Capture();
        var output = new StringWriter();

        var code = new KioskSync(Engine, server.BaseUrl, output).Run(["en"]);

        Assert.Equal(KioskSync.IncompleteExitCode, code);
        Assert.Equal($"cicerone sync: {server.BaseUrl} gives no usable configuration (see the log); the kiosk keeps its own", output.ToString().Trim());
        // The output only points to the log, so the log must hold the details, and in one warning
        // rather than several.
        Assert.Single(log.Warnings, w => w.Contains("is not a usable configuration...", StringComparison.Ordinal));
        // Compares JSON content, not text: the same configuration written with other spacing would
        // pass, but a changed or lost value would not.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(before), JsonNode.Parse(File.ReadAllText(Configuration))));
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public async Task Sync_asks_again_for_a_file_list_that_cannot_be_read_and_keeps_the_kiosks_own(string name)
    {
        Copy(_site.Root, Utility.GetDataPath());
        var list = Path.Join(_site.Root, SitePacker.FileListPath);
        // Read from the site before it is spoiled. The kiosk's list was copied from the same file,
        // so these bytes stand for both.
        var before = File.ReadAllBytes(list);
        Spoil(name, list);
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _site.Root });
        using var log = Log.Capture();
        var output = new StringWriter();

        // Two attempts make the retry visible: the output says "in 2 attempts", and the log must
        // hold two matching warnings.
        var code = new KioskSync(Engine, server.BaseUrl, output) { Attempts = 2 }.Run(["en"]);

        if (HostileJson.ListStaysUsable(name))
        {
            Assert.True(code == 0, output.ToString());
            return;
        }

        Assert.Equal(KioskSync.IncompleteExitCode, code);
        // The expected text stops after "line " because the position of the error differs between
        // variants.
        Assert.StartsWith(
            $"cicerone sync: the file list of {server.BaseUrl}{FileList.LIST_PATH} could not be had in 2 attempts (the text is not valid JSON: line ",
            output.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith($"[Content]: the file list of {server.BaseUrl} cannot be kept (the text is not valid JSON: line ", StringComparison.Ordinal)));
        // Byte for byte, which is stricter than the check on the configuration: even a rewrite
        // with equal content would fail.
        Assert.Equal(before, File.ReadAllBytes(LocalFileList.LocalPath));
    }

    [Fact]
    public async Task The_commands_say_in_one_line_what_they_cannot_read()
    {
        var kiosk = Path.Join(_test.Directory, "kiosk");
        Copy(_site.Root, Path.Join(kiosk, "www"));
        Spoil(HostileJson.LoneSurrogate, ConfReaderPath(Path.Join(kiosk, "www")));
        var status = CiceroneProcess.Run(kiosk, null, "status", "--data-dir", kiosk);

        var conf = Path.Join(_site.Root, "data/scenarios/north/conf.json");
        File.WriteAllText(conf, """{"company": {"id": "test"}, "project": null, "records": [{"id": "1", "recordTypeName": "Parcours", "scenarioName": "north", "recordChildren": []}]}""");
        Spoil(HostileJson.LoneSurrogate, conf);
        var pack = CiceroneProcess.Run(kiosk, null, "pack", _site.Root);
        // Removed once pack has read it, so that it is not in the copy made for the sync below.
        File.Delete(conf);

        var synced = Path.Join(_test.Directory, "synced");
        Copy(_site.Root, Path.Join(synced, "www"));
        // Spoiled only after the good copy was made, since the expected message says that the
        // kiosk keeps its own.
        Spoil(HostileJson.LoneSurrogate, Path.Join(_site.Root, SitePacker.ConfigurationPath));
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = _site.Root });
        var sync = CiceroneProcess.Run(synced, null, "sync", "--url", server.BaseUrl, "--data-dir", synced, "--locale", "en");

        // Comparing tuples shows the exit code and the text together when a check fails. Only
        // newlines at the end are trimmed, so a message broken over two lines would not match.
        Assert.Equal(
            (2, "", $"cicerone status: the kiosk's configuration {kiosk}/www/data/scenarios/allConfs.json is not usable: the text is not valid JSON: line 1, column 10: a string holds an escape of half a UTF-16 surrogate pair"),
            (status.ExitCode, status.Output, status.Errors.TrimEnd('\n')));
        Assert.Equal(
            (1, "cicerone pack: data/scenarios/north/conf.json: line 1, column 10: a string holds an escape of half a UTF-16 surrogate pair"),
            (pack.ExitCode, pack.Errors.TrimEnd('\n')));
        // Sync reports this on standard output, whereas status and pack above use the error
        // stream.
        Assert.Equal(
            (1, $"cicerone sync: {server.BaseUrl} gives no usable configuration (see the log); the kiosk keeps its own"),
            (sync.ExitCode, sync.Output.TrimEnd('\n')));
    }

    private static string ConfReaderPath(string dataDirectory) => Path.Join(dataDirectory, SitePacker.ConfigurationPath);

    /// <summary>
    /// A spoiled configuration counts as unusable whatever the variant; only a file list can stay
    /// usable.
    /// </summary>
    private static bool Usable(string name, string document) => document == SitePacker.FileListPath && HostileJson.ListStaysUsable(name);

    private static string What(string document) => document == SitePacker.ConfigurationPath ? "configuration" : "file list";

    private static void Spoil(string name, string path)
    {
        // The file must exist and still be valid, since the variant is built from its text.
        var valid = File.ReadAllText(path);
        // The end of the path picks the kind of variant: allFiles.json gets a spoiled list and any
        // other path a spoiled configuration. Writing bytes keeps the variant exactly as built,
        // with no encoding step between.
        File.WriteAllBytes(path, path.EndsWith("allFiles.json", StringComparison.Ordinal) ? HostileJson.FileList(name, valid) : HostileJson.Configuration(name, valid));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the layout below the root: copying /a to /b puts /a/data/x.json at
            // /b/data/x.json. Directories without files are not recreated.
            var target = Path.Join(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
