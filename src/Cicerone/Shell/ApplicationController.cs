using System.Collections;
using Cicerone.Content;
using Cicerone.Network;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Sync;
using Cicerone.Tour;

namespace Cicerone.Shell;

/// <summary>
/// The controller of the home scene. On every creation it publishes the back office's address, then loads the
/// configuration with repeated attempts under the loading overlay and opens the language menu; the screen flow
/// that follows the language choice is in the other half of the class.
/// </summary>
public sealed partial class ApplicationController : Component
{
    public const string URL_KEY = "url";

    /// <summary>From the third attempt on, the network overlay is forced.</summary>
    public const int ForcedOverlayAttempt = 3;

    /// <summary>Seconds between the configuration being ready and the menu.</summary>
    public const float MenuDelay = 0.25f;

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
        Engine.Preferences.SetString(URL_KEY, URL);
        ScenarioController.OnGoHome += ReturnToMenu;
        Teaser.OnGoToHome += HideTeaser;
        warningPrompt.OnAcceptClick += ShowScenariosList;
        warningPrompt.OnDeclineClick += UpdateDeclined;
    }

    protected override void Start() => StartRoutine(StartSequence());

    private IEnumerator StartSequence()
    {
        NetworkManager.SetActive(!File.Exists(Utility.GetDataPath() + ConfReader.CONF_PATH));
        Loader.Show();
        var attempt = 0;

        // Every creation loads afresh, even when an earlier home scene left the store ready: a return from a tour
        // picks up new content.
        do
        {
            attempt++;
            yield return ConfReader.LoadMultiConfFile(URL);
            if (attempt >= ForcedOverlayAttempt)
            {
                NetworkManager.ForceDisplay(true);
                if (!NetworkManager.IsNetworkReachable())
                {
                    yield return NetworkManager.WaitForNetwork();
                }
            }
        }
        while (!ConfReader.IsReady());

        NetworkManager.ForceDisplay(false);
        yield return new WaitForSeconds(MenuDelay);
        MenuController.Initialize();
        MenuController.OnLanguageSelected += ConfirmUpdates ? ShowWarningPrompt : ShowScenariosList;
        Loader.Hide();
    }
}
