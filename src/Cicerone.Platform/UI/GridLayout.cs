using System.Numerics;
using Cicerone.Platform.Scenes;

namespace Cicerone.Platform.UI;

/// <summary>
/// Places the active children of its object in cells, row by row from the top left. With
/// <see cref="Columns"/> 0 the cells stretch across the whole width (a vertical list). With
/// <see cref="RightToLeft"/> the rows fill from the top right, for languages written from the right.
/// </summary>
public sealed class GridLayout : Component, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; } = Vector2.Zero;

    /// <summary>Cells per row; 0 for one full-width cell per row.</summary>
    public int Columns { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingLeft { get; set; }

    public bool CenterRows { get; set; }

    public bool RightToLeft { get; set; }

    public bool Arranges(SceneObject child) => child.ActiveSelf;

    public Rect SlotOf(SceneObject child, Vector2 parentSize)
    {
        var index = 0;
        var count = 0;
        foreach (var sibling in SceneObject.Children)
        {
            if (!sibling.ActiveSelf)
            {
                continue;
            }

            if (sibling == child)
            {
                index = count;
            }

            count++;
        }

        var columns = Math.Max(1, Columns);
        var width = Columns == 0 ? parentSize.X - (2 * PaddingLeft) : CellSize.X;
        var row = index / columns;
        var column = index % columns;
        var rowLeft = PaddingLeft;
        if (CenterRows && Columns > 0)
        {
            var inRow = Math.Min(columns, count - (row * columns));
            rowLeft = (parentSize.X - ((inRow * CellSize.X) + ((inRow - 1) * Spacing.X))) / 2;
        }

        var left = rowLeft + (column * (width + Spacing.X));
        if (RightToLeft)
        {
            left = parentSize.X - left - width;
        }

        return new Rect(left, PaddingTop + (row * (CellSize.Y + Spacing.Y)), width, CellSize.Y);
    }

    /// <summary>Height that the active children take, for a scroll view's content.</summary>
    public float ContentHeight
    {
        get
        {
            var count = SceneObject.Children.Count(c => c.ActiveSelf);
            var rows = (count + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);
            return rows == 0 ? 0 : (2 * PaddingTop) + (rows * CellSize.Y) + ((rows - 1) * Spacing.Y);
        }
    }
}
