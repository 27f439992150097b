using Cicerone.Localization;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;

namespace Cicerone.Shell;

/// <summary>One button per offered language, in the project's order; reports the code of the pressed one.</summary>
public sealed class LanguagesList : Component
{
    /// <summary>Receives the items as its children.</summary>
    public SceneObject List { get; set; } = null!;

    /// <summary>Builds one item, an object carrying a <see cref="LanguagesListItem"/>.</summary>
    public Template ListItem { get; set; } = null!;

    public event Action<string>? OnLanguageSelected;

    /// <summary>The codes of the last <see cref="Initialize"/>, offered or not: an item's index points into it.</summary>
    public string[] Languages { get; private set; } = [];

    public void Initialize(string[] languages)
    {
        Languages = languages;
        for (var i = 0; i < languages.Length; i++)
        {
            var code = languages[i];
            if (LeftOutBecause(code) is { } reason)
            {
                if (Locale.FirstTime($"left out {code}: {reason}"))
                {
                    Log.Warning($"[LanguagesList]: the project's language \"{code}\" is not offered: {reason}");
                }

                continue;
            }

            var copy = ListItem.Instantiate();
            var item = copy.RequireComponent<LanguagesListItem>();
            item.Initialize(GetFullLanguageString(code), i, code);
            item.OnItemClick += LanguageSelected;
            copy.SetParent(List);
            copy.Rect.LocalScale = System.Numerics.Vector3.One;
        }
    }

    public void LanguageSelected(int index) => OnLanguageSelected?.Invoke(Languages[index]);

    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal)
    {
        ["fr"] = "Français",
        ["en"] = "English",
        ["es"] = "Español",
        ["it"] = "Italiano",
        ["ru"] = "Русский", // Cyrillic throughout: a Latin P looks the same but breaks search and screen readers
        ["de"] = "Deutsch",
        ["pt"] = "Português",
        ["pl"] = "Polski",
        ["cn"] = "中文",
        ["nl"] = "Nederlands",
        ["ja"] = "日本語", // "the Japanese language"; "日本の" would read "Japan's"
        ["ar"] = "العربية",
    };

    /// <summary>The language's own name; French for every code without one.</summary>
    public static string GetFullLanguageString(string lang) => Names.TryGetValue(lang, out var name) ? name : Names["fr"];

    /// <summary>The codes whose own name the menu can show: the languages a project may offer.</summary>
    public static readonly string[] NamedLanguages = [.. Names.Keys];

    /// <summary>Why the menu does not offer a language of the project; null when it does.</summary>
    private static string? LeftOutBecause(string code)
    {
        if (!Names.ContainsKey(code))
        {
            return "the language menu has no name for it (it would read \"Français\")";
        }

        return Locale.IsLanguageSupported(code) ? null : "Locale:SupportedLocales does not list it";
    }

    protected override void OnEnable()
    {
        // The items of an earlier build go at the end of the frame, so old and new never show together.
        foreach (var child in List.Children.ToArray())
        {
            child.Destroy();
        }
    }
}
