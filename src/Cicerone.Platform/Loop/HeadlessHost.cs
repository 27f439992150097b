using Cicerone.Platform.Timing;

namespace Cicerone.Platform.Loop;

/// <summary>The same loop without a window: nothing is drawn and no input arrives but simulated input.</summary>
public sealed class HeadlessHost(IClock clock) : ILoopHost, IDisposable
{
    private readonly WakeSignal _wake = new();
    private volatile bool _closeRequested;

    public bool CloseRequested => _closeRequested;

    public void PollInput()
    {
    }

    public void Draw()
    {
    }

    public bool WaitUntil(double time)
    {
        if (clock is not RealClock)
        {
            clock.WaitUntil(time); // a test's clock: nothing to sleep through
            return false;
        }

        while (time - clock.Now is var remaining && remaining > 0)
        {
            if (_wake.Wait(RealClock.WholeMilliseconds(remaining)) == WakeOutcome.Woken)
            {
                return true;
            }
        }

        return false;
    }

    public void Wake() => _wake.Set();

    /// <summary>Ends <see cref="MainLoop.Run"/> after the current frame (for example on Ctrl+C).</summary>
    public void RequestClose()
    {
        _closeRequested = true;
        Wake();
    }

    public void Dispose() => _wake.Dispose();
}
