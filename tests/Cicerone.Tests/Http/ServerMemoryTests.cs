/*
 * Downloads a 1 GiB file from a ServerFixture and checks that the working set grows by less than
 * 200 MiB. Client and server share one process, so the client's memory counts too. DownloadAsync
 * therefore counts each chunk, drops it, and samples the peak on the way.
 */
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>What a large answer costs the server's process, measured alone so that no other test adds to it.</summary>
[Collection(AloneCollection.Name)]
public sealed class ServerMemoryTests
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public void A_one_gigabyte_file_streams_with_flat_memory()
    {
        const long Size = 1L << 30;
        using var server = new ServerFixture();
        using (var file = new FileStream(Path.Join(server.Root, "big.mp4"), FileMode.Create))
        {
            file.SetLength(Size); // sparse: no disk used
        }

        var baseline = Environment.WorkingSet;
        var (received, peak) = server.Pump(DownloadAsync(server.Url("/big.mp4")));
        File.Delete(Path.Join(server.Root, "big.mp4"));
        Assert.Equal(Size, received);
        Assert.True(peak - baseline < 200L << 20, $"the working set grew by {(peak - baseline) >> 20} MiB while streaming");
    }

    private static async Task<(long Received, long PeakWorkingSet)> DownloadAsync(Uri url)
    {
        // ResponseHeadersRead returns before the body is read; the default would buffer the whole
        // gigabyte in this process.
        using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[1 << 16];
        long received = 0, peak = Environment.WorkingSet, nextSample = 0;
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0)
        {
            received += n;
            // Samples at the first chunk and then about every 32 MiB, some 32 times in all, so a
            // peak in mid-stream is seen.
            if (received >= nextSample)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                nextSample += 32 << 20;
            }
        }

        return (received, Math.Max(peak, Environment.WorkingSet));
    }
}
