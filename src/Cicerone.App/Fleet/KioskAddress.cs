using System.Globalization;

namespace Cicerone.App.Fleet;

/// <summary>A kiosk on the LAN: the host and port of its file server, as an operator writes it ("10.0.0.7", "kiosk-3:9001", "[::1]:9001").</summary>
public sealed record KioskAddress(string Host, int Port)
{
    public const int DefaultPort = 9001;

    public Uri BaseUri => new UriBuilder("http", Host, Port).Uri;

    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";

    /// <summary>The address <paramref name="text"/> names; a <see cref="FormatException"/> that says why when it names none.</summary>
    public static KioskAddress Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var given = text.Trim();
        if (given.Length == 0 || given.Contains("://", StringComparison.Ordinal)
            || !Uri.TryCreate("http://" + given, UriKind.Absolute, out var uri) || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0
            || given.EndsWith('/') || uri.Fragment.Length > 0)
        {
            throw new FormatException($"\"{text}\" is not a kiosk address: HOST or HOST:PORT, such as 192.168.1.20 or kiosk-3:9001");
        }

        var port = uri.IsDefaultPort && !given.EndsWith(":80", StringComparison.Ordinal) ? DefaultPort : uri.Port;
        return new KioskAddress(uri.Host.Trim('[', ']'), port);
    }

    /// <summary>
    /// The addresses of a file, one a line; "#" starts a comment, blank lines are skipped. A line that names no
    /// address is a <see cref="FormatException"/> that names the file and the line.
    /// </summary>
    public static IReadOnlyList<KioskAddress> ReadFile(string path)
    {
        var addresses = new List<KioskAddress>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            var text = line.Split('#', 2)[0].Trim();
            if (text.Length == 0)
            {
                continue;
            }

            try
            {
                addresses.Add(Parse(text));
            }
            catch (FormatException error)
            {
                throw new FormatException($"{path}:{number.ToString(CultureInfo.InvariantCulture)}: {error.Message}");
            }
        }

        return addresses;
    }
}
