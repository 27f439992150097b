using System.Numerics;
using Cicerone.Platform.Device;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Overlays;

/// <summary>
/// Keyboard and switch access on every screen: Tab and Shift+Tab (and the up and down arrows, for the lists) move
/// a ring through the buttons and sliders a visitor can press now, in reading order; Return or Space presses the
/// button in the ring, the left and right arrows move the slider in it; Escape presses the screen's way back,
/// which never leaves the application, locked or not. With <see cref="SwitchScan"/> the ring is on the first control
/// of each screen and steps by itself every <see cref="ScanSeconds"/>, and one key presses. A control counts when a press at its centre would reach it: one under an overlay, or slid off the screen, does not.
/// </summary>
public sealed class KeyboardFocus : SingleInstance<KeyboardFocus>
{
    private const float RingGap = 14;
    private const float SliderStep = 0.05f;
    private double _lastStep;

    /// <summary>The ring drawn around the focused button, in design space; hidden while nothing has the focus.</summary>
    public SceneObject Ring { get; set; } = null!;

    public bool SwitchScan { get; set; }

    public float ScanSeconds { get; set; } = 2;

    /// <summary>Whether the visit's language is written from the right, so that each row reads from the right as its screen is mirrored.</summary>
    public Func<bool> RightToLeft { get; set; } = () => false;

    /// <summary>The button or slider in the ring, or null.</summary>
    public Selectable? Current { get; private set; }

    /// <summary>The controls a visitor can press now, in reading order: rows from the top, each from the side the language starts on.</summary>
    public IReadOnlyList<Selectable> Candidates() => WithScrolledOut(ReadingOrder(InDrawOrder(), RightToLeft()));

    /// <summary>Moves the ring <paramref name="steps"/> buttons on (back when negative), wrapping round.</summary>
    public void Move(int steps)
    {
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            Current = null;
            return;
        }

        var index = Current is null ? -1 : IndexOf(candidates, Current);
        if (index < 0)
        {
            index = steps > 0 ? -1 : 0; // from nothing, Tab takes the first and Shift+Tab the last
        }

