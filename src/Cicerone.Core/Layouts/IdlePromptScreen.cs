using System.Numerics;
using Cicerone.Localization;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The idle prompt of a scene, on a canvas of its own above the screens and overlays (below the kiosk's digit
/// zones): a backdrop that takes any touch, a title, the countdown as a number over a draining bar, and a
/// large "Continue" button. Its texts are the back office's translations, else English.
/// </summary>
public static class IdlePromptScreen
{
    public const int SortOrder = 25;

    /// <summary>
    /// Builds the prompt, hidden, with its <see cref="IdleReset"/>, whose reset returns to the start language and
    /// then takes <paramref name="resetVisit"/>, the scene's way back to the language menu.
    /// </summary>
    public static IdleReset Build(float seconds, Action resetVisit)
    {
        var root = new SceneObject("IdleReset");
        root.Rect.Stretch();
        root.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var prompt = new SceneObject("Prompt");
        prompt.SetParent(root);
        prompt.Rect.Stretch();
        var backdrop = Backdrop(prompt, "Backdrop", 0.94f);
        var panel = Panel(prompt, "Panel", PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900));
        var title = HomeScene.FallbackLabel(panel, "Title", "idle-title", "Are you still there?", 56, TextColor);
        title.SceneObject.Rect.Row(80, 160, 50, 50);
        var count = Label(panel, "Countdown", "15", 150, AccentColor, HorizontalAlignment.Center, "bold");
        count.SceneObject.Rect.Row(260, 200, 50, 50);
        var track = Panel(panel, "Bar", RaisedColor, 12);
        track.Rect.Row(500, 24, 110, 110);
        var fill = Panel(track, "Fill", AccentColor, 12);
        fill.Rect.Stretch();
        var bar = fill.RequireComponent<Image>();
        var button = Panel(panel, "Continue", AccentColor, 80);
        button.Rect.Place(new Vector2(0.5f, 0), new Vector2(680, 160), new Vector2(0, 620), new Vector2(0.5f, 0));
        HomeScene.FallbackLabel(button, "Caption", "idle-continue", "Continue", 56, BackgroundColor).SceneObject.Rect.Stretch();
        var reset = root.AddComponent<IdleReset>(r =>
        {
            (r.Seconds, r.Prompt) = (seconds, prompt);
            r.ResetVisit = () =>
            {
                Locale.ReturnToStartLocale(); // the next visitor meets the menu in the language the kiosk starts in, at 100%
                TextSize.Of(root.Engine).Reset();
                resetVisit();
            };
            (r.CountdownBar, r.CountdownText) = (bar, count);
        });
        button.AddComponent<Button>(b => b.GoesBack = true).Clicked += reset.Continue;
        backdrop.AddComponent<Button>(b => b.Focusable = false).Clicked += reset.Continue; // a touch anywhere keeps the visit
        root.AddComponent<ScreenArrangement>(a => a.Larger = state =>
        {
            // The title on two lines and the countdown grow; the bar and the button move down.
            var titleHeight = 140 * state.TextScale;
            title.SceneObject.Rect.Row(50, titleHeight, 50, 50);
            var countTop = 60 + titleHeight;
            count.SceneObject.Rect.Row(countTop, 150 * state.TextScale, 50, 50);
            var barTop = countTop + (150 * state.TextScale) + 20;
            track.Rect.Row(barTop, 24, 110, 110);
            button.Rect.Place(new Vector2(0.5f, 0), new Vector2(680, 160), new Vector2(0, barTop + 64), new Vector2(0.5f, 0));
        });
        prompt.SetActive(false);
        return reset;
    }
}
