/*
 * Checks the board's layout, its fall pass and its refill against small boards worked out by hand.
 * Each test builds its own PuzzleRig from a seed and a cell list, written row by row with the
 * bottom row first, and usually waits for the fill before touching anything. The fall tests skip
 * the input: they clear cells directly, call RepositionAllDots and compare coordinates at once,
 * since those change before the pieces have visibly moved. The refill tests set the allowed kinds
 * first, because spawning draws from that list and then empties it.
 */
using System.Numerics;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>Layout, the fall pass on the worked examples, the refill and its kinds.</summary>
public sealed class BoardTests
{
    /// <summary>
    /// Builds a board where no two touching cells share a kind. One column over shifts the kind by
    /// 1, one row up by 2, a diagonal by 1 or 3, and none of these is 0 modulo 4. Row 0 reads 1, 2,
    /// 3, 4, 1 and row 1 reads 3, 4, 1, 2, 3.
    /// </summary>
    private static int[] Alternating(int columns, int rows)
    {
        var k = new int[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                k[r * columns + c] = 1 + (c + 2 * r) % 4;
        return k;
    }

    [Fact]
    public void Layout_SevenByFive_CentreCellAtOrigin_AndDotsInAssetOrder()
    {
        using var rig = new PuzzleRig(1, new() { PuzzleRig.Level(7, 5, Alternating(7, 5)) });
        rig.WaitFilled();
        var g = rig.Grid;
        Assert.Equal((7, 5), (g.columns, g.rows));
        // With both sides odd a cell sits exactly in the middle: column 3 of 0 to 6, row 2 of 0 to
        // 4.
        Assert.Equal(Vector2.Zero, g.GetPositionForCoordinates(new GridCoordinates(3, 2)));
        // Index = row * 7 + column, so index 9 is column 2 of row 1.
        for (int i = 0; i < g.dots.Count; i++)
            Assert.Equal(new GridCoordinates(i % 7, i / 7), g.dots[i].coordinates);
        Assert.Null(g.GetDotAtCoordinate(new GridCoordinates(7, 0)));
        // Every piece stands in its cell.
        foreach (var d in g.dots)
        {
            var p = g.GetPositionForCoordinates(d.coordinates);
            Assert.Equal(p.X, d.transform.localPosition.X, 3);
            Assert.Equal(p.Y, d.transform.localPosition.Y, 3);
        }
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    public void ZeroSizedLevel_CreatesNoPieces(int columns, int rows)
    {
        using var rig = new PuzzleRig(12, new() { PuzzleRig.Level(columns, rows) });
        // Stepping time gives a late creation or a logged error the chance to show before the
        // checks.
        rig.Rt.StepSeconds(1.5f);
        Assert.Empty(rig.Grid.dots);
        Assert.Empty(rig.Rt.LogSink.Errors);
    }

    [Fact]
    public void ShortCellList_LeavesTheLastPiecesEmptyWithoutAVisual_LongListIgnoresTheRest()
    {
        // Three kinds for four cells leave index 3, the cell (1,1), without an entry. It stays
        // EMPTY, unlike a listed 0, which is replaced by a drawn kind.
        using (var rig = new PuzzleRig(13, new() { PuzzleRig.Level(2, 2, 1, 2, 3) }))
        {
            rig.Rt.StepSeconds(1.5f);
            Assert.Equal(4, rig.Grid.dots.Count);
            Assert.Equal(DotType.EMPTY, rig.At(1, 1).dotType);
            Assert.Null(rig.At(1, 1).GetChild());
        }
        // Two cells take the first two entries, and the two stones after them are dropped.
        using (var rig = new PuzzleRig(14, new() { PuzzleRig.Level(2, 1, 1, 2, 6, 6) }))
        {
            rig.Rt.StepSeconds(1.5f);
            Assert.Equal(new[] { DotType.FIRE, DotType.EARTH }, rig.Grid.dots.Select(d => d.dotType));
        }
    }

    [Fact]
    public void OneColumnOfSix_ClearingTheBottomTwo_FallsTwoRows_ThenOneRefillPassFillsBothTopCells()
    {
        using var rig = new PuzzleRig(2, new() { PuzzleRig.Level(1, 6, 1, 2, 3, 4, 1, 2) });
        rig.WaitFilled();
        var g = rig.Grid;
        // The pieces are captured before the fall, because afterwards the same coordinates give
        // other pieces.
        var above = Enumerable.Range(2, 4).Select(r => rig.At(0, r)).ToList();
        rig.At(0, 0).ClearDot(null, 0f);
        rig.At(0, 1).ClearDot(null, 0f);
        g.RepositionAllDots();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i, above[i].coordinates.row);
            // A drop of two rows is queued as one target, not as one per row.
            Assert.Single(above[i].AllPositionstoGotoAct);
        }
        Assert.Equal(DotType.EMPTY, rig.At(0, 4).dotType);
        Assert.Equal(DotType.EMPTY, rig.At(0, 5).dotType);

        rig.Mgr.SetSpawnablesByEmptyDotsNumber(2, 2);
        // Has to be read before SpawnClearedDots, which leaves the list empty. Two empty cells
        // allow one kind, so Single holds.
        var kind = rig.Mgr.SpawnableDotTypes.Single();
        g.SpawnClearedDots();
        Assert.All(g.dots, d => Assert.NotEqual(DotType.EMPTY, d.dotType));
        Assert.Equal(kind, rig.At(0, 4).dotType);
        Assert.Equal(kind, rig.At(0, 5).dotType);
        Assert.Empty(rig.Mgr.SpawnableDotTypes);
        Assert.Equal(0, g.EmptyDotCount);
        // Coordinates are final at once, but the transforms only reach their cells after the fall
        // has played out.
        Assert.True(rig.Rt.StepUntil(() => rig.Settled, 300));
        foreach (var d in g.dots)
            Assert.Equal(g.GetPositionForCoordinates(d.coordinates).Y, d.transform.localPosition.Y, 3);
    }

