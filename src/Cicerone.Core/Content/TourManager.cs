using System.Text.Json.Nodes;
using Cicerone.Platform.Scenes;

namespace Cicerone.Content;

/// <summary>
/// Carries the chosen tour from the home scene into the tour scene: the tour record and its published stations in
/// visiting order. One holder survives scene changes.
/// </summary>
public sealed class TourManager : SingleInstance<TourManager>
{
    private int current;

    /// <summary>The tour chosen last; null until the first preparation.</summary>
    public JsonObject? CurrentTour { get; private set; }

    /// <summary>The published stations of the current tour, sorted by "order"; null until the first preparation.</summary>
    public List<JsonObject>? StationsList { get; private set; }

    /// <summary>Makes <paramref name="tourId"/> the current tour and puts its published stations in order; errors go to the caller.</summary>
    public static void PrepareTour(string tourId)
    {
        var holder = RequireInstance();
        holder.CurrentTour = ConfReader.GetRecord(tourId);
        holder.StationsList ??= [];
        holder.StationsList.Clear();
        holder.current = 0;
        foreach (var childId in holder.CurrentTour.Member("recordChildren").ToArray())
        {
            var id = childId.TextForm();
            var station = ConfReader.GetRecord(id) ?? throw new ContentException($"no record has the station id \"{id}\"");
            if (station.Member("publishOption").ToInt() == 1)
            {
                holder.StationsList.Add(station);
            }
        }

        foreach (var station in holder.StationsList)
        {
            station.Member("order").ToInt(); // a bad order fails here, as itself, rather than wrapped by the sort
        }

        holder.StationsList.Sort((a, b) => a.Member("order").ToInt().CompareTo(b.Member("order").ToInt()));
    }

    public static JsonObject? GetCurrentTour() => RequireInstance().CurrentTour;

    /// <summary>The station at the cursor, or null past the end; the cursor moves on either way.</summary>
    public static JsonObject? GetCurrentStation()
    {
        var holder = RequireInstance();
        if (holder.StationsList is not { } stations)
        {
            return null;
        }

        var index = holder.current++;
        return index < stations.Count ? stations[index] : null;
    }

    /// <summary>The station after <paramref name="currentStationId"/> in visiting order, or null.</summary>
    public static JsonObject? GetNextStation(string currentStationId)
    {
        var stations = RequireInstance().StationsList
            ?? throw new InvalidOperationException("No tour has been prepared");
        var index = stations.FindIndex(station => station.Member("id").TextForm() == currentStationId);
        return index >= 0 && index < stations.Count - 1 ? stations[index + 1] : null;
    }

    private static TourManager RequireInstance() =>
        Instance ?? throw new InvalidOperationException("There is no TourManager instance");
}
