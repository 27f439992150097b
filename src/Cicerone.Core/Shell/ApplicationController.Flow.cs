using System.Collections;
using Cicerone.Content;
using Cicerone.Figures;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Sync;

namespace Cicerone.Shell;

/// <summary>The screen flow after the language choice: the scenario list, the teaser over it, the start of a tour.</summary>
public sealed partial class ApplicationController
{
    public const int HomeSceneIndex = 0;
    public const int TourSceneIndex = 1;

    /// <summary>Seconds the loading overlay stays once the scenario list is shown.</summary>
    public const float ListLoaderSeconds = 0.75f;

    private const string Tag = "[ApplicationController]: ";

    private const string ListOpening = "opening the tour list";
    private const string TeaserShown = "the teaser";
    private const string UpdateSize = "the update size";

    // The reasons of the home's screens for the network watch, none of which the language menu needs.
    private static readonly string[] WatchReasons = [NoConfiguration, ScenariosList.NetworkReason, TeaserShown, UpdateSize];

    public void ShowScenariosList()
    {
        NetworkManager.Watch.Remove(UpdateSize); // the list needs the network for its own reason, if at all
        NetworkManager.Watch.Set(ScenariosList.NetworkReason, !MediaService.AreContentUsable());
        Loader.Show(ListOpening);
        StartRoutine(Utility.CallDelayed(() => Loader.Hide(ListOpening), ListLoaderSeconds));
        MenuController.SceneObject.SetActive(false);
        ScenarioController.SceneObject.SetActive(true);
        ScenarioController.LoadScenario += OnScenarioChosen;
        ScenarioController.LoadTeaser += ShowTeaser;
        ScenarioController.OnScenarioDatasLoaded += UpdateNetworkManagerState;
    }

    public void UpdateNetworkManagerState()
    {
        if (MediaService.AreContentUsable())
        {
            NetworkManager.Watch.Remove(ScenariosList.NetworkReason);
        }
    }

    public void OnScenarioChosen(string recordId)
    {
        DetachListHandlers();
        ScenarioController.SceneObject.SetActive(false);
        LoadVisitTour(recordId);
    }

    public void LoadVisitTour(string id)
    {
        try
        {
            TourManager.PrepareTour(id);
        }
        catch (ContentException error)
        {
            Log.Warning($"{Tag}the tour \"{id}\" cannot be prepared ({error.Message}), back to the list");
            ShowScenariosList();
            return;
        }

        Log.Info($"{Tag}tour \"{id}\" opened");
        VisitorFigures.Count(Figure.TourOpened, id);
        StartRoutine(LoadStationSceneAsync());
    }

    public IEnumerator LoadStationSceneAsync()
    {
        Loader.Show(Loader.OpeningTour); // the tour pager removes it once built: the home scene goes before
        var load = Engine.Scenes.LoadSceneAsync(TourSceneIndex);
        while (!load.IsDone)
        {
            yield return null;
        }

        if (load.Error is not null)
        {
            // The home scene is still there: give the visitor the list back rather than an endless overlay.
            Loader.Hide(Loader.OpeningTour);
            ShowScenariosList();
            yield break;
        }

        // Reached only where the load leaves the home scene loaded beside the tour scene.
        var home = SceneObject.Scene;
        var unload = Engine.Scenes.UnloadSceneAsync(home);
        while (!unload.IsDone)
        {
            yield return null;
        }
    }

    public void ShowTeaser(string recordId)
    {
        var entry = ConfReader.GetRecord(recordId);
        Teaser.SceneObject.SetActive(true);
        string teaserId;
        try
        {
            teaserId = entry.Member("recordChildren").ToArray()[0].TextForm();
        }
        catch (Exception error) when (error is ContentException or ArgumentOutOfRangeException)
        {
            Log.Warning($"{Tag}the teaser \"{recordId}\" has no child record to show ({error.Message})");
            return;
        }

        Teaser.SetRecord(ConfReader.GetRecord(teaserId));
        Teaser.Load();
        NetworkManager.Watch.Add(TeaserShown);
        NetworkManager.ShowBackButton();
        NetworkManager.OnShouldGoBack += HideTeaser;
    }

