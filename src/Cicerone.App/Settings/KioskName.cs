namespace Cicerone.App.Settings;

/// <summary>What a kiosk's name may hold: it goes into a User-Agent header and a terminal's table as it stands.</summary>
public static class KioskName
{
    public const int MaxLength = 63;

    public static bool IsValid(string name) =>
        name.Length is > 0 and <= MaxLength && name.Trim() == name && name.All(IsAllowed);

    /// <summary>The host name, with what a name may not hold made "-" (a host name is always usable as a name).</summary>
    public static string FromHostName(string hostName)
    {
        var name = new string([.. hostName.Trim().Take(MaxLength).Select(c => IsAllowed(c) && c != ' ' ? c : '-')]);
        return name.Length > 0 ? name : "kiosk";
    }

    private static bool IsAllowed(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or ' ';
}
