using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Cicerone.Localization;

/// <summary>
/// Turns the HTML fragments the back office writes into titles, transcripts and translations into plain text:
/// paragraph ends and line-break tags become line feeds, other lower-case tags go and leave their text,
/// "&amp;amp;" becomes "&amp;" and numeric character references become their characters. Tags written in upper
/// case and named references other than "&amp;amp;" stay as they are.
/// </summary>
public static partial class BackOfficeMarkup
{
    public static string Clear(string toClear)
    {
        var text = ParagraphEnds().Replace(toClear, end => end.Index + end.Length == toClear.Length ? "" : "\n");
        text = BlockTags().Replace(text, "");
        text = LineBreakTags().Replace(text, "\n");
        text = OtherTags().Replace(text, "");
        text = text.Replace("&amp;", "&", StringComparison.Ordinal);
        return NumericReferences().Replace(text, Decode);
    }

    /// <summary>The character of a decimal or hexadecimal reference; nothing for one that names no character.</summary>
    private static string Decode(System.Text.RegularExpressions.Match reference)
    {
        var hex = reference.Groups["hex"];
        var digits = hex.Success ? hex.Value : reference.Groups["dec"].Value;
        var style = hex.Success ? NumberStyles.AllowHexSpecifier : NumberStyles.None;
        return int.TryParse(digits, style, CultureInfo.InvariantCulture, out var codepoint) && codepoint != 0 && Rune.IsValid(codepoint)
            ? char.ConvertFromUtf32(codepoint)
            : "";
    }

    // A paragraph's end, with the spacing that follows it, is one line break (none at the very end).
    [GeneratedRegex(@"</p\s*>\s*")]
    private static partial Regex ParagraphEnds();

    [GeneratedRegex("</?(span|p|div|strong)[^>]*>")]
    private static partial Regex BlockTags();

    [GeneratedRegex("</?br[^>]*>")]
    private static partial Regex LineBreakTags();

    [GeneratedRegex(@"</?[a-z][a-z0-9]*(\s[^>]*)?/?>")]
    private static partial Regex OtherTags();

    [GeneratedRegex("&#(?:x(?<hex>[0-9a-fA-F]*)|X(?<hex>[0-9a-fA-F]*)|(?<dec>[0-9]*));")]
    private static partial Regex NumericReferences();
}
