using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// A horizontal slider from 0 to 1. A press or a drag sets the value from the pointer's position;
/// <see cref="ValueChanged"/> is raised for every change. The fill and the handle follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Object whose width shows the value (anchored from the left of the slider).</summary>
    public SceneObject? Fill { get; set; }

    /// <summary>Object placed at the value along the slider.</summary>
    public SceneObject? Handle { get; set; }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => SetValue(value, notify: false);

    public override void OnPointerDown(Vector2 position)
    {
        base.OnPointerDown(position);
        if (IsPressed)
        {
            SetValue(ValueAt(position), notify: true);
        }
    }

    public void OnBeginDrag(Vector2 position) => OnDrag(position);

    public void OnDrag(Vector2 position)
    {
        if (IsInteractableNow)
        {
            SetValue(ValueAt(position), notify: true);
        }
    }

    public void OnEndDrag(Vector2 position) => OnPointerUp(position, isOver: false);

    /// <summary>The value that a pointer at <paramref name="position"/> (design space) stands for.</summary>
    public float ValueAt(Vector2 position)
    {
        var rect = SceneObject.Rect.WorldRect;
        return rect.Width <= 0 ? 0 : Math.Clamp((position.X - rect.X) / rect.Width, 0f, 1f);
    }

    private void SetValue(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        var changed = value != _value;
        _value = value;
        PlaceParts();
        if (changed && notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void PlaceParts()
    {
        if (Fill is not null)
        {
            Fill.Rect.AnchorMin = new Vector2(0, Fill.Rect.AnchorMin.Y);
            Fill.Rect.AnchorMax = new Vector2(_value, Fill.Rect.AnchorMax.Y);
        }

        if (Handle is not null)
        {
            Handle.Rect.AnchorMin = new Vector2(_value, Handle.Rect.AnchorMin.Y);
            Handle.Rect.AnchorMax = new Vector2(_value, Handle.Rect.AnchorMax.Y);
        }
    }
}
