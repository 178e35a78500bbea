/*
 * Lays out five cells in a grid of three columns and two rows and compares their positions with a
 * list written as text. Each case picks the corner where filling starts and the axis it follows
 * first. The offsets are read from world corners after Update has run the layout.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Widgets;

public sealed class GridLayoutGroupTests : UITest
{
    /// <summary>
    /// A step is 50 + 10 = 60. From the lower right, the first cell sits at 170 - 50 = 120 and 110
    /// - 50 = 60, and the next ones go left.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, "0,0 60,0 120,0 0,60 60,60")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, "0,0 0,60 60,0 60,60 120,0")]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, "120,60 60,60 0,60 120,0 60,0")]
    public void CellsFillFromTheStartCornerAlongTheStartAxis(GridCorner corner, GridAxis axis, string expected)
    {
        var canvas = MakeCanvas();
        var grid = AddRect(canvas, "grid", Vector2.Zero, new Vector2(170, 110));
        var group = grid.SceneObject.AddComponent<GridLayoutGroup>();
        group.CellSize = new Vector2(50, 50);
        group.Spacing = new Vector2(10, 10);
        group.Constraint = GridConstraint.FixedColumnCount;
        group.ConstraintCount = 3;
        group.StartCorner = corner;
        group.StartAxis = axis;
        // Vertical filling fixes two rows instead of three columns; five cells then still need
        // three columns, so the preferred size of 170 by 110 holds for all cases.
        if (axis == GridAxis.Vertical) group.Constraint = GridConstraint.FixedRowCount;
        if (axis == GridAxis.Vertical) group.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 5).Select(i => AddRect(grid, "cell" + i, Vector2.Zero, new Vector2(10, 10))).ToList();

        Update();

        // Offsets of each cell's top-left corner from the grid's top-left corner.
        var got = cells.Select(c =>
        {
            // Corner 1 is the top-left one. World y points up, so the vertical offset is the
            // grid's y minus the cell's.
            var corners = c.WorldCorners;
            var gridCorners = grid.WorldCorners;
            return $"{corners[1].X - gridCorners[1].X},{gridCorners[1].Y - corners[1].Y}";
        });
        Assert.Equal(expected, string.Join(' ', got));
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 50), c.Size));
        Assert.Equal(170f, group.PreferredWidth);
        Assert.Equal(110f, group.PreferredHeight);
    }
}
