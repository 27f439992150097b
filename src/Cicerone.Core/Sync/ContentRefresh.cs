using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Storage;
using Cicerone.Fetching;

namespace Cicerone.Sync;

/// <summary>
/// What the device keeps beside a configuration that came from the back office: the file list and the content
/// stamp that go with it. The stamp is asked before the configuration, so that a change published in between
/// is seen as new content later rather than missed; it is kept only once the list is, and becomes the watch's
/// remembered value, so the watch does not take the content just loaded for an update.
/// </summary>
public static class ContentRefresh
{
    private const string Tag = "[Content]: ";

    /// <summary>The stamp the back office publishes now (2-second time-out); 0 when it does not tell.</summary>
    public static IEnumerator FetchStamp(string url, Action<ulong> onStamp)
    {
        var address = url + BackOfficeAddress.LastUpdatePath;
        var stamp = Updater.NO_LAST_UPDATE;
        yield return Utility.GetWithTimeout(address, request => stamp = Updater.ReadValue(request.Bytes, address), () => { }, Updater.MaxStampBytes);
        onStamp(stamp);
    }

    /// <summary>
    /// Fetches the file list once and keeps it; then keeps <paramref name="stamp"/> as the content's stamp. When no
    /// list can be had, <paramref name="onFailure"/> hears why.
    /// </summary>
    public static IEnumerator KeepListAndStamp(string url, ulong stamp, Action<string>? onFailure = null)
    {
        MediaService.ListFetch? fetch = null;
        yield return MediaService.FetchList(url, outcome => fetch = outcome);
        if (fetch!.List is null)
        {
            Log.Warning($"{Tag}the file list of {url} cannot be kept ({fetch.Problem}); the one on the device stays");
            onFailure?.Invoke(fetch.Problem!);
            yield break;
        }

        if (stamp == Updater.NO_LAST_UPDATE)
        {
            yield break;
        }

        var text = stamp.ToString(CultureInfo.InvariantCulture);
        Updater.StoreLastUpdate(stamp);
        try
        {
            AtomicFile.WriteAllText(LocalStampPath, new JsonObject { ["lastUpdate"] = stamp }.ToJsonString());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}cannot keep the content stamp {text} in {LocalStampPath} ({error.Message})");
            yield break;
        }

        Log.Info($"{Tag}content stamp {text} of {url}");
    }

    /// <summary>The stamp of the content the device last took from the back office, below the data directory.</summary>
    public static string LocalStampPath => Utility.GetDataPath() + BackOfficeAddress.LastUpdatePath;
}
