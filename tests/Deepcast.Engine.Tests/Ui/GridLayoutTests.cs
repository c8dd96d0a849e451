/*
 * Checks where a grid layout puts its cells and how it counts columns, rows and content height.
 * Grid builds a panel with fixed cell size, spacing and padding, a test runs one frame so the
 * layout takes effect, and Centre reads back where each cell landed.
 */
using System.Numerics;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public sealed class GridLayoutTests
{
    /// <summary>
    /// `columns` of 0 lets the width decide. The cells have no useful place until a frame has run.
    /// </summary>
    private static (UiFixture Ui, GridLayout Grid, List<RectBox> Cells) Grid(int cells, float width, int columns)
    {
        var ui = new UiFixture();
        var root = ui.Panel("grid", new Vector2(270f, 480f), new Vector2(width, 600f));
        var grid = root.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(100f, 80f);
            g.Spacing = new Vector2(10f, 20f);
            g.Padding = 5f;
            g.Columns = columns;
        });
        var boxes = new List<RectBox>();
        for (var i = 0; i < cells; i++)
            boxes.Add(root.CreateChild($"cell{i}").AddComponent<RectBox>());
        return (ui, grid, boxes);
    }

    private static Vector2 Centre(RectBox box)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        box.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// 340 less the padding on both sides leaves 330, and three cells with two gaps need 320. A
    /// width of 90 leaves 80, less than one cell, yet one column remains.
    /// </summary>
    [Theory]
    [InlineData(340f, 0, 3)]
    [InlineData(340f, 2, 2)]
    [InlineData(90f, 0, 1)]
    public void Cells_fill_rows_from_the_upper_left_and_wrap(float width, int fixedColumns, int expectedColumns)
    {
        var (ui, grid, cells) = Grid(5, width, fixedColumns);
        ui.Frame(Vector2.Zero, down: false);

        Assert.Equal(expectedColumns, grid.ColumnCount());
        // The panel is 600 high with its centre at 480, and world y grows upwards, so rows go down
        // from 780.
        var left = 270f - width / 2f;
        var top = 480f + 300f;
        for (var i = 0; i < cells.Count; i++)
        {
            var (column, row) = (i % expectedColumns, i / expectedColumns);
            Assert.Equal(new Vector2(100f, 80f), cells[i].Size);
            Assert.Equal(left + 5f + column * 110f + 50f, Centre(cells[i]).X, 0.01f);
            Assert.Equal(top - 5f - row * 100f - 40f, Centre(cells[i]).Y, 0.01f);
        }
        // Rounds up: 5 cells in 3 columns make 7 / 3 = 2 rows, and a height of 10 + 160 + 20 =
        // 190.
        var rows = (5 + expectedColumns - 1) / expectedColumns;
        Assert.Equal(rows, grid.Rows);
        Assert.Equal(10f + rows * 80f + (rows - 1) * 20f, grid.ContentHeight, 0.01f);
    }

    [Fact]
    public void Hidden_cells_give_their_place_to_the_next()
    {
        var (ui, _, cells) = Grid(3, 340f, 3);
        // The hidden cell leaves no gap: the second cell moves to column 0 and the third to column
        // 1.
        cells[0].SceneObject.SetActive(false);
        ui.Frame(Vector2.Zero, down: false);

        Assert.Equal(270f - 170f + 5f + 50f, Centre(cells[1]).X, 0.01f);
        Assert.Equal(270f - 170f + 5f + 110f + 50f, Centre(cells[2]).X, 0.01f);
    }
}
