/*
 * Writes the sample site into DIR through SampleSiteWriter, then reports the result with the Print
 * and ExitCode of PackCommand, so findings read and count as they do for pack: an error gives 1,
 * warnings alone give 0.
 */
using System.CommandLine;
using Cicerone.BackOffice.SampleSite;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone sample-site DIR</c>: writes the sample visit as a back-office site.</summary>
public static class SampleSiteCommand
{
    public static Command Create()
    {
        var directory = new Argument<string>("DIR") { Description = "Folder to write the site into (new, empty, or a previous sample site)" };
        var command = new Command("sample-site", "Write a complete sample back-office site: configuration, media, file list and bundle") { directory };
        command.SetAction(async (parse, cancel) =>
        {
            // The argument is required, so the parser has refused the command line before this
            // could be null.
            var root = parse.GetValue(directory)!;
            var started = DateTime.UtcNow;
            try
            {
                var result = await new SampleSiteWriter(root).WriteAsync(cancel);
                Console.WriteLine($"sample site written to {Path.GetFullPath(root)} in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
                PackCommand.Print(result);
                return PackCommand.ExitCode(result);
            }
            catch (Exception error) when (error is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // A failure to write shares exit code 1 with error findings; the message on the
                // error stream tells them apart.
                Console.Error.WriteLine($"cicerone sample-site: {error.Message}");
                return 1;
            }
        });
        return command;
    }
}
