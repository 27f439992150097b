using System.Collections;
using System.Globalization;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;

namespace Cicerone.Fetching;

/// <summary>A file downloaded to disk with its progress, as a frame routine that reports only through its callbacks.</summary>
public static class Downloads
{
    private const string Tag = "[UTILITY]: ";

    /// <summary>
    /// Streams <paramref name="url"/> into <paramref name="path"/>, reporting progress each fixed step. The body goes
    /// to a temporary file beside the target that is renamed into place only on success, so a failed, stalled or
    /// stopped download leaves no file at the target. <paramref name="OnError"/>, when given, hears why a download
    /// failed, just before <paramref name="OnDone"/> hears false.
    /// </summary>
    /// <param name="size">The file's length by the file list, when known: a body of another length fails, and a
    /// part that an earlier attempt left is gone on from.</param>
    /// <param name="gate">Downloads that share it run a few at a time, the next one as soon as one ends.</param>
    /// <param name="OnReceived">Hears, when the request ends, the body bytes it received (not those of a part gone on from).</param>
    public static IEnumerator Download(
        string url, string path, Action<float>? OnProgress = null, Action<bool>? OnDone = null, Action<string>? OnError = null,
        ulong? size = null, DownloadGate? gate = null, Action<long>? OnReceived = null)
    {
        using var request = WebRequest.Download(url, path);
        request.StallTimeout = ContentOptions.Current.DownloadStallSeconds;
        request.ExpectedBytes = size is { } bytes ? checked((long)bytes) : null;
        request.Gate = gate;
        request.Send();
        var loop = Engine.Current.Loop;
        while (true)
        {
            // A finished request reports its own outcome: an error status, a connection error, a stall or a body
            // that is not the file is a failure.
            if (request.IsDone)
            {
                OnReceived?.Invoke(request.DownloadedBytes - request.ResumedFrom);
                var success = Requests.IsRequestSuccess(request);
                if (!success)
                {
                    OnError?.Invoke(request.Error ?? $"HTTP status {request.ResponseCode}");
                }
                else if (request.ResumedFrom > 0)
                {
                    Log.Info($"{Tag}{url} went on from the {request.ResumedFrom.ToString("N0", CultureInfo.InvariantCulture)} bytes of an earlier attempt");
                }

                OnDone?.Invoke(success);
                yield break;
            }

            OnProgress?.Invoke(request.DownloadProgress);
            var step = loop.FixedStepCount;
            yield return new WaitUntil(() => request.IsDone || loop.FixedStepCount > step); // a finished request is seen at once
            if (request.StopIfStalled())
            {
                OnError?.Invoke(request.Error!);
                OnDone?.Invoke(false);
                yield break;
            }

            if (!request.IsDone && !Reachability.IsNetworkReachable())
            {
                request.Abort();
                OnReceived?.Invoke(request.DownloadedBytes - request.ResumedFrom);
                OnError?.Invoke("the network went away");
                OnDone?.Invoke(false);
                yield break;
            }
        }
    }
}
