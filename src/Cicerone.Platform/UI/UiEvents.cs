/*
 * Turns window pointer events into press and drag calls on components. Handle converts each
 * position to design space; a down then hit-tests the tree and records the handlers found in a
 * PressState under the pointer's id. Later moves and the release go to those recorded handlers,
 * whatever lies under the pointer by then, so each pointer id runs its own gesture. The tree is
 * hit-tested again only on release, to tell the press handler whether the pointer is still over
 * it.
 */
using System.Numerics;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Routes pointer events to the UI tree: the topmost pointer target under the pointer is hit, and the nearest
/// handler on it or above it gets the press. A move beyond a small distance hands the press to the nearest
/// drag handler instead (a swipe over a button turns the page and does not click).
/// </summary>
public sealed class UiEvents
{
    /// <summary>
    /// In design units, since points are converted before they are compared: at half scale, 12
    /// units are 6 window pixels.
    /// </summary>
    private const float DragThreshold = 12f;

    private readonly Engine _engine;
    private readonly Dictionary<int, PressState> _presses = [];

    internal UiEvents(Engine engine) => _engine = engine;

    /// <summary>Root objects of every loaded scene and of the surviving objects, in the order they are drawn.</summary>
    public IReadOnlyList<SceneObject> RootsInDrawOrder()
    {
        var roots = _engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .Concat(_engine.Scenes.SurvivingScene.RootObjects);
        // The sort is stable, so roots of equal order (0 without a canvas) keep their sequence and
        // surviving objects end up in front of loaded ones.
        return [.. roots.OrderBy(r => r.GetComponent<Canvas>()?.SortOrder ?? 0)];
    }

    /// <summary>The topmost active pointer target at a point of design space, or null; nothing lies outside the canvas.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var canvas = UiScale.DesignSize(_engine.Screen);
        if (!new Rect(0, 0, canvas.X, canvas.Y).Contains(point))
        {
            return null;
        }

        var roots = RootsInDrawOrder();
        SceneObject? yielding = null;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (HitTest(roots[i], point) is not { } hit)
            {
                continue;
            }

            // Only the frontmost yielding hit is set aside; a further yielding root is treated
            // like an ordinary one.
            if (yielding is null && roots[i].GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, YieldsToHandlersBelow: true })
            {
                yielding = hit;
                continue;
            }

            // With an overlay set aside, a button hit below it wins, but a plain backdrop without
            // a handler gives the overlay's hit back. Either way the first ordinary hit ends the
            // search.
            return yielding is not null && FindUp<IPointerHandler>(hit) is null ? yielding : hit;
        }

        return yielding;
    }

    internal void Handle(PointerEvent pointerEvent)
    {
        var point = UiScale.ToDesign(_engine.Screen, pointerEvent.Position);
        switch (pointerEvent.Kind)
        {
            case PointerEventKind.Down:
                Press(pointerEvent.PointerId, point);
                break;
            case PointerEventKind.Move:
                Move(pointerEvent.PointerId, point);
                break;
            case PointerEventKind.Up:
                Release(pointerEvent.PointerId, point);
                break;
        }
    }

    private void Press(int pointerId, Vector2 point)
    {
        var hit = HitTest(point);
        var state = new PressState(point, FindUp<IPointerHandler>(hit), FindUp<IDragHandler>(hit));
        _presses[pointerId] = state;
        state.Press?.OnPointerDown(point);
    }

    private void Move(int pointerId, Vector2 point)
    {
        // Without a drag handler the press survives any distance, and the release decides whether
        // it ended over the control.
        if (!_presses.TryGetValue(pointerId, out var state) || state.Drag is null)
        {
            return;
        }

        if (!state.Dragging && Vector2.Distance(point, state.Start) >= DragThreshold)
        {
            state.Dragging = true;
            // A slider is its own drag handler and keeps its press; another control inside a
            // scroll view is cancelled and cleared, so the release sends it no pointer up.
            if (state.Press is not null && !ReferenceEquals(state.Press, state.Drag))
            {
                state.Press.OnPointerCancel();
                state.Press = null;
            }

            state.Drag.OnBeginDrag(point);
        }

        // The move that crosses the threshold sends both begin and drag at the same point, so
        // scrolling starts there without a jump.
        if (state.Dragging)
        {
            state.Drag.OnDrag(point);
        }
    }

    private void Release(int pointerId, Vector2 point)
    {
        if (!_presses.Remove(pointerId, out var state))
        {
            return;
        }

        if (state.Dragging)
        {
            state.Drag!.OnEndDrag(point);
        }

        // A handler that is also the drag handler has just been told by the drag's end.
        if (state.Press is { } press && !(state.Dragging && ReferenceEquals(press, state.Drag)))
        {
            var over = press is Component component && IsOver(component.SceneObject, point);
            press.OnPointerUp(point, over);
        }
    }

    /// <summary>
    /// Hit-testing again makes this false when something else covers the object; a hit on a
    /// descendant, such as a label, still counts.
    /// </summary>
    private bool IsOver(SceneObject obj, Vector2 point) =>
        obj.ActiveInHierarchy && obj.Rect.WorldRect.Contains(point) && HitTest(point) is { } hit && IsSelfOrAncestor(obj, hit);

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject obj)
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            if (current == candidate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Starts at the object itself and skips inactive or disabled components, so a press can pass
    /// to an enabled handler further up.
    /// </summary>
    private static T? FindUp<T>(SceneObject? obj)
        where T : class
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            foreach (var component in current.Components)
            {
                if (component is T match && component.IsActiveAndEnabled)
                {
                    return match;
                }
            }
        }

        return null;
    }

    private static SceneObject? HitTest(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyPending)
        {
            return null;
        }

        if (obj.GetComponent<CanvasGroup>() is { BlocksPointer: false })
        {
            return null;
        }

        var rect = obj.Rect.WorldRect;
        if (obj.GetComponent<IClipsChildren>() is not null && !rect.Contains(point))
        {
            return null;
        }

        // Later children are drawn on top, so they are tried first, and before the object itself.
        // Without clipping, a child outside its parent's rectangle can still be hit.
        for (var i = obj.Children.Count - 1; i >= 0; i--)
        {
            if (HitTest(obj.Children[i], point) is { } hit)
            {
                return hit;
            }
        }

        var isTarget = obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true, IsPointerTarget: true };
        return isTarget && rect.Contains(point) ? obj : null;
    }

    private sealed class PressState(Vector2 start, IPointerHandler? press, IDragHandler? drag)
    {
        public Vector2 Start { get; } = start;

        public IPointerHandler? Press { get; set; } = press;

        public IDragHandler? Drag { get; } = drag;

        public bool Dragging { get; set; }
    }
}
