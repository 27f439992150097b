using Cicerone.App.Hosting;
using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.App;

/// <summary>What the visit's start places beside the scenes, by the settings.</summary>
public sealed class VisitRunTests : IDisposable
{
    private readonly TestEngine _test = new();

    public void Dispose() => _test.Dispose();

    [Theory]
    [InlineData(null, true)] // a production run: a keyboard on a kiosk cannot cut the visit off
    [InlineData("false", true)]
    [InlineData("true", false)] // as with --demo
    public void F8_cuts_the_network_off_only_when_the_settings_ask_for_it(string? lossKey, bool onlineAfterF8)
    {
        var overrides = new Dictionary<string, string?> { ["Server:Enabled"] = "false" };
        if (lossKey is not null)
        {
            overrides["Network:LossKey"] = lossKey;
        }

        VisitRun.Start(_test.Engine, TestSettings.Load(overrides), "http://127.0.0.1:9", []);
        _test.Engine.RunFrames(1);
        _test.Engine.Input.QueueKey(Key.F8);
        _test.Engine.RunFrames(1);

        Assert.Equal(onlineAfterF8, _test.Engine.Reachability.IsReachable);
    }

    [Theory]
    [InlineData("true", null, true)] // the code printed in the README
    [InlineData("true", "40213", true)]
    [InlineData("true", "7319", false)]
    [InlineData("false", null, false)] // a desktop window has nothing to unlock
    public void A_kiosk_on_the_default_unlock_code_is_warned_of_once_at_start(string kiosk, string? code, bool warned)
    {
        using var capture = Log.Capture();
        var overrides = new Dictionary<string, string?> { ["Server:Enabled"] = "false", ["Kiosk:Enabled"] = kiosk };
        if (code is not null)
        {
            overrides["Kiosk:UnlockCode"] = code;
        }

        VisitRun.Start(_test.Engine, TestSettings.Load(overrides), "http://127.0.0.1:9", []);
        _test.Engine.RunFrames(3);

        Assert.Equal(warned ? 1 : 0, capture.Warnings.Count(w => w.StartsWith("[Kiosk]: the unlock code is still the default 40213;", StringComparison.Ordinal)));
    }
}
