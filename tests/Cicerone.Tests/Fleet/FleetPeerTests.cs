/*
 * Runs the fleet command's asking inside the test process against StubKiosk servers that answer,
 * stall or break off. Each test registers its kiosks through Stub, which starts one on a loopback
 * address of its own and returns that address as the command takes it. FleetCommand.Ask then
 * yields a round with a verdict per kiosk, in the order asked, and an exit code, while
 * PrintFigures writes merged rows to one writer and complaints to another. The time-out given to
 * FleetClient bounds every case with a stalled kiosk, and Dispose closes whatever stubs the test
 * opened.
 */
using System.Net;
using Cicerone.App.Commands;
using Cicerone.App.Fleet;

namespace Cicerone.Tests.Fleet;

/// <summary>The fleet command's asking, against stub kiosks on loopback that answer, misbehave, or wait for one another.</summary>
public sealed class FleetPeerTests : IDisposable
{
    /// <summary>
    /// A whole status that says complete, so a kiosk giving it counts as ok: the all-well exit code
    /// and the "1 ok" of the table both rest on that.
    /// </summary>
    private const string Status = """{"schema": 1, "name": "stub", "version": "0.9.0", "stamp": 7, "complete": true}""";

    /// <summary>
    /// Kept in the order of creation, which the figures test relies on when it takes the first two.
    /// xUnit makes a new instance for each test case, so the list holds that case's stubs alone.
    /// </summary>
    private readonly List<StubKiosk> _stubs = [];

    public void Dispose()
    {
        foreach (var stub in _stubs)
        {
            stub.Dispose();
        }
    }

    [Fact]
    public void Fifty_kiosks_are_asked_at_once_not_one_after_another()
    {
        // Each stub answers only once all fifty have been asked: asked in turn, the first would wait out the time-out.
        using var allAsked = new CountdownEvent(50);
        var kiosks = Enumerable.Range(0, 50).Select(i => Stub(IPAddress.Parse($"127.0.1.{i + 1}"), async (head, stream, cancel) =>
        {
            allAsked.Signal();
            // Wait blocks its thread, so it runs on the pool and leaves the stub's own
            // asynchronous work free; the token ends the wait if the stub is closed before all
            // fifty signals came.
            await Task.Run(() => allAsked.Wait(cancel), cancel);
            await StubKiosk.Answering("application/json", Status)(head, stream, cancel);
        })).ToList();
        using var client = new FleetClient(TimeSpan.FromSeconds(20));

        var round = FleetCommand.Ask(client, kiosks, null);

        Assert.All(round.Kiosks, k => Assert.True(k.Answered, k.Problem));
        Assert.Equal(FleetRound.AllWellExitCode, round.ExitCode);
    }