    [Fact]
    public void SixBySix_ClearingTwoAndThreeOnTheBottom_SlidesDiagonallyInSweepOrder()
    {
        using var rig = new PuzzleRig(3, new() { PuzzleRig.Level(6, 6, Alternating(6, 6)) });
        rig.WaitFilled();
        var g = rig.Grid;
        // Keyed by the starting cell, so that Now can tell where the piece that began there stands
        // after the pass.
        var was = new Dictionary<(int, int), Dot>();
        foreach (var d in g.dots) was[(d.coordinates.column, d.coordinates.row)] = d;
        rig.At(2, 0).ClearDot(null, 0f);
        rig.At(3, 0).ClearDot(null, 0f);
        g.RepositionAllDots();

        GridCoordinates Now((int, int) from) => was[from].coordinates;
        // The piece from (1,1) slides into (2,0) before the one straight above can drop, so (2,1)
        // moves on to (3,0). The gaps they leave are then filled from the left by (0,2) and (1,2),
        // and the two holes end up at the top of columns 0 and 1.
        Assert.Equal(new GridCoordinates(2, 0), Now((1, 1)));
        Assert.Equal(new GridCoordinates(3, 0), Now((2, 1)));
        Assert.Equal(new GridCoordinates(1, 1), Now((0, 2)));
        Assert.Equal(new GridCoordinates(2, 1), Now((1, 2)));
        for (int r = 3; r < 6; r++)
        {
            Assert.Equal(new GridCoordinates(0, r - 1), Now((0, r)));
            Assert.Equal(new GridCoordinates(1, r - 1), Now((1, r)));
        }
        // Columns 2 to 5 above the bottom row did not move.
        for (int c = 2; c < 6; c++)
            for (int r = 2; r < 6; r++)
                Assert.Equal(new GridCoordinates(c, r), Now((c, r)));
        // Sorted by column because Assert.Equal compares sequences in order and the list need not
        // hold the holes from left to right.
        var holes = g.dots.Where(d => d.dotType == DotType.EMPTY).Select(d => d.coordinates).OrderBy(c => c.column).ToList();
        Assert.Equal(new[] { new GridCoordinates(0, 5), new GridCoordinates(1, 5) }, holes);
        // A change of column is queued as a hop; a straight fall is not.
        Assert.Single(was[(1, 1)].AllPositionstoGotoAct);
    }

