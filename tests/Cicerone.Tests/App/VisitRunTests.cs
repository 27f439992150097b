using Cicerone.App.Hosting;
using Cicerone.Platform.Device;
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
}
