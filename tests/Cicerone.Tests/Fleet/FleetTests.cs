/*
 * Runs the fleet command in a process of its own through Fleet and judges it by exit code, output
 * and errors. The five kiosks come from the class fixture and are shared by the tests, which pick
 * them by position: 0 and 1 are well, 2 is behind, 3 is incomplete and 4 is dead. The tests leave
 * the kiosks as they found them, and put their address files under the fixture's Root, which the
 * fixture deletes at the end.
 */
using System.Text.Json.Nodes;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Fleet;

/// <summary>
/// <c>cicerone fleet</c> run as an operator runs it, against five real kiosk processes (<see cref="FleetKiosks"/>).
/// </summary>
public sealed class FleetTests(FleetKiosks fleet) : IClassFixture<FleetKiosks>
{
    [Fact]
    public void The_table_names_every_kiosk_and_the_exit_code_tells_the_worst()
    {
        var all = Fleet(fleet.Addresses, "--url", fleet.Site.BaseUrl);

        // True with a message, rather than Equal, so that a failure shows what the command
        // printed.
        Assert.True(all.ExitCode == 2, all.Output + all.Errors);
        var lines = all.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^kiosk\s+address\s+version\s+stamp\s+current\s+screen\s+touched\s+free\s+warnings\s+state$", lines[0]);
        // hall-1 runs the file server without a visit, so the screen and touched columns hold a
        // dash.
        Assert.Matches($@"^hall-1\s+{Escaped(fleet.Addresses[0])}\s+0\.9\.0\s+\d+\s+yes\s+-\s+-\s+[\d.]+ [MG]iB\s+0\s+ok$", lines[1]);
        Assert.Matches($@"^behind\s+{Escaped(fleet.Addresses[2])}\s+\S+\s+1\s+no\s+.*\sbehind$", lines[3]);
        Assert.Matches($@"^incomplete\s+{Escaped(fleet.Addresses[3])}\s+\S+\s+\d+\s+yes\s+.*\sincomplete$", lines[4]);
        // The doubled braces stand for a plain {7} in the interpolated pattern: the seven columns
        // from version to warnings are dashes, and so is the name, which a dead kiosk cannot tell.
        Assert.Matches($@"^-\s+{Escaped(fleet.Addresses[4])}\s+(-\s+){{7}}no answer: ", lines[5]);
        Assert.Equal("5 kiosks: 2 ok, 2 behind or incomplete, 1 not answering", lines[6]);

        Assert.Equal(1, Fleet(fleet.Addresses.Take(4), "--url", fleet.Site.BaseUrl).ExitCode); // all answer, two are not as they should be
        Assert.Equal(0, Fleet(fleet.Addresses.Take(2), "--url", fleet.Site.BaseUrl).ExitCode);
        Assert.Equal(0, Fleet(fleet.Addresses.Skip(2).Take(1)).ExitCode); // behind only against a back office
        // Incomplete needs no back office to compare with: the kiosk's own status says it, so the
        // exit code is 1 even without --url.
        Assert.Equal(1, Fleet(fleet.Addresses.Skip(3).Take(1)).ExitCode);
    }

    [Fact]
    public void The_json_holds_each_kiosks_status_and_why_one_did_not_answer()
    {
        var list = Path.Join(fleet.Root, "kiosks.txt");
        // Covers what an address file may hold beside addresses: a comment line, a comment after
        // an address and an empty line. None of them may become a sixth kiosk.
        File.WriteAllLines(list, ["# the hall", .. fleet.Addresses.Select((a, i) => i == 1 ? $"{a}   # by the door" : a), ""]);

        var run = Fleet([], list, "--json", "--url", fleet.Site.BaseUrl);

        Assert.True(run.ExitCode == 2, run.Output + run.Errors);
        var report = JsonNode.Parse(run.Output)!;
        var kiosks = report["kiosks"]!.AsArray();
        Assert.Equal(fleet.Addresses, kiosks.Select(k => k!["address"]!.GetValue<string>()));
        Assert.Equal([true, true, true, true, false], kiosks.Select(k => k!["answered"]!.GetValue<bool>()));
        // Take(4) leaves out the killed kiosk, which has no status to look into.
        Assert.Equal(["hall-1", "hall-2", "behind", "incomplete"], kiosks.Take(4).Select(k => k!["status"]!["name"]!.GetValue<string>()));
        Assert.Equal([true, true, false, true], kiosks.Take(4).Select(k => k!["current"]!.GetValue<bool>()));
        Assert.Equal([true, true, true, false], kiosks.Take(4).Select(k => k!["status"]!["complete"]!.GetValue<bool>()));
        // The fixture deleted the English commentary of the first tour, so that tour alone loses
        // its "en" and the second keeps it.
        Assert.False(kiosks[3]!["status"]!["tours"]![0]!["complete"]!["en"]!.GetValue<bool>());
        Assert.True(kiosks[3]!["status"]!["tours"]![1]!["complete"]!["en"]!.GetValue<bool>());
        Assert.NotNull(kiosks[4]!["problem"]);
        Assert.Equal(2, report["exitCode"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("kiosk-3:9001 extra", "is not a kiosk address")]
    [InlineData("http://10.0.0.1:9001", "is not a kiosk address")]
    [InlineData("10.0.0.1:9001/status.json", "is not a kiosk address")]
    [InlineData("10.0.0.1:99999", "is not a kiosk address")]
    public void A_bad_line_of_the_address_file_is_one_line_naming_it_and_exit_2(string line, string said)
    {
        var list = Path.Join(fleet.Root, "bad.txt");
        // The bad line is the third, which the expected ":3:" counts with the comment line
        // included. A good address stands before it, yet the output must stay empty: one bad line
        // refuses the whole list.
        File.WriteAllLines(list, ["# kiosks", fleet.Addresses[0], line]);

        var run = Fleet([], list);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"cicerone fleet: {list}:3: \"{line}\" {said}", run.Errors, StringComparison.Ordinal);
        Assert.Single(run.Errors.Trim().Split('\n'));
        Assert.Equal("", run.Output);
    }

    private static (int ExitCode, string Output, string Errors) Fleet(IEnumerable<string> kiosks, params string[] arguments)
    {
        var scratch = Path.Join(Path.GetTempPath(), "cicerone-tests", "fleet-operator-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // Each address gets a --kiosk of its own; with none, the address file comes in through
            // the arguments, after the time-out.
            return CiceroneProcess.Run(scratch, null, ["fleet", .. kiosks.SelectMany(k => new[] { "--kiosk", k }), "--timeout", "20", .. arguments]);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static string Escaped(string text) => System.Text.RegularExpressions.Regex.Escape(text);
}
