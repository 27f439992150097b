/*
 * Holds the screenshot options of the window commands: AddTo registers them with a range check
 * made at parse time, and RequestFrom turns the parsed values into the request that WindowRun
 * takes.
 */
using System.CommandLine;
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
    };

    public void AddTo(Command command)
    {
        command.Options.Add(Screenshot);
        command.Options.Add(After);
        command.Validators.Add(result =>
        {
            // Both ends are accepted: 0 and 3600 pass, 3600.5 is an error. The check does not
            // depend on --screenshot being given.
            if (result.GetValue(After) is < 0 or > 3600)
            {
                result.AddError("--after must be between 0 and 3600 seconds");
            }
        });
    }

    public WindowRun.Request RequestFrom(ParseResult parse) =>
        new(parse.GetValue(Screenshot)?.FullName, parse.GetValue(After));
}
