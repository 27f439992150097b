/*
 * Declares the pack subcommand, which has SitePacker rewrite a site's generated files and then
 * reports the outcome. KioskCheck goes to the packer as a callback, which keeps the kiosk's
 * content rules out of the packer's own arguments. The exit code is 0 only when the result lists
 * no problems; problems and caught errors both give 1.
 */
using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Content;

namespace Cicerone.App.Commands;

/// <summary><c>cicerone pack DIR</c>: rewrites the file list, the bundle and the last-update stamp of a site.</summary>
public static class PackCommand
{
    public static Command Create()
    {
        var directory = new Argument<string>("DIR") { Description = "Folder of the site (holds data/scenarios/allConfs.json)" };
        var command = new Command("pack", "Rewrite allFiles.json, bundle.zip and lastContentUpdate.json from a site's folder") { directory };
        command.SetAction(parse =>
        {
            try
            {
                var result = SitePacker.Pack(parse.GetValue(directory)!, KioskCheck);
                Print(result);
                return result.Problems.Count == 0 ? 0 : 1;
            }
            catch (Exception error) when (error is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cicerone pack: {error.Message}");
                return 1;
            }
        });
        return command;
    }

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

    /// <summary>
    /// Also used by the sample-site command. Totals go to standard output and problems to standard
    /// error, so redirecting the summary does not hide the warnings.
    /// </summary>
    public static void Print(PackResult result)
    {
        Console.WriteLine($"{result.Tours} tours, {result.Files} files ({result.Bytes:N0} bytes) in {SitePacker.FileListPath}");
        Console.WriteLine($"{result.BundledFiles} files in {SitePacker.BundleName}; lastUpdate {result.LastUpdate}");
        foreach (var problem in result.Problems)
        {
            Console.Error.WriteLine($"warning: {problem}");
        }
    }
}
