using System.Net.Sockets;
using System.Text;
using Cicerone.Http;

namespace Cicerone.Tests.Http;

/// <summary>
/// An <see cref="HttpServer"/> with a handler given by the test, on a free port; the test's thread plays the
/// main thread by calling <see cref="HttpServer.Update"/> while a client waits.
/// </summary>
internal sealed class HandlerServerFixture : IDisposable
{
    public HandlerServerFixture(Action<HttpRequest, HttpResponse> handler, int port = 0)
    {
        Server = new DelegateServer(port, handler) { Time = new FixedTime() };
        Server.Start();
    }

    public DelegateServer Server { get; }

    public int Port => Server.ListeningPort;

    /// <summary>Sends a raw request and answers it with <see cref="HttpServer.Update"/> calls until the server closes.</summary>
    public string Exchange(string request)
    {
        var client = Task.Run(async () =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
            tcp.Client.Shutdown(SocketShutdown.Send);
            return await ServerFixture.ReadToEndAsync(stream);
        });
        UpdateUntil(() => client.IsCompleted);
        return Encoding.UTF8.GetString(client.GetAwaiter().GetResult());
    }

    /// <summary>Calls Update as a frame would, until the condition holds (at most 20 s).</summary>
    public void UpdateUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not finish");
            Server.Update();
            Thread.Yield();
        }
    }

    public void Dispose() => Server.Dispose();

    internal sealed class DelegateServer(int port, Action<HttpRequest, HttpResponse> handler) : HttpServer(port)
    {
        public int Calls { get; private set; }

        public override void HandleRequest(HttpRequest request, HttpResponse response)
        {
            Calls++;
            handler(request, response);
        }
    }

    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => ServerFixture.FixedDate;
    }
}
