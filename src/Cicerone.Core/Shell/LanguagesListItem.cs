using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Shell;

/// <summary>One language button: the language's name in its own font.</summary>
public sealed class LanguagesListItem : Component
{
    /// <summary>The name; its object also carries a <see cref="MultiLangText"/>.</summary>
    public Label Text { get; set; } = null!;

    public event Action<int>? OnItemClick;

    /// <summary>Position of the item's language in the full list of the menu.</summary>
    public int Index { get; private set; }

    public void Initialize(string text, int index, string concernedLocale)
    {
        Text.SceneObject.RequireComponent<MultiLangText>().ForceLocale(concernedLocale);
        Text.Text = text;
        Index = index;
    }

    public void OnClick() => OnItemClick?.Invoke(Index);
}
