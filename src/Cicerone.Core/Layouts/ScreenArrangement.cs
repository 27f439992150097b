using System.Numerics;
using Cicerone.Localization;
using Cicerone.Platform.Scenes;
using Cicerone.Platform.UI;

namespace Cicerone.Layouts;

/// <summary>Where a screen stands: the canvas it is laid out on, whether it reads from the right, and the text size.</summary>
public readonly record struct ArrangementState(Vector2 Canvas, bool RightToLeft, float TextScale)
{
    public bool Landscape => Canvas.X > Canvas.Y;
}

/// <summary>
/// Keeps a screen (or a repeated piece of one) arranged for the screen's shape, the language's direction and
/// the visitor's text size. Its builder lays it out once, for portrait and left to right; that layout is kept,
/// and every change starts again from it: <see cref="Landscape"/> moves the pieces for a wide canvas,
/// <see cref="Larger"/> makes room for larger text, and for a language written from the right everything is
/// mirrored but the insides of the pieces in <see cref="KeepsDirection"/> (media transport controls keep their
/// order, while their panel takes its mirrored place) and the pieces under a nested arrangement, which arrange
/// themselves.
/// </summary>
public sealed class ScreenArrangement : Component
{
    private readonly Dictionary<SceneObject, Placement> _laidOut = [];
    private readonly List<(Image Image, Picture Turned)> _turned = [];
    private readonly Dictionary<Image, Picture?> _unturned = [];
    private readonly List<Action<ArrangementState>> _moves = [];
    private ArrangementState? _applied;
    private int _appliedItems;

    /// <summary>Moves the pieces for a canvas wider than tall (the state gives its size).</summary>
    public Action<ArrangementState>? Landscape { get; set; }

    /// <summary>Makes room for text above 100%, after the portrait or landscape places are set.</summary>
    public Action<ArrangementState>? Larger { get; set; }

    /// <summary>Fits the pieces to what they hold (<see cref="Items"/>), after the places above, before mirroring.</summary>
    public Action<ArrangementState>? Fit { get; set; }

    /// <summary>How many items the screen shows where that changes its layout (the menu's languages); a change lays it out again.</summary>
    public Func<int>? Items { get; set; }

    public HashSet<SceneObject> KeepsDirection { get; } = [];

    /// <summary>Shows <paramref name="turned"/> in the image for a language written from the right (a chevron that points the other way).</summary>
    public void Turn(Image image, Picture turned) => _turned.Add((image, turned));

    /// <summary>Something beyond rectangles that follows the arrangement (an animation's travel), run after each one.</summary>
    public void OnArranged(Action<ArrangementState> move) => _moves.Add(move);

    public static ArrangementState Current(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var code = Locale.GetInstance() is null ? null : Locale.GetLocale();
        return new ArrangementState(UiScale.DesignSize(obj.Engine.Screen), TextDirection.IsRightToLeft(code), TextSize.Of(obj.Engine).Scale);
    }

    protected override void Awake() => Arrange();

    protected override void Update() => ArrangeWhenChanged();

    private void ArrangeWhenChanged()
    {
        if (Current(SceneObject) != _applied || (Items?.Invoke() ?? 0) != _appliedItems)
        {
            Arrange();
        }
    }

    // Work only once the state has changed: an idle menu lets the loop sleep, and a change made in a frame is
    // arranged in the next one rather than at the next redraw.
    protected override double IdleUntil => Current(SceneObject) != _applied ? double.NegativeInfinity : double.PositiveInfinity;

    /// <summary>Lays the screen out again for the current state.</summary>
    public void Arrange()
    {
        var state = Current(SceneObject);
        var pieces = Pieces(SceneObject).ToArray();
        foreach (var piece in pieces)
        {
            if (!_laidOut.TryGetValue(piece, out var placement))
            {
                _laidOut[piece] = Placement.Of(piece);
            }
            else
            {
                placement.Restore(piece);
            }
        }

        foreach (var gone in _laidOut.Keys.Except(pieces).ToArray())
        {
            _laidOut.Remove(gone);
        }

        if (state.Landscape)
        {
            Landscape?.Invoke(state);
        }

        if (state.TextScale > 1)
        {
            Larger?.Invoke(state);
        }

        _appliedItems = Items?.Invoke() ?? 0;
        Fit?.Invoke(state);

        foreach (var piece in pieces)
        {
            if (piece.GetComponent<Label>() is { } label)
            {
                label.TextScale = state.TextScale;
            }

            if (state.RightToLeft && !Kept(piece))
            {
                Mirror(piece);
            }
        }

        TurnPictures(state.RightToLeft);
        _applied = state;
        foreach (var move in _moves)
        {
            move(state);
        }
    }

