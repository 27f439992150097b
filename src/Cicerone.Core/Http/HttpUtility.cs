/*
 * Turns percent-encoded text into a string in two stages: one pass over the characters collects
 * bytes, and the encoding decodes them together at the end. Escapes are read by a hex helper that
 * reports failure instead of throwing, so a malformed escape stays in the text as written. ASCII
 * characters go in as their own byte values, so the encoding passed in has to agree with ASCII. No
 * state is kept between calls.
 */
using System.Text;

namespace Cicerone.Http;

/// <summary>Decoding of URL paths and query arguments: "%XX" bytes, "%uXXXX" characters and "+" for a space.</summary>
public static class HttpUtility
{
    public static string? UrlDecode(string? text) => UrlDecode(text, Encoding.UTF8);

    /// <summary>
    /// Characters below 256 stand for single bytes (the parser keeps one character per received byte), so a
    /// path sent as raw UTF-8 decodes as UTF-8 once it carries an escape; text without "%" or "+" is returned as is.
    /// </summary>
    public static string? UrlDecode(string? text, Encoding? encoding)
    {
        if (text is null || (!text.Contains('%') && !text.Contains('+')))
        {
            return text;
        }

        encoding ??= Encoding.UTF8;
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%' && i + 2 < text.Length && text[i + 1] != '%')
            {
                // "%u" needs four more characters after it; with fewer, the two-digit attempt
                // below fails on the 'u' and the '%' stays literal.
                if (text[i + 1] == 'u' && i + 5 < text.Length)
                {
                    if (TryReadHex(text, i + 2, 4, out var unicode))
                    {
                        WriteCharacter(bytes, (char)unicode, encoding);
                        i += 5;
                        continue;
                    }
                }
                else if (TryReadHex(text, i + 1, 2, out var value))
                {
                    bytes.Add((byte)value);
                    i += 2;
                    continue;
                }

                // Only the '%' is consumed here, so the characters after a bad escape are still
                // decoded in their own right: "%zz+" gives "%zz ".
                bytes.Add((byte)'%');
            }
            else if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // Both halves are encoded together, since a lone surrogate has no valid encoding.
                bytes.AddRange(encoding.GetBytes(text.Substring(i, 2)));
                i++;
            }
            else
            {
                WriteCharacter(bytes, c, encoding);
            }
        }

        // Decoding waits until here because one character may span several escapes: "%C3%A9" is
        // two bytes but one "é".
        return encoding.GetString([.. bytes]);
    }

    private static void WriteCharacter(List<byte> bytes, char c, Encoding encoding)
    {
        if (c < 256)
        {
            bytes.Add((byte)c);
        }
        else
        {
            bytes.AddRange(encoding.GetBytes(c.ToString()));
        }
    }

    /// <summary>
    /// The caller checks that the digits lie within the text. "C3" gives 12 * 16 + 3 = 195; after a
    /// false result the value may be partial.
    /// </summary>
    private static bool TryReadHex(string text, int start, int digits, out int value)
    {
        value = 0;
        for (var i = start; i < start + digits; i++)
        {
            var digit = HexDigit(text[i]);
            if (digit < 0)
            {
                return false;
            }

            value = (value * 16) + digit;
        }

        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
