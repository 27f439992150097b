using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Shows a taller <see cref="Content"/> child through its own rectangle and scrolls it vertically with a drag.
/// The content's height is set by whoever fills it (<see cref="ContentHeight"/>).
/// </summary>
public sealed class ScrollView : Component, IClipsChildren, IDragHandler
{
    private float _offset;
    private float _dragStartY;
    private float _dragStartOffset;

    public SceneObject? Content { get; set; }

    public float ContentHeight { get; set; }

    /// <summary>How far the content is scrolled, in design units from its top.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            var viewport = SceneObject.Rect.Size.Y;
            _offset = Math.Clamp(value, 0, Math.Max(0, ContentHeight - viewport));
            if (Content is not null)
            {
                Content.Rect.LocalPosition = new Vector2(0, -_offset);
            }
        }
    }

    public void OnBeginDrag(Vector2 position)
    {
        _dragStartY = position.Y;
        _dragStartOffset = _offset;
    }

    public void OnDrag(Vector2 position)
    {
        var scale = SceneObject.Rect.WorldTransform.Scale.Y;
        Offset = _dragStartOffset - ((position.Y - _dragStartY) / (scale == 0 ? 1 : scale));
    }

    public void OnEndDrag(Vector2 position)
    {
    }
}
