using System.Collections;
using Cicerone.Content;
using Cicerone.Files;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Pictures;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.UI;
using Cicerone.Fetching;

namespace Cicerone.Sync;

/// <summary>
/// The one place that names the small operations every subsystem shares; each lives with its own concern:
/// <see cref="DataFiles"/> (data directory, files), <see cref="Requests"/> and <see cref="Downloads"/> (GET with a
/// time-out, downloads), <see cref="PictureLoader"/> (pictures from an address), <see cref="Reachability"/> and
/// <see cref="BackOfficePing"/>, <see cref="FeatureFlags"/>, <see cref="DelayedCall"/> and
/// <see cref="BackOfficeMarkup"/> (the back office's HTML fragments). Folders below this one call those directly.
/// </summary>
public static class Utility
{
    /// <inheritdoc cref="DataFiles.GetDataPath"/>
    public static string GetDataPath() => DataFiles.GetDataPath();

    /// <inheritdoc cref="Requests.GetDateTimeText"/>
    public static string GetDateTimeText() => Requests.GetDateTimeText();

    /// <inheritdoc cref="Requests.GetCacheBustingQuery"/>
    public static string GetCacheBustingQuery() => Requests.GetCacheBustingQuery();

    /// <inheritdoc cref="DataFiles.CreateDirectory"/>
    public static void CreateDirectory(string path) => DataFiles.CreateDirectory(path);

    /// <inheritdoc cref="DataFiles.CreateFile"/>
    public static void CreateFile(string path) => DataFiles.CreateFile(path);

    /// <inheritdoc cref="DataFiles.IsDirectoryEmpty"/>
    public static bool IsDirectoryEmpty(string path) => DataFiles.IsDirectoryEmpty(path);

    /// <inheritdoc cref="Requests.IsRequestSuccess"/>
    public static bool IsRequestSuccess(WebRequest req) => Requests.IsRequestSuccess(req);

    /// <inheritdoc cref="Reachability.IsNetworkReachable"/>
    public static bool IsNetworkReachable() => Reachability.IsNetworkReachable();

    /// <inheritdoc cref="Requests.GetWithTimeout(string, Action{WebRequest}, Action, long)"/>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action reject, long maxBytes = 0) =>
        Requests.GetWithTimeout(url, resolve, reject, maxBytes);

    /// <inheritdoc cref="Requests.GetWithTimeout(string, Action{WebRequest}, Action{WebRequest}, long)"/>
    public static IEnumerator GetWithTimeout(string url, Action<WebRequest> resolve, Action<WebRequest> reject, long maxBytes = 0) =>
        Requests.GetWithTimeout(url, resolve, reject, maxBytes);

    /// <inheritdoc cref="Downloads.Download"/>
    public static IEnumerator Download(
        string url, string path, Action<float>? OnProgress = null, Action<bool>? OnDone = null, Action<string>? OnError = null,
        ulong? size = null, DownloadGate? gate = null, Action<long>? OnReceived = null) =>
        Downloads.Download(url, path, OnProgress, OnDone, OnError, size, gate, OnReceived);

    /// <inheritdoc cref="PictureLoader.GetImageAsync"/>
    public static IEnumerator GetImageAsync(string? uri, Action<Picture?> onDone) => PictureLoader.GetImageAsync(uri, onDone);

    /// <inheritdoc cref="BackOfficePing.CheckBoxConnectivity"/>
    public static IEnumerator CheckBoxConnectivity(Action OnConnected, Action? OnNotConnected = null) =>
        BackOfficePing.CheckBoxConnectivity(OnConnected, OnNotConnected);

    /// <inheritdoc cref="DelayedCall.After"/>
    public static IEnumerator CallDelayed(Action action, float delay) => DelayedCall.After(action, delay);

    /// <summary>The back office's HTML fragment as plain text (see <see cref="BackOfficeMarkup"/>).</summary>
    public static string ClearString(string toClear) => BackOfficeMarkup.Clear(toClear);

    /// <inheritdoc cref="FeatureFlags.IsApplicationModeOnline"/>
    public static bool IsApplicationModeOnline() => FeatureFlags.IsApplicationModeOnline();

    /// <inheritdoc cref="FeatureFlags.IsApplicationAvailableOnline"/>
    public static bool IsApplicationAvailableOnline() => FeatureFlags.IsApplicationAvailableOnline();

    /// <inheritdoc cref="FeatureFlags.ApplicationSupportsOrvikAI"/>
    public static bool ApplicationSupportsOrvikAI() => FeatureFlags.ApplicationSupportsOrvikAI();

    /// <inheritdoc cref="FeatureFlags.ApplicationSupportsMultiScenario"/>
    public static bool ApplicationSupportsMultiScenario() => FeatureFlags.ApplicationSupportsMultiScenario();

    /// <inheritdoc cref="FeatureFlags.GetApplicationBaseURL"/>
    public static string GetApplicationBaseURL() => FeatureFlags.GetApplicationBaseURL();
}
