using Cicerone.Platform;
using Cicerone.Fetching;

namespace Cicerone.Content;

/// <summary>
/// The application's feature flags and its host's address, kept in the preferences by whoever provisions the
/// device. A flag is true only for an existing key holding 1, read anew on every call.
/// </summary>
public static class FeatureFlags
{
    public const string ONLINE_KEY = "online";
    public const string AVAILABLE_ONLINE_KEY = "application-available-online";
    public const string ORVIK_AI_KEY = "orvik-ai-support";
    public const string MULTI_SCENARIO_KEY = "multi-scenario-support";

    public static bool IsApplicationModeOnline() => ReadFlag(ONLINE_KEY);

    public static bool IsApplicationAvailableOnline() => ReadFlag(AVAILABLE_ONLINE_KEY);

    public static bool ApplicationSupportsOrvikAI() => ReadFlag(ORVIK_AI_KEY);

    public static bool ApplicationSupportsMultiScenario() => ReadFlag(MULTI_SCENARIO_KEY);

    /// <summary>The application host's base URL kept under "hostUrl", or the empty string.</summary>
    public static string GetApplicationBaseURL() => BackOfficeAddress.HostBase;

    private static bool ReadFlag(string key)
    {
        var preferences = Engine.Current.Preferences;
        return preferences.HasKey(key) && preferences.GetInt(key, 0) == 1;
    }
}
