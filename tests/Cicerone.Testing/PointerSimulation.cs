using System.Numerics;
using Cicerone.Platform;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Testing;

/// <summary>
/// Presses, releases and drags as a pointer would, at the place an object is drawn; the events are queued and
/// take effect in the next frame, like the window's.
/// </summary>
public static class PointerSimulation
{
    /// <summary>Press and release at the centre of <paramref name="target"/>, then run one frame.</summary>
    public static void Tap(this Engine engine, SceneObject target) => engine.TapAt(target.Rect.WorldRect.Center);

    /// <summary>Press and release at a point of design space, then run one frame.</summary>
    public static void TapAt(this Engine engine, Vector2 design)
    {
        engine.QueueTapAt(design);
        engine.RunFrames(1);
    }

    /// <summary>Press and release at the centre of <paramref name="target"/>, read by the next frame that runs (the window read them).</summary>
    public static void QueueTap(this Engine engine, SceneObject target) => engine.QueueTapAt(target.Rect.WorldRect.Center);

    private static void QueueTapAt(this Engine engine, Vector2 design)
    {
        var at = PixelsAt(engine, design);
        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, at));
        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, at));
    }

    public static void Tap(this Engine engine, Component target) => engine.Tap(target.SceneObject);

    /// <summary>Press at the centre of <paramref name="target"/> and keep it held; run one frame.</summary>
    public static void PressAndHold(this Engine engine, SceneObject target)
    {
        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, PixelsAt(engine, target.Rect.WorldRect.Center)));
        engine.RunFrames(1);
    }

    /// <summary>Release a held press where it is; run one frame.</summary>
    public static void ReleaseAt(this Engine engine, SceneObject target)
    {
        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, PixelsAt(engine, target.Rect.WorldRect.Center)));
        engine.RunFrames(1);
    }

    /// <summary>Drag from one design-space point to another in <paramref name="steps"/> frames, then release.</summary>
    public static void Drag(this Engine engine, Vector2 from, Vector2 to, int steps = 6)
    {
        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Down, PixelsAt(engine, from)));
        engine.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            var point = Vector2.Lerp(from, to, i / (float)steps);
            engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Move, PixelsAt(engine, point)));
            engine.RunFrames(1);
        }

        engine.Input.QueuePointer(new PointerEvent(PointerEventKind.Up, PixelsAt(engine, to)));
        engine.RunFrames(1);
    }

    /// <summary>Drag a slider's handle to <paramref name="value"/> (0 to 1) from where the value is now.</summary>
    public static void DragSlider(this Engine engine, Slider slider, float value)
    {
        var rect = slider.SceneObject.Rect.WorldRect;
        var y = rect.Center.Y;
        var from = new Vector2(rect.X + (rect.Width * slider.Value), y);
        var to = new Vector2(rect.X + (rect.Width * value), y);
        engine.Drag(from, to);
    }

    private static Vector2 PixelsAt(Engine engine, Vector2 design) => UiScale.ToPixels(engine.Screen, design);
}
