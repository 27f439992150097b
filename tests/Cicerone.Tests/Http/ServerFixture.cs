using System.Net.Sockets;
using System.Text;
using Cicerone.Http;
using Cicerone.Platform.Scenes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Http;

/// <summary>
/// A running <see cref="Server"/> on a free port of 127.0.0.1, serving a scratch directory, on a headless
/// engine. Clients run as tasks while <see cref="Pump{T}"/> drives the frames that answer them.
/// </summary>
internal sealed class ServerFixture : IDisposable
{
    public static readonly DateTimeOffset FixedDate = new(2026, 12, 23, 8, 5, 9, TimeSpan.Zero);
    public const string FixedDateText = "Wed, 23 Dec 2026 08:05:09 GMT";

    public ServerFixture(Action<Server>? configure = null, bool rethrow = true)
    {
        Test = new TestEngine(rethrow);
        Root = Test.Engine.Paths.DataDirectory;
        Directory.CreateDirectory(Root);
        var holder = new SceneObject(Test.Engine, "Server");
        Server = holder.AddComponent<Server>(server =>
        {
            server.Port = 0;
            configure?.Invoke(server);
        });
        Server.HttpServer.Time = new FixedTime(FixedDate);
        Server.Run();
        Port = Server.HttpServer.ListeningPort;
    }

    public TestEngine Test { get; }

    public Server Server { get; }

    /// <summary>The served directory: the engine's data directory.</summary>
    public string Root { get; }

    public int Port { get; }

    public Uri Url(string path) => new($"http://127.0.0.1:{Port}{path}");

    public string WriteFile(string relativePath, string content) => WriteFile(relativePath, Encoding.UTF8.GetBytes(content));

    public string WriteFile(string relativePath, byte[] content)
    {
        var path = Path.Join(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Runs frames until the client task is done (at most 30 s of real time) and gives its result.</summary>
    public T Pump<T>(Task<T> client)
    {
        Assert.True(Test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(30)), "the client did not finish");
        return client.GetAwaiter().GetResult();
    }

    /// <summary>Sends raw bytes on a new connection, ends the sending side, and reads everything until the server closes.</summary>
    public Task<byte[]> RawAsync(string request) => RawAsync(Encoding.Latin1.GetBytes(request));

    public async Task<byte[]> RawAsync(byte[] request, bool endSending = true)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        if (endSending)
        {
            client.Client.Shutdown(SocketShutdown.Send);
        }

        return await ReadToEndAsync(stream);
    }

    /// <summary>Everything until the server closes; a reset after some bytes keeps those bytes.</summary>
    public static async Task<byte[]> ReadToEndAsync(Stream stream)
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

    public void Dispose() => Test.Dispose();

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
