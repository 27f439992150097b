/*
 * Runs a web application inside the test process so that client code meets real HTTP. StartAsync
 * maps the test's routes, starts the server and wraps it with the address it got. A route can
 * answer through WritePatternAsync, and Pattern gives the test the same bytes to compare with.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cicerone.Tests.Support;

/// <summary>A real Kestrel server on a free loopback port whose routes the test writes.</summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ScriptedHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static async Task<ScriptedHttpServer> StartAsync(Action<WebApplication> mapRoutes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is read from Urls after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        mapRoutes(app);
        await app.StartAsync();
        var address = app.Urls.First().TrimEnd('/');
        return new ScriptedHttpServer(app, address);
    }

    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        // Requests still running get two seconds to finish before the stop goes ahead without
        // them.
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
    }

    /// <summary>Writes <paramref name="length"/> bytes of a repeating pattern, in slices with a pause between.</summary>
    public static async Task WritePatternAsync(HttpContext context, int length, int slices, TimeSpan pause)
    {
        context.Response.ContentLength = length;
        var body = Pattern(length);
        // The division rounds down, so a remainder adds a write: 10 bytes in 3 slices go out as 3,
        // 3, 3 and 1. A non-empty body needs at least as many bytes as slices, because offset
        // advances by this quotient.
        var slice = length / slices;
        for (var offset = 0; offset < length; offset += slice)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(offset, Math.Min(slice, length - offset)), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(pause, context.RequestAborted);
        }
    }

    /// <summary>
    /// 251 is prime, so a block shifted by a power of two, say 4,096 bytes, does not match the
    /// pattern at its new place.
    /// </summary>
    public static byte[] Pattern(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i % 251))];
}
