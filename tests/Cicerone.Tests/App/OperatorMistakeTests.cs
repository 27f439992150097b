/*
 * Runs the real program with one wrong option, variable, settings file or value at a time, and
 * checks for exit code 2, one exact line on the error stream and nothing on standard output. The
 * first test crosses a table of commands with a table of mistakes, adds cases that only some
 * commands know, and runs them all in parallel against one kiosk path that must never come into
 * being. The second covers mistakes that show only against a kiosk's content, so it first runs on
 * an empty kiosk and then fills it with a sync.
 */
using System.Collections.Concurrent;
using Cicerone.App.Settings;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>
/// An operator's typo, in an option, a variable or a settings file, through the real command: every command that
/// reads the settings says it in one line and exits 2, rather than a stack trace that a service manager would
/// answer with a restart loop.
/// </summary>
public sealed class OperatorMistakeTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public OperatorMistakeTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Each entry is complete by itself, with a tour or an address where the command is given one,
    /// so that the added mistake is the one to be reported. The empty entry runs the program
    /// without a command name.
    /// </summary>
    private static readonly string[][] Commands =
    [
        [],
        ["gallery"],
        ["tour", "--tour", "1"],
        ["sync", "--url", "http://127.0.0.1:9"],
        ["status"],
        ["serve"],
        ["settings"],
    ];

    /// <summary>
    /// Line is the message alone; the comparison adds the "cicerone: " before it and the newline
    /// after it.
    /// </summary>
    private sealed record Mistake(string[] Arguments, Dictionary<string, string> Environment, string Line);

    [Fact]
    public void Every_command_says_each_mistake_in_one_line_and_exits_2()
    {
        var broken = Path.Join(_directory, "broken.json");
        File.WriteAllText(broken, "{ \"Kiosk\": { \"IdleResetSeconds\": 5 } },\n");
        var missing = Path.Join(_directory, "missing.json");
        // Shared by two mistakes, as the same file is named once through the environment variable
        // and once through --config and must give the same message.
        var notJson = $"the settings file {broken} is not valid JSON at line 1, column 39: ',' is invalid after a single JSON value. Expected end of data.";
        // Messages about settings end with where the value came from, such as the command line or
        // the variable's name, while those about an option name the option itself.
        Mistake[] mistakes =
        [
            new(["--set", "Kiosk:IdleResetSeconds=abc"], [], "Kiosk:IdleResetSeconds must be a whole number, not \"abc\" (the command line)"),
            new(["--reachability", "maybe"], [], "--reachability must be one of auto, online, offline, not \"maybe\""),
            new([], new() { ["CICERONE_Server__Port"] = "90o1" }, "Server:Port must be a whole number, not \"90o1\" (CICERONE_Server__Port)"),
            new([], new() { [SettingsSources.SystemFileVariable] = broken }, notJson),
            new(["--config", broken], [], notJson),
            new(["--config", missing], [], $"the settings file {missing} (--config) does not exist"),
            new(["--set", "Display:Width=wide"], [], "Display:Width must be a whole number, not \"wide\" (the command line)"),
            new(["--fps", "abc"], [], "--fps must be a whole number, not \"abc\""),
            new(["--set", "Kiosk:ScanSeconds=0.1"], [], "Kiosk:ScanSeconds must be between 0.5 and 30, not 0.1"),
            new(["--set", "Kiosk:OpeningHours=Mon-Fro 09:00-18:00"], [], "Kiosk:OpeningHours must be days and hours such as \"Mon-Fri 09:00-18:00; Sat,Sun 10:00-19:00\" (empty: always open), not \"Mon-Fro 09:00-18:00\": \"Fro\" is not a day (Mon, Tue, Wed, Thu, Fri, Sat, Sun)"),
        ];
        // 7 commands with 10 mistakes give 70 cases. Two bad addresses for status and sync add 4,
        // and two bad --after values for gallery and tour add 4 more, 78 in all. The last two
        // groups stand apart because they use options tried only with those commands.
        var cases = Commands.SelectMany(command => mistakes.Select(mistake => (Arguments: command.Concat(mistake.Arguments).ToArray(), mistake.Environment, mistake.Line)))
            .Concat(new[] { "file:///etc/passwd", "notaurl" }.SelectMany(url => new[]
            {
                (Arguments: new[] { "status", "--url", url }, Environment: new Dictionary<string, string>(), Line: $"--url must be an http or https address such as http://127.0.0.1:8080, not \"{url}\""),
                (Arguments: new[] { "sync", "--url", url }, Environment: new Dictionary<string, string>(), Line: $"--url must be an http or https address such as http://127.0.0.1:8080, not \"{url}\""),
            }))
            .Concat(new[] { "abc", "-1" }.SelectMany(after => new[] { "gallery", "tour" }.Select(command =>
            (
                Arguments: command == "tour" ? new[] { "tour", "--tour", "1", "--screenshot", "x.png", "--after", after } : new[] { command, "--screenshot", "x.png", "--after", after },
                Environment: new Dictionary<string, string>(),
                Line: $"--after must be a number of seconds between 0 and 3600, not \"{after}\""
            ))));

        // Failures are collected rather than asserted in the loop, so one run lists every wrong
        // case. The bag accepts additions from several threads at once.
        var wrong = new ConcurrentBag<string>();
        // Each case starts a process, so at most four run side by side.
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, @case =>
        {
            var (exitCode, output, errors) = CiceroneProcess.Run(@case.Environment, Path.Join(_directory, "kiosk"), null, @case.Arguments);
            // The whole error text is compared, so a stack trace or a second line after the right
            // message also counts as wrong.
            if (exitCode != 2 || errors != $"cicerone: {@case.Line}{Environment.NewLine}" || output.Length > 0)
            {
                wrong.Add($"cicerone {string.Join(' ', @case.Arguments)} {string.Join(' ', @case.Environment)}: exit {exitCode}, said \"{errors}{output}\"");
            }
        });

        Assert.Empty(wrong);
        // One check covers all the cases because they share this path: a single command that
        // created it would fail the test.
        Assert.False(Directory.Exists(Path.Join(_directory, "kiosk"))); // nothing started before the mistake was found
    }

    [Fact]
    public void A_tour_or_a_language_the_kiosk_does_not_hold_is_one_line_before_any_window()
    {
        var kiosk = Path.Join(_directory, "kiosk");
        // The directory does not exist yet, so the command must say that the kiosk needs filling
        // instead of reporting an unknown tour.
        var empty = CiceroneProcess.Run(kiosk, null, ["tour", "--tour", "1"]);
        Assert.Equal(2, empty.ExitCode);
        // The dot does not match a newline, so the pattern allows any reason but only on one line.
        Assert.Matches(@"^cicerone: .*: fill the kiosk first \(cicerone sync\)\r?\n$", empty.Errors);

        using var site = new PackedSite();
        using var server = MisbehavingServer.Start(site.Root);
        // Fills the same kiosk. The cases below need its real tours and languages, which their
        // messages list.
        var sync = CiceroneProcess.Run(kiosk, null, ["sync", "--url", server.BaseUrl, "--data-dir", kiosk]);
        Assert.True(sync.ExitCode == 0, sync.Output + sync.Errors);

        (string[] Arguments, string Line)[] cases =
        [
            (["--tour", "999"], "--tour: this kiosk has no tour \"999\" (its tours: 1, 2)"),
            (["--tour", "1", "--language", "xx"], "--language: the project has no language \"xx\" (its languages: en, fr)"),
        ];
        foreach (var (arguments, line) in cases)
        {
            // The second case names tour 1, which exists, so that the language is its only
            // mistake.
            var (exitCode, output, errors) = CiceroneProcess.Run(kiosk, null, ["tour", .. arguments]);
            Assert.True(exitCode == 2 && output.Length == 0, output + errors);
            Assert.Equal($"cicerone: {line}{Environment.NewLine}", errors);
        }
    }
}
