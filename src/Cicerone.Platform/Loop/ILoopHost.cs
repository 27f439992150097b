namespace Cicerone.Platform.Loop;

/// <summary>What the main loop needs of the window it runs in; the headless host has no window.</summary>
public interface ILoopHost
{
    /// <summary>Reads the input of the window; called at the start of every frame, drawn or not.</summary>
    void PollInput();

    /// <summary>Draws the UI tree; called only every N-th frame (the render-frame interval).</summary>
    void Draw();

    /// <summary>
    /// Paces the loop: sleeps until <paramref name="time"/> (loop clock seconds), or until <see cref="Wake"/>
    /// is called. True when woken before the time.
    /// </summary>
    bool WaitUntil(double time);

    /// <summary>
    /// Sleeps through a stretch with nothing due: until <paramref name="time"/>, <see cref="Wake"/>, or input from
    /// the window (read at once, so that the frame after it handles it). True when ended before the time.
    /// </summary>
    bool WaitForInputUntil(double time) => WaitUntil(time);

    /// <summary>Ends the wait under way, or else the next one, at once. Safe from any thread.</summary>
    void Wake();

    /// <summary>True once the user asked the window to close.</summary>
    bool CloseRequested { get; }
}
