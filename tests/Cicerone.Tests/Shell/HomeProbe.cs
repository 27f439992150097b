/*
 * Gives tests a view of the home scene through its ApplicationController, reading the children of
 * the two lists afresh on each call. Results therefore go stale when a list is rebuilt and should
 * then be fetched again.
 */
using Cicerone.Platform;
using Cicerone.Shell;

namespace Cicerone.Tests.Shell;

/// <summary>Finds the home scene's screens and entries the way a visitor sees them.</summary>
public sealed class HomeProbe(ApplicationController controller)
{
    public ApplicationController Controller { get; } = controller;

    public static HomeProbe Find(Engine engine)
    {
        engine.RunFrames(1);
        var controller = engine.Scenes.ActiveScene.RootObjects
            .Select(root => root.GetComponent<ApplicationController>())
            .Single(c => c is not null)!;
        return new HomeProbe(controller);
    }

    /// <summary>
    /// Children waiting to be destroyed are skipped, because after a rebuild the old buttons can
    /// still hang beside the new ones.
    /// </summary>
    public List<LanguagesListItem> LanguageButtons() =>
        [.. Controller.MenuController.Languages.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.RequireComponent<LanguagesListItem>())];

    /// <summary>
    /// Single makes a missing or duplicated name fail the test here.
    /// </summary>
    public LanguagesListItem LanguageButton(string name) => LanguageButtons().Single(b => b.Text.Text == name);

    public List<ScenarioListItem> Entries() =>
        [.. Controller.ScenarioController.ScenariosList.List.Children.Where(c => !c.IsDestroyPending).Select(c => c.RequireComponent<ScenarioListItem>())];

    public List<ScenarioListItemProgress> TourEntries() => [.. Entries().OfType<ScenarioListItemProgress>()];
}
