using System.Net;
using Cicerone.App.Hosting;
using Cicerone.App.Settings;
using Cicerone.Figures;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Figures;

/// <summary>The figures on the LAN: "/stats.csv" of the file server, and the guide's openings from a kiosk's code, against peers that send anything.</summary>
public sealed class StatsServingTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string _base;

    public StatsServingTests()
    {
        var servers = EmbeddedServers.Place(_test.Engine, new ServerSettings { Port = 0, BindAddress = "127.0.0.1" }, new OmbrixWebServerSettings(), ["en"]);
        _base = $"http://127.0.0.1:{servers.Server!.HttpServer.ListeningPort}";
    }

    private FigureCounts Counts => VisitorFigures.Of(_test.Engine).Counts;

    public void Dispose()
    {
        _client.Dispose();
        _test.Dispose();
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

        Assert.Equal((HttpStatusCode.OK, "date,hour,figure,subject,count\n2026-01-06,10,language,fr,1\n"), await GetAsync("/stats.csv?from=2026-01-06&to=2026-01-06"));
        Assert.Equal((HttpStatusCode.OK, "date,hour,figure,subject,count\n2026-01-06,10,language,fr,1\n2026-01-07,10,tour_opened,castle,1\n"), await GetAsync("/stats.csv?from=2026-01-06"));
        Assert.Equal(4, (await GetAsync("/stats.csv")).Body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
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
            Assert.Equal((HttpStatusCode.BadRequest, line + "\n"), await GetAsync("/stats.csv?" + query));
        }
    }

    [Fact]
    public async Task The_guide_opened_from_a_code_is_counted_with_its_station_and_nothing_else_is()
    {
        foreach (var path in new[] { "/guide/?via=code&at=10/11", "/guide/?via=code&at=10/11", "/guide/?via=code", "/guide?via=code", "/guide/", "/guide/guide.js?via=code" })
        {
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(path)).Status);
        }

        Assert.Equal([(Figure.GuideOpen, "", 2L), (Figure.GuideOpen, "10/11", 2L)], Counts.Rows().Select(r => (r.Figure, r.Subject, r.Count)));
    }

    [Fact]
    public async Task A_peer_that_sends_endless_made_up_stations_cannot_grow_the_figures_past_a_days_bound()
    {
        foreach (var path in new[] { "/guide/?via=code&at=" + new string('a', 10_000), "/guide/?via=code&at=a,b&at=c", "/guide/?via=code&at=%0d%0aevil" })
        {
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(path)).Status);
        }

        var made = Enumerable.Range(0, FigureCounts.MaxRowsPerDay + 200).Select(i => $"/guide/?via=code&at=x/{i}");
        await Parallel.ForEachAsync(made, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (path, _) =>
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(path)).Status));

        var rows = Counts.Rows();
        Assert.Equal(FigureCounts.MaxRowsPerDay, rows.Count);
        Assert.All(rows, r => Assert.True(FigureCounts.IsSubject(r.Subject)));
        Assert.Equal(3, rows.Single(r => r.Subject == "").Count); // what could be no station counts as the list's code
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("/stats.csv")).Status);
    }
}
