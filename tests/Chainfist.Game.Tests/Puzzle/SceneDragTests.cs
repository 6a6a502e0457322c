using Cendrix;

namespace Chainfist.Game.Tests.Puzzle;

public sealed class SceneDragTests
{
    [Fact]
    public void ScriptedDrag_OnTheRealScene_ClearsAChainAndRefills()
    {
        // Bottom row: three fire pieces, then water and earth; the rows above alternate so nothing else chains.
        var level = PuzzleRig.Level(5, 5,
            1, 1, 1, 3, 2,
            2, 3, 4, 2, 3,
            4, 2, 3, 4, 2,
            3, 4, 2, 3, 4,
            2, 3, 4, 2, 3);
        using var rig = new PuzzleRig(11, new() { level });
        rig.WaitFilled();
        Assert.Equal(25, rig.Grid.dots.Count);
        Assert.All(rig.Grid.dots, d => Assert.NotEqual(DotType.EMPTY, d.dotType));

        var a = rig.At(0, 0); var b = rig.At(1, 0); var c = rig.At(2, 0);
        rig.Drag(a, b, c);
        Assert.True(rig.Mgr.seizeInput);
        Assert.Equal(3, rig.Mgr.session.dotsCleared);
        Assert.Equal(DotType.EMPTY, a.dotType);

        rig.Rt.StepSeconds(1.0f);
        Assert.True(rig.Rt.StepUntil(() => rig.Settled, 600));
        Assert.All(rig.Grid.dots, d => Assert.NotEqual(DotType.EMPTY, d.dotType));
        Assert.False(rig.Mgr.seizeInput);
        Assert.Equal(0, rig.Grid.EmptyDotCount);
        Assert.Empty(rig.Rt.LogSink.Errors);
    }
}
