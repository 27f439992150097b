using System.Numerics;
using Cicerone.Guide;
using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Shell;
using Cicerone.Sync;
using Cicerone.Tour;
using static Cicerone.Layouts.HouseStyle;

namespace Cicerone.Layouts;

/// <summary>
/// The home scene: the language menu, the scenario list, the teaser with its trailer and the update prompt under
/// the <see cref="ApplicationController"/>, the surviving services and overlays, and the media synchronization.
/// Laid out at the 1080 x 1920 design size.
/// </summary>
public static class HomeScene
{
    public const string Name = "home";

    private const float Margin = 40;

    /// <summary>The most languages the portrait menu lists in one column at 100%: more take two.</summary>
    private const int OneColumnOfLanguages = 8;

    /// <summary>The smallest touch target a language button may shrink to so that a long menu fits.</summary>
    private const float MinimumTouchTarget = 88;
    private const float HeaderTop = 110;
    private const float InviteCode = 232;

    // Where the list of tours starts, and ends; lower when the guide's code and its caption sit above it.
    private const float ListTop = 262;
    private const float ListBottom = 1902;

    // The header: home, then "A+", then the title.
    private const float TitleLeft = Margin + (2 * (TouchTarget + 32));

    // A list entry: where its title starts under its picture, and its size.
    private const float EntryTitleTop = 276;
    private const float EntryTitle = 42;
    private const float LoadingWidth = 330;

    public static ApplicationController Build(HomeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        HomeServices.Place(options);
        new SceneObject("MediaService").AddComponent<MediaService>();
        new SceneObject("Updater").AddComponent<Updater>(u => (u.delay, u.URL) = (options.UpdateCheckSeconds, options.Url));
        var root = new SceneObject("Home");
        root.Rect.Stretch();
        root.AddComponent<Canvas>();
        root.AddComponent<Image>(i => i.Color = BackgroundColor);
        var menu = Menu(root);
        var scenarios = Scenarios(root);
        var teaser = Teaser(root);
        var prompt = Prompt(root);
        var controller = root.AddComponent<ApplicationController>(c =>
        {
            c.URL = options.Url;
            c.MenuController = menu;
            c.ScenarioController = scenarios;
            c.Teaser = teaser;
            c.warningPrompt = prompt;
            c.ConfirmUpdates = options.ConfirmUpdates;
        });
        var idle = IdlePromptScreen.Build(options.IdleResetSeconds, controller.ReturnToMenu);
        idle.IsAtStart = controller.IsAtMenu;
        idle.IsPlaying = () => teaser.VideoPlayer.SceneObject.ActiveInHierarchy && teaser.VideoPlayer.IsShowingMotion;
        ClosedScreenLayout.Build(controller.ReturnToMenu, controller.IsAtMenu);
        return controller;
    }

    /// <summary>A label whose text is the translation of <paramref name="key"/>, in the locale's font.</summary>
    public static Label LocalizedLabel(SceneObject parent, string name, string key, string fallback, float size, Color color,
        HorizontalAlignment alignment = HorizontalAlignment.Center, string font = "bold")
    {
        return InLocaleFont(Label(parent, name, fallback, size, color, alignment, font), key, font);
    }

    /// <summary>
    /// A label in the locale's font whose text is the translation of <paramref name="key"/> when the back office
    /// has one, else <paramref name="english"/>.
    /// </summary>
    public static Label FallbackLabel(SceneObject parent, string name, string key, string english, float size, Color color, string font = "bold")
    {
        var label = InLocaleFont(Label(parent, name, english, size, color, HorizontalAlignment.Center, font), font: font);
        label.SceneObject.AddComponent<FallbackTranslation>(t => (t.Text, t.Key, t.Fallback) = (label, key, english));
        return label;
    }

    /// <summary>Typesets the label in the locale's language (every chain holds every script), with the translation of <paramref name="key"/> when one is given.</summary>
    public static Label InLocaleFont(Label label, string key = "", string font = "bold")
    {
        label.SceneObject.AddComponent<MultiLangText>(m =>
        {
            m.translationField = key;
            m.defaultFont = font;
        });
        return label;
    }

