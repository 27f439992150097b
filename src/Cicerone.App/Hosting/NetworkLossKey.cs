using Cicerone.Platform.Device;
using Cicerone.Platform.Logging;
using Cicerone.Platform.WebRequests;
using Cicerone.Platform.Scenes;

namespace Cicerone.App.Hosting;

/// <summary>F8 cuts the network off as the application sees it, and gives it back: for trying the overlays and the downloads.</summary>
public sealed class NetworkLossKey : Component
{
    public const Key Toggle = Key.F8;

    private bool? _before;
    private bool _simulating;

    public OverridableReachability Reachability { get; set; } = null!;

    /// <summary>Only a key press has work.</summary>
    protected override double IdleUntil => double.PositiveInfinity;

    protected override void Update()
    {
        if (!Engine.Input.WasPressed(Toggle))
        {
            return;
        }

        _simulating = !_simulating;
        if (_simulating)
        {
            _before = Reachability.Override;
            Reachability.Override = false;
        }
        else
        {
            Reachability.Override = _before;
        }

        Log.Info(_simulating ? "[Demo]: network loss simulated (F8 gives it back)" : "[Demo]: network back");
    }
}
