/*
 * Checks where a grid layout puts its children and how it resizes itself or its cells. Each test
 * adds a GridLayoutGroup to a rectangle in a UiWorld, sets its options, adds children with
 * throwaway sizes, and then runs the layout, either through a host step or by calling SetLayout.
 * The canvas scale is 1 here, so layout units and screen pixels are the same.
 */
using Stage.UI;

namespace Stage.Tests.UI;

public class GridLayoutTests
{
    // A 300 x 400 container; cells 100 x 50 with 10 spacing and 5 padding left and top. Expected: each active
    // child's top-left corner from the container's top-left, in screen pixels (x right, y down).
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 5, GridCorner.UpperLeft, GridAxis.Horizontal, BoxAlignment.UpperLeft, "5,5 115,5 5,65 115,65 5,125")]
    [InlineData(GridConstraint.FixedColumnCount, 3, 4, GridCorner.UpperLeft, GridAxis.Horizontal, BoxAlignment.UpperLeft, "5,5 115,5 225,5 5,65")]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, GridCorner.UpperLeft, GridAxis.Horizontal, BoxAlignment.UpperLeft, "5,5 115,5 225,5 5,65 115,65")]
    [InlineData(GridConstraint.FixedColumnCount, 2, 3, GridCorner.UpperLeft, GridAxis.Vertical, BoxAlignment.UpperLeft, "5,5 5,65 115,5")]
    [InlineData(GridConstraint.Flexible, 0, 3, GridCorner.LowerRight, GridAxis.Horizontal, BoxAlignment.UpperLeft, "115,65 5,65 115,5")]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, GridCorner.UpperLeft, GridAxis.Horizontal, BoxAlignment.MiddleCenter, "47.5,177.5 157.5,177.5")]
    [InlineData(GridConstraint.FixedColumnCount, 1, 0, GridCorner.UpperLeft, GridAxis.Horizontal, BoxAlignment.UpperLeft, "")]
    public void Active_children_are_placed_in_order_by_constraint_corner_axis_and_alignment(
        GridConstraint constraint, int count, int children, GridCorner corner, GridAxis axis, BoxAlignment alignment, string expected)
    {
        // Flexible fits as many columns as the width allows: two need 5 + 100 + 10 + 100 = 215,
        // three would need 325 of the 300. Two fixed rows for five children give three columns.
        // Centring two cells leaves 300 - 5 - 210 = 85 spare across, so x is 5 + 42.5 = 47.5;
        // down, y is 5 + 345 / 2 = 177.5.
        using var ui = new UiWorld();
        var container = ui.Rect("C_Media", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(300, 400));
        var grid = container.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = new RectOffset { Left = 5, Top = 5 };
        (grid.Constraint, grid.ConstraintCount, grid.StartCorner, grid.StartAxis, grid.ChildAlignment) = (constraint, count, corner, axis, alignment);

        // An inactive child takes no cell.
        ui.Rect("Hidden", container, Vector2.Zero, new Vector2(10, 10)).SceneObject.SetActive(false);
        var cells = Enumerable.Range(0, children).Select(i => ui.Rect("Cell" + i, container, Vector2.Zero, new Vector2(1, 1))).ToList();
        ui.Host.Step();

        var origin = container.ScreenRect;
        var placed = cells.Select(c => c.ScreenRect).ToList();
        // The children start at 1 x 1, so this size can only come from the layout.
        Assert.All(placed, r => Assert.Equal((100f, 50f), (r.width, r.height)));
        // Formatted invariantly because a culture with a decimal comma would turn 47.5 into text
        // that no longer matches.
        var got = string.Join(" ", placed.Select(r => FormattableString.Invariant($"{r.x - origin.x},{r.y - origin.y}")));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Fitting_the_content_size_grows_the_container_with_its_rows()
    {
        using var ui = new UiWorld();
        var container = ui.Rect("C_Media", ui.Canvas(), new Vector2(0.5f, 1f), new Vector2(300, 10));
        var grid = container.SceneObject.AddComponent<GridLayoutGroup>();
        (grid.CellSize, grid.Spacing, grid.Constraint, grid.ConstraintCount, grid.FitContentSize) =
            (new Vector2(300, 75), new Vector2(0, 8), GridConstraint.FixedColumnCount, 1, true);
        for (var i = 0; i < 5; i++)
        {
            ui.Rect("Cell" + i, container, Vector2.Zero, Vector2.One);
        }

        grid.SetLayout();

        // Five rows of 75 and four gaps of 8 make 407; there is no gap after the last row. The
        // starting height of 10 is replaced, and the grid size reads as columns, then rows.
        Assert.Equal(new Vector2(300, (5 * 75) + (4 * 8)), container.Size);
        Assert.Equal((1, 5), grid.GridSize);
    }

    [Theory]
    [InlineData(1, 300f)]
    [InlineData(2, 145f)]
    public void Fitting_the_cell_width_shares_the_container_width_between_the_columns(int columns, float width)
    {
        using var ui = new UiWorld();
        var container = ui.Rect("C_Media", ui.Canvas(), new Vector2(0.5f, 1f), new Vector2(300, 10));
        var grid = container.SceneObject.AddComponent<GridLayoutGroup>();
        (grid.CellSize, grid.Spacing, grid.Constraint, grid.ConstraintCount, grid.FitCellWidth) =
            (new Vector2(100, 75), new Vector2(10, 8), GridConstraint.FixedColumnCount, columns, true);
        // Three children in two columns leave the second row half empty; its lone cell must still
        // get the column width and not the whole row.
        var cells = Enumerable.Range(0, 3).Select(i => ui.Rect("Cell" + i, container, Vector2.Zero, Vector2.One)).ToList();

        grid.SetLayout();

        // Two columns share what is left after one gap: (300 - 10) / 2 = 145. The cell height
        // stays at 75.
        Assert.All(cells, c => Assert.Equal(new Vector2(width, 75), c.Size));
        // The last cell of the first row has to end flush with the container's right edge.
        Assert.Equal(container.ScreenRect.xMax, cells[columns - 1].ScreenRect.xMax, 3);
    }
}
