namespace Cicerone.Platform;

/// <summary>The frame times of the running loop, read once per frame and the same for every component.</summary>
public static class Time
{
    /// <summary>Loop time at the start of the current frame, in seconds.</summary>
    public static double time => Engine.Current.Loop.Time;

    /// <summary>Seconds since the previous frame (the fixed step inside a fixed step).</summary>
    public static double deltaTime => Engine.Current.Loop.DeltaTime;

    public static double fixedDeltaTime => Loop.MainLoop.FixedDeltaTime;

    public static long frameCount => Engine.Current.Loop.FrameCount;
}