        Current = candidates[(((index + steps) % candidates.Count) + candidates.Count) % candidates.Count];
        _lastStep = Engine.Loop.Time;
        ScrollIntoView(Current);
    }

    /// <summary>Scrolls the view that holds the control, if any, just far enough to show the whole of it.</summary>
    private static void ScrollIntoView(Selectable control)
    {
        if (ViewOf(control.SceneObject) is not { } view)
        {
            return;
        }

        var (shown, rect) = (view.SceneObject.Rect.WorldRect, control.SceneObject.Rect.WorldRect);
        var scale = view.SceneObject.Rect.WorldTransform.Scale.Y;
        var by = rect.Y < shown.Y ? rect.Y - shown.Y : rect.Bottom > shown.Bottom ? rect.Bottom - shown.Bottom : 0;
        view.Offset += by / (scale == 0 ? 1 : scale);
    }

    /// <summary>The nearest scroll view above the object, or null.</summary>
    private static ScrollView? ViewOf(SceneObject obj)
    {
        for (var up = obj.Parent; up is not null; up = up.Parent)
        {
            if (up.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }

    /// <summary>
    /// The reading order with the controls of each reachable scroll view that lie scrolled out of it: those above
    /// before its first shown one, those below after its last, so that the ring walks on into them.
    /// </summary>
    private List<Selectable> WithScrolledOut(List<Selectable> ordered)
    {
        foreach (var view in ordered.Select(c => ViewOf(c.SceneObject)).OfType<ScrollView>().Distinct().ToList())
        {
            var inView = new List<Selectable>();
            CollectInView(view.SceneObject, inView);
            var shown = ordered.Where(c => ViewOf(c.SceneObject) == view).ToList();
            var byTop = inView.Where(c => !shown.Contains(c)).OrderBy(c => c.SceneObject.Rect.WorldRect.Y).ToList();
            var top = shown.Min(c => c.SceneObject.Rect.WorldRect.Y);
            ordered.InsertRange(ordered.IndexOf(shown[^1]) + 1, byTop.Where(c => c.SceneObject.Rect.WorldRect.Y > top));
            ordered.InsertRange(ordered.IndexOf(shown[0]), byTop.Where(c => c.SceneObject.Rect.WorldRect.Y <= top));
        }

        return ordered;
    }

    /// <summary>The focusable controls below the object that a press could reach once they are scrolled into view.</summary>
    private static void CollectInView(SceneObject obj, List<Selectable> controls)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Focusable: true } control && control.IsInteractableNow)
        {
            controls.Add(control);
        }

        foreach (var child in obj.Children)
        {
            CollectInView(child, controls);
        }
    }

    /// <summary>A key, or the next scan step.</summary>
    protected override double IdleUntil => !SwitchScan ? double.PositiveInfinity : Current is null ? double.NegativeInfinity : _lastStep + ScanSeconds;

    protected override void Update()
    {
        foreach (var key in Engine.Input.KeysPressedThisFrame)
        {
            Handle(key);
        }

        if (Current is not null && !Candidates().Contains(Current))
        {
            Current = null; // its screen went: the ring waits for the next Tab, or the next scan step
        }

        // a scan rings the first button of a screen at once, then moves on every ScanSeconds
        if (SwitchScan && (Current is null || Engine.Loop.Time - _lastStep >= ScanSeconds))
        {
            Move(1);
        }

        PlaceRing();
    }

    private void Handle(Key key)
    {
        switch (key)
        {
            case Key.Tab or Key.Down:
                Move(1);
                break;
            case Key.BackTab or Key.Up:
                Move(-1);
                break;
            case Key.Enter or Key.Space when Current is Button button:
                Press(button);
                break;
            case Key.Left or Key.Right when Current is Slider slider:
                slider.Value = Math.Clamp(slider.Value + (key == Key.Right ? SliderStep : -SliderStep), 0, 1);
                break;
            case Key.Escape:
                // the way back drawn last is the one of what lies on top (a panel over its page)
                if (InDrawOrder().Select(c => c.Control).OfType<Button>().LastOrDefault(b => b.GoesBack) is { } back)
                {
                    Press(back);
                }

                break;
        }
    }

    private void Press(Button button)
    {
        _lastStep = Engine.Loop.Time; // a scan starts its count again from a press
        button.Click();
    }

    private void PlaceRing()
    {
        Ring.SetActive(Current is not null);
        if (Current is null)
        {
            return;
        }

        var rect = Current.SceneObject.Rect.WorldRect;
        Ring.Rect.Place(Vector2.Zero, rect.Size + new Vector2(2 * RingGap), new Vector2(rect.X - RingGap, rect.Y - RingGap), Vector2.Zero);
        var radius = Current.SceneObject.GetComponent<Image>()?.CornerRadius ?? 0;
        Ring.RequireComponent<Image>().CornerRadius = radius + RingGap;
    }

    private List<(Selectable Control, Rect Rect)> InDrawOrder()
    {
        var buttons = new List<(Selectable Control, Rect Rect)>();
        foreach (var root in Engine.Ui.RootsInDrawOrder())
        {
            Collect(root, buttons);
        }

        return buttons;
    }

    private void Collect(SceneObject obj, List<(Selectable, Rect)> controls)
    {
        if (!obj.ActiveInHierarchy || obj == Ring)
        {
            return;
        }

        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Focusable: true } control && control.IsInteractableNow
            && IsReachable(control, out var rect))
        {
            controls.Add((control, rect));
        }

        foreach (var child in obj.Children)
        {
            Collect(child, controls);
        }
    }

    /// <summary>True when a press at the control's centre (within the screen) reaches it.</summary>
    private bool IsReachable(Selectable control, out Rect rect)
    {
        rect = control.SceneObject.Rect.WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return false;
        }

        for (var hit = Engine.Ui.HitTest(rect.Center); hit is not null; hit = hit.Parent)
        {
            if (hit.GetComponent<IPointerHandler>() is { } handler)
            {
                return handler == control;
            }
        }

        return false;
    }

    /// <summary>Rows by their top edge (a button whose centre lies within a row's first button's height joins it), each row from the left, or from the right.</summary>
    private static List<Selectable> ReadingOrder(List<(Selectable Control, Rect Rect)> buttons, bool rightToLeft)
    {
        var ordered = new List<Selectable>();
        var byTop = buttons.OrderBy(b => b.Rect.Center.Y).ToList();
        for (var start = 0; start < byTop.Count;)
        {
            var first = byTop[start].Rect;
            var end = start + 1;
            while (end < byTop.Count && byTop[end].Rect.Center.Y < first.Bottom)
            {
                end++;
            }

            var row = byTop.Skip(start).Take(end - start);
            ordered.AddRange((rightToLeft ? row.OrderByDescending(b => b.Rect.Right) : row.OrderBy(b => b.Rect.X)).Select(b => b.Control));
            start = end;
        }

        return ordered;
    }

    private static int IndexOf(IReadOnlyList<Selectable> candidates, Selectable control)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] == control)
            {
                return i;
            }
        }

        return -1;
    }
}
