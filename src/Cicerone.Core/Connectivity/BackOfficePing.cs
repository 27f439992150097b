using System.Collections;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Fetching;

namespace Cicerone.Connectivity;

/// <summary>The ping of the back-office API, a frame routine that reports only through its callbacks.</summary>
public static class BackOfficePing
{
    private const string Tag = "[UTILITY]: ";
    private const double PingTimeout = 5;

    /// <summary>Pings the back-office API: <paramref name="OnConnected"/> when it answers an object with "borneid".</summary>
    public static IEnumerator CheckBoxConnectivity(Action OnConnected, Action? OnNotConnected = null)
    {
        using var request = WebRequest.Get(BackOfficeAddress.Current.ApiBaseUrl + "/api/index.php");
        request.Timeout = PingTimeout;
        yield return request.Send();
        bool connected;
        try
        {
            connected = StrictJson.Read(request.Bytes, answer =>
                (answer ?? throw new FormatException("the answer is JSON null")).AsObject().ContainsKey("borneid"));
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"{Tag}ping failed...\n{error.Message}");
            connected = false;
        }

        if (connected)
        {
            OnConnected();
        }
        else
        {
            OnNotConnected?.Invoke();
        }
    }
}
