using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Pages side by side, one shown at a time, with a short eased slide between them. Page numbers count from 1.
/// Adding the first page makes it current without a change notification; every later change of the current
/// page raises <see cref="PageChanged"/> once, and <see cref="PageShown"/> when the slide has settled.
/// A page number outside the pages is clamped. With swipe on, a horizontal drag turns the pages. With
/// <see cref="RightToLeft"/> the pages lie from right to left: the next one comes in from the left.
/// </summary>
public sealed class PagedSlider : Component, ILayoutGroup, IClipsChildren, IDragHandler
{
    private const float SwipeThreshold = 0.2f;
    private readonly List<Page> _pages = [];
    private int _current;
    private float _slideFrom;
    private float _slideElapsed = float.PositiveInfinity;
    private bool _dragging;
    private float _dragStartPosition;
    private float _dragStartX;

    public bool SwipeEnabled { get; set; } = true;

    public bool RightToLeft { get; set; }

    /// <summary>Seconds a slide from one page to the next takes.</summary>
    public float SlideDuration { get; set; } = 0.35f;

    public IReadOnlyList<Page> Pages => _pages;

    public int PageCount => _pages.Count;

    /// <summary>The shown page, or null without pages.</summary>
    public Page? CurrentPage => _pages.Count == 0 ? null : _pages[_current];

    /// <summary>Number of the shown page (from 1; 0 without pages). Setting it slides to that page.</summary>
    public int CurrentPageNumber
    {
        get => _pages.Count == 0 ? 0 : _current + 1;
        set => SetCurrentPage(value, animate: true);
    }

    /// <summary>Where the slide stands, in pages from the first (0): fractional while sliding.</summary>
    public float ScrollPosition { get; private set; }

    public bool IsSliding => _dragging || _slideElapsed < SlideDuration;

    /// <summary>New page, previous page.</summary>
    public event Action<Page, Page?>? PageChanged;

    public event Action<Page>? PageShown;

    public Page AddPage(SceneObject page)
    {
        var marker = page.GetComponent<Page>() ?? page.AddComponent<Page>();
        marker.Slider = this;
        page.SetParent(SceneObject);
        _pages.Add(marker);
        if (_pages.Count == 1)
        {
            _current = 0;
            ScrollPosition = 0;
        }

        return marker;
    }

    /// <summary>Takes a page out of the slider and destroys its object.</summary>
    public void RemovePage(Page page)
    {
        var index = _pages.IndexOf(page);
        if (index < 0)
        {
            return;
        }

        _pages.RemoveAt(index);
        page.Slider = null;
        page.SceneObject.Destroy();
        if (index < _current || _current >= _pages.Count)
        {
            _current = Math.Max(0, _current - 1);
        }

        ScrollPosition = _current;
    }

    public void RemoveAllPages()
    {
        foreach (var page in _pages.ToArray())
        {
            RemovePage(page);
        }
    }

    public void SetCurrentPage(int pageNumber, bool animate)
    {
        if (_pages.Count == 0)
        {
            return;
        }

        animate &= !Engine.Screen.ReducedMotion; // a cut instead of a slide

        var target = Math.Clamp(pageNumber, 1, _pages.Count) - 1;
        if (target == _current)
        {
            if (!_dragging)
            {
                SlideTo(animate);
            }

            return;
        }

        var previous = _pages[_current];
        _current = target;
        SlideTo(animate);
        PageChanged?.Invoke(_pages[_current], previous);
        if (!animate)
        {
            PageShown?.Invoke(_pages[_current]);
        }
    }

    internal int NumberOf(Page page) => _pages.IndexOf(page) + 1;

    public bool Arranges(SceneObject child) => child.GetComponent<Page>() is { } page && page.Slider == this;

    public Rect SlotOf(SceneObject child, Vector2 parentSize)
    {
        var index = _pages.IndexOf(child.GetComponent<Page>()!);
        return new Rect((index - ScrollPosition) * parentSize.X * Direction, 0, parentSize.X, parentSize.Y);
    }

    protected internal override void Update()
    {
        if (_dragging || _slideElapsed >= SlideDuration)
        {
            return;
        }

        _slideElapsed += (float)Time.deltaTime;
        var progress = Easing.OutCubic(_slideElapsed / SlideDuration);
        ScrollPosition = _slideFrom + ((_current - _slideFrom) * progress);
        if (_slideElapsed >= SlideDuration)
        {
            ScrollPosition = _current;
            if (CurrentPage is { } shown)
            {
                PageShown?.Invoke(shown);
            }
        }
    }

    public void OnBeginDrag(Vector2 position)
    {
        if (!SwipeEnabled || _pages.Count == 0)
        {
            return;
        }

        _dragging = true;
        _dragStartX = position.X;
        _dragStartPosition = ScrollPosition;
    }

    public void OnDrag(Vector2 position)
    {
        if (!_dragging)
        {
            return;
        }

        var width = Math.Max(1, SceneObject.Rect.WorldRect.Width);
        ScrollPosition = Math.Clamp(_dragStartPosition - ((position.X - _dragStartX) * Direction / width), 0, _pages.Count - 1);
    }

    public void OnEndDrag(Vector2 position)
    {
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        var moved = ScrollPosition - _current;
        var target = moved > SwipeThreshold ? _current + 1 : moved < -SwipeThreshold ? _current - 1 : _current;
        SetCurrentPage(target + 1, animate: true);
    }

    /// <summary>Which way the next page lies: 1 to the right, -1 to the left.</summary>
    private float Direction => RightToLeft ? -1 : 1;

    private void SlideTo(bool animate)
    {
        if (animate)
        {
            _slideFrom = ScrollPosition;
            _slideElapsed = 0;
        }
        else
        {
            ScrollPosition = _current;
            _slideElapsed = float.PositiveInfinity;
        }
    }
}