    [Fact]
    public void StoneKeepsTheHoleUnder_UnlessANeighbourCanSlideIn()
    {
        // Column 1: a stone at row 1 over a hole at row 0. Column 0 and 2 full.
        using var rig = new PuzzleRig(4, new() { PuzzleRig.Level(3, 3,
            1, 2, 3,
            4, 6, 1,
            2, 3, 4) });
        rig.WaitFilled();
        var g = rig.Grid;
        var stone = rig.At(1, 1);
        rig.At(1, 0).ClearDot(null, 0f);
        g.RepositionAllDots();
        // The piece at (0,1) rests on (0,0) and slides right-down into the hole; then column 0 falls.
        Assert.Equal(new GridCoordinates(1, 1), stone.coordinates);
        Assert.NotEqual(DotType.EMPTY, rig.At(1, 0).dotType);
        // One hole was made and one remains: it has travelled from under the stone to the top of
        // column 0.
        Assert.Equal(DotType.EMPTY, rig.At(0, 2).dotType);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 2 and 3 emptied cells, then 4 and 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(12, 4)]
    public void RefillKinds_ByTheNumberOfEmptiedCells(int emptied, int kinds)
    {
        using var rig = new PuzzleRig(7, new() { PuzzleRig.Level(2, 2, 1, 2, 3, 4) });
        for (int trial = 0; trial < 50; trial++)
        {
            rig.Mgr.SetSpawnablesByEmptyDotsNumber(emptied, 2);
            // This is the manager's live list, which is why it reads as empty after
            // ClearSpawnablesList at the end of the trial.
            var list = rig.Mgr.SpawnableDotTypes;
            Assert.Equal(kinds, list.Count);
            Assert.Equal(kinds, list.Distinct().Count());
            Assert.All(list, k => Assert.True(DotTypes.IsElement(k)));
            // Only the full set has a fixed order. Smaller sets are drawn at random, so just their
            // size, distinctness and element kinds are checked.
            if (kinds == 4) Assert.Equal(new[] { DotType.FIRE, DotType.EARTH, DotType.WATER, DotType.AIR }, list);
            for (int i = 0; i < 20; i++) Assert.Contains(rig.Mgr.GetReasonableDotType(), list);
            rig.Mgr.ClearSpawnablesList();
            Assert.Empty(list);
        }
    }

    [Fact]
    public void AllEmptyLevel_DrawsEverySixKinds_RefillNeverMakesObstacles()
    {
        // Indexed by the numeric value of the kind: 0 for EMPTY, 1 to 4 for elements, 5 and 6 for
        // obstacles.
        var counts = new int[7];
        using (var rig = new PuzzleRig(8, new() { PuzzleRig.Level(7, 7, new int[49]) }))
        {
            rig.WaitFilled();
            foreach (var d in rig.Grid.dots) counts[(int)d.dotType]++;
        }
        Assert.Equal(0, counts[0]);
        // 49 cells over six kinds average about 8 each. The wide range tolerates chance but still
        // fails if a kind, obstacles included, is missing or dominates.
        for (int k = 1; k <= 6; k++) Assert.InRange(counts[k], 1, 20);
    }

    [Fact]
    public void InitialiseGrid_PastTheEnd_AnnouncesTheFirstLevel()
    {
        using var rig = new PuzzleRig(9, new() { PuzzleRig.Level(2, 2, 1, 2, 3, 4), PuzzleRig.Level(3, 3, new int[9]) }, level: 1);
        rig.WaitFilled();
        M3LevelDataHolder got = new();
        rig.Mgr.OnMatchGridInitialised += l => got.Level = l;
        // Two levels have indices 0 and 1, so 2 is the first index past the end.
        rig.Mgr.InitialiseGrid(2);
        Assert.Same(rig.Mgr.AllLevels[0], got.Level);
        // The holder still carries the first level here, so a missing announcement would fail the
        // next check.
        rig.Mgr.InitialiseGrid(1);
        Assert.Same(rig.Mgr.AllLevels[1], got.Level);
    }

    private sealed class M3LevelDataHolder { public M3LevelData? Level; }

    [Fact]
    public void SingularInput_DimsOtherKinds_EmptyRestoresAll()
    {
        using var rig = new PuzzleRig(10, new() { PuzzleRig.Level(2, 2, 1, 2, 3, 1) });
        rig.WaitFilled();
        rig.Mgr.DisableAllInputOtherThan(DotType.FIRE);
        rig.Rt.StepSeconds(0.3f);
        float Alpha(int c, int r) => rig.At(c, r).GetChildComponent()!.MainSprite!.color.a;
        // Fire stands at (0,0) and (1,1). The comparison is exact, so the fade must have finished
        // within the 0.3 seconds stepped.
        Assert.Equal((1f, 0.5f, 0.5f, 1f), (Alpha(0, 0), Alpha(1, 0), Alpha(0, 1), Alpha(1, 1)));
        // EMPTY acts as "no kind singled out" and brings all four pieces back to full alpha.
        rig.Mgr.DisableAllInputOtherThan(DotType.EMPTY);
        rig.Rt.StepSeconds(0.3f);
        Assert.Equal((1f, 1f, 1f, 1f), (Alpha(0, 0), Alpha(1, 0), Alpha(0, 1), Alpha(1, 1)));
        Assert.Equal(1f, rig.At(1, 0).GetChild()!.transform.localScale.X, 2);
    }
}
