namespace Cicerone.Platform.WebRequests;

/// <summary>
/// The User-Agent of every request the process makes: "Cicerone/VERSION (NAME)", so that a back office's log tells
/// which kiosk asked, and with which version. One kiosk runs in a process, so the value is the process's.
/// </summary>
public static class UserAgent
{
    private static volatile string _value = "Cicerone";

    public static string Value => _value;

    public static string Of(string version, string kioskName) => $"Cicerone/{version} ({kioskName})";

    /// <summary>Set once at start, before the first request.</summary>
    public static void Set(string version, string kioskName) => _value = Of(version, kioskName);

    /// <summary>Gives <paramref name="request"/> the process's User-Agent.</summary>
    public static void Apply(HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Headers.Remove("User-Agent");
        request.Headers.TryAddWithoutValidation("User-Agent", _value);
    }
}
