using System.Collections;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Localization;

/// <summary>Fills a label with a translation once the locale service is initialized: one font for "cn", another for the rest.</summary>
public sealed class Translatable : Component
{
    public string? standard { get; set; }

    public string? chinese { get; set; }

    public Label Text { get; set; } = null!;

    /// <summary>Translation key; empty sets only the font.</summary>
    public string Key { get; set; } = "";

    /// <summary>Gives the label the font of the current locale, and that locale as the language it is typeset in.</summary>
    public void SetFont()
    {
        var code = Locale.GetLocale();
        Text.Font = code == "cn" ? chinese : standard;
        Text.Language = code;
    }

    protected override void OnEnable() => StartRoutine(FillWhenInitialized());

    private IEnumerator FillWhenInitialized()
    {
        while (!Locale.IsInitialized())
        {
            yield return null;
        }

        if (!string.IsNullOrEmpty(Key))
        {
            Locale.GetTextFor(Text, Key, null);
        }

        SetFont();
    }
}
