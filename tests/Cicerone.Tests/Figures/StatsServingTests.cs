/*
 * Checks what the embedded servers do with figures over real HTTP on the loopback address. One
 * side is reading: "/stats.csv" with its range of days and its answers to bad dates. The other is
 * counting: an opening of the guide that carries via=code adds to the engine's figures, under a
 * station only if the kiosk's content holds it. Requests go through GetAsync, and the tests look
 * at the same in-memory counts that the servers add to, so no file or save is involved.
 */
using System.Net;
using System.Text.Json.Nodes;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Figures;
using Cicerone.Tests.Guide;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Figures;

/// <summary>The figures on the LAN: "/stats.csv" of the file server, and the guide's openings from a kiosk's code, against peers that send anything.</summary>
public sealed class StatsServingTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly GuideKiosk _kiosk = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string _base;

    public StatsServingTests()
    {
        _kiosk.CopyInto(_test.Engine.Paths.DataDirectory); // tour 10 of stations 11, 12 and 13
        // Port 0 lets the system pick a free port, which is read back below, so tests that run
        // side by side do not collide.
        var servers = EmbeddedServers.Place(_test.Engine, new ServerSettings { Port = 0, BindAddress = "127.0.0.1" }, new OmbrixWebServerSettings(), ["en"]);
        _base = $"http://127.0.0.1:{servers.Server!.HttpServer.ListeningPort}";
    }

    private FigureCounts Counts => VisitorFigures.Of(_test.Engine).Counts;

    public void Dispose()
    {
        _client.Dispose();
        _test.Dispose();
        _kiosk.Dispose();
    }

    private async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await _client.GetAsync(_base + path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_days_asked_are_served_as_csv_and_a_bad_date_is_400_with_one_line()
    {
        var day = new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Local);
        Counts.Count(day, Figure.Visits);
        Counts.Count(day.AddDays(1), Figure.Language, "fr");
        Counts.Count(day.AddDays(2), Figure.TourOpened, "castle");

        // Both ends of the range belong to it: the same date as from and to gives that one day.
        // Without to, the range runs on to the last day.
        Assert.Equal((HttpStatusCode.OK, "date,hour,figure,subject,count\n2026-01-06,10,language,fr,1\n"), await GetAsync("/stats.csv?from=2026-01-06&to=2026-01-06"));
        Assert.Equal((HttpStatusCode.OK, "date,hour,figure,subject,count\n2026-01-06,10,language,fr,1\n2026-01-07,10,tour_opened,castle,1\n"), await GetAsync("/stats.csv?from=2026-01-06"));
        // The header and the three rows.
        Assert.Equal(4, (await GetAsync("/stats.csv")).Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // A range that ends before it starts is no error: it holds no days and gives the header
        // alone.
        Assert.Equal((HttpStatusCode.OK, "date,hour,figure,subject,count\n"), await GetAsync("/stats.csv?from=2026-02-01&to=2026-01-01"));

        (string Query, string Line)[] bad =
        [
            ("from=2026-1-5", "from must be a date written YYYY-MM-DD, not \"2026-1-5\""),
            ("to=2026-02-30", "to must be a date written YYYY-MM-DD, not \"2026-02-30\""),
            ("to=yesterday", "to must be a date written YYYY-MM-DD, not \"yesterday\""),
            ("from=" + new string('9', 5000), $"from must be a date written YYYY-MM-DD, not \"{new string('9', 40)}...\""),
        ];
        foreach (var (query, line) in bad)
        {
            // The answer repeats the value it refuses, cut to 40 characters and three dots, so
            // 5,000 digits do not come back in full.
            Assert.Equal((HttpStatusCode.BadRequest, line + "\n"), await GetAsync("/stats.csv?" + query));
        }
    }

    [Fact]
    public async Task The_guide_opened_from_a_code_is_counted_with_its_station_and_nothing_else_is()
    {
        // A slash written as %2F names the same station as a plain one. Without at, the opening
        // counts with no subject, whether or not the path ends in a slash. The last two do not
        // count: one lacks via=code, the other asks for a script and not the page.
        foreach (var path in new[] { "/guide/?via=code&at=10/11", "/guide/?via=code&at=10%2F11", "/guide/?via=code", "/guide?via=code", "/guide/", "/guide/guide.js?via=code&at=10/11" })
        {
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(path)).Status);
        }

        Assert.Equal([(Figure.GuideOpen, "", 2L), (Figure.GuideOpen, "10/11", 2L)], Counts.Rows().Select(r => (r.Figure, r.Subject, r.Count)));
    }

    [Fact]
    public async Task A_peer_that_floods_made_up_stations_counts_them_as_plain_opens_and_the_real_stations_still_count()
    {
        // Each names no station of the kiosk's content: another tour, a station of another tour, one the tour lists
        // without a record, the tour alone, a station alone, a case or a space away, too long, a list, a line end.
        string[] odd =
        [
            "x/11", "10/14", "10/99", "10", "11", "10/", "/11", "10//11", "10/11/12", "10/11%20", "%2010/11", "10/11%00", "10%2F11%2F",
            new string('a', 10_000), "a,b&at=c", "%0d%0aevil", "11/10",
        ];
        // These run from 10/1000 to 10/1699, more than the 500 rows a day may have. If each got a
        // row of its own, the day would be full and the real stations below would be refused.
        var made = odd.Concat(Enumerable.Range(0, FigureCounts.MaxRowsPerDay + 200).Select(i => $"10/{1000 + i}"));
        await Parallel.ForEachAsync(made, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (at, _) =>
            Assert.Equal(HttpStatusCode.OK, (await GetAsync("/guide/?via=code&at=" + at)).Status));

        foreach (var station in new[] { "11", "12", "13", "12" })
        {
            Assert.Equal(HttpStatusCode.OK, (await GetAsync($"/guide/?via=code&at=10/{station}")).Status);
        }

        // Every made-up station lands in the one row without a subject: 17 odd ones and 700
        // numbered ones make 717. The day thus ends with four rows, far from its bound.
        Assert.Equal(
            [("", odd.Length + FigureCounts.MaxRowsPerDay + 200L), ("10/11", 1L), ("10/12", 2L), ("10/13", 1L)],
            Counts.Rows().Select(r => (r.Subject, r.Count)));
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/stats.csv")).Status);
    }

    [Fact]
    public async Task A_station_counts_once_the_content_that_holds_it_arrives()
    {
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/guide/?via=code&at=20/21")).Status);
        // Both directions are needed: tour 20 lists 21 among its children, and record 21 names 20
        // as its parent.
        _kiosk.Configuration["scenarios"]![0]!["records"]!.AsArray().Add(new JsonObject
        {
            ["id"] = "20", ["recordTypeName"] = "Parcours", ["scenarioName"] = "other", ["recordChildren"] = new JsonArray("21"),
        });
        _kiosk.Configuration["scenarios"]![0]!["records"]!.AsArray().Add(new JsonObject { ["id"] = "21", ["recordTypeName"] = "Etape", ["recordParentId"] = "20" });
        _kiosk.Write();
        // The content is replaced while the servers run, and the very next request must already
        // know the station.
        _kiosk.CopyInto(_test.Engine.Paths.DataDirectory);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/guide/?via=code&at=20/21")).Status);

        // The opening made before the content came stays a plain one: it is not moved to the
        // station afterwards.
        Assert.Equal([("", 1L), ("20/21", 1L)], Counts.Rows().Select(r => (r.Subject, r.Count)));
    }
}
