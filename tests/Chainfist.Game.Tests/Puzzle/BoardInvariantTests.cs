/*
 * Fuzzes the puzzle board with seeded random drags and checks after each settled clear that no
 * piece is lost, doubled, misplaced or left hanging. The test builds one rig per level, lets it
 * fill, then repeats a loop: RandomPath picks cells, the rig drags through them, and if something
 * cleared the board is stepped to rest before Check inspects it. One Random feeds the levels, rig
 * seeds and paths, so an added or reordered draw changes everything after it.
 */
using Chainfist.Game.Puzzle;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>Thousands of random drags on the shipped levels and on random ones; the board stays whole.</summary>
public sealed class BoardInvariantTests(ITestOutputHelper output)
{
    private static M3LevelData RandomLevel(Random r)
    {
        // The upper bound of Next is exclusive, so sides run from 3 to 7.
        int cols = r.Next(3, 8), rows = r.Next(3, 8);
        var kinds = new int[cols * rows];
        for (int i = 0; i < kinds.Length; i++)
        {
            int roll = r.Next(100);
            // Out of 100 rolls about 25 give 0 (a kind drawn when the board fills), 60 an element,
            // 8 a breakable and 7 a stone.
            kinds[i] = roll < 25 ? 0 : roll < 85 ? r.Next(1, 5) : roll < 93 ? 5 : 6;
        }
        return PuzzleRig.Level(cols, rows, kinds);
    }

    [Fact]
    public void RandomDrags_AfterEverySettledClear_TheBoardIsWhole()
    {
        var shipped = LevelLoader.LoadFolder();
        Assert.True(shipped.Count >= 12);
        var r = new Random(1234);
        var levels = new List<M3LevelData>(shipped);
        for (int i = 0; i < 10; i++) levels.Add(RandomLevel(r));

        int drags = 0, clears = 0;
        foreach (var level in levels)
        {
            using var rig = new PuzzleRig(r.Next(), new() { level });
            rig.WaitFilled();
            var g = rig.Grid;
            // Read from the filled board rather than from the level data, because a 0 cell can
            // also turn into a stone or a breakable.
            var stones = g.dots.Where(d => d.dotType == DotType.STONE).Select(d => d.coordinates).ToHashSet();
            var breakables = g.dots.Where(d => d.dotType == DotType.BREAKABLE).Select(d => d.coordinates).ToHashSet();
            for (int n = 0; n < 110; n++)
            {
                var path = RandomPath(rig, r);
                int before = rig.Mgr.session.dotsCleared;
                rig.Drag(path);
                drags++;
                if (rig.Mgr.session.dotsCleared == before) continue;
                clears++;
                // ToList fixes the set now. A lazy query would run again after the refill and find
                // nothing empty.
                var emptied = g.dots.Where(d => d.dotType == DotType.EMPTY).ToList();
                int count = g.EmptyDotCount;
                int shuffles = rig.Rt.LogSink.Count("shuffled the element pieces");
                Assert.True(rig.Rt.StepUntil(() => !rig.Mgr.seizeInput && g.IsSettled, 1200), $"{level}: never settled after drag {n}");
                Check(g, stones, breakables, level.ToString());
                // The refill's kinds follow the number of cells the clear emptied.
                var kinds = emptied.Where(d => d.dotType != DotType.EMPTY).Select(d => d.dotType).Distinct().ToList();
                Assert.All(kinds, k => Assert.True(DotTypes.IsElement(k)));
                // (A dead board shuffled as it settled has rearranged them; skip the count then.)
                if (rig.Rt.LogSink.Count("shuffled the element pieces") == shuffles)
                    Assert.True(kinds.Count <= (count <= 2 ? 1 : count <= 4 ? 2 : 4), $"{level}: {count} emptied, refilled with {kinds.Count} kinds");
            }
            Assert.Empty(rig.Rt.LogSink.Errors);
        }
        output.WriteLine($"{drags} drags, {clears} clears on {levels.Count} levels");
        // Guards against a run that proves little: 110 drags on at least 22 levels give 2420 or
        // more.
        Assert.True(drags >= 2000);
        Assert.True(clears >= 500, $"only {clears} clears");
    }

    /// <summary>A walk from a random piece through touching cells, biased to the start's kind so chains form.</summary>
    private static Dot[] RandomPath(PuzzleRig rig, Random r)
    {
        var g = rig.Grid;
        var start = g.dots[r.Next(g.dots.Count)];
        var path = new List<Dot> { start };
        int length = r.Next(1, 7);
        var cur = start;
        for (int i = 1; i < length; i++)
        {
            var options = new List<Dot>();
            for (int dc = -1; dc <= 1; dc++)
                for (int dr = -1; dr <= 1; dr++)
                {
                    int c = cur.coordinates.column + dc, row = cur.coordinates.row + dr;
                    if ((dc == 0 && dr == 0) || c < 0 || row < 0 || c >= g.columns || row >= g.rows) continue;
                    var d = g.GetDotAtCoordinate(new GridCoordinates(c, row))!;
                    options.Add(d);
                    // A matching neighbour not yet visited gets three tickets instead of one. In a
                    // corner with three neighbours and one match, the match is picked 3 times in
                    // 5. Other cells stay possible, so refusals and backtracks are exercised too.
                    if (d.dotType == start.dotType && !path.Contains(d)) { options.Add(d); options.Add(d); }
                }
            cur = options[r.Next(options.Count)];
            path.Add(cur);
        }
        return path.ToArray();
    }

    private static void Check(DotsGrid g, HashSet<GridCoordinates> stones, HashSet<GridCoordinates> breakables, string level)
    {
        Assert.Equal(g.columns * g.rows, g.dots.Count);
        var seen = new HashSet<GridCoordinates>();
        foreach (var d in g.dots)
        {
            Assert.True(d.coordinates.column < g.columns && d.coordinates.row < g.rows, $"{level}: {d} is off the board");
            // Add returns false for a coordinate already present, which exposes two pieces sharing
            // a cell.
            Assert.True(seen.Add(d.coordinates), $"{level}: two pieces at {d.coordinates}");
            var p = g.GetPositionForCoordinates(d.coordinates);
            if (d.dotType != DotType.EMPTY)
            {
                Assert.Equal(p.X, d.transform.localPosition.X, 3);
                Assert.Equal(p.Y, d.transform.localPosition.Y, 3);
            }
            // Obstacles may not appear in new cells. Stones must also all survive, as the loop
            // below checks, while breakables may vanish.
            if (d.dotType == DotType.STONE) Assert.Contains(d.coordinates, stones);
            if (d.dotType == DotType.BREAKABLE) Assert.Contains(d.coordinates, breakables);
        }
        foreach (var s in stones) Assert.Equal(DotType.STONE, g.GetDotAtCoordinate(s)!.dotType);
        foreach (var d in g.dots)
        {
            if (!DotTypes.IsElement(d.dotType)) continue;
            // Offsets -1, 0 and 1 cover both diagonals and the straight fall. At the board's edge
            // an offset names a column outside it, which must give null as well.
            for (int diff = -1; diff <= 1; diff++)
                Assert.True(g.FindFallTarget(d, diff) == null, $"{level}: {d} could still fall towards column {d.coordinates.column + diff}");
        }
        Assert.Equal(0, g.EmptyDotCount);
    }
}