    private static SceneObject Screen(SceneObject root, string name, bool active)
    {
        var screen = new SceneObject(name);
        screen.SetParent(root);
        screen.Rect.Stretch();
        screen.SetActive(active);
        return screen;
    }

    private static MenuController Menu(SceneObject root)
    {
        var screen = Screen(root, "Menu", active: true);
        var brand = Label(screen, "Brand", "CICERONE", 30, AccentColor, HorizontalAlignment.Center, "bold");
        brand.SceneObject.Rect.Row(230, 44);
        var title = LocalizedLabel(screen, "Title", "choose-language", "Choose your language", 64, TextColor);
        title.SceneObject.Rect.Row(290, 100, Margin, Margin);
        var rule = Panel(screen, "Rule", AccentColor, 3);
        rule.Rect.Place(new Vector2(0.5f, 0), new Vector2(120, 6), new Vector2(0, 420), new Vector2(0.5f, 0));
        var list = new SceneObject("Languages");
        list.SetParent(screen);
        list.Rect.Place(new Vector2(0.5f, 0), new Vector2(760, 1300), new Vector2(0, 500), new Vector2(0.5f, 0));
        var grid = list.AddComponent<GridLayout>(g => (g.CellSize, g.Spacing, g.Columns) = (new Vector2(760, 132), new Vector2(0, 30), 1));
        var larger = LargerTextButton(screen, TouchTarget);
        larger.SceneObject.Rect.Place(new Vector2(1, 0), new Vector2(TouchTarget, TouchTarget), new Vector2(-Margin, Margin), new Vector2(1, 0));
        var languages = screen.AddComponent<LanguagesList>(l => (l.List, l.ListItem) = (list, new Template("Language", LanguageItem)));
        screen.AddComponent<ScreenArrangement>(a =>
        {
            // A shorter heading, beside "A+", so that two columns of large buttons fit the height.
            a.Landscape = state =>
            {
                brand.SceneObject.Rect.Row(60, 44);
                title.SceneObject.Rect.Row(110, 100, Margin + TouchTarget, Margin + TouchTarget);
                rule.Rect.Place(new Vector2(0.5f, 0), new Vector2(120, 6), new Vector2(0, 230), new Vector2(0.5f, 0));
                list.Rect.OffsetMin = list.Rect.OffsetMin with { Y = 280 };
            };
            // In portrait the heading gets room for two lines of larger text.
            a.Larger = state =>
            {
                if (!state.Landscape)
                {
                    var down = (2 * title.FontSize * title.LineSpacing * state.TextScale) - 100;
                    title.SceneObject.Rect.OffsetMax += new Vector2(0, down);
                    rule.Rect.OffsetMin += new Vector2(0, down);
                    rule.Rect.OffsetMax += new Vector2(0, down);
                    list.Rect.OffsetMin += new Vector2(0, down);
                }
            };
            a.Items = () => list.Children.Count(c => c.ActiveSelf);
            a.Fit = state => FitLanguages(state, list, grid, a.Items());
        });
        return screen.AddComponent<MenuController>(m => m.Languages = languages);
    }

    /// <summary>
    /// Lays the language buttons out in as many columns as the text size, the screen and their number ask, and
    /// as tall as the room below the heading allows (no less than a touch target), so that every one is on screen.
    /// </summary>
    private static void FitLanguages(ArrangementState state, SceneObject list, GridLayout grid, int count)
    {
        const float gap = 40;
        var columns = state.Landscape ? (state.TextScale > 1 ? 3 : 2) : (state.TextScale > 1 || count > OneColumnOfLanguages ? 2 : 1);
        var across = state.Landscape ? state.Canvas.X - (2 * Margin) : 1000;
        var width = columns == 1 ? 760 : (across - ((columns - 1) * gap)) / columns;
        var top = list.Rect.OffsetMin.Y;
        var room = state.Canvas.Y - top - Margin;
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var spacing = new Vector2(gap, 30);
        var height = Math.Max(MinimumTouchTarget, Math.Min(132 * state.TextScale, (room - ((rows - 1) * spacing.Y)) / rows));
        (grid.CellSize, grid.Spacing, grid.Columns) = (new Vector2(width, height), spacing, columns);
        var listWidth = (columns * width) + ((columns - 1) * gap);
        list.Rect.Place(new Vector2(0.5f, 0), new Vector2(listWidth, room), new Vector2(0, top), new Vector2(0.5f, 0));
    }

