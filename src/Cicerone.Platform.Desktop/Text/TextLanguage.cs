using System.Collections.Concurrent;
using Cicerone.Platform.UI;
using HbLanguage = HarfBuzzSharp.Language;

namespace Cicerone.Platform.Desktop.Text;

/// <summary>
/// The language of a text, from the locale code a label carries ("fr", "cn", "ar"): it picks a face's local
/// glyph forms (Japanese or Chinese forms of the same ideograph), the line-breaking customs and whether
/// paragraphs read from the right. A text without one is taken as Japanese when it holds kana.
/// </summary>
internal sealed class TextLanguage
{
    private static readonly ConcurrentDictionary<string, TextLanguage> Known = new(StringComparer.Ordinal);
    private static readonly TextLanguage Unknown = new(null);

    private TextLanguage(string? tag)
    {
        Tag = tag;
        HarfBuzz = tag is null ? null : new HbLanguage(tag);
        IsRightToLeft = TextDirection.IsRightToLeft(tag);
    }

    /// <summary>The BCP 47 tag, or null when the language is not known.</summary>
    public string? Tag { get; }

    public HbLanguage? HarfBuzz { get; }

    /// <summary>
    /// The ICU locale for line breaking ("" for the common rules). Japanese follows the strict customs, as
    /// books do: no line starts with a small kana or a prolonged sound mark either.
    /// </summary>
    public string IcuLocale => Tag switch
    {
        null => "",
        "ja" => "ja@lb=strict",
        var tag => tag,
    };

    /// <summary>Paragraphs read from the right whatever their first letter.</summary>
    public bool IsRightToLeft { get; }

    public static TextLanguage Of(string? code, string text)
    {
        var tag = TagOf(code) ?? Guess(text);
        return tag is null ? Unknown : Known.GetOrAdd(tag, t => new TextLanguage(t));
    }

    /// <summary>The seed's own code for Chinese is "cn", which is no language code (it names China).</summary>
    private static string? TagOf(string? code) => string.IsNullOrWhiteSpace(code) ? null : code.Trim() switch
    {
        "cn" => "zh-Hans",
        var other => other.Replace('_', '-'),
    };

    private static string? Guess(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is >= 0x3041 and <= 0x30FF or >= 0x31F0 and <= 0x31FF)
            {
                return "ja"; // hiragana or katakana
            }

            if (rune.Value is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF)
            {
                return "ko";
            }
        }

        return null;
    }
}
