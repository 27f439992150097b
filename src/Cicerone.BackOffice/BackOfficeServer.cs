using System.Net;
using System.Text.Json.Serialization;
using Cicerone.BackOffice.Editing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Cicerone.BackOffice;

/// <summary>What a back office serves and where it listens.</summary>
public sealed class BackOfficeOptions
{
    /// <summary>The folder served as the web root.</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>Address to bind; loopback unless a deployment asks for more.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to bind; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The kiosk id that the API's ping answers with.</summary>
    public string BorneId { get; init; } = "1";

    /// <summary>The editor at /edit/, when set; without a password it may bind a loopback address only.</summary>
    public EditorOptions? Editor { get; init; }
}

/// <summary>
/// A back office for demos and tests: Kestrel serving a content folder as static files (Range requests
/// answered, so videos stream), plus the API ping "/api/index.php" answering <c>{"borneid": ...}</c>. Dot-files
/// and whatever a link leads to outside the folder are not served.
/// </summary>
public sealed class BackOfficeServer : IAsyncDisposable
{
    public const string PingPath = "/api/index.php";

    private readonly WebApplication _app;
    private readonly ContainedFileProvider _files;

    private BackOfficeServer(WebApplication app, ContainedFileProvider files, string baseUrl)
    {
        _app = app;
        _files = files;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme, host and port with no trailing "/", for example "http://127.0.0.1:41234".</summary>
    public string BaseUrl { get; }

    public static async Task<BackOfficeServer> StartAsync(BackOfficeOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = Path.GetFullPath(options.ContentDirectory);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The content folder {root} does not exist");
        }

        var address = await ResolveAsync(options.Host, cancel).ConfigureAwait(false);
        if (options.Editor is { PasswordHash: null } && !IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"The editor has no password (BackOffice:EditPassword), so it listens on a loopback address only, not {options.Host}");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(address, options.Port));
        var app = builder.Build();
        app.Use((context, next) => context.Request.Path == PingPath ? AnswerPingAsync(context, options.BorneId) : next(context));
        if (options.Editor is { } editor)
        {
            var endpoints = new EditorEndpoints(root, editor);
            app.Use((context, next) => context.Request.Path.StartsWithSegments(EditorEndpoints.Prefix) ? endpoints.HandleAsync(context) : next(context));
        }

        var files = new ContainedFileProvider(root);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync(cancel).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("Kestrel reports no bound address");
        var bound = addresses.Addresses.First();
        return new BackOfficeServer(app, files, bound.TrimEnd('/'));
    }

    /// <summary>Stops answering; connections in progress are cut.</summary>
    public async Task StopAsync()
    {
        using var now = new CancellationTokenSource();
        await now.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(now.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }

    private static Task AnswerPingAsync(HttpContext context, string borneId) =>
        context.Response.WriteAsJsonAsync(new Dictionary<string, string> { ["borneid"] = borneId }, PingJson.Default.DictionaryStringString);

    private static async Task<IPAddress> ResolveAsync(string host, CancellationToken cancel)
    {
        if (IPAddress.TryParse(host, out var address))
        {
            return address;
        }

        var addresses = await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        return addresses.FirstOrDefault() ?? throw new ArgumentException($"The host name {host} has no address", nameof(host));
    }
}

/// <summary>The ping's answer as JSON, by generated code (no reflection: the program is published ahead of time).</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PingJson : JsonSerializerContext;
