using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

public enum TweenProperty
{
    /// <summary>The target's local position (x, y).</summary>
    Position,

    /// <summary>The target's local scale (x, y, z).</summary>
    Scale,

    /// <summary>The target's rotation in degrees (x).</summary>
    Rotation,

    /// <summary>The alpha of the target's group (x); a group is added when missing.</summary>
    Alpha,
}

/// <summary>One property of one object moving from a value to another over a time.</summary>
public sealed record Tween(
    SceneObject Target,
    TweenProperty Property,
    Vector3 From,
    Vector3 To,
    float Duration,
    float Delay = 0,
    Func<float, float>? Ease = null,
    bool Loop = false)
{
    public static Tween Move(SceneObject target, Vector2 from, Vector2 to, float duration, float delay = 0) =>
        new(target, TweenProperty.Position, new Vector3(from, 0), new Vector3(to, 0), duration, delay, Easing.OutCubic);

    public static Tween Fade(SceneObject target, float from, float to, float duration, float delay = 0) =>
        new(target, TweenProperty.Alpha, new Vector3(from, 0, 0), new Vector3(to, 0, 0), duration, delay, Easing.OutCubic);

    public static Tween ScaleTo(SceneObject target, float from, float to, float duration, float delay = 0) =>
        new(target, TweenProperty.Scale, new Vector3(from), new Vector3(to), duration, delay, Easing.OutCubic);

    public static Tween Spin(SceneObject target, float degreesPerSecond) =>
        new(target, TweenProperty.Rotation, Vector3.Zero, new Vector3(degreesPerSecond, 0, 0), 1, 0, Easing.Linear, Loop: true);

    /// <param name="cut">True with reduced motion: the tween jumps to its end when its delay is over.</param>
    internal bool IsOver(float elapsed, bool cut) => !Loop && elapsed >= Delay + (cut ? 0 : Duration);

    /// <param name="cut">True with reduced motion: the value is the end's as soon as the delay is over (a loop still turns).</param>
    internal void Apply(float elapsed, bool cut)
    {
        var local = elapsed - Delay;
        if (local < 0)
        {
            return;
        }

        var t = Duration <= 0 || (cut && !Loop) ? 1 : Loop ? (local % Duration) / Duration : Math.Min(1, local / Duration);
        var eased = (Ease ?? Easing.OutCubic)(t);
        var value = Vector3.Lerp(From, To, eased);
        switch (Property)
        {
            case TweenProperty.Position:
                Target.Rect.LocalPosition = new Vector2(value.X, value.Y);
                break;
            case TweenProperty.Scale:
                Target.Rect.LocalScale = value;
                break;
            case TweenProperty.Rotation:
                Target.Rect.Rotation = value.X;
                break;
            case TweenProperty.Alpha:
                (Target.GetComponent<CanvasGroup>() ?? Target.AddComponent<CanvasGroup>()).Alpha = value.X;
                break;
        }
    }
}
