using System.Net.Sockets;
using System.Text;

namespace Cicerone.Tests.Http;

/// <summary>A plain TCP client: sends bytes as given (no client normalizes them) and reads until the server closes.</summary>
internal static class RawClient
{
    public static Task<byte[]> SendAsync(int port, string request) => SendAsync(port, Encoding.Latin1.GetBytes(request));

    /// <param name="endSending">Shut the sending side after the request, so the server sees the end of the stream.</param>
    public static async Task<byte[]> SendAsync(int port, byte[] request, bool endSending = true)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        if (endSending)
        {
            client.Client.Shutdown(SocketShutdown.Send);
        }

        return await ReadToEndAsync(stream);
    }

    /// <summary>
    /// Sends <paramref name="start"/>, then filler bytes that never end the request, up to <paramref name="most"/>
    /// bytes in all, while reading; sending stops when the server closes. Gives what came back and how much was sent.
    /// </summary>
    public static async Task<(byte[] Received, long Sent)> SendWithoutEndAsync(int port, string start, long most)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        var received = ReadToEndAsync(stream);
        var filler = Encoding.Latin1.GetBytes(start + new string('p', 65536 - start.Length));
        long sent = 0;
        try
        {
            for (; sent < most; sent += filler.Length)
            {
                await stream.WriteAsync(filler);
                filler.AsSpan().Fill((byte)'p');
            }
        }
        catch (IOException)
        {
            // closed by the server
        }

        return (await received, sent);
    }

    /// <summary>Everything until the server closes; a reset after some bytes keeps those bytes.</summary>
    private static async Task<byte[]> ReadToEndAsync(Stream stream)
    {
        using var received = new MemoryStream();
        var buffer = new byte[16384];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, limit.Token)) > 0)
            {
                received.Write(buffer, 0, n);
            }
        }
        catch (IOException)
        {
            // reset by the server: what came before is the answer
        }

        return received.ToArray();
    }
}
