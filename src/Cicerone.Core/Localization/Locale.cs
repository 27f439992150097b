using System.Collections;
using Cicerone.Content;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

// Not "Cicerone.Locale": a namespace of that name would hide the class from every other namespace of the system.
namespace Cicerone.Localization;

/// <summary>
/// The current locale of the application and the translation lookups. Translations live in the configuration,
/// in the first "Translations" record, and are read afresh on every lookup. One instance survives scene changes.
/// </summary>
public sealed class Locale : SingleInstance<Locale>
{
    public const string TRANSLATIONS_TYPE = "Translations";

    private string locale = "en";
    private string startLocale = "en";
    private bool initialized;
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    /// <summary>The locale codes the application accepts; only membership matters.</summary>
    public string[] SupportedLocales { get; set; } = ["fr", "en", "nl", "de", "it"];

    /// <summary>Raised after every <see cref="UpdateLocale"/>.</summary>
    public event Action? OnLocaleChanged;

    public static Locale? GetInstance() => Instance;

    /// <summary>True once the configuration store was ready; it never goes back.</summary>
    public static bool IsInitialized() => Instance is { initialized: true };

    public static bool IsLanguageSupported(string code) => RequireInstance().SupportedLocales.Contains(code, StringComparer.Ordinal);

    public static string GetLocale() => RequireInstance().locale;

    /// <summary>Switches to <paramref name="code"/> as given, without checking it, then tells the subscribers.</summary>
    public static void UpdateLocale(string code)
    {
        var service = RequireInstance();
        service.locale = code;
        service.OnLocaleChanged?.Invoke();
    }

    /// <summary>True the first time a note is given while this instance lives, so that a menu rebuilt per visitor logs its reasons once.</summary>
    public static bool FirstTime(string note) => RequireInstance().told.Add(note);

    /// <summary>Switches back to the locale the application started in, for the next visitor.</summary>
    public static void ReturnToStartLocale() => UpdateLocale(RequireInstance().startLocale);

    /// <summary>The cleaned text of <paramref name="key"/> in the forced locale, or in the current one; "-" when there is none.</summary>
    public static string GetTextFor(string key, string? forcedLocale)
    {
        try
        {
            var translations = ConfReader.GetRecordsOfType(TRANSLATIONS_TYPE).FirstOrDefault()
                ?? throw new ContentException("no Translations record");
            var code = string.IsNullOrEmpty(forcedLocale) ? GetLocale() : forcedLocale;
            var text = translations.Member("translate").Member(code).Member(key)
                ?? throw new ContentException($"the translation of \"{key}\" is null");
            return BackOfficeMarkup.Clear(text.TextForm());
        }
        catch (Exception error) when (error is ContentException or InvalidOperationException)
        {
            Log.Warning($"[LOCALE]: No traslation found for key '{key}'...");
            return "-";
        }
    }

    /// <summary>Sets the label's text to the translation of <paramref name="key"/>.</summary>
    public static void GetTextFor(Label label, string key, string? forcedLocale) =>
        label.Text = GetTextFor(key, forcedLocale);

    /// <summary>Waits, checking once per frame, until the configuration store is ready, then marks the service initialized.</summary>
    public IEnumerator LoadTranslations()
    {
        while (!ConfReader.IsReady())
        {
            yield return null;
        }

        initialized = true;
    }

    /// <summary>The start locale for a system language: its code when supported, else "en".</summary>
    internal static string StartLocale(SystemLanguage language, string[] supported)
    {
        var candidate = language switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => "cn",
            SystemLanguage.Dutch => "nl",
            SystemLanguage.French => "fr",
            SystemLanguage.German => "de",
            SystemLanguage.Italian => "it",
            SystemLanguage.Japanese => "ja",
            SystemLanguage.Arabic => "ar",
            _ => null,
        };
        return candidate is not null && supported.Contains(candidate, StringComparer.Ordinal) ? candidate : "en";
    }

    protected override void AwakeInstance()
    {
        locale = startLocale = StartLocale(Engine.SystemLanguage, SupportedLocales);
        StartRoutine(LoadTranslations());
    }

    private static Locale RequireInstance() =>
        Instance ?? throw new InvalidOperationException("There is no Locale instance");
}
