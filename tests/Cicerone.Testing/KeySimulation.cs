using Cicerone.Platform;
using Cicerone.Platform.Device;

namespace Cicerone.Testing;

/// <summary>Key presses as the window queues them, each followed by the frame that hands it to the application.</summary>
public static class KeySimulation
{
    public static void Press(this Engine engine, params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var key in keys)
        {
            engine.Input.QueueKey(key);
            engine.RunFrames(1);
        }
    }
}
