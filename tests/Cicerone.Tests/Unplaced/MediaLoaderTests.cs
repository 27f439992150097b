/*
 * Runs MediaLoader against a local back office and checks what it leaves on disk, in the usable
 * preference and in the log. InitializeAsync brings up the server, the configuration, the locale
 * and the loader, and puts one old file on the device. Most tests then place content on the site,
 * start DownloadAll as a routine and run the engine until it finishes or has logged enough
 * warnings. Content arrives either as one gzipped tar under /bundle.zip or, with ONLINE_KEY set,
 * file by file as the configuration names it. The helpers at the end build the archives in memory.
 */
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using Cicerone.Content;
using Cicerone.Files;
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using Cicerone.Unplaced;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Unplaced;

/// <summary>The whole-content loader against the real back office, with good, broken and hostile bundles.</summary>
public sealed class MediaLoaderTests : IAsyncLifetime
{
    /// <summary>
    /// The second record names three pictures, a, b and c, and leaves srcBigThumb empty. The file
    /// mode test relies on exactly these paths: it serves a and b, and either serves or withholds
    /// c. The hostile bundle carries this same text as its own configuration file.
    /// </summary>
    private const string Configuration = """
        {"company": {"id": "c"}, "project": {"supportedLanguages": ["en"]}, "scenarios": [{"records": [
          {"id": "1", "recordTypeName": "Translations", "translate": {"en": {"loading": "Loading", "downloading": "Downloading", "copying": "Copying", "no-internet": "Offline"}},
           "recordImages": {}, "recordImageLists": {}, "recordVideos": {}, "recordMultilangVideos": {}},
          {"id": "2", "recordTypeName": "Parcours", "scenarioName": "tour",
           "recordImages": {"mainImage": {"srcThumb": "/data/media/a.jpg", "srcBigThumb": "", "srcMedium": "/data/media/b.jpg", "src": "/data/media/c.jpg"}},
           "recordImageLists": {}, "recordVideos": {}, "recordMultilangVideos": {}}]}]}
        """;

    private readonly TestEngine _test = new();
    /// <summary>
    /// The name is unique to each test instance, so finding this file after a run can only mean
    /// that the bundle's absolute entry was written. DisposeAsync deletes it in case that happened.
    /// </summary>
    private readonly string _absolute = Path.Join(Path.GetTempPath(), "cicerone-abs-" + Guid.NewGuid().ToString("N") + ".txt");
    private BackOfficeFixture _site = null!;
    private MediaLoader _loader = null!;
    private Label _status = null!;

    private Engine Engine => _test.Engine;

    private string DataPath => DataFiles.GetDataPath();

    public async Task InitializeAsync()
    {
        _site = await BackOfficeFixture.StartAsync();
        // The file has to be on the site before LoadMultiConfFile asks for it below.
        _site.Write("/data/scenarios/allConfs.json", Configuration);
        new SceneObject(Engine, "Locale").AddComponent<LocaleService>();
        NetworkManager.Create();

        // The start-up sequence has loaded the configuration before any screen starts the loader.
        RoutineHost.Start(ConfReader.LoadMultiConfFile(_site.BaseUrl));
        // Both conditions matter: the loader takes its addresses from the configuration, and its
        // status text from the locale's translations.
        Engine.RunUntil(() => ConfReader.IsReady() && LocaleService.IsInitialized(), 1_000);
        _status = new SceneObject(Engine, "Status").AddComponent<Label>();
        _loader = new SceneObject(Engine, "Loader").AddComponent<MediaLoader>(loader => loader.status = _status);
        // This file is the marker for the tests: if it survives, the content was kept or added to;
        // if it is gone, a bundle replaced the content.
        WriteLocal("/data/old.txt", "old content");
    }

    public async Task DisposeAsync()
    {
        _test.Dispose();
        await _site.DisposeAsync();
        File.Delete(_absolute);
    }

    /// <summary>
    /// The names select the arms of the switch in the test below. "empty" has no arm of its own and
    /// falls to the default, a file of zero bytes.
    /// </summary>
    public static TheoryData<string> BrokenBundles => ["truncated", "tar without gzip", "not an archive", "empty"];

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_broken_bundle_keeps_the_content_that_was_there_and_is_fetched_again(string kind)
    {
        // Half of this archive still has a proper gzip start and then breaks off, so the truncated
        // case fails partway and not at the first byte.
        var good = Bundle(("data/new.txt", "new"), ("data/media/big.bin", new string('x', 200_000) + Guid.NewGuid()));
        _site.Write("/bundle.zip", kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "tar without gzip" => Tar(("data/new.txt", "new")),
            "not an archive" => Encoding.UTF8.GetBytes("<html>maintenance</html>"),
            _ => [],
        });
        using var log = Log.Capture();
        var routine = _loader.StartRoutine(_loader.DownloadAll(_site.BaseUrl));

        // A second warning proves that a second attempt was made. The loader goes on trying while
        // the bundle is broken, so the routine is stopped by hand and not waited for.
        Engine.RunUntil(() => log.Warnings.Count(IsKeepWarning) >= 2, 5_000);
        routine.Stop();

