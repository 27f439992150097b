using Cicerone.Platform;
using Cicerone.Platform.Storage;

namespace Cicerone.Fetching;

/// <summary>
/// The back office's address, in one place. The base of its content is kept in the preferences under "url" (every
/// download, the teaser's video and the update check read it); the base of its host, for the update stamp and the
/// match pictures, under "hostUrl", which provisioning may set to another host. The API that answers the ping is
/// given by the settings. The stored keys keep their names: the kiosks in service hold them.
/// </summary>
public sealed class BackOfficeAddress
{
    public const string URL_KEY = "url";
    public const string HOST_URL_KEY = "hostUrl";

    /// <summary>The back office's last-update stamp, below its content base.</summary>
    public const string LastUpdatePath = "/data/scenarios/lastContentUpdate.json";

    /// <summary>The running engine's.</summary>
    public static BackOfficeAddress Current => Engine.Current.Local<BackOfficeAddress>();

    /// <summary>Base URL of the back-office API that answers the connectivity ping; empty when not set.</summary>
    public string ApiBaseUrl { get; set; } = "";

    /// <summary>The content base the running engine keeps: scheme and host, no trailing "/"; empty before it is published.</summary>
    public static string ContentBase => Engine.Current.Preferences.GetString(URL_KEY, "");

    /// <summary>The host base the running engine keeps, or the empty string.</summary>
    public static string HostBase => Engine.Current.Preferences.GetString(HOST_URL_KEY, "");

    /// <summary>
    /// Keeps <paramref name="url"/> as the content base, and as the host base unless one is kept already
    /// (provisioning may have set it for another host).
    /// </summary>
    public static void Publish(Preferences preferences, string url)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetString(URL_KEY, url);
        if (!preferences.HasKey(HOST_URL_KEY))
        {
            preferences.SetString(HOST_URL_KEY, url);
        }
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsValid(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is ("http" or "https");
}
