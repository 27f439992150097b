using System.Numerics;
using System.Text.Json.Nodes;
using Cicerone.Content;
using Cicerone.Connectivity;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Fetching;

namespace Cicerone.Shell;

/// <summary>Builds the scenario list each time it is shown: the teaser entry first, then one entry per tour in load order.</summary>
public sealed class ScenariosList : Component
{
    public const string TourType = ConfReader.TOUR_TYPE;

    /// <summary>The list's reason for the network watch: it downloads the tours' media while they are not usable.</summary>
    public const string NetworkReason = "the tour list's downloads";

    /// <summary>Receives the entries as its children.</summary>
    public SceneObject List { get; set; } = null!;

    /// <summary>Builds the teaser entry, an object carrying a <see cref="ScenarioListItem"/>.</summary>
    public Template ListItem { get; set; } = null!;

    /// <summary>Builds a tour entry, an object carrying a <see cref="ScenarioListItemProgress"/>.</summary>
    public Template ListItemProgress { get; set; } = null!;

    private Routine? otherFiles;

    public event Action<string>? OnScenarioClicked;

    public static event Action? OnScenarioDatasLoaded
    {
        add => Events.OnScenarioDatasLoaded += value;
        remove => Events.OnScenarioDatasLoaded -= value;
    }

    public void CreateScenario(JsonObject record, bool preloadData)
    {
        var copy = (preloadData ? ListItemProgress : ListItem).Instantiate();
        var item = copy.RequireComponent<ScenarioListItem>();
        item.recordId = record.Member("id").TextForm();
        item.Initialize();
        copy.SetParent(List);
        copy.Rect.LocalScale = Vector3.One;
        item.OnScenarioClicked += LoadScenario;
        if (item is ScenarioListItemProgress tour)
        {
            tour.OnScenarioDatasLoaded += ScenarioDatasLoaded;
        }
    }

    public void LoadScenario(string id) => OnScenarioClicked?.Invoke(id);

    public void ScenarioDatasLoaded() => Events.OnScenarioDatasLoaded?.Invoke();

    protected override void OnEnable()
    {
        var teasers = ConfReader.GetRecordsOfType(ScenarioController.TeaserType);
        if (teasers.Count == 0)
        {
            Log.Warning("[ScenariosList]: the configuration has no Teaser record, the list is not built");
            return;
        }

        var tours = ConfReader.GetRecordsOfType(TourType);
        foreach (var child in List.Children.ToArray())
        {
            child.Destroy();
        }

        NetworkManager.Watch.Set(NetworkReason, !MediaService.AreContentUsable());
        CreateScenario(teasers[0], false);
        foreach (var tour in tours)
        {
            CreateScenario(tour, true);
        }

        // The teaser's pictures are listed apart from the tours: fetched while the list shows, so they show off line.
        if (NetworkManager.IsNetworkReachable())
        {
            var keys = tours.Where(tour => tour.HasMember("scenarioName")).Select(tour => tour["scenarioName"].TextForm()).ToHashSet();
            otherFiles = MediaService.SynchronizeOtherScenarios(BackOfficeAddress.ContentBase, keys);
        }
    }

    protected override void OnDisable()
    {
        otherFiles?.Stop();
        if (NetworkManager.Instance is not null)
        {
            NetworkManager.Watch.Remove(NetworkReason);
        }
    }

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    private sealed class Handlers
    {
        public Action? OnScenarioDatasLoaded;
    }
}
