/*
 * Produces malformed HTTP requests from a seed and sends them to a server fixture, returning one
 * answer per request. Generate draws everything from a single Random, so the order of the draws
 * decides the result: adding or moving one changes all that follows for the same seed.
 * SendAllAsync limits the connections open at once and turns refused or reset ones into empty
 * answers.
 */
using System.Net.Sockets;
using System.Text;

namespace Cicerone.Tests.Http;

/// <summary>Random and mutated requests, reproducible from a seed, and a bounded way to send them all.</summary>
internal static class RequestFuzzer
{
    private static readonly string[] Seeds =
    [
        "GET / HTTP/1.1\r\nHost: kiosk\r\nAccept: */*\r\n\r\n",
        "GET /data/x.json?a=1&b=%C3%A9&c HTTP/1.1\r\nHost: kiosk\r\nUser-Agent: fuzz\r\n\r\n",
        "POST /index.html HTTP/1.1\r\nHost: kiosk\r\nContent-Length: 11\r\n\r\nhello world",
        "OPTIONS /x HTTP/1.0\r\n\r\n",
        "GET /%2e%2e/%u0041%zz+%%/app.appcache HTTP/1.1\r\n\r\n",
    ];

    public static byte[][] Generate(int seed, int count)
    {
        var random = new Random(seed);
        // Requests are drawn one after another, so a larger count with the same seed starts with
        // the same requests.
        return [.. Enumerable.Range(0, count).Select(_ => Next(random))];
    }

    /// <summary>Sends each request on its own connection, a few at a time, and collects what came back.</summary>
    public static async Task<byte[][]> SendAllAsync(ServerFixture server, byte[][] requests, int parallel)
    {
        var answers = new byte[requests.Length][];
        using var gate = new SemaphoreSlim(parallel);
        // Each task writes only the slot of its own index, so answers line up with requests
        // whatever order they finish in.
        await Task.WhenAll(requests.Select(async (request, i) =>
        {
            // Waits outside the try, so that only a task that has entered the gate releases it.
            await gate.WaitAsync();
            try
            {
                answers[i] = await SendAsync(server, request);
            }
            finally
            {
                gate.Release();
            }
        }));
        return answers;
    }

    /// <summary>
    /// Only socket and I/O failures become an empty answer; any other exception reaches the caller
    /// through WhenAll.
    /// </summary>
    private static async Task<byte[]> SendAsync(ServerFixture server, byte[] request)
    {
        try
        {
            return await server.RawAsync(request);
        }
        catch (SocketException)
        {
            return []; // the server refused or reset the connection: closed counts as handled
        }
        catch (IOException)
        {
            return [];
        }
    }

    /// <summary>
    /// About one request in ten is pure noise of 0 to 599 bytes; the others are a seed with one to
    /// five edits.
    /// </summary>
    private static byte[] Next(Random random)
    {
        if (random.Next(10) == 0)
        {
            var noise = new byte[random.Next(0, 600)];
            random.NextBytes(noise);
            return noise;
        }

        var bytes = Encoding.Latin1.GetBytes(Seeds[random.Next(Seeds.Length)]).ToList();
        // An edit can empty the list, and indexing it would then throw, so the loop stops early.
        for (var edits = random.Next(1, 6); edits > 0 && bytes.Count > 0; edits--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.Insert(at, (byte)" \r\n:?&=%+"[random.Next(9)]);
                    break;
                case 2:
                    bytes.RemoveAt(at);
                    break;
                case 3:
                    // Cuts the request off at this point; at 0 nothing remains.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.InsertRange(at, Encoding.Latin1.GetBytes($"Content-Length: {ContentLength(random)}\r\n"));
                    break;
                case 5:
                    // Repeats up to 40 bytes of the start: at 10, "GET / HTTP/1.1" becomes "GET /
                    // HTTPGET / HTTP/1.1". At 0 it changes nothing.
                    bytes.InsertRange(at, bytes.GetRange(0, Math.Min(at, 40)));
                    break;
                default:
                    bytes.InsertRange(at, Enumerable.Repeat((byte)'A', random.Next(1, 9000)));
                    break;
            }
        }

        return [.. bytes];
    }

    /// <summary>
    /// Mixes a negative, a number beyond the int range, a non-number, a signed one with spaces, and
    /// small lengths from 0 to 63 that need not match the body.
    /// </summary>
    private static string ContentLength(Random random) => random.Next(6) switch
    {
        0 => "-1",
        1 => "99999999999",
        2 => "9000000",
        3 => "x1",
        4 => random.Next(0, 64).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => " +3 ",
    };
}
