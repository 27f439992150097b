/*
 * Sends real HTTP requests to a file server whose Site is the guide, and checks status, type and
 * body. ServerFixture supplies the server and its content directory, which is empty until a test
 * writes a page or copies a GuideKiosk into it. Requests go through the fixture's Pump, which
 * takes the running task and returns its result. The tests cover the built-in files, refused
 * addresses, the JSON views, and views over damaged files; the last one runs a server without the
 * guide for contrast.
 */
using System.Net;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Guide;
using Cicerone.Sync;
using Cicerone.Tests.Http;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Guide;

/// <summary>The file server answering the guide's addresses: its built-in files, its views, and "/" when the content has no page of its own.</summary>
public sealed class GuideServingTests
{
    /// <summary>
    /// Shared by the tests of the class; the timeout turns a server that does not answer into a
    /// failure instead of a hang.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Accepts en and fr only, so ar and de of the test kiosk's project have to stay out of the
    /// views.
    /// </summary>
    private static ServerFixture GuideServer() => new(server => server.Site = GuideSite.OfDataDirectory(["en", "fr"]));

    public static TheoryData<string, string, string> BuiltIn => new()
    {
        // requested path, content type, a piece of the body
        { "/", "text/html; charset=utf-8", "<script src=\"/guide/guide.js\">" },
        { "/guide/", "text/html; charset=utf-8", "<script src=\"/guide/guide.js\">" },
        { "/guide", "text/html; charset=utf-8", "<script src=\"/guide/guide.js\">" },
        { "/guide/index.html", "text/html; charset=utf-8", "<script src=\"/guide/guide.js\">" },
        { "/guide/guide.js", "text/javascript; charset=utf-8", "'use strict';" },
        { "/guide/guide.css", "text/css; charset=utf-8", "--accent: #E0A84B;" },
        { "/guide/icon.svg", "image/svg+xml", "<svg" },
    };

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void The_guides_own_files_come_from_the_program(string path, string contentType, string piece)
    {
        using var server = GuideServer();
        using var response = server.Pump(Client.GetAsync(server.Url(path)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The whole header is compared, so a lost charset fails as well as a wrong type.
        Assert.Equal(contentType, response.Content.Headers.ContentType?.ToString());
        Assert.Contains(piece, server.Pump(response.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(server.Root)); // served from the program, never written to the content
    }

    [Fact]
    public void A_content_page_of_the_back_office_keeps_the_root()
    {
        using var server = GuideServer();
        server.WriteFile("index.html", "<p>the back office's page</p>");

        // An index.html in the content wins at "/", while "/guide/" still answers with the
        // built-in page, so the guide stays reachable.
        Assert.Equal("<p>the back office's page</p>", server.Pump(Client.GetStringAsync(server.Url("/"))));
        Assert.Contains("/guide/guide.js", server.Pump(Client.GetStringAsync(server.Url("/guide/"))), StringComparison.Ordinal);
    }

    /// <summary>
    /// The same missing configuration gives 503 for the list of languages, but 404 for the view of
    /// one language.
    /// </summary>
    [Theory]
    [InlineData("/guide/visit.json", HttpStatusCode.ServiceUnavailable)] // no configuration on the kiosk yet
    [InlineData("/guide/visit/en.json", HttpStatusCode.NotFound)]
    [InlineData("/guide/other.js", HttpStatusCode.NotFound)]
    public void What_the_guide_does_not_have_is_refused(string path, HttpStatusCode status)
    {
        using var server = GuideServer();
        using var response = server.Pump(Client.GetAsync(server.Url(path)));

        Assert.Equal(status, response.StatusCode);
    }

    [Theory]
    [InlineData("/guide/../data/scenarios/allConfs.json")]
    [InlineData("/guide/visit/../../data/scenarios/allConfs.json")]
    public void No_guide_address_leads_out_of_the_guide(string path)
    {
        using var server = GuideServer();
        // The file is really there, so a 404 below cannot come from its absence. Both paths would
        // lead to it if their ".." parts were followed.
        server.WriteFile("data/scenarios/allConfs.json", "{}");

        // Sent as raw text because HttpClient's Uri resolves ".." before sending: "/guide/../data"
        // would leave as "/data" and the case would not be tested.
        var answer = System.Text.Encoding.UTF8.GetString(server.Pump(server.RawAsync($"GET {path} HTTP/1.1\nHost: kiosk\n\n")));

        Assert.StartsWith("HTTP/1.1 404 Not Found\n", answer, StringComparison.Ordinal);
    }

    [Fact]
    public void The_views_are_the_kiosks_content_and_asking_for_them_writes_nothing()
    {
        using var server = GuideServer();
        using var kiosk = new GuideKiosk();
        kiosk.CopyInto(server.Root);
        // Taken after the copy and before the first request, so any difference at the end comes
        // from answering the requests.
        var before = Listing(server.Root);

        var index = JsonNode.Parse(server.Pump(Client.GetStringAsync(server.Url("/guide/visit.json"))))!;
        var english = JsonNode.Parse(server.Pump(Client.GetStringAsync(server.Url("/guide/visit/en.json"))))!;
        // German is in the kiosk's project but not accepted by this server, so it has no view
        // although the configuration can be read.
        using var german = server.Pump(Client.GetAsync(server.Url("/guide/visit/de.json")));

        // The codes are cloned because a JsonNode that already has a parent cannot be added to
        // another array.
        Assert.Equal("[\"en\",\"fr\"]", new JsonArray([.. index["languages"]!.AsArray().Select(l => l!["code"]!.DeepClone())]).ToJsonString());
        // Index 1 is station 11, since the tour lists 13 first.
        Assert.Equal("First\nstop & more", english["tours"]![0]!["stations"]![1]!["transcript"]!.GetValue<string>());
        Assert.Null(english["tours"]![0]!["stations"]![0]!["number"]); // absent, not null: nulls are left out
        Assert.Equal(HttpStatusCode.NotFound, german.StatusCode);
        Assert.Equal(before, Listing(server.Root));
    }

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void The_guide_serves_what_it_can_read_of_a_kiosk_whose_files_break_readers(string name)
    {
        using var server = GuideServer();
        using var kiosk = new GuideKiosk();
        kiosk.CopyInto(server.Root);
        var configuration = Path.Join(server.Root, ConfReader.CONF_PATH);
        var list = Path.Join(server.Root, FileList.LIST_PATH);
        // Read while the file is still intact: the damaged version further down is made from this
        // text.
        var goodConfiguration = File.ReadAllText(configuration);

        // The list is damaged first, under a good configuration, and the view is read before the
        // configuration is damaged too. The other way round, the second damage would hide what the
        // list alone does.
        File.WriteAllBytes(list, HostileJson.FileList(name, File.ReadAllText(list)));
        using var withList = server.Pump(Client.GetAsync(server.Url("/guide/visit/en.json")));
        var tours = JsonNode.Parse(server.Pump(withList.Content.ReadAsStringAsync()))!["tours"]!.AsArray();
        File.WriteAllBytes(configuration, HostileJson.Configuration(name, goodConfiguration));
        using var index = server.Pump(Client.GetAsync(server.Url("/guide/visit.json")));
        using var english = server.Pump(Client.GetAsync(server.Url("/guide/visit/en.json")));

        Assert.Equal(HttpStatusCode.OK, withList.StatusCode); // the configuration still tells the languages and texts
        // Some kinds of damage leave the list readable, and then the one tour must still be
        // offered.
        Assert.Equal(HostileJson.ListStaysUsable(name) ? 1 : 0, tours.Count); // without a list that can be read no tour is ready
        // The English view answered 200 a moment before, so this also shows that the last good
        // configuration is not served on once the file is broken.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, HttpStatusCode.NotFound), (index.StatusCode, english.StatusCode)); // as with no configuration yet
    }

    [Fact]
    public void Without_the_guide_the_server_serves_files_alone()
    {
        // No Site is set, and the same "/" and "/guide/" that answer 200 with the guide give 400
        // here.
        using var server = new ServerFixture();
        using var root = server.Pump(Client.GetAsync(server.Url("/")));
        using var guide = server.Pump(Client.GetAsync(server.Url("/guide/")));

        Assert.Equal(HttpStatusCode.BadRequest, root.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, guide.StatusCode);
    }

    /// <summary>
    /// One line for each entry, with length and exact UTC write time for files, so a rewrite with
    /// equal content shows as well. Directories give their path alone, because FileInfo.Exists is
    /// false for them. Sorting makes two listings comparable, as the enumeration promises no order.
    /// </summary>
    private static string Listing(string root) => string.Join('\n', Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(path => new FileInfo(path) is { Exists: true } file ? $"{path} {file.Length} {file.LastWriteTimeUtc:O}" : path));
}
