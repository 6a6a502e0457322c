/*
 * Checks the grid board and its cells without opening an editor scene: where Init places cells,
 * how LoadLevel and GenerateTypes hand them over, and which colour a kind gets. The boards come
 * from a helper that sets only position and size, so a test calls Init before it reads any cell.
 * ROW is the number of columns and COL the number of rows. allCells is therefore indexed [column,
 * row], while flat lists run along the bottom row first and then upwards.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Editor;

public class GridBoardTests : IDisposable
{
    private readonly Runtime _rt = new(seed: 5);

    public void Dispose() => _rt.Dispose();

    private static GridBoard Board(int row, int col, Vector3 at)
    {
        var o = new SceneObject("Grid");
        o.transform.position = at;
        var b = o.AddComponent<GridBoard>();
        b.ROW = row;
        b.COL = col;
        return b;
    }

    [Fact]
    public void Init_lays_grey_empty_cells_bottom_row_first_with_the_rows_half_cell_lift()
    {
        var b = Board(3, 2, new Vector3(1f, 2f, 3f));
        // These four fields get values unlike their reset state, so the assertions at the end
        // prove that Init clears them rather than finding them already clear.
        b.cellType = DotType.STONE;
        b.levelName = "old";
        b.LockInspector = true;
        b.LevelToLoad = new M3LevelData();
        b.Init();

        var cells = b.GenerateTypes();
        Assert.Equal(6, cells.Count);
        // x = 1 + 0.5 j - 0.75; y = 2 + 0.25 + 0.5 i - 0.5.
        var expected = new[]
        {
            new Vector3(0.25f, 1.75f, 3f), new Vector3(0.75f, 1.75f, 3f), new Vector3(1.25f, 1.75f, 3f),
            new Vector3(0.25f, 2.25f, 3f), new Vector3(0.75f, 2.25f, 3f), new Vector3(1.25f, 2.25f, 3f),
        };
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(expected[k], cells[k].position);
            Assert.Equal(0.5f, cells[k].size);
            Assert.Equal(DotType.EMPTY, cells[k].myType);
            Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), cells[k].color);
            // With three columns, k % 3 is the column and k / 3 the row: k = 4 is column 1 of row
            // 1, expected at (0.75, 2.25, 3).
            Assert.Same(b.allCells[k % 3, k / 3], cells[k]);
        }
        Assert.Equal(DotType.EMPTY, b.cellType);
        Assert.Equal("", b.levelName);
        Assert.False(b.LockInspector);
        Assert.Null(b.LevelToLoad);
    }

    [Fact]
    public void LoadLevel_shows_the_levels_own_cells_and_GenerateTypes_gives_them_back_in_its_order()
    {
        var kinds = new[] { DotType.FIRE, DotType.EARTH, DotType.WATER, DotType.AIR, DotType.BREAKABLE, DotType.STONE };
        var level = new M3LevelData();
        level.SetData(kinds.Select(k => new Cell(k)).ToList(), 3, 2);
        var b = Board(3, 2, Vector3.Zero);
        b.Init();
        b.LoadLevel(level);

        Assert.Equal(DotType.AIR, b.allCells[0, 1].myType);    // cell 3: column 0 of the second row
        Assert.Equal(DotType.WATER, b.allCells[2, 0].myType);  // cell 2: column 2 of the bottom row
        var back = b.GenerateTypes();
        Assert.Equal(level.types.Count, back.Count);
        // Same instances, not equal copies: the board holds the level's own Cell objects, so
        // changing a cell through one is seen through the other.
        for (int k = 0; k < back.Count; k++) Assert.Same(level.types[k], back[k]);

        var before = b.allCells;
        // A null level is ignored: the very same array stays in place, not a rebuilt one.
        b.LoadLevel(null);
        Assert.Same(before, b.allCells);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    public void A_grid_without_rows_or_columns_generates_no_cells(int row, int col)
    {
        var b = Board(row, col, Vector3.Zero);
        // Init has to cope with a zero or negative side, -1 included, without throwing, and leave
        // an empty list rather than null.
        b.Init();
        Assert.Empty(b.GenerateTypes());
    }

    [Theory]
    [InlineData(DotType.EMPTY, 0.75f, 0.75f, 0.75f)]
    [InlineData(DotType.FIRE, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(DotType.EARTH, 0f, 1f, 0f)]
    [InlineData(DotType.WATER, 0f, 0f, 1f)]
    [InlineData(DotType.AIR, 0f, 1f, 1f)]
    [InlineData(DotType.BREAKABLE, 1f, 0f, 1f)]
    [InlineData(DotType.STONE, 0f, 0f, 0f)]
    public void ApplyColor_gives_each_kind_its_opaque_colour(DotType kind, float r, float g, float b)
    {
        var cell = new Cell { color = new Color(0.1f, 0.2f, 0.3f, 0.4f), myType = kind };
        cell.ApplyColor();
        Assert.Equal(new Color(r, g, b, 1f), cell.color);
    }

    [Fact]
    public void A_kind_above_six_keeps_the_colour_and_Init_sets_all_three_fields()
    {
        // The cast makes a kind that ApplyColor has no colour for, so the old colour must survive
        // whole, alpha 0.4 included.
        var cell = new Cell { color = new Color(0.1f, 0.2f, 0.3f, 0.4f), myType = (DotType)7 };
        cell.ApplyColor();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), cell.color);

        // ApplyColor is not called after this, so the FIRE colour below shows that Init applies
        // the colour of the kind it was given.
        cell.Init(new Vector3(1, 2, 3), 0.7f, DotType.FIRE);
        Assert.Equal((new Vector3(1, 2, 3), 0.7f, DotType.FIRE), (cell.position, cell.size, cell.myType));
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), cell.color);
    }
}