    public void HideTeaser()
    {
        Teaser.SceneObject.SetActive(false);
        NetworkManager.Watch.Remove(TeaserShown); // a watch on for another reason stays on
        NetworkManager.HideBackButton();
        NetworkManager.OnShouldGoBack -= HideTeaser;
    }

    /// <summary>Tells the size of the update before the list downloads anything, when the device has a network.</summary>
    public void ShowWarningPrompt()
    {
        if (NetworkManager.IsNetworkReachable())
        {
            Loader.Show(UpdateSize);
            NetworkManager.Watch.Add(UpdateSize);
            StartRoutine(MediaService.GetUpdateSize(URL, UpdateSizeKnown));
        }
        else if (MediaService.AreContentUsable())
        {
            ShowScenariosList();
        }
        else
        {
            NetworkManager.Watch.Add(UpdateSize);
        }
    }

    private void UpdateSizeKnown(ulong updateSize)
    {
        Loader.Hide(UpdateSize);
        if (updateSize != 0)
        {
            warningPrompt.SceneObject.SetActive(true);
            warningPrompt.SetUpdateSize(updateSize);
            return;
        }

        ShowScenariosList();
    }

    /// <summary>A declined update leaves the visitor on the language menu, which never shows the network overlay.</summary>
    private void UpdateDeclined() => NetworkManager.Watch.Remove(UpdateSize);

    /// <summary>
    /// The way back to the language menu from any screen of the home scene: the list's home button, and the
    /// idle reset. A trailer stops with the teaser, an update prompt is declined, the list's downloads stop.
    /// </summary>
    public void ReturnToMenu()
    {
        if (Teaser.SceneObject.ActiveSelf)
        {
            Teaser.GoToHomePressed();
        }

        if (warningPrompt.SceneObject.ActiveSelf)
        {
            warningPrompt.onDeclineClick();
        }

        if (!MenuController.SceneObject.ActiveSelf)
        {
            BackToMenu();
        }
    }

    /// <summary>True while the language menu shows with nothing over it: the visit's start.</summary>
    public bool IsAtMenu() =>
        MenuController.SceneObject.ActiveSelf && !Teaser.SceneObject.ActiveSelf && !warningPrompt.SceneObject.ActiveSelf;

    private void BackToMenu()
    {
        Log.Info($"{Tag}back to the language menu");
        DetachListHandlers();
        ScenarioController.SceneObject.SetActive(false);
        MenuController.SceneObject.SetActive(true);
        ShowMenu();
    }

    /// <summary>The menu never needs the network: the home's reasons for the watch end with the screens that held them.</summary>
    private void InitializeMenu()
    {
        foreach (var reason in WatchReasons)
        {
            NetworkManager.Watch.Remove(reason);
        }

        MenuController.Initialize();
    }

    private void DetachListHandlers()
    {
        ScenarioController.LoadScenario -= OnScenarioChosen;
        ScenarioController.LoadTeaser -= ShowTeaser;
        ScenarioController.OnScenarioDatasLoaded -= UpdateNetworkManagerState;
    }

    protected override void OnDestroy()
    {
        // Class-wide events outlive the home scene: a controller that goes takes its handlers with it.
        ScenarioController.OnScenarioDatasLoaded -= UpdateNetworkManagerState;
        NetworkManager.OnShouldGoBack -= HideTeaser;
        Updater.OnUpdate -= UpdateArrived;
        MediaService.OnNetworkNeeded -= FileListNeeded;
        ReleaseReasons();
    }

    /// <summary>Every reason of the home's to show an overlay, but the tour's opening, which the tour scene ends.</summary>
    private static void ReleaseReasons()
    {
        if (NetworkManager.Instance is not null)
        {
            foreach (var reason in WatchReasons)
            {
                NetworkManager.Watch.Remove(reason);
            }

            NetworkManager.Force.Remove(ConfigurationAttempts);
            NetworkManager.Force.Remove(FileListMissing);
        }

        if (Loader.Instance is not null)
        {
            foreach (var reason in (string[])[Starting, ListOpening, UpdateSize, NewContent])
            {
                Loader.Hide(reason);
            }
        }
    }
}
