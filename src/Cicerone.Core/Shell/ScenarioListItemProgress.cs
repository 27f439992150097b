using System.Collections;
using System.Globalization;
using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;
using Cicerone.Fetching;

namespace Cicerone.Shell;

/// <summary>
/// A tour entry: it is ready when its tour's files are on disk with the sizes of the file list (without a local
/// list, when the flags say the language's content is usable and up to date), else it fetches
/// what is missing, greyed and with a progress bar and the size still to download meanwhile. It follows the
/// network (stops when it goes, starts again when it comes back), runs one synchronization at most, tries again
/// after a pause when one ends short of files, and can be pressed only once it is ready.
/// </summary>
public sealed class ScenarioListItemProgress : ScenarioListItem
{
    private const string Tag = "[ScenarioListItemProgress]: ";
    private const double BytesPerMegabyte = 1024 * 1024;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private readonly RetryPause retryPause = new();
    private Color colorBeforeDownload = Color.White;
    private bool greyed;
    private Routine? retry;

    public ProgressBar Progress { get; set; } = null!;

    /// <summary>The caption shown with the bar while the entry is not ready.</summary>
    public Label Loading { get; set; } = null!;

    /// <summary>The size still to download, shown while the entry is not ready and the size is known.</summary>
    public Label? SizeLeft { get; set; }

    /// <summary>What holds <see cref="SizeLeft"/> on the card, shown with it.</summary>
    public SceneObject? SizeBadge { get; set; }

    public bool ready { get; private set; }

    public Routine? download { get; private set; }

    public event Action? OnScenarioDatasLoaded;

    public override void Initialize()
    {
        base.Initialize();
        var gap = MediaService.CheckOnDisk(ScenarioKey());
        if (MediaService.IsScenarioReady(gap))
        {
            ShowReady();
            return;
        }

        ShowBytesLeft(gap?.Bytes);
        if (NetworkManager.IsNetworkReachable())
        {
            StartDownload();
        }
    }

    /// <summary>Starts the synchronization unless one is running already: an entry never runs two.</summary>
    public void StartDownload()
    {
        if (ready || download is { IsRunning: true })
        {
            return;
        }

        retry?.Stop();
        var url = BackOfficeAddress.ContentBase;
        if (!greyed)
        {
            // A download started again after a loss of the network finds the picture already grey: the colour to
            // give back is still the one from before the first start.
            colorBeforeDownload = MainImage.Color;
            greyed = true;
        }

        download = MediaService.SynchronizeFilesForScenario(url, ScenarioKey(), Progress.UpdateProgress, Completed, bytes => ShowBytesLeft(bytes));
        MainImage.Color = Grey;
    }

    public void StopDownload()
    {
        Log.Info("Stop download...");
        download?.Stop();
        retry?.Stop();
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

    /// <summary>The tour's key in the file list; a tour without one has no files to fetch.</summary>
    private string ScenarioKey() =>
        ConfReader.GetRecord(recordId) is { } record && record.HasMember("scenarioName") ? record["scenarioName"].TextForm() : "";

    /// <summary>The end of a synchronization: ready only when the disk has everything; else another try after a pause.</summary>
    private void Completed()
    {
        var gap = MediaService.CheckOnDisk(ScenarioKey());
        if (MediaService.IsScenarioReady(gap))
        {
            MainImage.Color = colorBeforeDownload;
            greyed = false;
            ShowReady();
            OnScenarioDatasLoaded?.Invoke();
            return;
        }

        ShowBytesLeft(gap?.Bytes);
        Progress.UpdateProgress(0); // the bar starts again with the next try
        var seconds = retryPause.Next();
        Log.Warning($"{Tag}the tour \"{ScenarioKey()}\" still lacks {gap?.Files.ToString(CultureInfo.InvariantCulture) ?? "its"} files; another try in {seconds.ToString(CultureInfo.InvariantCulture)} s");
        retry = StartRoutine(TryAgainAfter(seconds));
    }

    private IEnumerator TryAgainAfter(double seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (NetworkManager.IsNetworkReachable())
        {
            StartDownload();
        }
    }

    private void ShowReady()
    {
        Progress.SceneObject.SetActive(false);
        Loading.SceneObject.SetActive(false);
        SizeBadge?.SetActive(false);
        ready = true;
        FollowNetwork(false);
    }

    private void ShowBytesLeft(ulong? bytes)
    {
        if (SizeLeft is not null)
        {
            SizeLeft.Text = bytes is { } known ? FormatSize(known) : "";
        }

        SizeBadge?.SetActive(bytes is not null);
    }

    /// <summary>"12.4 MB": megabytes of 1,048,576 bytes with one decimal, in the language's unit.</summary>
    public static string FormatSize(ulong bytes)
    {
        var unit = Locale.GetTextFor("mega_bytes", null);
        return (bytes / BytesPerMegabyte).ToString("0.0", CultureInfo.InvariantCulture) + " " + (unit == "-" ? "MB" : unit);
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
