/*
 * Checks how the two label components, MultiLangText and Translatable, put a translation, a font
 * and a language on a Label. The constructor leaves the store empty and the locale service present
 * but not initialized, with "fr" as current locale; a test then calls ConfigurationLoaded when it
 * wants the translations to arrive. Labels are filled in a later frame, once the service is ready,
 * so the order of loading, creating, hiding and running frames decides what is shown.
 */
using Cicerone.Localization;
using Cicerone.Platform;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Localization;

public sealed class LocalizedTextTests : IDisposable
{
    private readonly TestEngine _test = new();

    public LocalizedTextTests()
    {
        // Being off line has to be set before the load starts, as it makes the load end without
        // content.
        _test.Reachability.Override = false;
        var emptying = RoutineHost.Start(Cicerone.Content.ConfReader.LoadMultiConfFile("http://127.0.0.1:1"));
        Engine.RunUntil(() => emptying.IsDone); // off line, without a local copy: the store is empty and not ready
        new SceneObject("locale").AddComponent<Cicerone.Localization.Locale>();
        // The locale is set explicitly so that the tests start from "fr" whatever system language
        // the engine reports.
        Cicerone.Localization.Locale.UpdateLocale("fr");
    }

    /// <summary>The configuration arrives: the locale service becomes initialized in the next frame.</summary>
    private static void ConfigurationLoaded() => ConfFixture.Fill(ConfFixture.Document(Translations));

    private Engine Engine => _test.Engine;

    /// <summary>
    /// There is no "ja" table and no "missing" key, which some cases rely on to get a dash.
    /// </summary>
    private static string Translations => """
        {"id": "TR", "recordTypeName": "Translations", "translate": {
          "fr": {"hello": "Bonjour"}, "cn": {"hello": "你好"}, "en": {"hello": "Hello"}}}
        """;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// A key without translation yields a dash, but font and language still follow the locale.
    /// </summary>
    [Theory]
    [InlineData("hello", "fr", "Bonjour", "latin")]
    [InlineData("hello", "cn", "你好", "cjk")]
    [InlineData("missing", "fr", "-", "latin")]
    [InlineData("missing", "cn", "-", "cjk")]
    public void A_label_gets_its_translation_and_the_font_of_the_locale_once_the_service_is_ready(string key, string locale, string text, string font)
    {
        ConfigurationLoaded();
        Cicerone.Localization.Locale.UpdateLocale(locale);
        var label = MakeLabel(key, "as placed");
        Engine.RunFrames(1);

        Assert.Equal((text, font, locale), (label.Text, label.Font, label.Language)); // typeset in the locale's language
    }

    [Fact]
    public void A_forced_locale_wins_over_the_current_one_and_stays_in_force()
    {
        ConfigurationLoaded();
        var label = MakeLabel("hello", "as placed");
        Engine.RunFrames(1);

        // The forced text appears at once, with no frame run; the current locale is still "fr".
        label.GetComponent<MultiLangText>()!.ForceLocale("cn");
        Assert.Equal(("你好", "cjk", "cn"), (label.Text, label.Font, label.Language));

        // Hiding and showing makes the component fill the label again, which would bring back
        // "Bonjour" if the forced locale were forgotten.
        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Engine.RunFrames(1);
        Assert.Equal(("你好", "cjk"), (label.Text, label.Font));
    }

    [Fact]
    public void A_shown_label_keeps_its_text_through_a_locale_change_until_it_is_shown_again()
    {
        ConfigurationLoaded();
        var label = MakeLabel("hello", "as placed");
        Engine.RunFrames(1);

        // The change alone does not refresh a label on screen; the next showing does, as the
        // second half of the test proves.
        Cicerone.Localization.Locale.UpdateLocale("en");
        Engine.RunFrames(1);
        Assert.Equal("Bonjour", label.Text);

        label.SceneObject.SetActive(false);
        label.SceneObject.SetActive(true);
        Engine.RunFrames(1);
        Assert.Equal("Hello", label.Text);
    }

    [Fact]
    public void An_empty_key_keeps_the_text_that_another_component_wrote_and_changes_only_the_font()
    {
        ConfigurationLoaded();
        Cicerone.Localization.Locale.UpdateLocale("cn");
        var label = MakeLabel("", "English");
        Engine.RunFrames(1);

        Assert.Equal(("English", "cjk"), (label.Text, label.Font));
    }

    /// <summary>
    /// Unlike MultiLangText as set up in MakeLabel, where "ja" also gets the special font,
    /// Translatable keeps its standard font for "ja".
    /// </summary>
    [Theory]
    [InlineData("cn", "chinese font")]
    [InlineData("fr", "standard font")]
    [InlineData("ja", "standard font")]
    public void A_translatable_uses_the_chinese_font_for_cn_only(string locale, string font)
    {
        ConfigurationLoaded();
        Cicerone.Localization.Locale.UpdateLocale(locale);
        var label = new SceneObject("label").AddComponent<Label>();
        new SceneObject("translatable").AddComponent<Translatable>(t =>
        {
            t.Text = label;
            t.Key = "hello";
            t.standard = "standard font";
            t.chinese = "chinese font";
        });
        Engine.RunFrames(1);

        Assert.Equal((font, locale), (label.Font, label.Language));
        // The exact text is left open because "ja" has no table; the check is that something was
        // written into the new label.
        Assert.NotEqual("", label.Text);
    }

    [Fact]
    public void A_label_that_goes_inactive_before_the_service_is_ready_is_not_filled_in_that_showing()
    {
        var label = MakeLabel("hello", "as placed");
        Engine.RunFrames(2);
        // The label is hidden while still waiting for the service. That wait does not carry on
        // while it is inactive, so the placed text remains even after the service becomes ready.
        label.SceneObject.SetActive(false);
        ConfigurationLoaded();
        Engine.RunFrames(2);

        Assert.True(Cicerone.Localization.Locale.IsInitialized());
        Assert.Equal("as placed", label.Text);
    }

    /// <summary>
    /// Label and MultiLangText share one scene object, which is how the component finds the label
    /// it fills. "cn" and "ja" get the font "cjk", other locales "latin".
    /// </summary>
    private static Label MakeLabel(string key, string text)
    {
        var obj = new SceneObject("label");
        var label = obj.AddComponent<Label>(l => l.Text = text);
        obj.AddComponent<MultiLangText>(m =>
        {
            m.translationField = key;
            m.defaultFont = "latin";
            m.specialLanguages = ["cn", "ja"];
            m.specialFonts = ["cjk", "cjk"];
        });
        return label;
    }
}
