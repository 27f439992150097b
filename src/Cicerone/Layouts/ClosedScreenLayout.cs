using System.Numerics;
using Cicerone.Device;
using Cicerone.Localization;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The closed screen of a scene, on a canvas above the screens, overlays and idle prompt (below the kiosk's digit
/// zones, which stay usable to a technician): black, taking every touch, with a panel of the opening hours that a
/// touch shows. Its title is the back office's translation, else English.
/// </summary>
public static class ClosedScreenLayout
{
    public const int SortOrder = 28;

    /// <summary>
    /// Builds the screen, hidden, with its <see cref="ClosedScreen"/>, whose reset returns to the start language and
    /// then takes <paramref name="resetVisit"/>, the scene's way back to the language menu.
    /// </summary>
    public static ClosedScreen Build(Action resetVisit, Func<bool> isAtStart)
    {
        var root = new SceneObject("ClosedScreen");
        root.Rect.Stretch();
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var layer = Panel(root, "Layer", Color.Black, 0);
        layer.Rect.Stretch();
        var panel = Panel(layer, "Hours", PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 700));
        HomeScene.FallbackLabel(panel, "Title", "closed-title", "Closed", 64, TextColor).SceneObject.Rect.Row(80, 120, 50, 50);
        var rules = OpeningState.Of(root.Engine).Hours.Rules;
        Label(panel, "Text", string.Join('\n', rules), 48, AccentColor, HorizontalAlignment.Center, "bold").SceneObject.Rect.Row(240, 400, 50, 50);
        panel.SetActive(false);
        var closed = root.AddComponent<ClosedScreen>(c =>
        {
            (c.Layer, c.HoursPanel, c.IsAtStart) = (layer, panel, isAtStart);
            c.ResetVisit = () =>
            {
                Locale.ReturnToStartLocale(); // as the idle reset: the next visitor meets the menu in the start language
                resetVisit();
            };
        });
        layer.SetActive(false);
        return closed;
    }
}
