using System.Numerics;

namespace Cicerone.Platform.UI;

/// <summary>A component that reacts to a press on its object (or on a child that does not react itself).</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 position);

    /// <summary>The press ended; <paramref name="isOver"/> tells whether it ended over the object.</summary>
    void OnPointerUp(Vector2 position, bool isOver);

    /// <summary>A drag took the press over; the press is cancelled.</summary>
    void OnPointerCancel();
}

/// <summary>A component that follows a drag across its object (sliders, paged sliders, scroll views).</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 position);

    void OnDrag(Vector2 position);

    void OnEndDrag(Vector2 position);
}
