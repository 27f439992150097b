using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Pages side by side, one shown at a time, with a short eased slide between them. Page numbers count from 1.
/// Adding the first page makes it current without a change notification; every later change of the current
/// page raises <see cref="PageChanged"/> once, and <see cref="PageShown"/> when the slide has settled.
/// A page number outside the pages is clamped. With swipe on, a horizontal drag turns the pages. With
/// <see cref="RightToLeft"/> the pages lie from right to left: the next one comes in from the left. With
/// <see cref="ActiveReach"/> set, only the pages near the shown one and near where a slide stands are active.
/// </summary>
public sealed class PagedSlider : Component, ILayoutGroup, IClipsChildren, IDragHandler
{
    private const float SwipeThreshold = 0.2f;
    private readonly List<Page> _pages = [];
    private readonly List<Page> _kept = []; // the pages made active by the reach
    private int _current;
    private float _slideFrom;
    private float _slideElapsed = float.PositiveInfinity;
    private bool _dragging;
    private float _dragStartPosition;
    private float _dragStartX;
    private int? _activeReach;

    public bool SwipeEnabled { get; set; } = true;

    public bool RightToLeft { get; set; }

    /// <summary>Seconds a slide from one page to the next takes.</summary>
    public float SlideDuration { get; set; } = 0.35f;

    /// <summary>
    /// Pages this many places from the shown one, or from the two a slide stands between, are kept active; every
    /// other page is made inactive, so no walk of a frame (updates, layout, hit tests, drawing) pays for pages out
    /// of view however many there are. A slide of one page only reveals pages already active. Null (the default):
    /// the slider leaves its pages' active flags alone. Set, the slider owns them.
    /// </summary>
    public int? ActiveReach
    {
        get => _activeReach;
        set
        {
            _activeReach = value;
            _kept.Clear();
            foreach (var page in _pages)
            {
                page.SceneObject.SetActive(value is null);
            }

            KeepNearPagesActive();
        }
    }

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

        KeepNearPagesActive();
        if (_activeReach is not null && !_kept.Contains(marker))
        {
            page.SetActive(false); // put away before its first frame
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
        _kept.Remove(page);
        page.Slider = null;
        page.SceneObject.Destroy();
        if (index < _current || _current >= _pages.Count)
        {
            _current = Math.Max(0, _current - 1);
        }

        ScrollPosition = _current;
        KeepNearPagesActive();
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
        KeepNearPagesActive();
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

    /// <summary>Nothing to do until input while no slide moves.</summary>
    protected internal override double IdleUntil => _dragging || _slideElapsed >= SlideDuration ? double.PositiveInfinity : double.NegativeInfinity;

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
        }

        KeepNearPagesActive();
        if (_slideElapsed >= SlideDuration)
        {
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
        KeepNearPagesActive();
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

    /// <summary>
    /// Activates the pages within reach of the shown one and of the slide's place before anything can show them,
    /// and deactivates the ones that left it: the work goes to the few pages that change, not to all of them.
    /// </summary>
    private void KeepNearPagesActive()
    {
        if (_activeReach is not { } reach)
        {
            return;
        }

        var near = NearPages(reach);
        foreach (var page in _kept.ToArray())
        {
            if (!near.Contains(page))
            {
                _kept.Remove(page);
                page.SceneObject.SetActive(false);
            }
        }

        foreach (var page in near)
        {
            if (!_kept.Contains(page))
            {
                _kept.Add(page);
            }

            page.SceneObject.SetActive(true);
        }
    }

    private HashSet<Page> NearPages(int reach)
    {
        var near = new HashSet<Page>();
        void Around(int from, int to)
        {
            for (var i = Math.Max(0, from - reach); i <= Math.Min(_pages.Count - 1, to + reach); i++)
            {
                near.Add(_pages[i]);
            }
        }

        if (_pages.Count > 0)
        {
            Around(_current, _current);
            Around((int)MathF.Floor(ScrollPosition), (int)MathF.Ceiling(ScrollPosition));
        }

        return near;
    }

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
