/*
 * Holds the options shared by the commands and turns them into settings. AddTo registers them,
 * Overrides maps what was given to settings keys, and LoadSettings loads the files with those keys
 * on top. A command with options of its own calls Overrides, adds its keys to the dictionary and
 * passes it to the two-argument LoadSettings. The options are recursive, so they are accepted
 * after a subcommand's name as well.
 */
using System.CommandLine;

namespace Cicerone.App.Commands;

/// <summary>Options that every command takes; each one overrides a setting of the settings files.</summary>
public sealed class GlobalOptions
{
    /// <summary>
    /// The one option that is no settings key: it is absent from Overrides, and LoadSettings uses
    /// it to choose the file.
    /// </summary>
    public Option<string?> Config { get; } = new("--config")
    {
        Description = $"Settings file to read instead of {Settings.SettingsSources.DefaultSystemFile}",
        HelpName = "FILE",
        Recursive = true,
    };

    public Option<string?> PersistentDirectory { get; } = new("--persistent-dir")
    {
        Description = "Directory for preferences, logs and downloaded content (Storage:PersistentDirectory)",
        Recursive = true,
    };

    public Option<string?> Reachability { get; } = ReachabilityOption();

    public Option<string?> SystemLanguage { get; } = new("--system-language")
    {
        Description = "Culture to use instead of the system's language, such as fr or zh-CN (Locale:SystemLanguage)",
        Recursive = true,
    };

    public Option<int?> TargetFrameRate { get; } = new("--fps")
    {
        Description = "Target frame rate of the main loop (Display:TargetFrameRate)",
        Recursive = true,
    };

    /// <summary>
    /// Each --set takes a single assignment, so a second one needs its own --set and a following
    /// word is left for the command's arguments.
    /// </summary>
    public Option<string[]> Set { get; } = new("--set")
    {
        Description = "Any setting as Section:Key=value; may be repeated",
        Recursive = true,
        AllowMultipleArgumentsPerToken = false,
    };

    public void AddTo(Command command)
    {
        command.Options.Add(Config);
        command.Options.Add(PersistentDirectory);
        command.Options.Add(Reachability);
        command.Options.Add(SystemLanguage);
        command.Options.Add(TargetFrameRate);
        command.Options.Add(Set);
    }

    /// <summary>The settings keys that the given command line sets.</summary>
    public Dictionary<string, string?> Overrides(ParseResult parse)
    {
        // Keys ignore case, so two spellings of one setting share an entry instead of competing.
        var overrides = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        AddIfGiven(overrides, "Storage:PersistentDirectory", parse.GetValue(PersistentDirectory));
        AddIfGiven(overrides, "Network:Reachability", parse.GetValue(Reachability));
        AddIfGiven(overrides, "Locale:SystemLanguage", parse.GetValue(SystemLanguage));
        // Written with the invariant culture, so the text does not vary with the machine's
        // language.
        AddIfGiven(overrides, "Display:TargetFrameRate", parse.GetValue(TargetFrameRate)?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Runs after the named options and overwrites their entries: --fps 60 --set
        // display:targetframerate=30 gives 30. Among repeated --set of one key, the last wins.
        foreach (var assignment in parse.GetValue(Set) ?? [])
        {
            var separator = assignment.IndexOf('=');
            // Refuses both a missing '=' (-1) and one in first place (0), which would leave no
            // key.
            if (separator <= 0)
            {
                throw new Settings.SettingsException($"--set expects Section:Key=value, not \"{assignment}\"");
            }

            // Only the first '=' separates, so "A:B=x=y" sets A:B to "x=y". The key is trimmed,
            // the value is kept with its spaces, and "A:B=" sets an empty text.
            overrides[assignment[..separator].Trim()] = assignment[(separator + 1)..];
        }

        return overrides;
    }

    /// <summary>The settings of the given command line, with the overrides the command adds to its options.</summary>
    /// <summary>The settings of the command line with <paramref name="overrides"/>; the process's requests then carry the kiosk's name.</summary>
    public Settings.CiceroneSettings LoadSettings(ParseResult parse, IReadOnlyDictionary<string, string?> overrides)
    {
        var settings = Settings.SettingsLoader.Load(overrides, parse.GetValue(Config));
        // This is state of the whole process, so settings must be loaded before the first request
        // that should carry the name.
        Cicerone.Platform.WebRequests.UserAgent.Set(Hosting.StartLine.Version, settings.Kiosk.ResolvedName());
        return settings;
    }

    /// <summary>The settings of the given command line.</summary>
    public Settings.CiceroneSettings LoadSettings(ParseResult parse) => LoadSettings(parse, Overrides(parse));

    private static Option<string?> ReachabilityOption()
    {
        // The values of the setting itself, so that the help and the check cannot drift from what the program takes.
        string[] modes = [.. Enum.GetNames<Settings.ReachabilityMode>().Select(name => name.ToLowerInvariant())];
        var option = new Option<string?>("--reachability")
        {
            Description = $"Network state: {string.Join(", ", modes)} (Network:Reachability)",
            Recursive = true,
        };
        option.CompletionSources.Add(modes);
        option.Validators.Add(result =>
        {
            // Looks at the last token, ignoring case, so "ONLINE" would be judged like "online";
            // with no token there is nothing to check here.
            if (result.Tokens.Count > 0 && !modes.Contains(result.Tokens[^1].Value, StringComparer.OrdinalIgnoreCase))
            {
                result.AddError($"--reachability must be one of {string.Join(", ", modes)}, not \"{result.Tokens[^1].Value}\"");
            }
        });
        return option;
    }

    private static void AddIfGiven(Dictionary<string, string?> overrides, string key, string? value)
    {
        // Null means that the option was not given; its key then stays out, and the settings
        // file's value stands.
        if (value is not null)
        {
            overrides[key] = value;
        }
    }
}