        Assert.Equal("old content", File.ReadAllText(DataPath + "/data/old.txt"));
        Assert.False(File.Exists(DataPath + "/data/new.txt"));
        // The staging directory sits beside the data directory, with the suffix added to its name.
        // Nothing may remain there after a failure.
        Assert.False(Directory.Exists(DataPath + ".staging"));
        // The wildcard also catches a partial download kept under a longer name.
        Assert.Empty(Directory.EnumerateFiles(DataPath, "bundle.zip*", SearchOption.AllDirectories));
        Assert.Equal(0, Engine.Preferences.GetInt(MediaLoader.UsableKey));
        Assert.False(MediaLoader.AreContentsUsable());
    }

    [Fact]
    public void A_broken_bundle_is_fetched_again_later_each_time_not_back_to_back()
    {
        _site.Write("/bundle.zip", Encoding.UTF8.GetBytes("<html>maintenance</html>"));
        using var log = Log.Capture();
        var routine = _loader.StartRoutine(_loader.DownloadAll(_site.BaseUrl));
        var start = Engine.Loop.Time;

        // The huge limit leaves the engine's clock as the only thing that ends the wait.
        Engine.RunUntil(() => Engine.Loop.Time >= start + 20, int.MaxValue); // gives the downloads real time
        routine.Stop();

        // Attempts at 0, 2, 6 and 14 s: pauses of 2, 4 and 8 s between them (the last one may fall just after 20 s
        // when the machine is slow, since the test clock runs on while a download is in flight).
        Assert.InRange(log.Warnings.Count(w => w.Contains("the content on the device is kept", StringComparison.Ordinal)), 3, 4);
    }

    [Fact]
    public void A_hostile_bundle_writes_only_its_regular_files_inside_the_data_directory()
    {
        _site.Write("/bundle.zip", HostileBundle());
        using var log = Log.Capture();
        var routine = _loader.StartRoutine(_loader.DownloadAll(_site.BaseUrl));

        // Skipped entries do not make a bundle broken: the routine ends by itself and the content
        // counts as usable.
        Engine.RunUntil(() => routine.IsDone, 5_000);

        // Directories are filtered out, leaving the files. old.txt is missing from the expected
        // list because an accepted bundle replaces what was there and does not merge with it.
        var files = Directory.EnumerateFileSystemEntries(DataPath, "*", SearchOption.AllDirectories)
            .Where(File.Exists).Select(f => Path.GetRelativePath(DataPath, f)).Order(StringComparer.Ordinal);
        Assert.Equal(["data/deep/new.txt", "data/scenarios/allConfs.json"], files);
        Assert.Equal("new", File.ReadAllText(DataPath + "/data/deep/new.txt"));
        Assert.False(File.Exists(Path.Join(_test.Directory, "outside.txt")));
        Assert.False(File.Exists(_absolute));
        Assert.False(File.Exists(Path.Join(Path.GetTempPath(), "evil.txt")));
        // LinkTarget looks at the link itself, so this would notice one even if its target did not
        // exist, where File.Exists would answer false.
        Assert.Null(new FileInfo(DataPath + "/data/link").LinkTarget);
        string[] skipped =
        [
            "[MEDIA_LOADER]: bundle entry \"../outside.txt\" would land outside the data directory, skipped...",
            $"[MEDIA_LOADER]: bundle entry \"{_absolute}\" would land outside the data directory, skipped...",
            "[MEDIA_LOADER]: bundle entry \"data/deep/../../../evil.txt\" would land outside the data directory, skipped...",
            "[MEDIA_LOADER]: bundle entry \"data/link\" is not a regular file, skipped...",
            "[MEDIA_LOADER]: bundle entry \"data/hard\" is not a regular file, skipped...",
        ];
        // The lists are compared in order, so the warnings must follow the order in which
        // HostileBundle writes its entries, and any further loader warning fails the test.
        Assert.Equal(skipped, log.Warnings.Where(w => w.StartsWith("[MEDIA_LOADER]", StringComparison.Ordinal)));
        Assert.True(MediaLoader.AreContentsUsable());
        Assert.Equal("Loading", _status.Text);
        Assert.False(File.Exists(Path.Join(_test.Directory, "bundle.zip")));
    }

    [Fact]
    public void Usable_content_is_not_fetched_again()
    {
        // The flag is set before the routine starts, since DownloadAll has to find it there. The
        // bundle on the site is a good one, so new.txt would appear if it were fetched.
        Engine.Preferences.SetInt(MediaLoader.UsableKey, 1);
        _site.Write("/bundle.zip", Bundle(("data/new.txt", "new")));
        var routine = _loader.StartRoutine(_loader.DownloadAll(_site.BaseUrl));

        Engine.RunUntil(() => routine.IsDone, 5_000);

        Assert.True(File.Exists(DataPath + "/data/old.txt"));
        Assert.False(File.Exists(DataPath + "/data/new.txt"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void File_mode_marks_the_content_usable_only_when_every_file_arrived(bool serverHasEverything, int usable)
    {
        // This preference switches the loader to file mode. No bundle is placed on the site, so
        // the files can come only from their own addresses.
        Engine.Preferences.SetInt(FeatureFlags.ONLINE_KEY, 1);
        _site.Write("/data/media/a.jpg", "a");
        _site.Write("/data/media/b.jpg", "b");
        if (serverHasEverything)
        {
            _site.Write("/data/media/c.jpg", "c");
        }

        var routine = _loader.StartRoutine(_loader.DownloadAll(_site.BaseUrl));

        Engine.RunUntil(() => routine.IsDone, 5_000);
        // With c.jpg missing the routine still ends and b.jpg is still stored; only the usable
        // flag is held back at 0.
        Assert.Equal(usable, Engine.Preferences.GetInt(MediaLoader.UsableKey));
        Assert.Equal("b", File.ReadAllText(DataPath + "/data/media/b.jpg"));
        Assert.Equal(serverHasEverything, File.Exists(DataPath + "/data/media/c.jpg"));
        Assert.True(File.Exists(DataPath + "/data/old.txt"), "file mode adds files and removes none");
    }

    [Fact]
    public void The_local_file_list_gives_every_content_path_or_nothing_with_a_warning()
    {
        List<string>? files = null;
        using var log = Log.Capture();
        RoutineHost.Start(MediaLoader.GetCurrentFiles(list => files = list));
        Engine.RunUntil(() => files is not null, 1_000);
        // Without a list file the callback is still called, with an empty list. That is what lets
        // the wait above end.
        Assert.Empty(files!);
        Assert.Single(log.Warnings);

        // One globalPath ends in a slash and the other does not, yet both expected paths have a
        // single slash before the file name.
        WriteLocal("/data/scenarios/allFiles.json", """{"scenarios": {"a": {"globalPath": "/x/", "files": [{"p": "1.jpg", "size": 1}]}, "b": {"globalPath": "/y", "files": [{"p": "2.mp3", "size": 2, "language": "fr"}]}}}""");
        // Without this reset the next wait would be over at once, satisfied by the empty list from
        // the first call.
        files = null;
        RoutineHost.Start(MediaLoader.GetCurrentFiles(list => files = list));
        Engine.RunUntil(() => files is not null, 1_000);
        Assert.Equal(["/x/1.jpg", "/y/2.mp3"], files);
    }

    /// <summary>
    /// Matches only the warning that announces another attempt, so counting these lines counts
    /// failed attempts whatever else is logged.
    /// </summary>
    private static bool IsKeepWarning(string line) =>
        line.StartsWith("[MEDIA_LOADER]: ", StringComparison.Ordinal) && line.Contains("; the content on the device is kept, the next attempt in ", StringComparison.Ordinal);

    /// <summary>
    /// Two entries climb out of the root, one gives an absolute path and two are links.
    /// "data/deep/../../../evil.txt" goes down two levels and up three, ending one above the root.
    /// The good file comes last, to show that unpacking carries on after the refused entries.
    /// </summary>
    private byte[] HostileBundle()
    {
        using var memory = new MemoryStream();
        // The writers are disposed in reverse order, tar before gzip, which writes the end of the
        // archive and then the gzip trailer. ToArray must therefore stay outside this block, or it
        // would return an unfinished file.
        using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, leaveOpen: true))
        using (var tar = new TarWriter(gzip, TarEntryFormat.Pax))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, "data/"));
            WriteFile(tar, "data/scenarios/allConfs.json", Configuration);
            WriteFile(tar, "../outside.txt", "escaped");
            WriteFile(tar, _absolute, "absolute");
            WriteFile(tar, "data/deep/../../../evil.txt", "climbed");
            tar.WriteEntry(new PaxTarEntry(TarEntryType.SymbolicLink, "data/link") { LinkName = "/etc/passwd" });
            tar.WriteEntry(new PaxTarEntry(TarEntryType.HardLink, "data/hard") { LinkName = "/etc/passwd" });
            WriteFile(tar, "data/deep/new.txt", "new");
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Wraps the bytes from Tar in gzip, the form the loader accepts; Tar alone supplies the "tar
    /// without gzip" case.
    /// </summary>
    private static byte[] Bundle(params (string Name, string Text)[] files)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(Tar(files));
        }

        return memory.ToArray();
    }

    private static byte[] Tar(params (string Name, string Text)[] files)
    {
        using var memory = new MemoryStream();
        // Disposing the writer adds the end-of-archive blocks, so the bytes are taken only
        // afterwards. leaveOpen keeps the stream usable for that.
        using (var tar = new TarWriter(memory, TarEntryFormat.Pax, leaveOpen: true))
        {
            foreach (var (name, text) in files)
            {
                WriteFile(tar, name, text);
            }
        }

        return memory.ToArray();
    }

    private static void WriteFile(TarWriter tar, string name, string text) =>
        tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { DataStream = new MemoryStream(Encoding.UTF8.GetBytes(text)) });

    /// <summary>
    /// contentPath must begin with a slash, because it is simply appended to the data path. Missing
    /// directories are created first, as WriteAllText does not create them.
    /// </summary>
    private void WriteLocal(string contentPath, string text)
    {
        var path = DataPath + contentPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
