/*
 * Loads settings inside the test process and checks which source wins, what the listing reports
 * and how mistakes are worded. TestSettings.Isolated gives SettingsLoader.Load a set of sources
 * confined to the temporary directory, which a test fills with files and variables before loading,
 * while TestSettings.Load is the short way when only command-line values matter. Results are read
 * from the typed settings, from Origin (files read and warnings) and from SettingsCommand.Entries,
 * whose rows hold key, value and source. A value that cannot be used throws SettingsException,
 * while an unknown key only adds a warning.
 */
using Cicerone.App.Commands;
using Cicerone.App.Settings;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>Where the settings come from, in which order, and what a mistyped key or value gets.</summary>
public sealed class SettingsSourcesTests : IDisposable
{
    private readonly string _directory = Path.Join(Path.GetTempPath(), "cicerone-tests", Guid.NewGuid().ToString("N"));

    public SettingsSourcesTests() => Directory.CreateDirectory(_directory);

    /// <summary>
    /// The tests write to this path and to BesideFile and expect the isolated sources to read them,
    /// so both names must stay in step with TestSettings.Isolated.
    /// </summary>
    private string SystemFile => Path.Join(_directory, "etc-appsettings.json");

    private string BesideFile => Path.Join(_directory, "appsettings.json");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The first number says how many sources are filled, from the weakest up. With 2, the system
    /// file gives 1 and the file beside gives 2, so the value is 2 and its source is the file
    /// beside.
    /// </summary>
    [Theory]
    [InlineData(0, "120", "default")]
    [InlineData(1, "1", "system")]
    [InlineData(2, "2", "beside")]
    [InlineData(3, "3", "CICERONE_Kiosk__IdleResetSeconds")]
    [InlineData(4, "4", "the command line")]
    public void Each_source_overrides_the_ones_before_it_and_the_listing_names_it(int sources, string value, string source)
    {
        var environment = new Dictionary<string, string>();
        var commandLine = new Dictionary<string, string?>();
        // The order is the precedence under test. Each action gives a different number, so the
        // loaded value alone tells which source won.
        Action[] givers =
        [
            () => File.WriteAllText(SystemFile, """{ "Kiosk": { "IdleResetSeconds": 1 }, "Kiosk2": 5 }"""),
            () => File.WriteAllText(BesideFile, """{ "Kiosk": { "IdleResetSeconds": 2 } }"""),
            () => environment["CICERONE_Kiosk__IdleResetSeconds"] = "3",
            () => commandLine["Kiosk:IdleResetSeconds"] = "4",
        ];
        foreach (var give in givers.Take(sources))
        {
            give();
        }

        var settings = SettingsLoader.Load(TestSettings.Isolated(_directory, environment), commandLine);

        var row = Assert.Single(SettingsCommand.Entries(settings), entry => entry.Key == "Kiosk:IdleResetSeconds");
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), settings.Kiosk.IdleResetSeconds);
        Assert.Equal(value, row.Value);
        // Attribute arguments must be constants, so the rows hold the words "system" and "beside",
        // and the real paths are put in here.
        Assert.Equal(source.Replace("system", SystemFile, StringComparison.Ordinal).Replace("beside", BesideFile, StringComparison.Ordinal), row.Source);
        // Only the first two sources are files. They stay listed as read even when a variable or
        // the command line overrides what they say, so 3 and 4 sources still give two files.
        Assert.Equal(new[] { SystemFile, BesideFile }.Take(Math.Min(sources, 2)), settings.Origin.FilesRead);
    }

    [Fact]
    public void The_file_of_config_is_read_in_place_of_the_system_file_which_may_be_missing()
    {
        // With no file at all the load succeeds and reports none read: a missing system file is no
        // error, unlike a missing --config file.
        Assert.Empty(SettingsLoader.Load(TestSettings.Isolated(_directory), new Dictionary<string, string?>()).Origin.FilesRead);
        // The address is set here and not in the other file, so finding the default address later
        // proves that the two files were not merged.
        File.WriteAllText(SystemFile, """{ "Kiosk": { "UnlockCode": "111" }, "BackOffice": { "Url": "http://10.0.0.1" } }""");
        var config = Path.Join(_directory, "other.json");
        File.WriteAllText(config, """{ "Kiosk": { "UnlockCode": "222" } }""");

        var settings = SettingsLoader.Load(TestSettings.Isolated(_directory) with { ConfigFile = config }, new Dictionary<string, string?>());

        Assert.Equal("222", settings.Kiosk.UnlockCode);
        Assert.Equal("http://127.0.0.1:8080", settings.BackOffice.Url); // nothing of the system file
        Assert.Equal([config], settings.Origin.FilesRead);
    }

    [Theory]
    [InlineData("missing", null, "the settings file {0} (--config) does not exist")]
    [InlineData("config", "{ \"Kiosk\": { \"IdleResetSeconds\": 5 } },\n", "the settings file {0} is not valid JSON at line 1, column 39: ',' is invalid after a single JSON value. Expected end of data.")]
    [InlineData("system", "{\n  \"Kiosk\": { \"IdleResetSeconds\": 5 \n", "the settings file {0} is not valid JSON at line 3, column 1: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed.")]
    [InlineData("beside", "[1, 2]", "the settings file {0} must hold one JSON object, not array")]
    [InlineData("system", "{ \"Kiosk\": { \"Enabled\": true, \"Enabled\": false } }", "the settings file {0} cannot be read: A duplicate key 'Kiosk:Enabled' was found.")]
    public void A_settings_file_that_is_missing_or_does_not_parse_is_one_line_naming_it(string where, string? text, string message)
    {
        // Both "missing" and "config" take the last arm, since both stand for a file named by
        // --config.
        var path = where switch
        {
            "system" => SystemFile,
            "beside" => BesideFile,
            _ => Path.Join(_directory, "given.json"),
        };
        if (text is not null)
        {
            File.WriteAllText(path, text);
        }

        var sources = TestSettings.Isolated(_directory) with { ConfigFile = where is "missing" or "config" ? path : null };
        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(sources, new Dictionary<string, string?>()));

        // The path is known only at run time, so the expected text carries {0} for it. A message
        // with other braces would have to double them.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, path), error.Message);
    }

    /// <summary>
    /// The second case shows that keys match in any case and that the message uses the setting's
    /// own spelling. A number is refused for Network:Reachability, although .NET's enum parsing
    /// would accept "1", so only the listed names are valid.
    /// </summary>
    [Theory]
    [InlineData("Kiosk:IdleResetSeconds", "abc", "Kiosk:IdleResetSeconds must be a whole number, not \"abc\" (the command line)")]
    [InlineData("kiosk:idleresetseconds", "", "Kiosk:IdleResetSeconds must be a whole number, not \"\" (the command line)")]
    [InlineData("Server:Port", "90o1", "Server:Port must be a whole number, not \"90o1\" (the command line)")]
    [InlineData("Logging:MaxFileBytes", "1e6", "Logging:MaxFileBytes must be a whole number, not \"1e6\" (the command line)")]
    [InlineData("Content:DownloadStallSeconds", "ten", "Content:DownloadStallSeconds must be a number, not \"ten\" (the command line)")]
    [InlineData("Kiosk:Enabled", "yes", "Kiosk:Enabled must be true or false, not \"yes\" (the command line)")]
    [InlineData("Network:Reachability", "maybe", "Network:Reachability must be one of auto, online, offline, not \"maybe\" (the command line)")]
    [InlineData("Network:Reachability", "1", "Network:Reachability must be one of auto, online, offline, not \"1\" (the command line)")]
    [InlineData("Logging:Level", "debug", "Logging:Level must be one of info, warning, error, not \"debug\" (the command line)")]
    public void A_value_its_setting_cannot_take_is_one_line_naming_the_key_the_value_and_the_source(string key, string value, string message)
    {
        var error = Assert.Throws<SettingsException>(() => TestSettings.Load(new Dictionary<string, string?> { [key] = value }));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_bad_value_in_a_variable_or_a_file_names_where_it_is()
    {
        File.WriteAllText(SystemFile, """{ "Display": { "Width": "wide" } }""");
        var fromFile = Assert.Throws<SettingsException>(() => SettingsLoader.Load(TestSettings.Isolated(_directory), new Dictionary<string, string?>()));
        Assert.Equal($"Display:Width must be a whole number, not \"wide\" ({SystemFile})", fromFile.Message);

        // The bad width would still be read by the next load and could be the mistake reported, so
        // the file has to go before the variable is tried.
        File.Delete(SystemFile);
        // Two underscores in a variable's name stand for the colon in the key, but the message
        // names the variable as it was set.
        var environment = new Dictionary<string, string> { ["CICERONE_Server__Port"] = "90o1" };
        var fromVariable = Assert.Throws<SettingsException>(() => SettingsLoader.Load(TestSettings.Isolated(_directory, environment), new Dictionary<string, string?>()));
        Assert.Equal("Server:Port must be a whole number, not \"90o1\" (CICERONE_Server__Port)", fromVariable.Message);
    }

    /// <summary>
    /// The cases cover swapped and missing letters, a key nested too deep, a misspelt section and a
    /// forgotten colon.
    /// </summary>
    [Theory]
    [InlineData("Kiosk:IdelResetSeconds", "Kiosk:IdleResetSeconds")]
    [InlineData("Server:Prot", "Server:Port")]
    [InlineData("Logging:LogLevel:Default", "Logging:Level")]
    [InlineData("display:targetframerat", "Display:TargetFrameRate")]
    [InlineData("Kisok:UnlockCode", "Kiosk:UnlockCode")] // a typo in the section itself
    [InlineData("KioskIdleResetSeconds", "Kiosk:IdleResetSeconds")]
    public void A_key_that_no_setting_has_in_a_known_section_or_a_typo_away_from_one_is_a_warning_naming_the_nearest(string key, string nearest)
    {
        // The misspelt key gets 5 and the real one 7, so reading 7 back shows that the suggestion
        // is only words: the value is not moved to the nearest setting.
        var settings = TestSettings.Load(new Dictionary<string, string?> { [key] = "5", ["Kiosk:IdleResetSeconds"] = "7" });

        Assert.Equal([$"{key} (the command line) is not a setting; did you mean {nearest}?"], settings.Origin.Warnings);
        Assert.Equal(7, settings.Kiosk.IdleResetSeconds); // the rest is taken
    }

    [Fact]
    public void Keys_of_sections_the_program_does_not_read_and_entries_of_maps_are_no_warning()
    {
        // This variable has the program's prefix but no double underscore, so it names no section
        // and must not be reported.
        var environment = new Dictionary<string, string> { ["CICERONE_GUIDE_SCREENSHOTS"] = "/tmp/shots" };
        // Names below Display:Fonts are free to choose, so "title" is accepted like "default", and
        // Serilog is a section of no interest to the program.
        var settings = SettingsLoader.Load(TestSettings.Isolated(_directory, environment), new Dictionary<string, string?>
        {
            ["Serilog:MinimumLevel"] = "Debug",
            ["Display:Fonts:default:0"] = "/usr/share/fonts/a.ttf",
            ["Display:Fonts:title:0"] = "/usr/share/fonts/b.ttf",
        });

        Assert.Empty(settings.Origin.Warnings);
        Assert.Equal(["/usr/share/fonts/b.ttf"], settings.Display.Fonts["title"]);
    }

    [Fact]
    public void Every_listed_setting_given_back_as_it_is_listed_is_taken_without_a_warning()
    {
        // Empty and Hidden are words for the reader, not values. Given back, the hidden text would
        // be refused as an unlock code, which must be digits, so such rows are left out on both
        // sides.
        var listed = SettingsCommand.Entries(TestSettings.Load(new Dictionary<string, string?>()))
            .Where(entry => entry.Value is not (SettingsCommand.Empty or SettingsCommand.Hidden))
            .ToList();

        var again = TestSettings.Load(listed.ToDictionary(entry => entry.Key, entry => (string?)entry.Value));

        Assert.Empty(again.Origin.Warnings);
        Assert.Equal(listed.Select(entry => (entry.Key, entry.Value)), SettingsCommand.Entries(again).Where(entry => entry.Value is not (SettingsCommand.Empty or SettingsCommand.Hidden)).Select(entry => (entry.Key, entry.Value)));
        // The sources must all have changed, which shows that the second load used the listed
        // values and did not fall back on equal defaults.
        Assert.All(SettingsCommand.Entries(again).Where(entry => entry.Value is not (SettingsCommand.Empty or SettingsCommand.Hidden)), entry => Assert.Equal("the command line", entry.Source));
        Assert.Contains(listed, entry => entry.Key == "Server:MaxConnections"); // the listing comes from the classes, not from a file
    }

    [Fact]
    public void A_secret_is_listed_as_set_or_empty_and_its_value_is_never_printed()
    {
        var settings = TestSettings.Load(new Dictionary<string, string?>
        {
            ["Kiosk:UnlockCode"] = "97531",
            ["Fleet:Token"] = "a-long-fleet-token-0123",
        });
        var output = new StringWriter();
        // The printed text is checked as well as the rows, since a secret could leak through
        // either.
        SettingsCommand.Print(settings, output);

        var entries = SettingsCommand.Entries(settings).ToDictionary(entry => entry.Key, entry => (entry.Value, entry.Source));
        Assert.Equal((SettingsCommand.Hidden, "the command line"), entries["Kiosk:UnlockCode"]);
        Assert.Equal((SettingsCommand.Hidden, "the command line"), entries["Fleet:Token"]);
        Assert.Equal((SettingsCommand.Empty, "default"), entries["BackOffice:EditPassword"]);
        Assert.DoesNotContain("97531", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("a-long-fleet-token-0123", output.ToString(), StringComparison.Ordinal);
        // The built-in unlock code is a secret too, so it must be hidden even when nobody has set
        // one.
        Assert.DoesNotContain(KioskSettings.DefaultUnlockCode, SettingsCommand.Entries(TestSettings.Load(new Dictionary<string, string?>())).Select(entry => entry.Value));
    }
}
