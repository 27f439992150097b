using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.BackOffice.SampleSite;

namespace Cicerone.Tests.Tour;

/// <summary>
/// The sample site, written once for the whole run by the back office's generator (a few seconds of ffmpeg),
/// and its configuration as a fresh document that a test may change before filling the store with it.
/// </summary>
public static class TourSite
{
    public const string Castle = "100";
    public const string Gardens = "200";
    public const string Village = "300";

    private static readonly Lazy<string> Written = new(Write, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The folder of the site: its "data" folder is what a kiosk keeps below its data directory.</summary>
    public static string Root => Written.Value;

    public static JsonObject Configuration() =>
        JsonNode.Parse(File.ReadAllText(Path.Join(Root, SitePacker.ConfigurationPath)))!.AsObject();

    /// <summary>The record of <paramref name="id"/> inside a configuration document.</summary>
    public static JsonObject Record(JsonObject configuration, string id) =>
        configuration["scenarios"]!.AsArray().SelectMany(s => s!["records"]!.AsArray())
            .Single(r => r!["id"]!.GetValue<string>() == id)!.AsObject();

    private static string Write()
    {
        var root = Path.Join(Path.GetTempPath(), "cicerone-tests", "tour-site-" + Environment.ProcessId);
        new SampleSiteWriter(root).WriteAsync().GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // scratch in the temp directory
            }
        };
        return root;
    }
}