    /// <summary>
    /// Each row pairs a fault, looked up in the switch of the test below, with a piece of the
    /// problem the round must report. "cut" has no arm there and takes the default one, as any
    /// misspelt fault would.
    /// </summary>
    public static TheoryData<string, string> Misbehaviours => new()
    {
        { "stall", "no answer within 3 s" },
        { "html", "not valid JSON" },
        { "lie", "ended prematurely" },
        { "garbage", "not valid JSON" },
        { "redirect", "answers 302" },
        { "not a status", "no kiosk status" },
        { "cut", "ended prematurely" },
        { "endless", "sends more than" },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_kiosk_that_misbehaves_is_a_kiosk_that_does_not_answer_and_the_others_still_count(string fault, string said)
    {
        var good = Stub(IPAddress.Parse("127.0.2.1"), StubKiosk.Answering("application/json", Status));
        var bad = Stub(IPAddress.Parse("127.0.2.2"), fault switch
        {
            "stall" => StubKiosk.Stalling,
            "html" => StubKiosk.Answering("text/html", "<html><body>Welcome to the museum</body></html>"),
            "lie" => StubKiosk.Lying(Status),
            "garbage" => StubKiosk.Answering("application/json", "{\"schema\": 1, \"name\": "),
            "redirect" => (_, stream, cancel) => StubKiosk.WriteAsync(stream, "HTTP/1.1 302 Found\r\nLocation: /status.json\r\nContent-Length: 0\r\n\r\n", cancel),
            "not a status" => StubKiosk.Answering("application/json", "[1, 2, 3]"),
            "endless" => async (_, stream, cancel) =>
            {
                // Without a Content-Length the body lasts until the connection closes, and blanks
                // after the bracket are legal JSON so far. Neither framing nor syntax ends the
                // reading, which leaves the limit on size to do it.
                await StubKiosk.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n\r\n[", cancel);
                while (true)
                {
                    // The loop has no exit of its own: it ends when a write throws, because the
                    // client hung up or the token was cancelled.
                    await StubKiosk.WriteAsync(stream, new string(' ', 65536), cancel);
                }
            },
            _ => (_, stream, cancel) => StubKiosk.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Le", cancel),
        });
        // The 3 s are repeated in the text expected of "stall", so the two change together.
        using var client = new FleetClient(TimeSpan.FromSeconds(3));

        var round = FleetCommand.Ask(client, [good, bad], null);

        Assert.True(round.Kiosks[0].Answered, round.Kiosks[0].Problem);
        Assert.False(round.Kiosks[1].Answered);
        Assert.Contains(said, round.Kiosks[1].Problem, StringComparison.Ordinal);
        Assert.Equal(FleetRound.SilentExitCode, round.ExitCode);
        using var table = new StringWriter();
        round.PrintTable(table);
        Assert.Contains("1 ok, 0 behind or incomplete, 1 not answering", table.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_fleets_figures_are_the_sum_of_every_answering_kiosks_rows_and_the_others_are_named()
    {
        // The blank line before the closing quotes gives the last row its line end, and Replace
        // drops the carriage returns a checkout with Windows line ends would put in.
        var first = Stub(IPAddress.Parse("127.0.3.1"), StubKiosk.Answering("text/csv", """
            date,hour,figure,subject,count
            2026-05-01,9,visits,,3
            2026-05-01,9,language,en,2
            2026-05-01,9,language,fr,1
            2026-05-01,10,station_reached,north/111,4

            """.Replace("\r", "", StringComparison.Ordinal)));
        // These rows end in CRLF and the first kiosk's in LF; both must be read and add up.
        var second = Stub(IPAddress.Parse("127.0.3.2"), StubKiosk.Answering("text/csv",
            "date,hour,figure,subject,count\r\n2026-05-01,9,visits,,5\r\n2026-05-01,9,language,en,5\r\n2026-04-30,17,tour_finished,north,1\r\n"));
        var garbage = Stub(IPAddress.Parse("127.0.3.3"), StubKiosk.Answering("text/csv", "date,hour,figure,subject,count\n2026-05-01,9,visits,,3\n2026-05-01,25,visits,,1\n"));
        var html = Stub(IPAddress.Parse("127.0.3.4"), StubKiosk.Answering("text/html", "<html>Not found</html>"));
        var stalled = Stub(IPAddress.Parse("127.0.3.5"), StubKiosk.Stalling);
        using var client = new FleetClient(TimeSpan.FromSeconds(3));
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var exitCode = FleetCommand.PrintFigures(client, [first, second, garbage, html, stalled], new DateOnly(2026, 4, 30), new DateOnly(2026, 5, 1), output, errors);

        // Rows with the same date, hour, figure and subject are added: en is 2 + 5 = 7, while fr
        // stays 1 from the first kiosk. Hours sort as numbers, since as text 10 would come before
        // 9.
        Assert.Equal("""
            date,hour,figure,subject,count
            2026-04-30,17,tour_finished,north,1
            2026-05-01,9,language,en,7
            2026-05-01,9,language,fr,1
            2026-05-01,9,visits,,8
            2026-05-01,10,station_reached,north/111,4

            """.Replace("\r", "", StringComparison.Ordinal), output.ToString());
        // The sum is printed although three kiosks gave nothing; the exit code and the lines on
        // the error writer are what tell that it is partial.
        Assert.Equal(2, exitCode);
        var said = errors.ToString().Trim().Split('\n');
        Assert.Equal(3, said.Length);
        Assert.Contains(said, l => l.StartsWith($"cicerone fleet: {garbage}: no figures (line 3 of the figures", StringComparison.Ordinal));
        Assert.Contains(said, l => l.StartsWith($"cicerone fleet: {html}: no figures (the figures do not start with the header", StringComparison.Ordinal));
        Assert.Contains(said, l => l.StartsWith($"cicerone fleet: {stalled}: no figures (no answer within 3 s)", StringComparison.Ordinal));
        // Single also proves that each of the two good kiosks was asked once, with both dates in
        // the query.
        Assert.All(_stubs.Take(2), stub => Assert.StartsWith("GET /stats.csv?from=2026-04-30&to=2026-05-01 HTTP/1.1", stub.Requests.Single(), StringComparison.Ordinal));
    }

    private KioskAddress Stub(IPAddress address, Func<string, Stream, CancellationToken, Task> answer)
    {
        var stub = new StubKiosk(address, answer);
        _stubs.Add(stub);
        return KioskAddress.Parse(stub.Address);
    }
}
