using Cicerone.Platform.Scenes;

namespace Cicerone.App.Hosting;

/// <summary>
/// Says "READY=1" to the service manager once the first frame is drawn, then "WATCHDOG=1" from the frames
/// themselves: a loop that stops running frames stops the pings, and the manager restarts the program.
/// </summary>
public sealed class ServiceWatchdog : Component
{
    private bool _ready;
    private double _nextPing;

    /// <summary>Owned by this component from then on.</summary>
    public ServiceNotifier Notifier { get; set; } = null!;

    /// <summary>Every frame until the first is drawn, then the next ping.</summary>
    protected override double IdleUntil => !_ready ? double.NegativeInfinity
        : Notifier.WatchdogInterval is null ? double.PositiveInfinity
        : Engine.Loop.Time + (_nextPing - Engine.Clock.Now);

    protected override void Update()
    {
        if (!_ready)
        {
            if (Engine.Loop.DrawnFrameCount == 0)
            {
                return;
            }

            _ready = true;
            Notifier.Send("READY=1");
        }

        var now = Engine.Clock.Now;
        if (Notifier.WatchdogInterval is { } interval && now >= _nextPing)
        {
            Notifier.Send("WATCHDOG=1");
            _nextPing = now + interval.TotalSeconds;
        }
    }

    protected override void OnDestroy() => Notifier.Dispose();
}
