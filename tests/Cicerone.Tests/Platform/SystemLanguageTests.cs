/*
 * Pins how a culture name is reduced to a language: hyphen and underscore both separate the parts,
 * and the region is ignored except for Chinese. There zh-CN and zh-Hans-HK give simplified, zh-TW
 * gives traditional and bare zh stays neutral, while empty or unmatched names give Unknown.
 */
using Cicerone.Platform.Device;

namespace Cicerone.Tests.Platform;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("fr-BE", SystemLanguage.French)]
    [InlineData("nl_NL", SystemLanguage.Dutch)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ar-EG", SystemLanguage.Arabic)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("tlh", SystemLanguage.Unknown)]
    public void A_culture_name_maps_to_its_language(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCultureName(culture));
}
