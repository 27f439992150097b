using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cicerone.App.Hosting;

namespace Cicerone.App.Commands;

/// <summary>Options of the commands that open the window.</summary>
public sealed class RunOptions
{
    public Option<FileInfo?> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save one drawn frame to this PNG file and exit",
    };

    public Option<double> After { get; } = new("--after")
    {
        Description = "Seconds to run before the screenshot is taken (with --screenshot)",
        DefaultValueFactory = _ => 3,
        CustomParser = ParseSeconds,
    };

    public void AddTo(Command command)
    {
        command.Options.Add(Screenshot);
        command.Options.Add(After);
    }

    /// <summary>The type and the range in one place, so that a word is the same one-line mistake as -1.</summary>
    private static double ParseSeconds(ArgumentResult result)
    {
        var given = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (double.TryParse(given, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 0 and <= 3600)
        {
            return seconds;
        }

        result.AddError($"--after must be a number of seconds between 0 and 3600, not \"{given}\"");
        return 0;
    }

    public WindowRun.Request RequestFrom(ParseResult parse) =>
        new(parse.GetValue(Screenshot)?.FullName, parse.GetValue(After));
}
