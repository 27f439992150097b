using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.App.Settings;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone settings</c>: every effective setting, its value and where it came from.</summary>
public static class SettingsCommand
{
    public static Command Create(GlobalOptions options)
    {
        var command = new Command("settings", "Print every setting in effect, with the file, variable or option it came from (or default)");
        command.SetAction(parse =>
        {
            var settings = options.LoadSettings(parse);
            Print(settings, Console.Out);
            foreach (var warning in settings.Origin.Warnings)
            {
                Console.Error.WriteLine($"cicerone: warning: {warning}");
            }

            return 0;
        });
        return command;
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
        var tree = JsonSerializer.SerializeToNode(settings, SettingsJsonContext.Default.CiceroneSettings)!;
        return Flatten("", tree).Select(pair => (pair.Key, pair.Value, SourceOf(settings.Origin, pair.Key)));
    }

    /// <summary>A list or a map takes the source of its elements (the last file, variable or option that gave one).</summary>
    private static string SourceOf(SettingsOrigin origin, string key) =>
        origin.SourceOf.Keys.Where(given => given.Equals(key, StringComparison.OrdinalIgnoreCase) || given.StartsWith(key + ":", StringComparison.OrdinalIgnoreCase))
            .Select(given => origin.SourceOf[given]).LastOrDefault() ?? SettingsOrigin.Default;

    private static IEnumerable<KeyValuePair<string, string>> Flatten(string prefix, JsonNode? node)
    {
        var children = node switch
        {
            JsonObject map => map.Select(member => (member.Key, member.Value)).ToList(),
            JsonArray list => list.Select((item, index) => (index.ToString(System.Globalization.CultureInfo.InvariantCulture), item)).ToList(),
            _ => null,
        };
        if (children is null)
        {
            yield return KeyValuePair.Create(prefix, node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node?.ToJsonString() ?? "");
            yield break;
        }

        if (children.Count == 0 && prefix.Length > 0)
        {
            yield return KeyValuePair.Create(prefix, "(empty)");
        }

        foreach (var (name, child) in children)
        {
            foreach (var pair in Flatten(prefix.Length == 0 ? name : $"{prefix}:{name}", child))
            {
                yield return pair;
            }
        }
    }
}
