using System.Collections;
using System.Globalization;
using Cicerone.Content;
using Cicerone.Files;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tour;
using Cicerone.Fetching;

namespace Cicerone.Shell;

/// <summary>
/// The controller of the home scene. On every creation it publishes the back office's address, then loads the
/// configuration with paced attempts under the loading overlay and opens the language menu; it then watches the
/// back office for new content, which it takes on the way back to the menu, never during a tour. The screen flow
/// that follows the language choice is in the other half of the class.
/// </summary>
public sealed partial class ApplicationController : Component
{
    /// <summary>From the third attempt on, the network overlay is forced.</summary>
    public const int ForcedOverlayAttempt = 3;

    /// <summary>Seconds between the configuration being ready and the menu.</summary>
    public const float MenuDelay = 0.25f;

    // The home's reasons to show the overlays; each is removed by the step that added it, and all go with the scene.
    private const string Starting = "starting";
    private const string NoConfiguration = "no configuration";
    private const string ConfigurationAttempts = "repeated configuration attempts";
    private const string FileListMissing = "no file list for the update size";
    private const string NewContent = "taking new content";

    private bool updatePending;
    private Routine? reload;
    private Routine? keeping;

    /// <summary>Back-office base URL: scheme and host, no trailing "/".</summary>
    public string URL { get; set; } = "";

    public MenuController MenuController { get; set; } = null!;

    public ScenarioController ScenarioController { get; set; } = null!;

    public TeaserController Teaser { get; set; } = null!;

    public WarningPrompt warningPrompt { get; set; } = null!;

    /// <summary>When set, the language choice first tells the size of the update and asks before anything downloads.</summary>
    public bool ConfirmUpdates { get; set; }

    protected override void Awake()
    {
        BackOfficeAddress.Publish(Engine.Preferences, URL);
        ScenarioController.OnGoHome += ReturnToMenu;
        Teaser.OnGoToHome += HideTeaser;
        warningPrompt.OnAcceptClick += ShowScenariosList;
        warningPrompt.OnDeclineClick += UpdateDeclined;
        Updater.OnUpdate += UpdateArrived;
        MediaService.OnNetworkNeeded += FileListNeeded;
    }

    protected override void Start() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        NetworkManager.Watch.Set(NoConfiguration, !File.Exists(DataFiles.GetDataPath() + ConfReader.CONF_PATH));
        Loader.Show(Starting);

        // Every creation loads afresh, even when an earlier home scene left the store ready: a return from a tour
        // picks up new content.
        yield return LoadConfiguration();
        yield return new WaitForSeconds(MenuDelay);
        yield return KeptListAndStamp();
        InitializeMenu();
        MenuController.OnLanguageSelected += ConfirmUpdates ? ShowWarningPrompt : ShowScenariosList;
        Loader.Hide(Starting);
        if (Updater.Instance is not null)
        {
            Updater.StartWatch();
        }
    }

    /// <summary>
    /// Attempts until the store is ready: after a failed one the next waits, longer each time; from the third the
    /// network overlay is forced, and without a network the next attempt waits for it. A configuration from the
    /// back office brings its file list and stamp onto the device.
    /// </summary>
    private IEnumerator LoadConfiguration()
    {
        var pause = new RetryPause();
        var attempt = 0;
        while (true)
        {
            attempt++;
            var stamp = Updater.NO_LAST_UPDATE;
            if (NetworkManager.IsNetworkReachable())
            {
                yield return ContentRefresh.FetchStamp(URL, value => stamp = value);
            }

            yield return ConfReader.LoadMultiConfFile(URL);
            if (!ConfReader.IsReady())
            {
                // Not even the local copy gave a configuration: as without one, the visitor is told of a missing network.
                NetworkManager.Watch.Add(NoConfiguration);
            }

            var waited = false;
            if (attempt >= ForcedOverlayAttempt)
            {
                NetworkManager.Force.Add(ConfigurationAttempts);
                if (!NetworkManager.IsNetworkReachable())
                {
                    yield return NetworkManager.WaitForNetwork();
                    waited = true;
                }
            }

            if (ConfReader.IsReady())
            {
                if (ConfReader.Source == ConfigurationSource.BackOffice)
                {
                    // Kept while the menu settles (the menu needs neither), and waited for before it shows.
                    keeping = StartRoutine(ContentRefresh.KeepListAndStamp(URL, stamp));
                }

                break;
            }

            if (!waited)
            {
                var seconds = pause.Next();
                Log.Warning($"{Tag}no configuration after attempt {attempt}, the next one in {seconds.ToString(CultureInfo.InvariantCulture)} s");
                yield return new WaitForSeconds(seconds);
            }
        }

        NetworkManager.Force.Remove(ConfigurationAttempts);
        NetworkManager.Watch.Remove(NoConfiguration);
    }

    /// <summary>The update size cannot fetch the file list (true) and no usable content exists, or it came (false).</summary>
    private void FileListNeeded(bool needed) => NetworkManager.Force.Set(FileListMissing, needed);

    /// <summary>Waits for the file list and stamp that the last load of the configuration is keeping, if any.</summary>
    private IEnumerator KeptListAndStamp()
    {
        if (keeping is { } running)
        {
            yield return running;
        }

        keeping = null;
    }

    /// <summary>New content on the back office: taken at once when the menu shows, else on the next way back to it.</summary>
    private void UpdateArrived()
    {
        updatePending = true;
        Log.Info($"{Tag}new content on the back office, taken on the way back to the language menu");
        if (reload is null && IsAtMenu() && !Loader.IsShown)
        {
            reload = StartRoutine(ReloadAndShowMenu());
        }
    }

    /// <summary>The menu, built afresh; first from a reloaded configuration when new content waits.</summary>
    private void ShowMenu()
    {
        if (updatePending)
        {
            reload = StartRoutine(ReloadAndShowMenu());
            return;
        }

        InitializeMenu();
    }

    private IEnumerator ReloadAndShowMenu()
    {
        updatePending = false;
        Loader.Show(NewContent);
        MenuController.SceneObject.SetActive(false); // its list is built again from the new configuration
        yield return LoadConfiguration();
        yield return KeptListAndStamp();
        MenuController.SceneObject.SetActive(true);
        InitializeMenu();
        Loader.Hide(NewContent);
        reload = null;
    }
}
