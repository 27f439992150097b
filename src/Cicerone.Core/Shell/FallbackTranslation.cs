using Cicerone.Content;
using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Sync;

namespace Cicerone.Shell;

/// <summary>
/// Fills a label with the translation of <see cref="Key"/> in the current locale when the configuration's
/// Translations record has it, else with the built-in <see cref="Fallback"/>: texts that a back office may not
/// translate yet are never shown as "-". Refreshed each time the label is shown and when the locale changes.
/// </summary>
public sealed class FallbackTranslation : Component
{
    private Locale? _subscribed;

    public Label Text { get; set; } = null!;

    public string Key { get; set; } = "";

    /// <summary>English, shown when no translation has the key.</summary>
    public string Fallback { get; set; } = "";

    /// <summary>The cleaned translation of <paramref name="key"/> in the current locale, or null.</summary>
    public static string? Find(string key)
    {
        if (!ConfReader.IsReady() || Locale.GetInstance() is null)
        {
            return null;
        }

        var translations = ConfReader.GetRecordsOfType(Locale.TRANSLATIONS_TYPE).FirstOrDefault();
        var locale = Locale.GetLocale();
        var texts = translations.HasMember("translate") && translations!["translate"].HasMember(locale) ? translations["translate"]![locale] : null;
        return texts.HasMember(key) && texts![key] is { } text ? Utility.ClearString(text.TextForm()) : null;
    }

    public void Refresh() => Text.Text = Find(Key) ?? Fallback;

    protected override void OnEnable()
    {
        Refresh();
        if (Locale.GetInstance() is { } locale)
        {
            _subscribed = locale;
            locale.OnLocaleChanged += Refresh;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnLocaleChanged -= Refresh;
            _subscribed = null;
        }
    }
}
