using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// The layout rectangle of an object, anchored to its parent's rectangle (or to the design-size canvas for a root).
/// Anchors are fractions of the parent (0,0 top left; 1,1 bottom right); offsets are design units added to
/// the anchored corners. <see cref="LocalPosition"/>, <see cref="LocalScale"/> and <see cref="Rotation"/> move,
/// scale (about the pivot) and turn the object and its children, for animations.
/// </summary>
public sealed class RectTransform
{
    private readonly SceneObject _owner;

    internal RectTransform(SceneObject owner) => _owner = owner;

    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    public Vector2 OffsetMin { get; set; } = Vector2.Zero;

    public Vector2 OffsetMax { get; set; } = Vector2.Zero;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 LocalPosition { get; set; } = Vector2.Zero;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Degrees, clockwise; applied when drawing only.</summary>
    public float Rotation { get; set; }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>
    /// A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of the parent, moved by
    /// <paramref name="position"/>.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2? position = null, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        var at = position ?? Vector2.Zero;
        OffsetMin = at - (Pivot * size);
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Spans the parent's width between two margins at a fixed height below <paramref name="top"/>.</summary>
    public RectTransform Row(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Pivot = new Vector2(0.5f, 0);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, top + height);
        return this;
    }

    /// <summary>Size in design units within the parent's layout space, before scaling.</summary>
    public Vector2 Size => LocalRect(ParentSize()).Size;

    /// <summary>The rectangle in design space (what the screen shows, before the canvas scale).</summary>
    public Rect WorldRect => WorldTransform.Apply(new Rect(0, 0, Size.X, Size.Y));

    /// <summary>Maps this object's own layout space into design space.</summary>
    public UiTransform WorldTransform
    {
        get
        {
            var parent = _owner.Parent is { } p ? p.Rect.WorldTransform : UiTransform.Identity;
            return ChildTransform(parent, ParentSize());
        }
    }

    /// <summary>The rectangle within the parent's layout space, laid out by the parent when it arranges children.</summary>
    public Rect LocalRect(Vector2 parentSize)
    {
        if (_owner.Parent?.GetComponent<ILayoutGroup>() is { } group && group.Arranges(_owner))
        {
            return group.SlotOf(_owner, parentSize);
        }

        var min = (AnchorMin * parentSize) + OffsetMin;
        var max = (AnchorMax * parentSize) + OffsetMax;
        return new Rect(min.X, min.Y, Math.Max(0, max.X - min.X), Math.Max(0, max.Y - min.Y));
    }

    /// <summary>This object's transform given its parent's, computed top-down while drawing.</summary>
    public UiTransform ChildTransform(UiTransform parent, Vector2 parentSize)
    {
        var rect = LocalRect(parentSize);
        var scale = new Vector2(LocalScale.X, LocalScale.Y);
        var pivotPoint = new Vector2(rect.X, rect.Y) + (Pivot * rect.Size);
        var origin = pivotPoint + LocalPosition - (Pivot * rect.Size * scale);
        return new UiTransform(parent.Apply(origin), parent.Scale * scale);
    }

    private Vector2 ParentSize() => _owner.Parent?.Rect.Size ?? UiScale.DesignSize(_owner.Engine.Screen);
}