    private void TurnPictures(bool rightToLeft)
    {
        foreach (var (image, turned) in _turned)
        {
            if (!_unturned.TryGetValue(image, out var upright))
            {
                _unturned[image] = upright = image.Picture;
            }

            image.Picture = rightToLeft ? turned : upright;
        }
    }

    /// <summary>Whether the piece lies inside a piece that keeps its direction.</summary>
    private bool Kept(SceneObject piece)
    {
        for (var obj = piece.Parent; obj is not null && obj != SceneObject; obj = obj.Parent)
        {
            if (KeepsDirection.Contains(obj))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The objects below this one, down to (and without) those that arrange themselves.</summary>
    private static IEnumerable<SceneObject> Pieces(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.GetComponent<ScreenArrangement>() is not null)
            {
                continue;
            }

            yield return child;
            foreach (var below in Pieces(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>Turns a piece's place about its parent's vertical middle line.</summary>
    private static void Mirror(SceneObject piece)
    {
        var rect = piece.Rect;
        (var min, var max) = (rect.AnchorMin, rect.AnchorMax);
        rect.AnchorMin = min with { X = 1 - max.X };
        rect.AnchorMax = max with { X = 1 - min.X };
        (var offsetMin, var offsetMax) = (rect.OffsetMin, rect.OffsetMax);
        rect.OffsetMin = offsetMin with { X = -offsetMax.X };
        rect.OffsetMax = offsetMax with { X = -offsetMin.X };
        rect.Pivot = rect.Pivot with { X = 1 - rect.Pivot.X };
        if (piece.GetComponent<Label>() is { } label)
        {
            label.Alignment = label.Alignment switch
            {
                HorizontalAlignment.Left => HorizontalAlignment.Right,
                HorizontalAlignment.Right => HorizontalAlignment.Left,
                var centred => centred,
            };
        }

        if (piece.GetComponent<GridLayout>() is { } grid)
        {
            grid.RightToLeft = true;
        }

        if (piece.GetComponent<PagedSlider>() is { } slider)
        {
            slider.RightToLeft = true;
        }
    }

    /// <summary>A piece's place as its builder laid it out.</summary>
    private sealed record Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax, Vector2 Pivot,
        HorizontalAlignment? Alignment, GridLayout? Grid, Vector2 CellSize, Vector2 Spacing, int Columns, float PaddingLeft, float PaddingTop)
    {
        public static Placement Of(SceneObject piece)
        {
            var rect = piece.Rect;
            var grid = piece.GetComponent<GridLayout>();
            return new Placement(rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax, rect.Pivot,
                piece.GetComponent<Label>()?.Alignment, grid,
                grid?.CellSize ?? default, grid?.Spacing ?? default, grid?.Columns ?? 0, grid?.PaddingLeft ?? 0, grid?.PaddingTop ?? 0);
        }

        public void Restore(SceneObject piece)
        {
            var rect = piece.Rect;
            (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax, rect.Pivot) = (AnchorMin, AnchorMax, OffsetMin, OffsetMax, Pivot);
            if (Alignment is { } alignment && piece.GetComponent<Label>() is { } label)
            {
                label.Alignment = alignment;
            }

            if (Grid is not null)
            {
                (Grid.CellSize, Grid.Spacing, Grid.Columns, Grid.PaddingLeft, Grid.PaddingTop, Grid.RightToLeft) = (CellSize, Spacing, Columns, PaddingLeft, PaddingTop, false);
            }

            if (piece.GetComponent<PagedSlider>() is { } slider)
            {
                slider.RightToLeft = false;
            }
        }
    }
}
