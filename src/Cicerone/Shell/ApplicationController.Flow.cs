using System.Collections;
using Cicerone.Content;
using Cicerone.Figures;
using Cicerone.Network;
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

    /// <summary>True while the teaser shows and the network overlay was armed by the teaser itself.</summary>
    public bool shouldDisableNetworkManagerAfterTeaser { get; private set; }

    public void ShowScenariosList()
    {
        if (!MediaService.AreContentUsable())
        {
            NetworkManager.SetActive(true); // the list will download the tours' media
        }

        Loader.Show();
        StartRoutine(Utility.CallDelayed(Loader.Hide, ListLoaderSeconds));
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
            NetworkManager.SetActive(false);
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
        Loader.Show();
        var load = Engine.Scenes.LoadSceneAsync(TourSceneIndex);
        while (!load.IsDone)
        {
            yield return null;
        }

        if (load.Error is not null)
        {
            // The home scene is still there: give the visitor the list back rather than an endless overlay.
            Loader.Hide();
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
        if (!NetworkManager.IsActive())
        {
            NetworkManager.SetActive(true);
            shouldDisableNetworkManagerAfterTeaser = true;
        }

        NetworkManager.ShowBackButton();
        NetworkManager.OnShouldGoBack += HideTeaser;
    }

    public void HideTeaser()
    {
        Teaser.SceneObject.SetActive(false);
        if (shouldDisableNetworkManagerAfterTeaser)
        {
            shouldDisableNetworkManagerAfterTeaser = false;
            NetworkManager.SetActive(false);
        }

        NetworkManager.HideBackButton();
        NetworkManager.OnShouldGoBack -= HideTeaser;
    }

    /// <summary>Tells the size of the update before the list downloads anything, when the device has a network.</summary>
    public void ShowWarningPrompt()
    {
        if (NetworkManager.IsNetworkReachable())
        {
            Loader.Show();
            NetworkManager.SetActive(true);
            StartRoutine(MediaService.GetUpdateSize(URL, UpdateSizeKnown));
        }
        else if (MediaService.AreContentUsable())
        {
            ShowScenariosList();
        }
        else
        {
            NetworkManager.SetActive(true);
        }
    }

    private void UpdateSizeKnown(ulong updateSize)
    {
        Loader.Hide();
        if (updateSize != 0)
        {
            warningPrompt.SceneObject.SetActive(true);
            warningPrompt.SetUpdateSize(updateSize);
            return;
        }

        NetworkManager.SetActive(false);
        ShowScenariosList();
    }

    /// <summary>A declined update leaves the visitor on the language menu, which never shows the network overlay.</summary>
    private void UpdateDeclined() => NetworkManager.SetActive(false);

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
        MediaService.OnNetworkNeeded -= NetworkManager.ForceDisplay;
    }
}
