using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cicerone.Platform;
using Cicerone.Platform.Json;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Routines;
using Cicerone.Platform.Scenes;
using Cicerone.Fetching;

namespace Cicerone.Sync;

/// <summary>
/// Notices that the content on the back office changed: fetches "lastContentUpdate.json" every <see cref="delay"/>
/// seconds, remembers the last value under "last-update", and raises <see cref="OnUpdate"/> when a fetched value
/// differs from a remembered one. The watch asks only while the device has a network.
/// </summary>
public sealed class Updater() : SingleInstance<Updater>(surviveSceneChanges: false)
{
    public delegate void OnUpdateDetected();

    public const ulong NO_LAST_UPDATE = 0;

    public const string LastUpdateKey = "last-update";

    /// <summary>The largest stamp answer read.</summary>
    public const long MaxStampBytes = 64 * 1024;

    /// <summary>Seconds between two checks of the watch.</summary>
    public float delay = 60;

    /// <summary>The back office whose stamp the watch asks: the one the content comes from, set by the scene.</summary>
    public string URL { get; set; } = "";

    /// <summary>The running watch, once started.</summary>
    public Routine? checkForUpdate;

    public static event OnUpdateDetected? OnUpdate
    {
        add => Events.OnUpdate += value;
        remove => Events.OnUpdate -= value;
    }

    public static void StartWatch()
    {
        var instance = Instance ?? throw new InvalidOperationException("No Updater is in the scene");
        instance.checkForUpdate = instance.StartRoutine(instance.Watch());
    }

    /// <summary>Fetches the server's value, stores it, and answers whether it equals the value remembered before.</summary>
    public static IEnumerator IsApplicationUpToDate(Action<bool> callback)
    {
        var previous = GetLastUpdate();
        var fetched = NO_LAST_UPDATE;
        yield return GetLastUpdate(value => fetched = value);
        StoreLastUpdate(fetched);
        callback(fetched != NO_LAST_UPDATE && fetched == previous && previous != NO_LAST_UPDATE);
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            if (!Reachability.IsNetworkReachable())
            {
                yield return new WaitForSeconds(delay);
                continue;
            }

            var fetched = NO_LAST_UPDATE;
            yield return GetLastUpdate(value => fetched = value);
            var remembered = GetLastUpdate();
            if (remembered != NO_LAST_UPDATE && fetched != NO_LAST_UPDATE && fetched != remembered)
            {
                Events.OnUpdate?.Invoke();
            }

            if (fetched != NO_LAST_UPDATE)
            {
                // An answer that could not be read (a stamp caught half-written) must not wipe the remembered one:
                // the next readable answer would then be taken as the first, and its change missed.
                StoreLastUpdate(fetched);
            }

            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>The remembered value, or <see cref="NO_LAST_UPDATE"/> without one.</summary>
    private static ulong GetLastUpdate()
    {
        var preferences = Engine.Current.Preferences;
        return preferences.HasKey(LastUpdateKey)
            && ulong.TryParse(preferences.GetString(LastUpdateKey), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                ? value
                : NO_LAST_UPDATE;
    }

    /// <summary>The server's value; the remembered one when the request fails, 0 when the answer cannot be read.</summary>
    private static IEnumerator GetLastUpdate(Action<ulong> onFinished)
    {
        var host = Instance?.URL ?? "";
        var address = host + BackOfficeAddress.LastUpdatePath;
        if (host.Length == 0)
        {
            // Without a host the address is a bare path, which would name a local file: treat it as a failed request.
            onFinished(KeepRemembered("no back-office address is set"));
            yield break;
        }

        using var request = WebRequest.Get(address);
        request.Timeout = ContentOptions.Current.UpdateRequestTimeoutSeconds; // a back office that accepts and stalls would end the watch for good
        request.MaxBodyBytes = MaxStampBytes;
        yield return request.Send();
        if (!Requests.IsRequestSuccess(request))
        {
            onFinished(KeepRemembered(request.Error));
            yield break;
        }

        onFinished(ReadValue(request.Bytes, address));
    }

    private static ulong KeepRemembered(string? error)
    {
        var remembered = GetLastUpdate();
        Log.Warning($"[LAST_UPDATE]: requets failed (keeping {remembered.ToString(CultureInfo.InvariantCulture)} ) ...\n{error}");
        return remembered;
    }

    /// <summary>The "lastUpdate" of a stamp's text; 0, with a warning, for one that cannot be read.</summary>
    internal static ulong ReadValue(ReadOnlySpan<byte> body, string address)
    {
        if (body.IsEmpty)
        {
            return NO_LAST_UPDATE;
        }

        try
        {
            return StrictJson.Read(body, node =>
            {
                var member = node?.AsObject()["lastUpdate"] as JsonValue
                    ?? throw new FormatException("the answer has no \"lastUpdate\" value");
                var text = member.GetValueKind() is JsonValueKind.Number or JsonValueKind.String ? member.ToString() : "";
                return ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                    ? value
                    : throw new FormatException($"\"lastUpdate\" is not an unsigned integer: {member.ToJsonString()}");
            });
        }
        catch (UnusableJsonException error)
        {
            Log.Warning($"[UPDATER]: last-update request failed...\n{error.Message}\nUrl : {address}");
            return NO_LAST_UPDATE;
        }
    }

    internal static void StoreLastUpdate(ulong value) =>
        Engine.Current.Preferences.SetString(LastUpdateKey, value.ToString(CultureInfo.InvariantCulture));

    // The subscribers of the class's events, apart for every engine.
    private static Handlers Events => Engine.Current.Local<Handlers>();

    private sealed class Handlers
    {
        public OnUpdateDetected? OnUpdate;
    }
}
