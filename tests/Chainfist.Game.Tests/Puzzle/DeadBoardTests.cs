using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

public sealed class DeadBoardTests
{
    // No two touching pieces share a kind: rows alternate fire/earth and water/air, with obstacles.
    private static readonly int[] Dead =
    {
        1, 2, 1, 2, 1,
        3, 4, 6, 4, 3,
        1, 2, 5, 2, 1,
        3, 4, 3, 4, 3,
        1, 2, 1, 2, 1,
    };

    [Fact]
    public void DeadLevel_IsShuffledOnceSettled_ObstaclesStay_AndTheMultisetOfKindsIsKept()
    {
        using var rig = new PuzzleRig(41, new() { PuzzleRig.Level(5, 5, Dead) });
        Assert.True(rig.Rt.StepUntil(() => rig.Grid.dots.Count == 25 && rig.Grid.IsSettled, 600));
        // The check waits for the pieces to rest, then shuffles within a frame.
        rig.Rt.StepFrames(2);
        Assert.True(rig.Grid.HasPossibleChain());
        Assert.True(rig.Rt.LogSink.Contains("No chain on the board: shuffled the element pieces"));
        Assert.Equal(DotType.STONE, rig.At(2, 1).dotType);
        Assert.Equal(DotType.BREAKABLE, rig.At(2, 2).dotType);
        var counts = rig.Grid.dots.GroupBy(d => d.dotType).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(new Dictionary<DotType, int> { [DotType.FIRE] = 8, [DotType.EARTH] = 6, [DotType.WATER] = 5, [DotType.AIR] = 4, [DotType.STONE] = 1, [DotType.BREAKABLE] = 1 }, counts);
        // The changed pieces pop back to full size, and a chain can then be played.
        rig.Rt.StepSeconds(0.6f);
        Assert.All(rig.Grid.dots, d => Assert.Equal(1f, d.transform.localScale.X, 2));
        var pair = FindPair(rig.Grid);
        rig.Drag(pair.a, pair.b);
        Assert.Equal(2, rig.Mgr.session.dotsCleared);
    }

    [Fact]
    public void LiveBoard_IsLeftAlone()
    {
        var live = (int[])Dead.Clone();
        live[1] = 1; // (1,0) fire beside (0,0) fire
        using var rig = new PuzzleRig(42, new() { PuzzleRig.Level(5, 5, live) });
        rig.WaitFilled();
        rig.Rt.StepFrames(3);
        Assert.False(rig.Rt.LogSink.Contains("shuffled"));
        for (int i = 0; i < 25; i++) Assert.Equal((DotType)live[i], rig.Grid.dots[i].dotType);
        Assert.Equal(0, rig.Grid.ShuffleElements());
    }

    [Fact]
    public void IsolatedPieces_CannotBeShuffledIntoAChain_AndSaySo()
    {
        // Element pieces only in the corners, stones everywhere else.
        using var rig = new PuzzleRig(43, new() { PuzzleRig.Level(3, 3, 1, 6, 2, 6, 6, 6, 3, 6, 1) });
        rig.WaitFilled();
        rig.Rt.StepFrames(3);
        Assert.True(rig.Rt.LogSink.Contains("no two element pieces touch"));
        Assert.False(rig.Grid.HasPossibleChain());
    }

    [Fact]
    public void SparseBoard_WithOnePossiblePair_FindsIt()
    {
        // Two touching cells and a third, distant piece of the kind needed.
        using var rig = new PuzzleRig(44, new() { PuzzleRig.Level(4, 3,
            1, 2, 6, 3,
            6, 6, 6, 6,
            4, 6, 6, 1) });
        rig.WaitFilled();
        rig.Rt.StepFrames(3);
        Assert.True(rig.Grid.HasPossibleChain());
        Assert.Equal(rig.At(0, 0).dotType, rig.At(1, 0).dotType);
    }

    [Fact]
    public void RestoreInput_OnADeadBoard_ShufflesAtTheStartOfTheTurn()
    {
        var live = (int[])Dead.Clone();
        live[1] = 1;
        using var rig = new PuzzleRig(45, new() { PuzzleRig.Level(5, 5, live) });
        rig.WaitFilled();
        rig.At(1, 0).dotType = DotType.EARTH; // now dead
        Assert.False(rig.Grid.HasPossibleChain());
        rig.Mgr.Seize_Input();
        rig.Rt.StepFrames(5);
        Assert.False(rig.Grid.HasPossibleChain()); // nothing happens while no turn begins
        rig.Mgr.Restore_Input();
        rig.Rt.StepFrames(2);
        Assert.True(rig.Grid.HasPossibleChain());
    }

    private static (Dot a, Dot b) FindPair(DotsGrid g)
    {
        foreach (var a in g.dots)
            foreach (var b in g.dots)
                if (DotTypes.IsElement(a.dotType) && a.IsValidNeighbor(b, false, true)) return (a, b);
        throw new InvalidOperationException("no pair");
    }
}
