/*
 * Checks which languages the home scene's menu offers, in what order and under what names, and
 * what a press on one of them does. Each test starts from a fresh site whose project lists en, fr
 * and xx; two tests rewrite that list through ProjectLanguages, which has to happen before the
 * home scene loads the configuration. The run helper then leads to the menu or the list, and the
 * tests compare the buttons, the locale and the log. The project's list is kept whole while the
 * menu shows a part of it, so a button's index refers to the project's list and not to its place
 * on screen.
 */
using System.Text.Json.Nodes;
using Cicerone.BackOffice.Packing;
using Cicerone.Layouts;
using Cicerone.Platform;
using Cicerone.Platform.Logging;
using Cicerone.Shell;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Shell;

/// <summary>The language menu of the home scene, on a project listing en, fr and a code the application does not offer.</summary>
public sealed class MenuTests : IAsyncLifetime
{
    private readonly HomeRun _run = new();

    private Engine Engine => _run.Engine;

    public Task InitializeAsync() => _run.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// The match is exact, case included: "ru" gives Русский, while "RU" falls to the default name,
    /// Français, just as the unknown "xx" does.
    /// </summary>
    [Theory]
    [InlineData("en", "English")]
    [InlineData("fr", "Français")]
    [InlineData("ru", "Русский")]
    [InlineData("RU", "Français")]
    [InlineData("cn", "中文")]
    [InlineData("ja", "日本語")]
    [InlineData("ar", "العربية")]
    [InlineData("xx", "Français")]
    public void Each_code_shows_its_own_name_and_any_other_french(string code, string name)
    {
        Assert.Equal(name, LanguagesList.GetFullLanguageString(code));
    }

    [Fact]
    public void The_russian_name_is_cyrillic_from_its_first_letter()
    {
        var name = LanguagesList.GetFullLanguageString("ru");
        // U+0420 is the Cyrillic capital that looks like a Latin P. A Latin letter typed in its
        // place would look right on screen, so the code point is compared; the next check holds
        // all the letters to the Cyrillic block.
        Assert.Equal('\u0420', name[0]);
        Assert.All(name, c => Assert.InRange(c, '\u0400', '\u04FF'));
    }

    [Fact]
    public void The_menu_offers_the_supported_languages_in_project_order_and_a_press_selects_the_code_it_shows()
    {
        _run.Load();
        _run.RunToMenu();
        var buttons = _run.Home.LanguageButtons();
        Assert.Equal(["English", "Français"], buttons.Select(b => b.Text.Text));
        Assert.Equal([0, 1], buttons.Select(b => b.Index));
        // The unnamed "xx" stays in the controller's list although it gets no button. Removing it
        // there would shift the index of any language listed after it.
        Assert.Equal(["en", "fr", "xx"], _run.Home.Controller.MenuController.Languages.Languages);

        Engine.Tap(_run.Home.LanguageButton("Français"));

        Assert.Equal("fr", LocaleService.GetLocale());
        Assert.False(_run.Home.Controller.MenuController.SceneObject.ActiveSelf);
        Assert.True(_run.Home.Controller.ScenarioController.SceneObject.ActiveSelf);
        // Entry 0 is the teaser, so the first tour is entry 1.
        Assert.Equal("North walk (fr)", _run.Home.Entries()[1].ScenarioName.Text); // the list already uses the new locale
    }

    [Fact]
    public void A_language_button_is_typeset_in_its_own_language()
    {
        _run.Load();
        _run.RunToMenu();
        var (english, french) = (_run.Home.LanguageButton("English"), _run.Home.LanguageButton("Français"));
        Assert.Equal(("bold", "en"), (english.Text.Font, english.Text.Language));

        // Gives an existing button a new language in place, with a code the site does not list.
        // The English button is checked again afterwards, to show that the typesetting belongs to
        // each button and is not shared.
        french.Initialize(LanguagesList.GetFullLanguageString("cn"), 3, "cn");
        Engine.RunFrames(1);

        Assert.Equal(("中文", "bold", "cn"), (french.Text.Text, french.Text.Font, french.Text.Language)); // every chain holds CJK, bold included
        Assert.Equal(("bold", "en"), (english.Text.Font, english.Text.Language));
    }

