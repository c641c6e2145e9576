using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Places the active child rectangles, in child order, in cells of one size: from the start corner, along the
/// start axis, with spacing between cells and padding inside the edges. The block of cells is aligned in the
/// rectangle by <see cref="ChildAlignment"/>. Each child is anchored to the top-left corner and sized to the cell.
/// With <see cref="FitContentSize"/> the rectangle's own height (and width) is set to what the cells need.
/// The event system lays grids out every frame before it hit-tests; <see cref="SetLayout"/> does it at once.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public RectOffset Padding { get; set; } = new();

    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    public BoxAlignment ChildAlignment { get; set; } = BoxAlignment.UpperLeft;

    /// <summary>Sizes the rectangle to its cells: its height, and its width too when the row count is fixed.</summary>
    public bool FitContentSize { get; set; }

    /// <summary>With a fixed column count the cells share the rectangle's width (a list that fills any screen).</summary>
    public bool FitCellWidth { get; set; }

    /// <summary>The columns and rows the last layout used.</summary>
    public (int Columns, int Rows) GridSize { get; private set; }

    public void SetLayout()
    {
        if (SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var children = new List<RectTransform>();
        foreach (var t in Transform.Children)
        {
            if (t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<RectTransform>() is { } child)
            {
                children.Add(child);
            }
        }

        var n = children.Count;
        var size = rt.Size;
        var cell = CellSize;
        if (FitCellWidth && Constraint == GridConstraint.FixedColumnCount)
        {
            var columnsWanted = Math.Max(1, ConstraintCount);
            cell.X = Math.Max(0f, (size.X - Padding.Horizontal - ((columnsWanted - 1) * Spacing.X)) / columnsWanted);
        }
        var (perRowFit, perColumnFit) = FittingCounts(size, cell);
        int columns, rows;
        var count = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = count;
                rows = Math.Max(1, Ceil(n, columns));
                break;
            case GridConstraint.FixedRowCount:
                rows = count;
                columns = Math.Max(1, Ceil(n, rows));
                break;
            default:
                columns = perRowFit;
                rows = perColumnFit;
                break;
        }

        // The main axis holds as many cells as its count allows; the other grows with the children.
        var horizontalFirst = StartAxis == GridAxis.Horizontal;
        var perLine = horizontalFirst ? columns : rows;
        int usedColumns, usedRows;
        if (horizontalFirst)
        {
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, n));
            usedRows = Math.Clamp(rows, 1, Math.Max(1, Ceil(n, perLine)));
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, Math.Max(1, n));
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, Ceil(n, perLine)));
        }

        GridSize = (usedColumns, usedRows);
        var needed = new Vector2(
            (usedColumns * cell.X) + ((usedColumns - 1) * Spacing.X),
            (usedRows * cell.Y) + ((usedRows - 1) * Spacing.Y));
        if (FitContentSize)
        {
            rt.SetSizeWithCurrentAnchors(1, needed.Y + Padding.Vertical);
            if (Constraint == GridConstraint.FixedRowCount)
            {
                rt.SetSizeWithCurrentAnchors(0, needed.X + Padding.Horizontal);
            }

            size = rt.Size;
        }

        var column = (int)ChildAlignment % 3 * 0.5f;
        var row = (int)ChildAlignment / 3 * 0.5f;
        var startX = Padding.Left + ((size.X - Padding.Horizontal - needed.X) * column);
        var startY = Padding.Top + ((size.Y - Padding.Vertical - needed.Y) * row);
        var fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            var x = horizontalFirst ? i % perLine : i / perLine;
            var y = horizontalFirst ? i / perLine : i % perLine;
            if (fromRight)
            {
                x = usedColumns - 1 - x;
            }

            if (fromBottom)
            {
                y = usedRows - 1 - y;
            }

            Place(children[i], cell, startX + ((cell.X + Spacing.X) * x), startY + ((cell.Y + Spacing.Y) * y));
        }
    }

    private static int Ceil(int a, int b) => (a + b - 1) / b;

    // How many cells fit across and down (at least one each); spacing comes between cells only.
    private (int Columns, int Rows) FittingCounts(Vector2 size, Vector2 cell)
    {
        static int Fit(float space, float cell, float gap) =>
            cell + gap <= 0f ? int.MaxValue : Math.Max(1, (int)MathF.Floor((space + gap + 0.001f) / (cell + gap)));

        return (Fit(size.X - Padding.Horizontal, cell.X, Spacing.X), Fit(size.Y - Padding.Vertical, cell.Y, Spacing.Y));
    }

    // Puts a child's top-left corner at (x, y) from the rectangle's top-left corner, measured right and down.
    private static void Place(RectTransform child, Vector2 cell, float x, float y)
    {
        var top = new Vector2(0f, 1f);
        child.AnchorMin = top;
        child.AnchorMax = top;
        child.SizeDelta = cell;
        var p = child.Pivot;
        child.AnchoredPosition = new Vector2(x + (p.X * cell.X), -(y + ((1f - p.Y) * cell.Y)));
    }
}
