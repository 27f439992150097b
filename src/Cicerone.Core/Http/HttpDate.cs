using System.Globalization;

namespace Cicerone.Http;

/// <summary>
/// The "Date" header's text (RFC 1123), made once a second rather than once a request: every answer carries it.
/// </summary>
internal static class HttpDate
{
    private static Stamp _last = new(long.MinValue, "");

    public static string Of(DateTimeOffset now)
    {
        var second = now.ToUnixTimeSeconds();
        var last = _last; // one reference read: the pair is always consistent
        if (last.Second == second)
        {
            return last.Text;
        }

        var text = now.ToString("r", CultureInfo.InvariantCulture);
        _last = new Stamp(second, text);
        return text;
    }

    private sealed record Stamp(long Second, string Text);
}
