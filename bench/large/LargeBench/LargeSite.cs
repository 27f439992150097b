using System.Globalization;
using System.Text.Json.Nodes;

namespace Cicerone.Bench.Large;

/// <summary>
/// A sample site grown to a given size: the village tour's stations copied, each with an id and an order of its
/// own and every text kept, until the configuration holds the asked number of records or the tour the asked number
/// of stations. The copies name the tour's own media, so its file list stays whole and small.
/// </summary>
public static class LargeSite
{
    public const string TourId = "300";

    /// <summary>The limit on the configuration's size that the benches set: above the default, which 10,000 records exceed.</summary>
    public const string MaxConfigurationBytes = "200000000";

    /// <summary>Rewrites the site's configuration: <paramref name="count"/> records in all, or stations in the tour.</summary>
    public static void Grow(string site, string unit, int count)
    {
        var path = Path.Join(site, "data/scenarios/allConfs.json");
        var document = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var scenarios = document["scenarios"]!.AsArray();
        var records = scenarios.Single(s => (string?)s!["name"] == "village")!["records"]!.AsArray();
        var tour = records.Single(r => (string?)r!["id"] == TourId)!.AsObject();
        var stations = records.Where(r => (string?)r!["recordTypeName"] == "Etape").Select(r => r!.AsObject()).ToList();
        var others = scenarios.Sum(s => s!["records"]!.AsArray().Count) - stations.Count;
        var wanted = unit == "records" ? count - others : count;
        if (wanted < stations.Count)
        {
            throw new ArgumentException($"the sample site already has {stations.Count} stations in its tour");
        }

        var children = tour["recordChildren"]!.AsArray();
        for (var n = stations.Count; n < wanted; n++)
        {
            var copy = stations[n % stations.Count].DeepClone().AsObject();
            var id = (100_000 + n).ToString(CultureInfo.InvariantCulture);
            copy["id"] = id;
            copy["order"] = n + 1;
            copy["name"] = $"Stop {n + 1}";
            records.Add(copy);
            children.Add(id);
        }

        File.WriteAllText(path, document.ToJsonString());
        Console.WriteLine($"{others + wanted} records, {wanted} stations in tour {TourId}, {new FileInfo(path).Length / 1e6:0.0} MB");
    }
}
