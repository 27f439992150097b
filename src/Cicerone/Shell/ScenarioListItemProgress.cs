using Cicerone.Content;
using Cicerone.Network;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Shell;

/// <summary>
/// A tour entry: it fetches the media its tour lacks, greyed and with a progress bar meanwhile, follows the
/// network (stops when it goes, starts again when it comes back), and can be pressed only once it is ready.
/// </summary>
public sealed class ScenarioListItemProgress : ScenarioListItem
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private Color colorBeforeDownload = Color.White;
    private bool greyed;

    public ProgressBar Progress { get; set; } = null!;

    /// <summary>The caption shown with the bar while the entry is not ready.</summary>
    public Label Loading { get; set; } = null!;

    public bool ready { get; private set; }

    public Routine? download { get; private set; }

    public event Action? OnScenarioDatasLoaded;

    public override void Initialize()
    {
        base.Initialize();
        if (MediaService.AreContentUsable() && !MediaService.UpdateNeeded())
        {
            ShowReady();
        }
        else if (NetworkManager.IsNetworkReachable())
        {
            StartDownload();
        }
    }

    public void StartDownload()
    {
        var record = ConfReader.GetRecord(recordId);
        var url = Engine.Preferences.GetString("url", "");
        if (!greyed)
        {
            // A download started again after a loss of the network finds the picture already grey: the colour to
            // give back is still the one from before the first start.
            colorBeforeDownload = MainImage.Color;
            greyed = true;
        }

        download = MediaService.SynchronizeFilesForScenario(url, record.Member("scenarioName").TextForm(), Progress.UpdateProgress, Completed);
        MainImage.Color = Grey;
    }

    public void StopDownload()
    {
        Log.Info("Stop download...");
        download?.Stop();
    }

    public override void OnClick()
    {
        if (ready)
        {
            RaiseClicked();
        }
    }

    protected override void OnEnable()
    {
        if (!ready)
        {
            FollowNetwork(true);
        }
    }

    protected override void OnDisable()
    {
        download?.Stop();
        if (!ready)
        {
            FollowNetwork(false);
        }
    }

    private void Completed()
    {
        MainImage.Color = colorBeforeDownload;
        greyed = false;
        ShowReady();
        OnScenarioDatasLoaded?.Invoke();
    }

    private void ShowReady()
    {
        Progress.SceneObject.SetActive(false);
        Loading.SceneObject.SetActive(false);
        ready = true;
        FollowNetwork(false);
    }

    private void FollowNetwork(bool follow)
    {
        if (follow)
        {
            NetworkManager.OnAppOnline += StartDownload;
            NetworkManager.OnAppOffline += StopDownload;
        }
        else
        {
            NetworkManager.OnAppOnline -= StartDownload;
            NetworkManager.OnAppOffline -= StopDownload;
        }
    }
}
