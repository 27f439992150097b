using Cicerone.Content;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;

namespace Cicerone.Shell;

/// <summary>The scenario list screen: routes a pressed entry to the teaser or to a tour, and offers the way home.</summary>
public sealed class ScenarioController : Component
{
    public const string TeaserType = "Teaser";

    public ScenariosList ScenariosList { get; set; } = null!;

    /// <summary>A tour entry was pressed, with the record's id.</summary>
    public event Action<string>? LoadScenario;

    /// <summary>The teaser entry was pressed, with the record's id.</summary>
    public event Action<string>? LoadTeaser;

    /// <summary>A tour entry finished its download.</summary>
    public static event Action? OnScenarioDatasLoaded
    {
        add => Events.OnScenarioDatasLoaded += value;
        remove => Events.OnScenarioDatasLoaded -= value;
    }

    /// <summary>The screen's home button was pressed.</summary>
    public event Action? OnGoHome;

    public void RequestLoadScenario(string scenarioId)
    {
        var record = ConfReader.GetRecord(scenarioId);
        if (record.Member("recordTypeName").TextForm() == TeaserType)
        {
            LoadTeaser?.Invoke(scenarioId);
        }
        else
        {
            LoadScenario?.Invoke(scenarioId);
        }
    }

    public void ScenarioDatasLoaded() => Events.OnScenarioDatasLoaded?.Invoke();

    /// <summary>Bound to the home button.</summary>
    public void Quit() => OnGoHome?.Invoke();

    protected override void Start()
    {
        ScenariosList.OnScenarioClicked += RequestLoadScenario;
        ScenariosList.OnScenarioDatasLoaded += ScenarioDatasLoaded;
    }

    protected override void OnDestroy()
    {
        // The class-wide event outlives the home scene; a screen that goes takes its handler with it.
        ScenariosList.OnScenarioDatasLoaded -= ScenarioDatasLoaded;
    }

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    private sealed class Handlers
    {
        public Action? OnScenarioDatasLoaded;
    }
}