    private static SceneObject LanguageItem()
    {
        var item = Panel(null, "Language", RaisedColor, 66);
        var label = InLocaleFont(Label(item, "Name", "", 48, TextColor, HorizontalAlignment.Center, "bold"));
        label.SceneObject.Rect.Stretch();
        var component = item.AddComponent<LanguagesListItem>(i => i.Text = label);
        item.AddComponent<Button>().Clicked += component.OnClick;
        item.AddComponent<ScreenArrangement>();
        return item;
    }

    private static ScenarioController Scenarios(SceneObject root)
    {
        var screen = Screen(root, "Scenarios", active: false);
        var home = IconButton(screen, "Home", Icons.Home(), TouchTarget, filled: false);
        home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, HeaderTop), Vector2.Zero);
        var larger = LargerTextButton(screen, TouchTarget);
        larger.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin + TouchTarget + 32, HeaderTop), Vector2.Zero);
        var invite = GuideInvite.Instance is not null;
        var title = LocalizedLabel(screen, "Title", "choose-tour", "Choose your tour", 52, TextColor, HorizontalAlignment.Left);
        var caption = invite ? GuideInvitation(screen) : null;
        // Beside the guide's code the title would have a third of the width: it takes its own row under the code.
        title.SceneObject.Rect.Row(invite ? ListTop : HeaderTop, invite ? ListTitleRoom(1) : TouchTarget, invite ? Margin : TitleLeft, Margin);
        // the list scrolls in its frame, so that a site with more tours than the screen holds shows them all
        var frame = new SceneObject("ListView");
        frame.SetParent(screen);
        var top = invite ? ListTop + ListTitleRoom(1) + 16 : ListTop;
        frame.Rect.Place(Vector2.Zero, new Vector2(1000, ListBottom - top), new Vector2(Margin, top), Vector2.Zero);
        frame.AddComponent<Image>(i => i.Color = Color.Clear); // a drag between the entries scrolls too
        var list = new SceneObject("List");
        list.SetParent(frame);
        list.Rect.Stretch();
        var grid = list.AddComponent<GridLayout>(g => (g.CellSize, g.Spacing, g.Columns) = (new Vector2(1000, 380), new Vector2(0, 30), 1));
        var view = frame.AddComponent<ScrollView>(v => v.Content = list);
        frame.AddComponent<GridScroll>(g => (g.View, g.Grid) = (view, grid));
        // On the container itself, so that the container is active when the entries are put under it.
        var entries = list.AddComponent<ScenariosList>(l =>
        {
            l.List = list;
            l.ListItem = new Template("Teaser entry", TeaserEntry);
            l.ListItemProgress = new Template("Tour entry", TourEntry);
        });
        var controller = screen.AddComponent<ScenarioController>(c => c.ScenariosList = entries);
        home.GoesBack = true;
        home.Clicked += controller.Quit;
        screen.AddComponent<ScreenArrangement>(a =>
        {
            // Under the guide's code, room for the title on two lines of larger text.
            a.Larger = state =>
            {
                if (!state.Landscape && invite)
                {
                    var down = ListTitleRoom(state.TextScale) - ListTitleRoom(1);
                    title.SceneObject.Rect.OffsetMax += new Vector2(0, down);
                    frame.Rect.OffsetMin += new Vector2(0, down);
                }
            };
            // A grid of two columns under a header moved to the top edge.
            a.Landscape = state =>
            {
                home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, Margin), Vector2.Zero);
                larger.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin + TouchTarget + 32, Margin), Vector2.Zero);
                title.SceneObject.Rect.Row(Margin, TouchTarget, TitleLeft, invite ? Margin + InviteCode + 24 : Margin);
                caption?.SceneObject.Rect.Row(Margin + TouchTarget, 80, TitleLeft, Margin + InviteCode + 24);
                var landscapeTop = invite ? InviteCode + 40 : Margin + TouchTarget + 30;
                var width = state.Canvas.X - (2 * Margin);
                frame.Rect.Place(Vector2.Zero, new Vector2(width, state.Canvas.Y - landscapeTop), new Vector2(Margin, landscapeTop), Vector2.Zero);
                (grid.CellSize, grid.Spacing, grid.Columns) = (new Vector2((width - 30) / 2, 380), new Vector2(30, 30), 2);
            };
        });
        return controller;
    }

    /// <summary>The room of the list's title under the guide's code: a line at 100%, two of larger text.</summary>
    private static float ListTitleRoom(float textScale) => (textScale > 1 ? 2 : 1) * 52 * 1.25f * textScale;

    /// <summary>The guide's code in the list's top right corner, with "Continue on your phone" beside it, level with the buttons.</summary>
    private static Label GuideInvitation(SceneObject screen)
    {
        var caption = FallbackLabel(screen, "GuideInvite", "guide-invite", "Continue on your phone", 30, AccentColor);
        caption.Alignment = HorizontalAlignment.Right;
        caption.VerticalAlignment = VerticalAlignment.Middle;
        caption.SceneObject.Rect.Row(HeaderTop, TouchTarget, TitleLeft, Margin + InviteCode + 24);
        var code = new SceneObject("GuideCode");
        code.SetParent(screen);
        code.Rect.Place(new Vector2(1, 0), new Vector2(InviteCode, InviteCode), new Vector2(-Margin, 20), new Vector2(1, 0));
        var view = code.AddComponent<Image>(i => (i.Color, i.PreserveAspect, i.IsPointerTarget) = (Color.Clear, true, false));
        code.AddComponent<GuideCode>(g => (g.View, g.Link) = (view, invite => invite.CodeLink()));
        return caption;
    }

    /// <summary>Room for an entry's title on two lines at the visitor's text size.</summary>
    private static float EntryTitleRoom(float textScale) => 2 * EntryTitle * 1.25f * textScale;

    /// <summary>
    /// The picture's height in an entry with larger text: the entry keeps its height, so that the list still
    /// holds every tour, and the picture gives up what the title on two lines and the progress bar take.
    /// </summary>
    private static float EntryPicture(float textScale) => 380 - EntryTitleRoom(textScale) - 62;

    private static SceneObject TeaserEntry()
    {
        var (card, image, title) = EntryCard("Teaser entry");
        var badge = IconBadge(card, "Play", Icons.Play(), 112, filled: true);
        badge.Rect.Place(new Vector2(1, 0), new Vector2(112, 112), new Vector2(-36, 206), new Vector2(1, 0));
        badge.RequireComponent<Image>().IsPointerTarget = false;
        var item = card.AddComponent<ScenarioListItem>(i => (i.MainImage, i.ScenarioName) = (image, title));
        card.AddComponent<Button>().Clicked += item.OnClick;
        card.AddComponent<ScreenArrangement>(a => a.Larger = state =>
        {
            var picture = EntryPicture(state.TextScale);
            image.SceneObject.Rect.Row(0, picture);
            title.SceneObject.Rect.Row(picture + 14, EntryTitleRoom(state.TextScale), 36, 36);
            badge.Rect.Place(new Vector2(1, 0), new Vector2(112, 112), new Vector2(-36, picture - 56), new Vector2(1, 0));
        });
        return card;
    }

    private static SceneObject TourEntry()
    {
        var (card, image, title) = EntryCard("Tour entry");
        title.SceneObject.Rect.Row(EntryTitleTop, 64, 36, 300);
        var loading = LocalizedLabel(card, "Loading", "downloading", "Downloading", 30, AccentColor, HorizontalAlignment.Right);
        loading.SceneObject.Rect.Row(EntryTitleTop, 64, 600, 36);
        var track = Panel(card, "Progress", RaisedColor, 6);
        track.Rect.Row(350, 12, 36, 36);
        var fill = Panel(track, "Fill", AccentColor, 6);
        fill.Rect.Stretch();
        var bar = track.AddComponent<ProgressBar>(b => b.Progress = fill.GetComponent<Image>()!);
        var badge = Panel(card, "SizeBadge", new Color(0, 0, 0, 0.6f), 30);
        badge.Rect.Place(new Vector2(1, 0), new Vector2(280, 60), new Vector2(-24, 178), new Vector2(1, 0));
        var size = Label(badge, "SizeLeft", "", 34, TextColor, HorizontalAlignment.Center, "bold");
        size.SceneObject.Rect.Stretch();
        size.VerticalAlignment = VerticalAlignment.Middle;
        badge.SetActive(false);
        var item = card.AddComponent<ScenarioListItemProgress>(i =>
        {
            (i.MainImage, i.ScenarioName) = (image, title);
            (i.Progress, i.Loading) = (bar, loading);
            (i.SizeLeft, i.SizeBadge) = (size, badge);
        });
        card.AddComponent<Button>().Clicked += item.OnClick;
        card.AddComponent<ScreenArrangement>(a =>
        {
            // In a grid cell narrower than the portrait list, "Downloading" keeps its width at the right.
            a.Landscape = _ =>
            {
                loading.SceneObject.Rect.Place(new Vector2(1, 0), new Vector2(LoadingWidth, 64), new Vector2(-36, EntryTitleTop), new Vector2(1, 0));
                title.SceneObject.Rect.Row(EntryTitleTop, 64, 36, 36 + LoadingWidth);
            };
            a.Larger = state =>
            {
                var (picture, room) = (EntryPicture(state.TextScale), EntryTitleRoom(state.TextScale));
                image.SceneObject.Rect.Row(0, picture);
                foreach (var beside in new[] { title.SceneObject.Rect, loading.SceneObject.Rect })
                {
                    (beside.OffsetMin, beside.OffsetMax) = (beside.OffsetMin with { Y = picture + 14 }, beside.OffsetMax with { Y = picture + 14 + room });
                }

                track.Rect.Row(picture + 14 + room + 12, 12, 36, 36);
                badge.Rect.Place(new Vector2(1, 0), new Vector2(280, 60), new Vector2(-24, picture - 84), new Vector2(1, 0));
            };
        });
        return card;
    }

    /// <summary>A card with its picture across the top and the title under it.</summary>
    private static (SceneObject Card, Image Image, Label Title) EntryCard(string name)
    {
        var card = Panel(null, name, PanelColor);
        var picture = new SceneObject("MainImage");
        picture.SetParent(card);
        picture.Rect.Row(0, 262);
        var image = picture.AddComponent<Image>(i =>
        {
            i.Picture = Icons.Plain(RaisedColor);
            i.Cover = true;
            i.CornerRadius = Radius;
            i.IsPointerTarget = false;
        });
        var title = InLocaleFont(Label(card, "ScenarioName", "", EntryTitle, TextColor, font: "bold"));
        title.SceneObject.Rect.Row(EntryTitleTop, 100, 36, 36);
        return (card, image, title);
    }

    private static TeaserController Teaser(SceneObject root)
    {
        var screen = Screen(root, "Teaser", active: false);
        screen.AddComponent<Image>(i => i.Color = BackgroundColor);
        var home = IconButton(screen, "Home", Icons.Home(), TouchTarget, filled: false);
        home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, HeaderTop), Vector2.Zero);
        var poster = new SceneObject("Poster");
        poster.SetParent(screen);
        poster.Rect.Place(Vector2.Zero, new Vector2(1000, 1150), new Vector2(Margin, 262), Vector2.Zero);
        var image = poster.AddComponent<Image>(i => (i.Picture, i.Cover, i.CornerRadius) = (Icons.Plain(RaisedColor), true, Radius));
        var title = InLocaleFont(Label(screen, "Title", "", 56, TextColor, HorizontalAlignment.Center, "bold"));
        title.SceneObject.Rect.Row(1440, 170, Margin, Margin);
        var play = Panel(screen, "Play", AccentColor, TouchTarget / 2);
        play.Rect.Place(new Vector2(0.5f, 0), new Vector2(680, 124), new Vector2(0, 1660), new Vector2(0.5f, 0));
        LocalizedLabel(play, "Caption", "play-trailer", "Watch the trailer", 40, BackgroundColor).SceneObject.Rect.Stretch(60, 0, 0, 0);
        var playIcon = new SceneObject("Icon");
        playIcon.SetParent(play);
        playIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(56, 0), new Vector2(0, 0.5f));
        playIcon.AddComponent<Image>(i => (i.Picture, i.Color, i.IsPointerTarget) = (Icons.Play(), BackgroundColor, false));
        var player = TrailerScreen.Build(screen);
        screen.AddComponent<ScreenArrangement>(a =>
        {
            // The poster on the left, the title and the trailer's button on the right.
            a.Landscape = state =>
            {
                home.SceneObject.Rect.Place(Vector2.Zero, new Vector2(TouchTarget, TouchTarget), new Vector2(Margin, Margin), Vector2.Zero);
                var posterWidth = MathF.Round(state.Canvas.X * 0.55f);
                var top = Margin + TouchTarget + 30;
                poster.Rect.Place(Vector2.Zero, new Vector2(posterWidth - Margin, state.Canvas.Y - top - Margin), new Vector2(Margin, top), Vector2.Zero);
                var side = posterWidth + Margin;
                var sideWidth = state.Canvas.X - side - Margin;
                At(title, side, 300, sideWidth, 240);
                var playWidth = Math.Min(680, sideWidth);
                At(play, side + ((sideWidth - playWidth) / 2), 600, playWidth, 124);
            };
            a.Larger = state => title.SceneObject.Rect.OffsetMax = title.SceneObject.Rect.OffsetMax with
            {
                Y = title.SceneObject.Rect.OffsetMin.Y + Math.Max(title.SceneObject.Rect.Size.Y, 2 * 56 * 1.25f * state.TextScale),
            };
        });
        var teaser = screen.AddComponent<TeaserController>(t =>
            (t.MainImage, t.Title, t.VideoPlayer, t.Subtitles) = (image, title, player, player.SceneObject.GetComponent<TrailerSubtitles>()));
        home.GoesBack = true;
        home.Clicked += teaser.GoToHomePressed;
        player.QuitButton.RequireComponent<Button>().GoesBack = true; // back from the trailer is back to its teaser
        player.SceneObject.Find("Home")!.RequireComponent<Button>().Clicked += teaser.GoToHomePressed;
        play.AddComponent<Button>().Clicked += teaser.PlayVideo;
        player.QuitButton.RequireComponent<Button>().Clicked += teaser.StopVideo;
        return teaser;
    }

    private static WarningPrompt Prompt(SceneObject root)
    {
        var prompt = Screen(root, "UpdatePrompt", active: false);
        Backdrop(prompt, "Backdrop", 0.8f);
        var panel = Panel(prompt, "Panel", PanelColor);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(880, 600));
        var heading = LocalizedLabel(panel, "Heading", "update-available", "An update is available", 44, TextColor);
        heading.SceneObject.Rect.Row(70, 80, 40, 40);
        var size = Label(panel, "UpdateSize", "", 96, AccentColor, HorizontalAlignment.Center, "bold");
        size.SceneObject.Rect.Row(190, 140, 40, 40);
        var later = Panel(panel, "Later", RaisedColor, TouchTarget / 2);
        later.AddComponent<Button>(b => b.GoesBack = true);
        later.Rect.Place(new Vector2(0, 1), new Vector2(360, TouchTarget), new Vector2(60, -70), new Vector2(0, 1));
        LocalizedLabel(later, "Caption", "later", "Later", 38, TextColor).SceneObject.Rect.Stretch();
        var update = Panel(panel, "Update", AccentColor, TouchTarget / 2);
        update.Rect.Place(new Vector2(1, 1), new Vector2(360, TouchTarget), new Vector2(-60, -70), new Vector2(1, 1));
        LocalizedLabel(update, "Caption", "update", "Update", 38, BackgroundColor).SceneObject.Rect.Stretch();
        var component = prompt.AddComponent<WarningPrompt>(w => w.UpdateSizeText = size);
        later.RequireComponent<Button>().Clicked += component.onDeclineClick;
        update.AddComponent<Button>().Clicked += component.onAcceptClick;
        prompt.AddComponent<ScreenArrangement>(a => a.Larger = state =>
        {
            heading.SceneObject.Rect.Row(30, 2 * 44 * 1.25f * state.TextScale, 40, 40); // two lines
            size.SceneObject.Rect.Row(210, 96 * state.TextScale, 40, 40);
        });
        return component;
    }
}
