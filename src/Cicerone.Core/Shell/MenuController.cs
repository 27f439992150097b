using Cicerone.Content;
using Cicerone.Figures;
using Cicerone.Localization;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.Shell;

/// <summary>The language menu: builds the list of the project's languages and turns a pick into a locale change.</summary>
public sealed class MenuController : Component
{
    public LanguagesList Languages { get; set; } = null!;

    /// <summary>Raised after the locale has been switched to the picked language.</summary>
    public event Action? OnLanguageSelected;

    /// <summary>Call only while the menu is active: each call attaches once, each deactivation detaches once.</summary>
    public void Initialize()
    {
        Languages.OnLanguageSelected += LoadScenarios;
        Languages.Initialize(ConfReader.GetLanguages());
    }

    public void LoadScenarios(string language)
    {
        Log.Info($"[MenuController]: language \"{language}\" chosen");
        Locale.UpdateLocale(language);
        VisitorFigures.Count(Figure.Visits);
        VisitorFigures.Count(Figure.Language, language);
        OnLanguageSelected?.Invoke();
    }

    protected override void OnDisable() => Languages.OnLanguageSelected -= LoadScenarios;
}
