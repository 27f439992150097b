/*
 * Checks how the locale service picks its start locale, becomes initialized, looks up texts and
 * announces a change of locale. A test opens a TestEngine, adds the service through CreateLocale
 * where it needs one, fills the configuration store through ConfFixture and reads the outcome from
 * the service's static methods. Service and store are both reached statically, so a lookup depends
 * on what was filled and which locale was set before it. Frames are run where the test waits for
 * initialization or for the removal of a second copy.
 */
using Cicerone.Content;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;
using Cicerone.Tests.Support;
using LocaleService = Cicerone.Localization.Locale;

namespace Cicerone.Tests.Localization;

public sealed class LocaleTests
{
    private const string Translations = """
        {"id": "TR", "recordTypeName": "Translations", "translate": {
          "fr": {"loading": "Chargement", "only-fr": "seulement", "marked": "<p>Vue &amp; <strong>son</strong></p><br>fin&#233;", "empty": null},
          "en": {"loading": "Loading"},
          "de": {"loading": "Laden"}
        }},
        {"id": "TR2", "recordTypeName": "Translations", "translate": {"en": {"second-only": "hidden"}}}
        """;

    /// <summary>
    /// A null list leaves the component's own default locales in force. The fallback is "en" even
    /// when the list lacks it: Dutch with ["fr", "de"] starts in "en". Simplified and plain Chinese
    /// become "cn" when that is listed, while traditional Chinese falls back to "en" with the same
    /// list.
    /// </summary>
    public static TheoryData<SystemLanguage, string[]?, string> StartCases => new()
    {
        { SystemLanguage.French, null, "fr" },
        { SystemLanguage.Spanish, null, "en" },
        { SystemLanguage.English, null, "en" },
        { SystemLanguage.German, null, "de" },
        { SystemLanguage.Italian, null, "it" },
        { SystemLanguage.Dutch, null, "nl" },
        { SystemLanguage.ChineseSimplified, null, "en" },
        { SystemLanguage.ChineseSimplified, ["fr", "cn"], "cn" },
        { SystemLanguage.Chinese, ["cn"], "cn" },
        { SystemLanguage.ChineseTraditional, ["cn"], "en" },
        { SystemLanguage.Dutch, ["fr", "de"], "en" },
        { SystemLanguage.French, ["de"], "en" },
        { SystemLanguage.Japanese, null, "en" }, // not among the component's own default locales
        { SystemLanguage.Japanese, ["fr", "ja"], "ja" },
        { SystemLanguage.Arabic, ["ar"], "ar" },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_start_locale_comes_from_the_system_language_when_supported(SystemLanguage language, string[]? supported, string expected)
    {
        using var test = new TestEngine(language: language);

        CreateLocale(supported);

        Assert.Equal(expected, LocaleService.GetLocale());
    }

    [Fact]
    public void The_service_is_initialized_once_the_store_is_ready_and_stays_so()
    {
        using var test = new TestEngine();
        ConfReader.GetInstance().Fill(ConfReader.ReadDocument("""{"company": null, "project": null, "scenarios": []}"""u8));
        var load = RoutineHost.Start(ConfReader.LoadMultiConfFile("http://127.0.0.1:1")); // empties the store: not ready
        test.Engine.RunUntil(() => load.IsDone);
        // No service component exists at this point, so this is the answer without an instance.
        Assert.False(LocaleService.IsInitialized());

        CreateLocale();
        // The service now exists but the store is still empty; three frames show that passing time
        // alone does not initialize it.
        test.Engine.RunFrames(3);
        Assert.False(LocaleService.IsInitialized());

        ConfFixture.Fill(ConfFixture.Document(Translations));
        test.Engine.RunFrames(1);
        Assert.True(LocaleService.IsInitialized());

        // Emptying the store again takes readiness away from ConfReader, but the service keeps the
        // initialized state it has reached.
        load = RoutineHost.Start(ConfReader.LoadMultiConfFile("http://127.0.0.1:1"));
        test.Engine.RunUntil(() => load.IsDone);
        Assert.False(ConfReader.IsReady());
        Assert.True(LocaleService.IsInitialized());
    }

    /// <summary>
    /// An empty forced locale counts as none, so "" still gives the French text. "second-only" sits
    /// in the second Translations record, which is not searched, and a null value is treated like a
    /// missing key. In "marked" the strong tags go, "&amp;amp;" becomes "&amp;" and "&amp;#233;"
    /// becomes "é"; "&lt;/p&gt;" and "&lt;br&gt;" give one line break apiece, hence the two in a
    /// row.
    /// </summary>
    public static TheoryData<string, string, string?, string> LookupCases => new()
    {
        { "fr", "loading", null, "Chargement" },
        { "fr", "loading", "", "Chargement" },
        { "fr", "loading", "de", "Laden" },
        { "en", "loading", null, "Loading" },
        { "en", "only-fr", null, "-" },
        { "en", "only-fr", "fr", "seulement" },
        { "en", "second-only", null, "-" },
        { "fr", "marked", null, "Vue & son\n\nfiné" },
        { "fr", "empty", null, "-" },
        { "xx", "loading", null, "-" },
        { "fr", "missing", null, "-" },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void Lookups_use_the_forced_or_current_locale_of_the_first_translations_record(string current, string key, string? forced, string expected)
    {
        using var test = new TestEngine();
        CreateLocale();
        ConfFixture.Fill(ConfFixture.Document(Translations));
        LocaleService.UpdateLocale(current);
        // Capturing starts after the setup, so the list holds what the lookup itself logs.
        using var log = Log.Capture();

        Assert.Equal(expected, LocaleService.GetTextFor(key, forced));
        // A dash comes with exactly one warning that names the key, and a text that is found logs
        // nothing.
        Assert.Equal(expected == "-" ? [$"[LOCALE]: No traslation found for key '{key}'..."] : [], log.Warnings);
    }

    [Fact]
    public void Without_an_instance_only_forced_lookups_succeed()
    {
        using var test = new TestEngine();
        ConfFixture.Fill(ConfFixture.Document(Translations));

        Assert.False(LocaleService.IsInitialized());
        Assert.Equal("Laden", LocaleService.GetTextFor("loading", "de"));
        // With no forced code the lookup needs a current locale, which takes an instance; the
        // forced lookup above reads the store without one.
        Assert.Equal("-", LocaleService.GetTextFor("loading", null));
    }

    [Fact]
    public void Without_translations_record_every_lookup_is_a_dash()
    {
        using var test = new TestEngine();
        CreateLocale();
        ConfFixture.Fill(ConfFixture.Document("""{"id": "A", "recordTypeName": "Parcours"}"""));
        // The label starts with a text of its own, so the dash shows that a failed lookup
        // overwrites it.
        var label = new SceneObject("Label").AddComponent<Label>(l => l.Text = "scene text");

        LocaleService.GetTextFor(label, "loading", null);

        Assert.Equal("-", label.Text);
    }

    [Fact]
    public void Update_locale_accepts_any_code_and_tells_the_subscribers()
    {
        using var test = new TestEngine(language: SystemLanguage.French);
        var locale = CreateLocale();
        var changes = new List<string>();
        // The handler asks for the locale while the event is being raised, so the recorded codes
        // also prove that the new locale is set before subscribers are told.
        locale.OnLocaleChanged += () => changes.Add(LocaleService.GetLocale());
        ConfFixture.Fill(ConfFixture.Document(Translations));
        var label = new SceneObject("Label").AddComponent<Label>();

        LocaleService.UpdateLocale("de");
        LocaleService.GetTextFor(label, "loading", null);
        LocaleService.UpdateLocale("es");

        Assert.Equal(["de", "es"], changes);
        Assert.Equal("Laden", label.Text);
        Assert.True(LocaleService.IsLanguageSupported("de"));
        Assert.False(LocaleService.IsLanguageSupported("es"));
        // Codes are compared with their case.
        Assert.False(LocaleService.IsLanguageSupported("DE"));
    }

    [Fact]
    public void A_second_copy_destroys_its_own_object_and_the_first_keeps_its_locale()
    {
        using var test = new TestEngine(language: SystemLanguage.German);
        var first = CreateLocale();
        // "it" is neither the start locale nor what the second copy would choose: German with only
        // "fr" supported gives "en". Either value would reveal that the first had lost its state.
        LocaleService.UpdateLocale("it");

        var second = CreateLocale(["fr"]);
        test.Engine.RunFrames(1);

        Assert.Same(first, LocaleService.GetInstance());
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal("it", LocaleService.GetLocale());
        Assert.Same(test.Engine.Scenes.SurvivingScene, first.SceneObject.Scene);
    }

    /// <summary>
    /// The list is set in the AddComponent callback because the start locale can be read straight
    /// afterwards, without a frame in between. Null leaves the component's defaults untouched.
    /// </summary>
    private static LocaleService CreateLocale(string[]? supported = null) =>
        new SceneObject("Locale").AddComponent<LocaleService>(l =>
        {
            if (supported is not null)
            {
                l.SupportedLocales = supported;
            }
        });
}
