using Cicerone.Platform.Timing;

namespace Cicerone.Platform.Loop;

/// <summary>The same loop without a window: nothing is drawn and no input arrives but simulated input.</summary>
public sealed class HeadlessHost(IClock clock) : ILoopHost
{
    private volatile bool _closeRequested;

    public bool CloseRequested => _closeRequested;

    public void PollInput()
    {
    }

    public void Draw()
    {
    }

    public void WaitUntil(double time) => clock.WaitUntil(time);

    /// <summary>Ends <see cref="MainLoop.Run"/> after the current frame (for example on Ctrl+C).</summary>
    public void RequestClose() => _closeRequested = true;
}
