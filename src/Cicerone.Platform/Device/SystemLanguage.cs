namespace Cicerone.Platform.Device;

/// <summary>The languages a system can be set to, as far as the application tells them apart.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Dutch,
    Italian,
    Spanish,
    Portuguese,
    Russian,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Arabic,
}
