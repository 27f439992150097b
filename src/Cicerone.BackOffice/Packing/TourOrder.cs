using System.Text.Json.Nodes;

namespace Cicerone.BackOffice.Packing;

/// <summary>
/// The order the kiosks list tours in: the tours that carry a whole "order" (as the editor gives them) come
/// sorted by it, in the places those tours take; every other scenario (the teaser's, a tour without one) keeps
/// its place, so a site edited by hand keeps the order of its document.
/// </summary>
internal static class TourOrder
{
    public static List<T> Sort<T>(IReadOnlyList<T> scenarios, Func<T, JsonNode?> records)
    {
        var places = new List<int>();
        var ordered = new List<(int Order, T Scenario)>();
        for (var i = 0; i < scenarios.Count; i++)
        {
            if (OrderOf(records(scenarios[i])) is { } order)
            {
                places.Add(i);
                ordered.Add((order, scenarios[i]));
            }
        }

        var sorted = ordered.OrderBy(o => o.Order).ToList(); // stable: equal orders keep their places
        var result = scenarios.ToList();
        for (var k = 0; k < places.Count; k++)
        {
            result[places[k]] = sorted[k].Scenario;
        }

        return result;
    }

    /// <summary>The "order" of the scenario's tour, when it has a tour with a whole one.</summary>
    public static int? OrderOf(JsonNode? records) =>
        (records as JsonArray ?? []).OfType<JsonObject>()
            .Where(r => TourFiles.Text(r["recordTypeName"]) == TourFiles.TourType)
            .Select(r => int.TryParse(TourFiles.Text(r["order"]), out var order) ? order : (int?)null)
            .FirstOrDefault();
}
