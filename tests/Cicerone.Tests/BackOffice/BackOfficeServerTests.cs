/*
 * Starts the content server on a temporary site and checks over real HTTP what a client receives:
 * the ping, whole files, a byte range and 404 answers.
 */
using System.Net;
using System.Net.Http.Headers;
using Cicerone.BackOffice;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice;

public sealed class BackOfficeServerTests
{
    /// <summary>
    /// Requests carry absolute addresses, because the port is known only once a site has started.
    /// </summary>
    private static readonly HttpClient Client = new();

    [Fact]
    public async Task It_serves_the_folder_on_a_free_loopback_port_with_ranges_and_the_ping()
    {
        await using var site = await BackOfficeFixture.StartAsync();
        // The cast wraps at 256, so offset 990 holds 222 and the last ten bytes run from 222 to
        // 231.
        var bytes = site.Write("/media/clip.bin", [.. Enumerable.Range(0, 1000).Select(i => (byte)i)]);
        site.Write("/data/notes.srt", "1");

        Assert.StartsWith("http://127.0.0.1:", site.BaseUrl, StringComparison.Ordinal);
        Assert.Equal("{\"borneid\":\"1\"}", await Client.GetStringAsync(site.BaseUrl + BackOfficeServer.PingPath));
        Assert.Equal(bytes, await Client.GetByteArrayAsync(site.BaseUrl + "/media/clip.bin"));
        Assert.Equal("1", await Client.GetStringAsync(site.BaseUrl + "/data/notes.srt"));

        using var ranged = new HttpRequestMessage(HttpMethod.Get, site.BaseUrl + "/media/clip.bin");
        // An open-ended range: offset 990 to the end is 10 of the 1000 bytes, answered with 206
        // instead of the whole file with 200.
        ranged.Headers.Range = new RangeHeaderValue(990, null);
        using var partial = await Client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(bytes[990..], await partial.Content.ReadAsByteArrayAsync());

        using var missing = await Client.GetAsync(site.BaseUrl + "/media/none.bin");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // %2e%2e is an encoded "..", and the expected answer is the same as for a missing file.
        using var escape = await Client.GetAsync(site.BaseUrl + "/%2e%2e/%2e%2e/etc/passwd");
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [Fact]
    public async Task A_missing_folder_is_refused_before_anything_listens()
    {
        // The options are passed directly, without the fixture, so that the folder can be one that
        // does not exist.
        var error = await Assert.ThrowsAsync<DirectoryNotFoundException>(() =>
            BackOfficeServer.StartAsync(new BackOfficeOptions { ContentDirectory = "/nonexistent/site" }));

        Assert.Equal("The content folder /nonexistent/site does not exist", error.Message);
    }
}
