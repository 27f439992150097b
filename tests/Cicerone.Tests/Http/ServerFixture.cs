using System.Net;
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

    /// <summary>The machine's only network address, as the server is told (a documentation address).</summary>
    public static readonly IPAddress NetworkAddress = IPAddress.Parse("192.0.2.10");

    public ServerFixture(Action<Server>? configure = null, bool rethrow = true)
    {
        Test = new TestEngine(rethrow);
        Log = Cicerone.Platform.Logging.Log.Capture();
        Root = Test.Engine.Paths.DataDirectory;
        Directory.CreateDirectory(Root);
        var holder = new SceneObject(Test.Engine, "Server");
        Server = holder.AddComponent<Server>(server =>
        {
            server.Port = 0;
            configure?.Invoke(server);
        });
        Server.HttpServer.Time = new FixedTime(FixedDate);
        Server.HttpServer.NetworkAddresses = () => [NetworkAddress];
        Server.Run();
        Port = Server.HttpServer.ListeningPort;
    }

    public TestEngine Test { get; }

    /// <summary>The lines of the server's engine from its start on.</summary>
    public Cicerone.Platform.Logging.LogCapture Log { get; }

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
        Test.Engine.RunUntil(() => client.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(30), what: "the client did not finish");
        return client.GetAwaiter().GetResult();
    }

    public Task<byte[]> RawAsync(string request) => RawClient.SendAsync(Port, request);

    public Task<byte[]> RawAsync(byte[] request, bool endSending = true) => RawClient.SendAsync(Port, request, endSending);

    public void Dispose()
    {
        Test.Dispose();
        Log.Dispose();
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
