/*
 * Checks which pieces a drag may join to a chain, how it backs out, and what the player sees,
 * hears and feels meanwhile. The tests share one 5 by 5 layout and drive it with the rig's Press,
 * Enter and Release, reading the result from the rig's Chain and the pieces' visuals. Chain
 * changes show at once, while dimming needs time stepped first. The constructor waits for the
 * board to fill, since the tests address pieces by cell.
 */
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>The chain rules, driven through the input model on the real scene.</summary>
public sealed class ChainRuleTests : IDisposable
{
    // Kinds: 1 fire, 2 earth, 3 water, 4 air, 5 breakable, 6 stone. Bottom row first.
    // Fire runs diagonally (0,0) (1,1) (2,2); a breakable at (0,1), a stone at (2,1).
    private static readonly int[] Layout =
    {
        1, 2, 3, 1, 4,
        5, 1, 6, 3, 2,
        4, 3, 1, 4, 2,
        3, 4, 2, 3, 4,
        2, 3, 4, 2, 3,
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a drag left open in one
    /// test can't reach the next.
    /// </summary>
    private readonly PuzzleRig _rig;

    public ChainRuleTests()
    {
        _rig = new PuzzleRig(5, new() { PuzzleRig.Level(5, 5, Layout) });
        _rig.WaitFilled();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up by cell on each use. No test here clears a chain, so nothing falls and the three
    /// properties keep naming the same pieces.
    /// </summary>
    private Dot A => _rig.At(0, 0);
    private Dot B => _rig.At(1, 1);
    private Dot C => _rig.At(2, 2);

    [Fact]
    public void Diagonal_SameKind_Extends_OtherKindsAndObstaclesAreRefused()
    {
        _rig.Press(A);
        Assert.Equal(new[] { A }, _rig.Chain);
        Assert.Equal(DotType.FIRE, _rig.Cs.currentType);
        _rig.Enter(B);
        // This cell and the next two all touch B, so they are refused for their kind and not for
        // their distance.
        _rig.Enter(_rig.At(1, 0)); // earth, beside B
        _rig.Enter(_rig.At(2, 1)); // stone
        _rig.Enter(_rig.At(0, 1)); // breakable
        Assert.Equal(new[] { A, B }, _rig.Chain);
        _rig.Enter(C);
        Assert.Equal(new[] { A, B, C }, _rig.Chain);
        Assert.False(_rig.Cs.isSquare);
        var extras = C.GetChildComponent()!;
        Assert.True(extras.outLine!.activeInHierarchy);
        // The outline hangs under the piece's own visual and therefore moves with it.
        Assert.Same(C.GetChild()!.transform, extras.outLine.transform.parent);
        Assert.True(extras.Glow!.gameObject.activeInHierarchy);
        Assert.True(extras.Glow.isPlaying);
    }

    [Fact]
    public void Backtrack_RemovesTheLast_AndReentryChangesNothing()
    {
        _rig.Press(A);
        _rig.Enter(B);
        _rig.Enter(C);
        _rig.Enter(A); // in the chain but not the one before the last
        Assert.Equal(new[] { A, B, C }, _rig.Chain);
        // B is the one before the last, so entering it takes C off the end and hides C's outline.
        _rig.Enter(B);
        Assert.Equal(new[] { A, B }, _rig.Chain);
        Assert.False(C.GetChildComponent()!.outLine!.activeSelf);
        _rig.Enter(A);
        Assert.Equal(new[] { A }, _rig.Chain);
        _rig.Enter(B);
        _rig.Enter(A);
        // A is now the only piece. Entering it again must neither remove it nor add it twice.
        _rig.Enter(A);
        Assert.Equal(new[] { A }, _rig.Chain);
    }

    [Theory]
    [InlineData(2, 1)] // stone
    [InlineData(0, 1)] // breakable
    public void PressOnObstacle_StartsADragButNoChain_NextElementStartsIt(int column, int row)
    {
        var obstacle = _rig.At(column, row);
        int started = 0;
        // Subscribed before the press, because the event is raised during it.
        _rig.Grid.Input.SelectionStarted += _ => started++;
        _rig.Press(obstacle);
        Assert.Equal(1, started);
        Assert.True(_rig.Grid.Input.hasSelection);
        Assert.Empty(_rig.Chain);
        // Every other kind is dimmed, the obstacle itself is not.
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal(0.5f, A.GetChildComponent()!.MainSprite!.color.a, 2);
        Assert.Equal(1f, obstacle.GetChildComponent()!.MainSprite!.color.a, 2);
        // The obstacle never joined, so B needs no matching predecessor: it becomes the first
        // piece and sets the chain's kind.
        _rig.Enter(B);
        Assert.Equal(new[] { B }, _rig.Chain);
        Assert.Equal(DotType.FIRE, _rig.Cs.currentType);
    }

    [Fact]
    public void ReleasingOnePiece_RestoresItsLook_AndClearsNothing()
    {
        _rig.Press(A);
        Assert.True(A.GetChildComponent()!.outLine!.activeSelf);
        _rig.Release();
        Assert.Empty(_rig.Chain);
        Assert.False(_rig.Grid.Input.hasSelection);
        Assert.False(A.GetChildComponent()!.outLine!.activeSelf);
        Assert.Equal(DotType.FIRE, A.dotType);
        Assert.False(_rig.Mgr.seizeInput);
        Assert.Equal(0, _rig.Mgr.session.dotsCleared);
        // The other kinds were dimmed by the press and need time to fade back. The earth piece at
        // (1,0) stands for them.
        _rig.Rt.StepSeconds(0.4f);
        Assert.Equal(1f, _rig.At(1, 0).GetChildComponent()!.MainSprite!.color.a, 2);
    }

    [Fact]
    public void WhileSeized_PressEnterAndUpAreIgnored()
    {
        // First half: a press made while input is seized opens no selection, and the release that
        // follows has nothing to end.
        _rig.Mgr.seizeInput = true;
        _rig.Press(A);
        Assert.False(_rig.Grid.Input.hasSelection);
        Assert.Empty(_rig.Chain);
        _rig.Release();

        _rig.Mgr.seizeInput = false;
        _rig.Press(A);
        // Second half: input is seized in mid-drag. The chain freezes as it was, and the selection
        // stays open because the release is ignored as well.
        _rig.Mgr.seizeInput = true;
        _rig.Enter(B);
        Assert.Equal(new[] { A }, _rig.Chain);
        int ended = 0;
        _rig.Grid.Input.SelectionEnded += () => ended++;
        _rig.Release();
        Assert.Equal(0, ended);
        Assert.True(_rig.Grid.Input.hasSelection); // the up was ignored too
        Assert.Equal(DotType.FIRE, A.dotType);
    }

    [Fact]
    public void ChainSound_RisesWithEveryPiece_AfterTheRipple()
    {
        // Drops whatever was played while the board filled, so the count below covers this drag
        // alone.
        _rig.Rt.Audio.History.Clear();
        _rig.Press(A);
        _rig.Enter(B);
        _rig.Enter(C);
        var select = _rig.Played("puzzle_SELECT");
        // Three pieces with two plays each: even entries are the ripple at a fixed pitch, odd
        // entries the rising note. The notes' pitches are 0.1 + 1/15, 2/15 and 3/15, or about
        // 0.167, 0.233 and 0.3.
        Assert.Equal(6, select.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal((0.5f, 0.3f), (select[2 * i].volume, select[2 * i].pitch));
            Assert.Equal(0.35f, select[2 * i + 1].volume, 3);
            Assert.Equal(0.1f + (i + 1) / 15f, select[2 * i + 1].pitch, 4);
        }
    }

    [Fact]
    public void Haptics_MediumOnJoin_LightOnBacktrack_Throttled()
    {
        var device = (RecordingHaptics)_rig.Rt.Services.Get<VibrationManager>()!.Device!;
        device.Pulses.Clear();
        _rig.Press(A);
        // The pauses keep the pulses far enough apart for the throttle to let all three through.
        // The press itself already counts as a join.
        _rig.Rt.StepSeconds(0.2f);
        _rig.Enter(B);
        _rig.Rt.StepSeconds(0.2f);
        _rig.Enter(A);
        Assert.Equal(new[] { HapticPulse.Medium, HapticPulse.Medium, HapticPulse.Light }, device.Pulses.Select(p => p.pulse));
    }
}