    [Fact]
    public void Coming_back_from_the_list_rebuilds_the_menu_and_a_press_reaches_the_flow_exactly_once()
    {
        _run.RunToList();
        var controller = _run.Home.Controller;
        var shown = 0;
        controller.ScenarioController.SceneObject.GetComponent<ScenarioController>()!.OnGoHome += () => shown++;
        var home = controller.ScenarioController.SceneObject.Find("Home")!;

        Engine.Tap(home);
        Engine.RunFrames(1);
        Assert.Equal(1, shown);
        Assert.True(controller.MenuController.SceneObject.ActiveSelf);
        Assert.Equal(["English", "Français"], _run.Home.LanguageButtons().Select(b => b.Text.Text));

        var raised = 0;
        // Counts what the controller raises once the menu has been rebuilt. Buttons or handlers
        // left over from the first menu would make one press count twice.
        controller.MenuController.OnLanguageSelected += () => raised++;
        Engine.Tap(_run.Home.LanguageButton("English"));

        Assert.Equal(1, raised);
        Assert.True(controller.ScenarioController.SceneObject.ActiveSelf);
        // The teaser and the three tours; a list filled again without being emptied would hold
        // more.
        Assert.Equal(4, _run.Home.Entries().Count);
    }

    [Fact]
    public void A_language_added_to_the_project_is_offered_and_one_the_menu_cannot_name_is_logged_once()
    {
        ProjectLanguages("en", "es", "fr", "xx");
        using var log = Log.Capture();

        _run.RunToList();
        // Going back builds the menu a second time, so the single warning expected below also
        // shows that the rebuild does not repeat it.
        Engine.Tap(_run.Home.Controller.ScenarioController.SceneObject.Find("Home")!);
        _run.RunUntil(() => _run.Home.LanguageButtons().Count > 0, what: "the menu never came back");

        Assert.Equal(["English", "Español", "Français"], _run.Home.LanguageButtons().Select(b => b.Text.Text));
        Assert.Equal(
            ["[LanguagesList]: the project's language \"xx\" is not offered: the language menu has no name for it (it would read \"Français\")"],
            log.Warnings.Where(w => w.StartsWith("[LanguagesList]", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_setting_still_restricts_the_menu_when_it_is_set()
    {
        ProjectLanguages("en", "es", "fr");
        using var log = Log.Capture();

        // The setting names fr before en, yet the menu keeps the project's order: the setting
        // filters the languages and does not sort them.
        _run.Load(new HomeOptions { Url = _run.Site.BaseUrl, SupportedLocales = ["fr", "en"] });
        _run.RunToMenu();

        Assert.Equal(["English", "Français"], _run.Home.LanguageButtons().Select(b => b.Text.Text));
        // The project lists en, es, fr at 0, 1, 2. With es left out, French is the second button
        // but keeps index 2.
        Assert.Equal([2], _run.Home.LanguageButtons().Skip(1).Select(b => b.Index)); // an index still points into the project's list
        Assert.Equal(
            ["[LanguagesList]: the project's language \"es\" is not offered: Locale:SupportedLocales does not list it"],
            log.Warnings.Where(w => w.StartsWith("[LanguagesList]", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Edits the site's configuration on disk and packs the site again. It fails the test at once
    /// if the packer wrote nothing, since the run would then go on with the former languages.
    /// </summary>
    private void ProjectLanguages(params string[] codes)
    {
        var path = Path.Join(_run.Site.Directory, SitePacker.ConfigurationPath);
        var document = JsonNode.Parse(File.ReadAllText(path))!;
        // The cast picks the conversion from string to JsonNode, which the array's elements need.
        document["project"]!["supportedLanguages"] = new JsonArray([.. codes.Select(c => (JsonNode?)c)]);
        File.WriteAllText(path, SitePacker.Serialize(document));
        Assert.True(SitePacker.Pack(_run.Site.Directory).Written);
    }
}
