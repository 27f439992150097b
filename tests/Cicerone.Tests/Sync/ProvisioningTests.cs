/*
 * Checks provisioning end to end, from a server's packed site to the files and preferences on the
 * device. Three tests run the sync command through KioskSync and judge its exit code, its output
 * and what was stored. The last one calls MediaService directly, because it has to kill the server
 * while frames are running and then synchronize again over what the first attempt left.
 */
using Cicerone.App.Provisioning;
using Cicerone.BackOffice;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tests.Support;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Sync;

/// <summary>Whole synchronizations against real servers: nginx over a packed site, and our back office.</summary>
public sealed class ProvisioningTests : IDisposable
{
    private readonly TestEngine _test = new();

    private Engine Engine => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_sync_command_fills_a_kiosk_from_nginx_with_exactly_the_files_of_each_language()
    {
        Assert.True(NginxServer.IsInstalled, "nginx-light is needed (.ci/run installs it)");
        using var site = new PackedSite();
        using var nginx = NginxServer.Start(site.Root);
        var output = new StringWriter();

        var code = new KioskSync(Engine, nginx.BaseUrl, output).Run(["en", "fr"]);

        Assert.True(code == 0, output.ToString());
        // Union keeps a path shared by both languages once. The comparison with the access log
        // below therefore also fails if the second language fetches a shared file again.
        var expected = site.FilesFor("en").Union(site.FilesFor("fr")).ToList();
        Assert.All(expected, path => Assert.Equal(site.Bytes(path), File.ReadAllBytes(Utility.GetDataPath() + path)));
        var media = nginx.RequestedPaths().Where(p => p.Contains("/media/", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected.Order(StringComparer.Ordinal), media.Order(StringComparer.Ordinal)); // each once, no .ogg
        Assert.Contains($"fetched {expected.Count} files", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, Engine.Preferences.GetInt("application-content-usable-en"));
        Assert.Equal(1, Engine.Preferences.GetInt("application-content-usable-fr"));
    }

    [Fact]
    public async Task A_file_the_back_office_lacks_makes_the_sync_command_fail()
    {
        using var site = new PackedSite();
        // Deleted once the site is packed, so the list still names the file and the server has
        // nothing to send for it.
        File.Delete(Path.Join(site.Root, "data/scenarios/south/media/cover.jpg"));
        await using var server = await BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = site.Root });
        var output = new StringWriter();

        var code = new KioskSync(Engine, server.BaseUrl, output).Run(["en"]);

        Assert.Equal(1, code);
        Assert.Contains("missing: /data/scenarios/south/media/cover.jpg", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("; 1 failed", output.ToString(), StringComparison.Ordinal);
        // The flag stays at 1 after an incomplete synchronization, which marks the content as
        // still needing an update.
        Assert.Equal(1, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
    }

    [Fact]
    public void A_back_office_that_does_not_answer_fails_the_sync_command_after_its_paced_attempts()
    {
        using var log = Log.Capture();
        var output = new StringWriter();

        // Nothing is expected to listen on this loopback port, so each connection attempt fails;
        // the run must stop at the configuration, before any content.
        var code = new KioskSync(Engine, "http://127.0.0.1:9", output).Run(null);

        Assert.Equal(KioskSync.IncompleteExitCode, code);
        Assert.Equal("cicerone sync: cannot load the configuration from http://127.0.0.1:9: it could not be reached in 4 attempts", output.ToString().Trim());
        // The wait doubles before each new attempt: 2, 4, then 8 s, 14 s in all. The split keeps
        // the part of each warning after the first "; ", leaving out the part before it.
        Assert.Equal(
            ["attempt 2 of 4 in 2 s", "attempt 3 of 4 in 4 s", "attempt 4 of 4 in 8 s"],
            log.Warnings.Where(line => line.StartsWith("[Sync]: ", StringComparison.Ordinal)).Select(line => line.Split("; ")[1]));
    }

    [Fact]
    public void A_server_killed_in_the_middle_of_a_large_file_leaves_its_part_and_the_next_synchronization_goes_on_from_it()
    {
        Assert.True(NginxServer.IsInstalled, "nginx-light is needed (.ci/run installs it)");
        using var site = new PackedSite(largeFileBytes: 3_000_000);
        // The first 256 KiB (262,144 bytes) go at full speed and the rest at 1 MiB/s, which leaves
        // time to kill the server in mid-file.
        using var nginx = NginxServer.Start(site.Root, "limit_rate_after 256k; limit_rate 1m;");
        var services = new SceneObject(Engine, "Services");
        services.AddComponent<LocaleService>();
        services.AddComponent<MediaService>();
        const string film = "/data/scenarios/north/media/film.mp4";
        var target = Utility.GetDataPath() + film;
        using var log = Log.Capture();
        var done = false;
        MediaService.SynchronizeFilesForScenario(nginx.BaseUrl, "north", _ => { }, () => done = true);

        // 300,000 bytes lie past the fast beginning, so some 2,700,000 bytes remain, over 2.5 s at
        // the limited rate, when the server is killed.
        Engine.RunUntil(() => File.Exists(target + ".part") && new FileInfo(target + ".part").Length > 300_000, 100_000);
        nginx.Kill();
        // The synchronization must still reach its end callback with the server gone; a failed
        // download may not leave it waiting.
        Engine.RunUntil(() => done, 100_000);

        Assert.False(File.Exists(target));
        var part = File.ReadAllBytes(target + ".part");
        Assert.Equal(site.Bytes(film).AsSpan(0, part.Length).ToArray(), part); // a beginning of the file, kept for the next attempt
        Assert.Contains($"[Medias Service]: fail to download \"{nginx.BaseUrl}{film}\"...", log.Messages);
        Assert.Equal(1, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
        Assert.True(MediaService.UpdateNeeded());

        nginx.Restart();
        // Both callbacks set this same variable, so without the reset the wait below would return
        // at once.
        done = false;
        MediaService.SynchronizeFilesForScenario(nginx.BaseUrl, "north", _ => { }, () => done = true);
        Engine.RunUntil(() => done, 100_000);

        // Only the tour "north" was synchronized, so the other English files are not expected on
        // the device.
        Assert.All(site.FilesFor("en").Where(p => p.Contains("/north/", StringComparison.Ordinal)),
            path => Assert.Equal(site.Bytes(path), File.ReadAllBytes(Utility.GetDataPath() + path)));
        Assert.False(File.Exists(target + ".part"));
        // Status 206 is a partial answer: the second attempt asked for the rest of the file and
        // did not start again from its first byte.
        Assert.Contains($"GET {film} 206", File.ReadAllLines(nginx.AccessLog));
        Assert.Equal(0, Engine.Preferences.GetInt(MediaService.UPDATE_KEY));
    }
}
