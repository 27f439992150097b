using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Content;

namespace Cicerone.App.Commands;

/// <summary>
/// <c>cicerone pack DIR</c>: checks a site, then makes its picture sizes and rewrites its file list, bundle and
/// last-update stamp; an error (exit 1) writes nothing. <c>--check</c> reports without writing.
/// </summary>
public static class PackCommand
{
    public static Command Create()
    {
        var directory = new Argument<string>("DIR") { Description = "Folder of the site (holds data/scenarios/allConfs.json)" };
        var checkOnly = new Option<bool>("--check") { Description = "Report what a kiosk would trip on, and write nothing" };
        var command = new Command("pack", "Check a site's folder, make its picture sizes, and rewrite allFiles.json, bundle.zip and lastContentUpdate.json") { directory, checkOnly };
        command.SetAction(parse =>
        {
            try
            {
                var result = SitePacker.Pack(parse.GetValue(directory)!, KioskCheck, write: !parse.GetValue(checkOnly));
                Print(result);
                return ExitCode(result);
            }
            catch (Exception error) when (error is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cicerone pack: {error.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>1 when a finding is an error (nothing was written), else 0: warnings do not stop a pack.</summary>
    public static int ExitCode(PackResult result) => result.HasErrors ? 1 : 0;

    /// <summary>The kiosks' own check of a scenario configuration, so that pack refuses what they would.</summary>
    public static ConfigurationProblem? KioskCheck(JsonObject configuration)
    {
        try
        {
            // The check reports by throwing, so coming back from it means the configuration
            // passed. A ContentException becomes a returned problem with its message and record
            // index; other exceptions reach the caller.
            ConfCheck.ScenarioConfiguration(configuration);
            return null;
        }
        catch (ContentException error)
        {
            return new ConfigurationProblem(error.Message, error.RecordIndex);
        }
    }

    /// <summary>The findings on the error stream, one a line; then what was written, or why nothing was.</summary>
    public static void Print(PackResult result)
    {
        foreach (var finding in result.Findings)
        {
            Console.Error.WriteLine(finding);
        }

        var errors = result.Findings.Count(f => f.IsError);
        if (result.Written)
        {
            Console.WriteLine($"{result.Tours} tours, {result.Files} files ({result.Bytes:N0} bytes) in {SitePacker.FileListPath}");
            Console.WriteLine($"{result.BundledFiles} files in {SitePacker.BundleName}; lastUpdate {result.LastUpdate}; {result.PicturesMade} picture sizes made");
        }
        else if (errors > 0)
        {
            Console.WriteLine($"{Count(errors, "error")}, {Count(result.Findings.Count - errors, "warning")}: nothing written");
        }
        else
        {
            Console.WriteLine($"checked: {result.Tours} tours, {result.Files} files, {result.PicturesToMake} picture sizes, {Count(result.Findings.Count, "warning")}; nothing written");
        }
    }

    private static string Count(int count, string noun) => $"{count} {noun}{(count == 1 ? "" : "s")}";
}
