namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// The Unicode rules a typesetter follows, from the system's ICU: the bidirectional algorithm (UAX #9) and
/// line-break opportunities (UAX #14, with the customs of the text's language).
/// </summary>
internal static class UnicodeRules
{
    private static readonly Lazy<bool> Started = new(() =>
    {
        IcuLibrary.Open();
        return true;
    });

    /// <summary>
    /// The embedding level of every UTF-16 unit of a paragraph (odd: right to left). The paragraph reads from
    /// the right when <paramref name="rightToLeft"/> says so, else as its first strong letter does.
    /// </summary>
    public static BidiParagraph Bidi(string paragraph, bool rightToLeft)
    {
        _ = Started.Value;
        if (!rightToLeft && !HasRightToLeftCharacter(paragraph))
        {
            return new BidiParagraph(new byte[paragraph.Length], false); // the common case, without ICU
        }

        var (levels, paragraphLevel) = IcuLibrary.Bidi(paragraph, rightToLeft ? (byte)1 : IcuLibrary.DefaultLeftToRight);
        return new BidiParagraph(levels, paragraphLevel % 2 == 1);
    }

    /// <summary>The UTF-16 offsets where a line may end, in order, the paragraph's end included.</summary>
    public static int[] LineBreaks(string paragraph, string locale)
    {
        _ = Started.Value;
        if (paragraph.Length == 0)
        {
            return [0];
        }

        return IcuLibrary.LineBreaks(paragraph, locale);
    }

    private static bool HasRightToLeftCharacter(string text)
    {
        foreach (var c in text)
        {
            // Hebrew, Arabic, Syriac, Thaana, NKo and the rest up to U+08FF; presentation forms; explicit controls
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
                or '\u200F' or '\u202B' or '\u202E' or '\u2067' || char.IsSurrogate(c))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>A paragraph's embedding levels, and whether it reads from the right.</summary>
internal sealed record BidiParagraph(byte[] Levels, bool RightToLeft);
