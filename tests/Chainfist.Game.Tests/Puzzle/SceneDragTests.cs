/*
 * Drives the puzzle scene with scripted pointer input, steps frames by hand, and reads the grid,
 * session and log back. The usual path is to wait for the board to fill, drag over neighbouring
 * pieces, then step until the grid has settled and holds no EMPTY piece. Clearing and refilling
 * take many frames, so the final checks come after the stepping. The last test changes scene in
 * mid-drag and then works on the new grid directly.
 */
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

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
        // Read straight after the drag: input is already seized and the three pieces are counted,
        // while the refill still lies ahead.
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

    [Fact]
    public void ScriptedDrag_OnTheShippedDefaultLevel_ClearsAPairAndRefills()
    {
        using var rig = new PuzzleRig(13, levels: null, level: PuzzleScene.DefaultLevel);
        rig.WaitFilled();
        Assert.Equal(49, rig.Grid.dots.Count);
        // Goes through the 49 x 49 ordered pairs and takes the first element piece with a valid
        // partner, so the test does not depend on the default level's layout. First throws if no
        // pair fits.
        var (a, b) = rig.Grid.dots.SelectMany(x => rig.Grid.dots.Select(y => (x, y)))
            .First(p => DotTypes.IsElement(p.x.dotType) && p.x.IsValidNeighbor(p.y, false, true));
        rig.Drag(a, b);
        Assert.Equal(2, rig.Mgr.session.dotsCleared);
        Assert.True(rig.Rt.StepUntil(() => !rig.Mgr.seizeInput && rig.Grid.IsSettled, 600));
        Assert.Equal(0, rig.Grid.EmptyDotCount);
        Assert.DoesNotContain(rig.Grid.dots, d => d.dotType == DotType.EMPTY);
        Assert.Contains("Puzzle: chain of 2 cleared", rig.Log);
    }

    [Fact]
    public void SceneLoadedMidDrag_TheNewBoardStillTakesPresses()
    {
        using var rig = new PuzzleRig(12, new() { PuzzleRig.Level(3, 3, 1, 1, 2, 3, 4, 2, 3, 4, 2) });
        rig.WaitFilled();
        rig.Press(rig.At(0, 0));
        Assert.True(rig.Grid.Input.hasSelection);
        rig.Rt.Scenes.LoadScene("Puzzle");
        rig.Rt.StepFrames(3);
        // The release reaches no piece: the one pressed went with the old scene.
        rig.Rt.Input.Up(0f, 0f);
        rig.Rt.Step(1 / 60f);
        // Single fails if the old scene's grid is still alive beside the new one.
        var grid = rig.Rt.AllComponents<DotsGrid>().Single();
        Assert.True(rig.Rt.StepUntil(() => grid.IsSettled, 2000));
        Assert.False(grid.Input.hasSelection);
        var d = grid.dots.First(x => DotTypes.IsElement(x.dotType));
        // Input is given in screen units, so the piece's coordinates go to a grid position, then
        // to world space, then through the render camera.
        var world = grid.transform.TransformPoint(new System.Numerics.Vector3(grid.GetPositionForCoordinates(d.coordinates), 0f));
        var screen = rig.Rt.Services.Get<MatchGameManager>()!.RenderCam!.WorldToScreenPoint(world);
        rig.Rt.Input.Down(screen.X, screen.Y);
        rig.Rt.Step(1 / 60f);
        Assert.Equal(new[] { d }, grid.GetComponent<ConnectionSystem>()!.activeConnections);
    }
}
