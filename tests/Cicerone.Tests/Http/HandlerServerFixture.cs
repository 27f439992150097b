using System.Text;
using Cicerone.Http;

namespace Cicerone.Tests.Http;

/// <summary>
/// An <see cref="HttpServer"/> with a handler given by the test, on a free port; the test's thread plays the
/// main thread by running what the server posts to it while a client waits.
/// </summary>
internal sealed class HandlerServerFixture : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <param name="onMainThread">False for a server that answers as soon as a request is read, without the main thread.</param>
    public HandlerServerFixture(Action<HttpRequest, HttpResponse> handler, bool onMainThread = true)
    {
        Server = new DelegateServer(handler, onMainThread) { Time = new FixedTime(), MainThread = _posted.Enqueue };
        Server.Start();
    }

    public DelegateServer Server { get; }

    public int Port => Server.ListeningPort;

    /// <summary>Sends a raw request and answers it on the test's thread until the server closes.</summary>
    public string Exchange(string request) => Encoding.UTF8.GetString(Finish(SendAsync(request)));

    public Task<byte[]> SendAsync(string request) => Task.Run(() => RawClient.SendAsync(Port, request));

    /// <summary>Updates until the client is done and gives what it received.</summary>
    public byte[] Finish(Task<byte[]> client)
    {
        UpdateUntil(() => client.IsCompleted);
        return client.GetAwaiter().GetResult();
    }

    /// <summary>Runs what the server posts, as frames would, until the condition holds (at most 20 s).</summary>
    public void UpdateUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not finish");
            while (_posted.TryDequeue(out var work))
            {
                work();
            }

            Thread.Yield();
        }
    }

    public void Dispose() => Server.Dispose();

    internal sealed class DelegateServer(Action<HttpRequest, HttpResponse> handler, bool onMainThread) : HttpServer(0, "TestServer")
    {
        protected override bool AnswersOnMainThread => onMainThread;

        public override void HandleRequest(HttpRequest request, HttpResponse response) => handler(request, response);
    }

    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => ServerFixture.FixedDate;
    }
}
