/*
 * Checks how command-line options become settings, which values hold without any, and which values
 * are refused. A test adds GlobalOptions to a root command, parses arguments with it, turns the
 * result into key and value pairs with Overrides, and loads those through TestSettings.Load. The
 * options must be added before parsing, and the same GlobalOptions object must read the result.
 */
using Cicerone.App.Commands;
using Cicerone.App.Settings;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

public sealed class SettingsTests
{
    [Fact]
    public void Command_line_options_override_the_settings_file()
    {
        var options = new GlobalOptions();
        var root = new System.CommandLine.RootCommand();
        options.AddTo(root);
        // The frame rate is given twice, as 60 by --fps and as 45 by --set, to show which one
        // wins.
        var parse = root.Parse(["--reachability", "offline", "--fps", "60", "--system-language", "zh-CN",
            "--persistent-dir", "/tmp/kiosk", "--set", "Display:TargetFrameRate=45"]);

        var settings = TestSettings.Load(options.Overrides(parse));

        Assert.Equal(ReachabilityMode.Offline, settings.Network.Reachability);
        Assert.Equal(45, settings.Display.TargetFrameRate); // --set is applied last
        Assert.Equal("zh-CN", settings.Locale.SystemLanguage);
        Assert.Equal("/tmp/kiosk", settings.Storage.PersistentDirectory);
    }

    [Fact]
    public void Without_options_the_settings_file_defaults_hold()
    {
        var settings = TestSettings.Load(new Dictionary<string, string?>());

        Assert.Equal(ReachabilityMode.Auto, settings.Network.Reachability);
        Assert.Equal(30, settings.Display.TargetFrameRate);
        Assert.Equal("http://127.0.0.1:8080", settings.BackOffice.Url);
        Assert.False(settings.Kiosk.Enabled);
        Assert.Equal("40213", settings.Kiosk.UnlockCode);
        Assert.False(settings.Content.ConfirmUpdates);
        Assert.Null(settings.Locale.SupportedLocaleCodes()); // the project's languages decide
        // Null has to reach the home options unchanged, because it means that no list was set; an
        // empty list would say something else.
        Assert.Null(Cicerone.App.Hosting.VisitRun.HomeOptionsFrom(settings, "http://127.0.0.1:1").SupportedLocales);
    }

    [Fact]
    public void One_option_replaces_the_whole_list_of_accepted_locales()
    {
        var options = new GlobalOptions();
        var root = new System.CommandLine.RootCommand();
        options.AddTo(root);

        // The list is one comma-separated value, so a later source replaces it whole, and the
        // spaces around the codes are dropped.
        var settings = TestSettings.Load(options.Overrides(root.Parse(["--set", "Locale:SupportedLocales= ar, ja ,en"])));

        Assert.Equal(["ar", "ja", "en"], settings.Locale.SupportedLocaleCodes()!);
        Assert.Equal(["ar", "ja", "en"], Cicerone.App.Hosting.VisitRun.HomeOptionsFrom(settings, "http://127.0.0.1:1").SupportedLocales!);
    }

    [Theory]
    [InlineData("--set", "no-equals-sign", "--set expects Section:Key=value, not \"no-equals-sign\"")]
    [InlineData("--fps", "0", "Display:TargetFrameRate must be between 1 and 240, not 0")]
    [InlineData("--set", "BackOffice:Url=127.0.0.1:8080", "BackOffice:Url must be an http or https address, not \"127.0.0.1:8080\"")]
    [InlineData("--set", "BackOffice:Url=file:///etc", "BackOffice:Url must be an http or https address, not \"file:///etc\"")]
    [InlineData("--set", "Kiosk:UnlockCode=40a13", "Kiosk:UnlockCode must be one or more digits, not \"40a13\"")]
    [InlineData("--set", "Kiosk:UnlockCode=", "Kiosk:UnlockCode must be one or more digits, not \"\"")]
    [InlineData("--set", "Locale:SupportedLocales= , ", "Locale:SupportedLocales must be locale codes separated by commas, not \" , \"")]
    [InlineData("--set", "Locale:SupportedLocales=fr en", "Locale:SupportedLocales must be locale codes separated by commas, not \"fr en\"")]
    [InlineData("--set", "Guide:Address=http://10.0.0.5:9001/guide/", "Guide:Address must be an address such as http://192.168.1.20:9001 (scheme, host and port), not \"http://10.0.0.5:9001/guide/\"")]
    [InlineData("--set", "Video:StallSeconds=-1", "Video:StallSeconds must be 0 or more, not -1")]
    [InlineData("--set", "Guide:Address=ftp://10.0.0.5", "Guide:Address must be an address such as http://192.168.1.20:9001 (scheme, host and port), not \"ftp://10.0.0.5\"")]
    public void A_bad_setting_is_refused_with_a_clear_message(string option, string value, string message)
    {
        var options = new GlobalOptions();
        var root = new System.CommandLine.RootCommand();
        options.AddTo(root);

        // Parsing, Overrides and Load all run inside the lambda, so the test holds whichever of
        // these steps refuses the value.
        var error = Assert.Throws<SettingsException>(() => TestSettings.Load(options.Overrides(root.Parse([option, value]))));

        Assert.Equal(message, error.Message);
    }
}
