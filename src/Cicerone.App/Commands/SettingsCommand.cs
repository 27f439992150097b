using System.CommandLine;
using Cicerone.App.Settings;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone settings</c>: every effective setting, its value and where it came from.</summary>
public static class SettingsCommand
{
    /// <summary>The value shown for an empty map or list.</summary>
    public const string Empty = "(empty)";

    /// <summary>The value shown for a secret that is set (the unlock code, a token, a password's hash).</summary>
    public const string Hidden = SettingValues.Hidden;

    public static Command Create(GlobalOptions options)
    {
        var command = new Command("settings", "Print every setting in effect, with the file, variable or option it came from (or default)");
        command.SetAction(parse =>
        {
            var settings = options.LoadSettings(parse);
            Print(settings, Console.Out);
            PrintWarnings(settings, Console.Error);
            return 0;
        });
        return command;
    }

    /// <summary>For the commands that start no log: the warnings about the keys given, one line each.</summary>
    public static void PrintWarnings(CiceroneSettings settings, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(errors);
        foreach (var warning in settings.Origin.Warnings)
        {
            errors.WriteLine($"cicerone: warning: {warning}");
        }
    }

    public static void Print(CiceroneSettings settings, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(settings.Origin.FilesRead.Count == 0
            ? "settings files read: none"
            : "settings files read: " + string.Join(", ", settings.Origin.FilesRead));
        var rows = Entries(settings).ToList();
        var keyWidth = rows.Max(row => row.Key.Length);
        var valueWidth = rows.Max(row => row.Value.Length);
        foreach (var (key, value, source) in rows)
        {
            output.WriteLine($"{key.PadRight(keyWidth)}  {value.PadRight(valueWidth)}  {source}");
        }
    }

    /// <summary>Each setting's key, its value as a settings file would give it, and its source.</summary>
    public static IEnumerable<(string Key, string Value, string Source)> Entries(CiceroneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return SettingValues.Of(settings).Select(pair => (pair.Key, pair.Value ?? Empty, SourceOf(settings.Origin, pair.Key)));
    }

    /// <summary>A list or a map takes the source of its elements (the last file, variable or option that gave one).</summary>
    private static string SourceOf(SettingsOrigin origin, string key) =>
        origin.SourceOf.Keys.Where(given => given.Equals(key, StringComparison.OrdinalIgnoreCase) || given.StartsWith(key + ":", StringComparison.OrdinalIgnoreCase))
            .Select(given => origin.SourceOf[given]).LastOrDefault() ?? SettingsOrigin.Default;
}
