using System.Numerics;
using Cicerone.Content;
using Cicerone.Kiosk;
using Cicerone.Figures;
using Cicerone.Localization;
using Cicerone.Connectivity;
using Cicerone.Overlays;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The single instances the home scene brings: the first copy of each survives scene changes, a copy that a
/// later home scene brings destroys itself. Overlays sit on canvases of their own above the screens.
/// </summary>
public static class HomeServices
{
    public const int LoaderSortOrder = 10;
    public const int NetworkSortOrder = 20;
    public const int LockSortOrder = 30;
    public const int FocusSortOrder = 40;

    /// <summary>Height of the hidden digit zones along the top edge.</summary>
    public const float LockZoneHeight = 80;

    public static void Place(HomeOptions options)
    {
        new SceneObject("TourManager").AddComponent<TourManager>();
        new SceneObject("Locale").AddComponent<Locale>(l => l.SupportedLocales = HomeOptions.Accepted(options.SupportedLocales));
        new SceneObject("RenderingService").AddComponent<RenderingService>();
        new SceneObject("Display").AddComponent<NoSleep>(); // a kiosk's screen must not blank during a visit
        new SceneObject("Figures").AddComponent<FiguresKeeper>();
        LoadingOverlay();
        NetworkOverlay();
        PlaceKeyboardFocus(options.SwitchScan, options.ScanSeconds);
        if (options.Kiosk)
        {
            PlaceKioskLock(options.UnlockCode);
        }
    }

    private static SceneObject OverlayRoot(string name, int sortOrder)
    {
        var root = new SceneObject(name);
        root.Rect.Stretch();
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return root;
    }

    /// <summary>The keyboard and switch focus, with its ring above everything: light, wide and clear of the button it rings.</summary>
    public static KeyboardFocus PlaceKeyboardFocus(bool switchScan, float scanSeconds)
    {
        var root = OverlayRoot("KeyboardFocus", FocusSortOrder);
        var ring = new SceneObject("FocusRing");
        ring.SetParent(root);
        ring.AddComponent<Image>(i => (i.Color, i.OutlineWidth, i.IsPointerTarget) = (TextColor, 8, false));
        ring.SetActive(false);
        return root.AddComponent<KeyboardFocus>(f =>
        {
            (f.Ring, f.SwitchScan, f.ScanSeconds) = (ring, switchScan, scanSeconds);
            f.RightToLeft = () => ScreenArrangement.Current(root).RightToLeft;
        });
    }

    private static void LoadingOverlay()
    {
        var root = OverlayRoot("Loader", LoaderSortOrder);
        Backdrop(root, "Backdrop", 0.9f);
        var spinner = new SceneObject("Spinner");
        spinner.SetParent(root);
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(180, 180), new Vector2(0, -40));
        spinner.AddComponent<Image>(i => (i.Picture, i.Color, i.IsPointerTarget) = (Icons.Spinner(), AccentColor, false));
        spinner.AddComponent<SimpleLoading>();
        var caption = HomeScene.LocalizedLabel(root, "Caption", "loading", "", 36, MutedColor, font: "default").SceneObject;
        caption.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, 110));
        root.AddComponent<Loader>();
        // the caption's box grows with the text, downwards, away from the spinner
        root.AddComponent<ScreenArrangement>(a => a.Larger = state =>
            caption.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 60 * state.TextScale), new Vector2(0, 110 + (30 * (state.TextScale - 1)))));
    }

    private static void NetworkOverlay()
    {
        var root = OverlayRoot("NetworkManager", NetworkSortOrder);
        var layer = Backdrop(root, "Layer", 0.96f);
        var icon = new SceneObject("Icon");
        icon.SetParent(layer);
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, -220));
        icon.AddComponent<Image>(i => (i.Picture, i.Color, i.IsPointerTarget) = (Icons.NoNetwork(), AccentColor, false));
        var message = Label(layer, "Message", "No internet connection", 50, TextColor, HorizontalAlignment.Center, "bold");
        message.SceneObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 160), new Vector2(0, -20));
        var back = Panel(layer, "BackButton", RaisedColor, TouchTarget / 2);
        back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(420, TouchTarget), new Vector2(0, 200));
        HomeScene.LocalizedLabel(back, "Caption", "back", "Back", 40, TextColor).SceneObject.Rect.Stretch();
        var button = back.AddComponent<Button>(b => b.GoesBack = true);
        back.SetActive(false);
        var manager = root.AddComponent<NetworkManager>(m => (m.Layer, m.Message, m.BackButton) = (layer, message, back));
        button.Clicked += manager.OnGoBackPressed;
        root.AddComponent<ScreenArrangement>(a =>
        {
            // a wide screen keeps the message on fewer lines
            a.Landscape = _ => message.SceneObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1400, 160), new Vector2(0, -20));
            // the message's box grows with its text, the icon and the way back make way above and below
            a.Larger = state =>
            {
                var grown = 160 * (state.TextScale - 1);
                var width = message.SceneObject.Rect.Size.X;
                message.SceneObject.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 160 + grown), new Vector2(0, -20));
                icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, -220 - (grown / 2)));
                back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(420 * state.TextScale, TouchTarget), new Vector2(0, 200 + (grown / 2)));
            };
        });
    }

    /// <summary>
    /// The kiosk lock with ten invisible zones sharing the whole top edge, the digits 0 to 9 from left to right.
    /// The zones lie above everything but give way to a button or slider drawn under them: a press there is
    /// the button's, and counts as a digit only where no button is.
    /// </summary>
    public static void PlaceKioskLock(string code)
    {
        var root = OverlayRoot("Locker", LockSortOrder);
        root.AddComponent<CanvasGroup>(g => g.YieldsToHandlersBelow = true);
        var locker = root.AddComponent<Locker>(l => l.code = code);
        for (var digit = 0; digit < 10; digit++)
        {
            var zone = new SceneObject($"Digit {digit}");
            zone.SetParent(root);
            zone.Rect.AnchorMin = new Vector2(digit / 10f, 0);
            zone.Rect.AnchorMax = new Vector2((digit + 1) / 10f, 0);
            zone.Rect.OffsetMin = Vector2.Zero;
            zone.Rect.OffsetMax = new Vector2(0, LockZoneHeight);
            zone.AddComponent<Image>(i => i.Color = Color.Clear);
            var id = digit;
            zone.AddComponent<Button>(b => b.Focusable = false).Clicked += () => locker.OnHiddenButtonTouched(id); // a secret, not a control
        }
    }
}
