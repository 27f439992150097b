namespace Cicerone.App.Settings;

/// <summary>
/// Where the settings are read from, in rising priority: the built-in defaults, the system's settings file (or
/// the file of --config instead), appsettings.json beside the executable if present, CICERONE_* environment
/// variables, then the command line.
/// </summary>
public sealed record SettingsSources
{
    public const string EnvironmentPrefix = "CICERONE_";

    /// <summary>The system's settings file, which a Debian kiosk's package installs.</summary>
    public const string DefaultSystemFile = "/etc/cicerone/appsettings.json";

    /// <summary>
    /// Names another file in the system file's place (for tests, which must not read the machine's own). It is
    /// read at the same rank, so it changes where the file is, not what overrides what.
    /// </summary>
    public const string SystemFileVariable = EnvironmentPrefix + "SYSTEM_SETTINGS_FILE";

    /// <summary>The file the system's settings are read from; a missing one is normal (a developer's machine).</summary>
    public required string SystemFile { get; init; }

    /// <summary>The file of --config, read instead of the system file; it must exist.</summary>
    public string? ConfigFile { get; init; }

    public required string ExecutableDirectory { get; init; }

    public required IReadOnlyDictionary<string, string> Environment { get; init; }

    public string BesideExecutableFile => Path.Join(ExecutableDirectory, "appsettings.json");

    /// <summary>The sources of this process: its environment, its executable and the system file.</summary>
    public static SettingsSources OfThisProcess(string? configFile = null)
    {
        var environment = System.Environment.GetEnvironmentVariables()
            .Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(entry => (string)entry.Key, entry => (string?)entry.Value ?? "", StringComparer.Ordinal);
        return new SettingsSources
        {
            SystemFile = environment.TryGetValue(SystemFileVariable, out var file) && file.Length > 0 ? file : DefaultSystemFile,
            ConfigFile = configFile,
            ExecutableDirectory = AppContext.BaseDirectory,
            Environment = environment,
        };
    }
}
