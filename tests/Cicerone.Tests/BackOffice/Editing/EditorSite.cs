using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Cicerone.App.Commands;
using Cicerone.BackOffice;
using Cicerone.BackOffice.Editing;
using Cicerone.BackOffice.Packing;
using Cicerone.Localization;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.BackOffice.Editing;

/// <summary>
/// A site to edit: one scenario folder ("accueil") with the project (en, fr), the translations and a teaser (every
/// kiosk's list begins with it), served by the
/// real back office with its editor, and its history beside it. <see cref="Files"/> reads every file of both, so
/// a test can tell that a refused change wrote nothing.
/// </summary>
internal sealed class EditorSite : IAsyncDisposable
{
    public const string Password = "correct horse battery staple";

    private const string Poster = "/data/scenarios/accueil/poster.png";

    private EditorSite(string scratch, BackOfficeServer server, TestTime time)
    {
        Scratch = scratch;
        Server = server;
        Time = time;
    }

    public string Scratch { get; }

    public string Root => Path.Join(Scratch, "site");

    public string History => Path.Join(Scratch, "history");

    public BackOfficeServer Server { get; }

    public TestTime Time { get; }

    public string BaseUrl => Server.BaseUrl;

    /// <param name="password">Whether the editor asks for <see cref="Password"/>.</param>
    public static async Task<EditorSite> StartAsync(bool password = true, long maxUploadBytes = EditorOptions.DefaultMaxUploadBytes)
    {
        var scratch = Path.Join(Path.GetTempPath(), "cicerone-tests", "editor-" + Guid.NewGuid().ToString("N"));
        WriteSeed(Path.Join(scratch, "site"));
        var time = new TestTime();
        var server = await BackOfficeServer.StartAsync(new BackOfficeOptions
        {
            ContentDirectory = Path.Join(scratch, "site"),
            Editor = new EditorOptions
            {
                PasswordHash = password ? Hashed.Value : null,
                MaxUploadBytes = maxUploadBytes,
                HistoryDirectory = Path.Join(scratch, "history"),
                Check = PackCommand.KioskCheck,
                Reads = BackOfficeMarkup.Clear,
                Time = time,
            },
        });
        return new EditorSite(scratch, server, time);
    }

    /// <summary>
    /// Runs a kiosk's part of a test on a thread of its own, which may take the kiosk's engine over between frames
    /// (the pool thread an await resumed on may not).
    /// </summary>
    public static Task<T> OnOwnThread<T>(Func<T> kiosk) =>
        Task.Factory.StartNew(kiosk, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Made once: each hash costs a tenth of a second.</summary>
    private static readonly Lazy<string> Hashed = new(() => PasswordHash.Create(Password));

    /// <summary>Every file of the site and of the history, with its bytes, by path relative to the scratch folder.</summary>
    public Dictionary<string, byte[]> Files() =>
        Directory.EnumerateFiles(Scratch, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(Scratch, p), File.ReadAllBytes);

    public JsonObject Configuration(string scenario) =>
        JsonNode.Parse(File.ReadAllText(Path.Join(Root, $"data/scenarios/{scenario}/conf.json")))!.AsObject();

    /// <summary>A browser-like client: its own cookies, signed in (with the password when one is needed), holding the CSRF token.</summary>
    public async Task<EditorClient> SignedInAsync()
    {
        var client = new EditorClient(BaseUrl);
        var session = await client.GetJsonAsync("/edit/api/session");
        if (session["signedIn"]?.GetValue<bool>() != true)
        {
            var (status, answer) = await client.PostAsync("/edit/api/login", new JsonObject { ["password"] = Password });
            Assert.Equal(HttpStatusCode.OK, status);
            session = answer;
        }

        client.Csrf = (string)session["csrf"]!;
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Scratch, recursive: true);
    }

    private static void WriteSeed(string root)
    {
        var configuration = new JsonObject
        {
            ["company"] = new JsonObject { ["id"] = "test" },
            ["project"] = new JsonObject { ["supportedLanguages"] = new JsonArray("en", "fr") },
            ["records"] = new JsonArray(
            new JsonObject
            {
                ["id"] = "1", ["recordTypeName"] = "Teaser", ["recordChildren"] = new JsonArray("2"),
                ["title"] = new JsonObject { ["en"] = "Discover", ["fr"] = "Découvrir" },
                ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcThumb"] = Poster, ["srcMedium"] = Poster } },
            },
            new JsonObject
            {
                ["id"] = "2", ["recordTypeName"] = "TeaserContent", ["name"] = "The town",
                ["recordImages"] = new JsonObject { ["mainImage"] = new JsonObject { ["srcThumb"] = Poster, ["srcMedium"] = Poster } },
                ["recordMultilangVideos"] = new JsonObject { ["multilang_mainVideo"] = new JsonObject() },
            },
            new JsonObject
            {
                ["id"] = "9", ["recordTypeName"] = "Translations",
                ["translate"] = new JsonObject
                {
                    ["en"] = new JsonObject { ["no-internet"] = "No internet", ["mega_bytes"] = "MB", ["back"] = "Back", ["downloading"] = "Downloading", ["choose-language"] = "Choose your language" },
                    ["fr"] = new JsonObject { ["no-internet"] = "Pas d'internet", ["mega_bytes"] = "Mo", ["back"] = "Retour", ["downloading"] = "Téléchargement", ["choose-language"] = "Choisissez votre langue" },
                },
            }),
        };
        var path = Path.Join(root, "data/scenarios/accueil/conf.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, SitePacker.Serialize(configuration));
        File.Copy(MediaFixtures.Picture(64, 48, ".png"), Path.Join(root, Poster));
    }
}

/// <summary>Time that a test moves on by hand.</summary>
internal sealed class TestTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 31, 8, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>HTTP to the editor's API with a cookie jar, as the editor's page sends it.</summary>
internal sealed class EditorClient : IDisposable
{
    private readonly HttpClient _http;

    public EditorClient(string baseUrl)
    {
        Cookies = new CookieContainer();
        _http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseUrl) };
    }

    public CookieContainer Cookies { get; }

    public string? Csrf { get; set; }

    public async Task<JsonObject> GetJsonAsync(string path) => (await _http.GetFromJsonAsync<JsonObject>(path))!;

    public Task<(HttpStatusCode Status, JsonObject Answer)> PostAsync(string path, JsonObject body) =>
        SendAsync(path, JsonContent.Create(body));

    public Task<(HttpStatusCode Status, JsonObject Answer)> UploadAsync(string path, byte[] bytes) =>
        SendAsync(path, new ByteArrayContent(bytes));

    public async Task<(HttpStatusCode Status, JsonObject Answer)> SendAsync(string path, HttpContent content, string? csrf = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if ((csrf ?? Csrf) is { } token)
        {
            request.Headers.Add("X-CSRF-Token", token);
        }

        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonNode.Parse(text.Length == 0 ? "{}" : text)!.AsObject());
    }

    public Task<HttpResponseMessage> RawAsync(HttpRequestMessage request) => _http.SendAsync(request);

    public void Dispose() => _http.Dispose();
}
