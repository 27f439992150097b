using System.Numerics;
using System.Text.RegularExpressions;
using Cicerone.Kiosk;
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

    private const float PanelWidth = 900;
    private const float PanelMargin = 50;
    private const float TextTop = 240;
    private const float HoursFontSize = 48;
    private const float HoursLineHeight = HoursFontSize * 1.25f; // the label's line spacing
    private const float MinTextHeight = 400;
    private const float MaxTextHeight = 1000 - TextTop - PanelMargin; // the panel fits a landscape screen's 1080 too

    // Characters of a line of hours that fit the panel's text at its size (digits and capitals of the bold face).
    private const int LineCharacters = 26;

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
        var rules = ShownRules(OpeningState.Of(root.Engine).Hours.Rules);
        var needed = LinesOf(rules) * HoursLineHeight;
        var textHeight = Math.Min(MaxTextHeight, Math.Max(MinTextHeight, needed));
        var fontSize = HoursFontSize * Math.Min(1, MaxTextHeight / needed); // more hours than the panel holds: smaller, never cut
        var panel = Panel(layer, "Hours", PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, TextTop + textHeight + PanelMargin));
        HomeScene.FallbackLabel(panel, "Title", "closed-title", "Closed", 64, TextColor).SceneObject.Rect.Row(80, 120, PanelMargin, PanelMargin);
        Label(panel, "Text", string.Join('\n', rules), fontSize, AccentColor, HorizontalAlignment.Center, "bold")
            .SceneObject.Rect.Row(TextTop, textHeight, PanelMargin, PanelMargin);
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

    /// <summary>The rules as written, with a space after each comma: a long rule then wraps between its hours, not inside a time.</summary>
    private static string[] ShownRules(IEnumerable<string> rules) =>
        [.. rules.Select(rule => Regex.Replace(rule, @"\s*,\s*", ", "))];

    /// <summary>The lines the rules take once wrapped, a little over rather than under, so that the panel holds them.</summary>
    private static int LinesOf(IEnumerable<string> rules) => rules.Sum(rule => (rule.Length + LineCharacters - 1) / LineCharacters);
}
