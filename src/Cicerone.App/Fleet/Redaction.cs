using System.Text.RegularExpressions;

namespace Cicerone.App.Fleet;

/// <summary>
/// What a log line loses before the LAN reads it: the secrets of the settings (the unlock code, the token), and
/// every path of the machine. A path inside the content becomes its content path ("/data/..."); any other
/// absolute path of the machine becomes "[path]".
/// </summary>
public sealed partial class Redaction(string dataDirectory, IEnumerable<string> secrets)
{
    private const string Hidden = "[hidden]";

    private readonly string _dataDirectory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
    private readonly string[] _secrets = [.. secrets.Where(s => s.Length > 0).OrderByDescending(s => s.Length)];

    public string Apply(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var secret in _secrets)
        {
            line = line.Replace(secret, Hidden, StringComparison.Ordinal);
        }

        line = line.Replace(_dataDirectory + "/", "/", StringComparison.Ordinal).Replace(_dataDirectory, "/", StringComparison.Ordinal);
        return MachinePath().Replace(line, "[path]");
    }

    // A path that starts at a top folder of the machine; the content's own paths start with /data/, /guide/ and
    // such, which are no top folder of a Debian system.
    [GeneratedRegex(@"(?<![\w/.:])/(?:etc|home|var|tmp|usr|root|run|proc|opt|srv|mnt|media|boot|lib|dev|sys|snap|nix|Users|private)(?:/[^\s""',;)]*)?")]
    private static partial Regex MachinePath();
}
