/*
 * Checks the settings listing and the logging from outside, by running the command through
 * CiceroneProcess.Run and matching its exit code, its output, its error text and the cicerone.log
 * it leaves in the kiosk directory. A test chooses what the command sees through environment
 * variables, a settings file and arguments. JOURNAL_STREAM among the variables makes it write for
 * systemd's journal. Tests share no state, since xUnit builds a new instance, and so a new
 * directory, for each case.
 */
using System.Text.RegularExpressions;
using Cicerone.App.Settings;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>The real command as a kiosk's service runs it: its settings listed with their sources, its log for the journal.</summary>
public sealed partial class SettingsInServiceTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public SettingsInServiceTests() => Directory.CreateDirectory(_directory);

    /// <summary>
    /// The constructor makes only the parent directory, so this one does not exist until a run
    /// needs it.
    /// </summary>
    private string Kiosk => Path.Join(_directory, "kiosk");

    private string SystemFile => Path.Join(_directory, "appsettings.json");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Settings_lists_every_setting_with_where_it_came_from()
    {
        // The second key is misspelt on purpose and has its own value, 31, so the listing would
        // show it if it were taken for the real setting.
        File.WriteAllText(SystemFile, """{ "BackOffice": { "Url": "http://10.0.0.9:8080" }, "Kiosk": { "IdleResetSeconds": 30, "IdelResetSeconds": 31 } }""");
        var environment = new Dictionary<string, string> { [SettingsSources.SystemFileVariable] = SystemFile, ["CICERONE_Kiosk__UnlockCode"] = "9876" };

        var (exitCode, output, errors) = CiceroneProcess.Run(environment, Kiosk, null, "settings", "--set", "Kiosk:IdleResetSeconds=45");

        Assert.True(exitCode == 0, errors);
        Assert.Equal($"settings files read: {SystemFile}", output.Split('\n')[0]);
        Assert.Matches($@"(?m)^BackOffice:Url\s+http://10\.0\.0\.9:8080\s+{Regex.Escape(SystemFile)}$", output);
        Assert.Matches(@"(?m)^Kiosk:UnlockCode\s+\(set, not shown\)\s+CICERONE_Kiosk__UnlockCode$", output);
        Assert.DoesNotContain("9876", output, StringComparison.Ordinal);
        Assert.Matches(@"(?m)^Kiosk:IdleResetSeconds\s+45\s+the command line$", output);
        // No argument in this test sets the directory: it is the Kiosk path handed to Run, and the
        // listing must credit it to the command line.
        Assert.Matches($@"(?m)^Storage:PersistentDirectory\s+{Regex.Escape(Kiosk)}\s+the command line$", output);
        Assert.Matches(@"(?m)^Display:TargetFrameRate\s+30\s+default$", output);
        // The whole error text is compared, so a second warning would fail the test too.
        Assert.Equal($"cicerone: warning: Kiosk:IdelResetSeconds ({SystemFile}) is not a setting; did you mean Kiosk:IdleResetSeconds?", errors.Trim());
    }

    [Fact]
    public void Under_systemd_each_line_carries_its_priority_and_no_time_while_the_file_keeps_its_times()
    {
        // systemd sets this variable to the device and inode of the journal's stream, written with
        // a colon between them.
        var journal = new Dictionary<string, string> { ["JOURNAL_STREAM"] = "8:12345" };

        var (_, _, errors) = CiceroneProcess.Run(journal, Kiosk, null, "sync", "--url", "http://127.0.0.1:9", "--set", "Sync:Attempts=1");

        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The digits are syslog priorities: 3 is error, 4 warning and 6 information. The bracket
        // must follow at once, which leaves no room for a time.
        Assert.All(lines, line => Assert.Matches(@"^<[346]>\[", line));
        Assert.Contains(lines, line => line.StartsWith("<6>[start]: cicerone ", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith("<4>", StringComparison.Ordinal));
        Assert.DoesNotMatch(TimeStamp(), errors);
        Assert.All(File.ReadAllLines(Path.Join(Kiosk, "cicerone.log")), line => Assert.Matches(TimeStamp(), line));
    }

    [Fact]
    public void Under_systemd_a_mistake_is_one_line_at_the_error_priority()
    {
        var journal = new Dictionary<string, string> { ["JOURNAL_STREAM"] = "8:12345" };

        var (exitCode, _, errors) = CiceroneProcess.Run(journal, Kiosk, null, "--set", "Kiosk:IdleResetSeconds=abc");

        Assert.Equal(2, exitCode);
        Assert.Equal("<3>cicerone: Kiosk:IdleResetSeconds must be a whole number, not \"abc\" (the command line)", errors.Trim());
    }

    [Fact]
    public void Logging_level_keeps_the_lines_below_it_out_of_the_console_and_the_file()
    {
        var journal = new Dictionary<string, string> { ["JOURNAL_STREAM"] = "8:12345" };

        var (_, _, errors) = CiceroneProcess.Run(journal, Kiosk, null, "sync", "--url", "http://127.0.0.1:9", "--set", "Sync:Attempts=1", "--set", "Logging:Level=warning");

        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.All passes on an empty collection, so without this check a run that logged
        // nothing would look right.
        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.StartsWith("<4>", line, StringComparison.Ordinal));
        var file = File.ReadAllLines(Path.Join(Kiosk, "cicerone.log"));
        Assert.NotEmpty(file);
        Assert.All(file, line => Assert.Contains(" WARN ", line, StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_is_told_once_with_the_version_the_files_read_the_directory_and_the_back_office()
    {
        File.WriteAllText(SystemFile, """{ "Sync": { "Attempts": 1 } }""");
        var environment = new Dictionary<string, string> { [SettingsSources.SystemFileVariable] = SystemFile };

        // The address ends in a slash here, and the start line must show it without one.
        CiceroneProcess.Run(environment, Kiosk, null, "sync", "--url", "http://127.0.0.1:9/");

        var start = Assert.Single(File.ReadAllLines(Path.Join(Kiosk, "cicerone.log")), line => line.Contains("[start]:", StringComparison.Ordinal));
        // The pattern is tied to the end of the line only, because the time stands before INFO.
        Assert.Matches(
            $@" INFO \[start\]: cicerone \d+\.\d+\.\d+\S*; settings from {Regex.Escape(SystemFile)}; persistent directory {Regex.Escape(Kiosk)}; back office http://127\.0\.0\.1:9; screen none \(no window\)$",
            start);
    }

    /// <summary>
    /// Matches a time such as "2026-01-05 09:30:00.123 ", anywhere in the text and with its closing
    /// space.
    /// </summary>
    [GeneratedRegex(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex TimeStamp();
}
