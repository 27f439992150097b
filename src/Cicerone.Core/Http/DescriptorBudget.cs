using System.Globalization;

namespace Cicerone.Http;

/// <summary>
/// How many connections the process's limit on open descriptors leaves room for. Past that limit nothing can
/// open a file or a socket any more, the window and its timers included, so a server never takes more.
/// </summary>
internal static class DescriptorBudget
{
    // Kept for everything else the process opens after the server starts: logs, downloads, pictures, players.
    private const int Reserve = 64;

    // A connection that streams a file holds its socket and the file.
    private const int PerConnection = 2;

    /// <summary>
    /// The most connections to take: <paramref name="wanted"/>, or fewer when the limit leaves less room; the
    /// limit (null where the system does not tell) says why.
    /// </summary>
    public static (int Connections, long? Limit) Allow(int wanted)
    {
        if (ReadLimit() is not { } limit || OpenNow() is not { } open)
        {
            return (wanted, null);
        }

        var room = (limit - open - Reserve) / PerConnection;
        return ((int)Math.Clamp(room, 1, wanted), limit);
    }

    /// <summary>The soft limit on open descriptors, from /proc/self/limits; null when unknown or unlimited.</summary>
    private static long? ReadLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int? OpenNow()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
