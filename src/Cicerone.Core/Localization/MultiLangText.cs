using System.Collections;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Localization;

/// <summary>
/// Fills the label of its object with the translation of <see cref="translationField"/> once the locale service
/// is initialized, and gives it the font of the locale: a special one for the locales that need it, else the
/// default. It can be forced to a locale other than the current one, for good.
/// </summary>
public sealed class MultiLangText : Component
{
    private Dictionary<string, string> specials = [];
    private Label? text;

    /// <summary>Translation key; empty leaves the label's text alone and sets only the font.</summary>
    public string translationField { get; set; } = "";

    /// <summary>Font chain for every locale without a special one (null: the window's default).</summary>
    public string? defaultFont { get; set; }

    public string[] specialLanguages { get; set; } = [];

    /// <summary>The fonts of <see cref="specialLanguages"/>, position by position.</summary>
    public string[] specialFonts { get; set; } = [];

    public string simulatedLocale { get; private set; } = "";

    public bool localeForced { get; private set; }

    public void ForceLocale(string locale)
    {
        simulatedLocale = locale;
        localeForced = true;
        UpdateText();
    }

    public void UpdateText()
    {
        if (!string.IsNullOrEmpty(translationField))
        {
            Locale.GetTextFor(Label, translationField, localeForced ? simulatedLocale : null);
        }

        SetFont();
    }

    /// <summary>Gives the label the font of its locale, and that locale as the language it is typeset in.</summary>
    public void SetFont()
    {
        var code = localeForced ? simulatedLocale : Locale.GetLocale();
        Label.Font = specials.TryGetValue(code, out var font) ? font : defaultFont;
        Label.Language = code;
    }

    protected override void Awake()
    {
        specials = [];
        for (var i = 0; i < specialLanguages.Length; i++)
        {
            specials.Add(specialLanguages[i], specialFonts[i]); // a repeated code or a missing font is a scene fault
        }

        text = GetComponent<Label>();
    }

    protected override void OnEnable() => StartRoutine(FillWhenInitialized());

    private Label Label => text ?? throw new InvalidOperationException($"{DescribeOwner()} has no label on its object");

    private IEnumerator FillWhenInitialized()
    {
        while (!Locale.IsInitialized())
        {
            yield return null;
        }

        UpdateText();
    }
}
