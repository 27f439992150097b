/*
 * Turns culture names into SystemLanguage values by their subtags: the first picks the language,
 * and the later ones count only for Chinese, where script or region separates simplified from
 * traditional.
 */
using System.Globalization;

namespace Cicerone.Platform.Device;

public static class SystemLanguages
{
    /// <summary>The language of a culture name such as "fr", "fr-BE", "zh-CN" or "zh-Hant".</summary>
    public static SystemLanguage FromCultureName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Underscores count as hyphens, so "pt_BR" splits into "pt" and "BR"; empty pieces are
        // dropped, so "" leaves no parts.
        var parts = name.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        var language = parts[0].ToLowerInvariant();
        if (language == "zh")
        {
            return ChineseVariant(parts.Skip(1).Select(p => p.ToLowerInvariant()).ToArray());
        }

        return language switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "nl" => SystemLanguage.Dutch,
            "it" => SystemLanguage.Italian,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "ja" => SystemLanguage.Japanese,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// The invariant culture has an empty name and so gives Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture) => FromCultureName(culture.Name);

    private static SystemLanguage ChineseVariant(string[] subtags)
    {
        // Tested before the traditional subtags, so "zh-Hans-HK" is simplified despite its "hk".
        if (subtags.Any(t => t is "hans" or "cn" or "sg"))
        {
            return SystemLanguage.ChineseSimplified;
        }

        if (subtags.Any(t => t is "hant" or "tw" or "hk" or "mo"))
        {
            return SystemLanguage.ChineseTraditional;
        }

        // Reached by plain "zh", or when no subtag is listed above.
        return SystemLanguage.Chinese;
    }
}
