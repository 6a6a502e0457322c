/*
 * Drives single pieces on a settled 2 by 6 board and checks how they drop, travel, compare, wiggle
 * and dim. A test picks pieces by column and row, calls their methods or feeds pointer input, then
 * steps the runtime by hand, so the expected values are exact fractions of an animation at 1/60 s
 * a frame. Dimming is compared with a curve recomputed here, through a helper that reads scale and
 * alpha together. The rig is shared state within one test only, and it must have settled before a
 * piece is touched.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>One piece: spawn drops, queued moves and hops, neighbours, order, the selection look and dimming.</summary>
public sealed class DotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so the board is fresh every time
    /// and pieces moved or cleared in one test never reach another.
    /// </summary>
    private readonly PuzzleRig _rig;

    public DotTests()
    {
        // Two columns of six; only the top pair chains, so the board is not shuffled.
        _rig = new PuzzleRig(51, new() { PuzzleRig.Level(2, 6, 1, 2, 3, 4, 1, 2, 3, 4, 1, 2, 3, 3) });
        // Without this wait the opening drop would still be moving the pieces, and the start
        // positions and queue counts read below would be wrong.
        _rig.WaitFilled();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The resting place that belongs to the piece's coordinates, not where the piece is now, so it
    /// stays usable as a target while the piece is in flight.
    /// </summary>
    private Vector2 Cell(Dot d) => _rig.Grid.GetPositionForCoordinates(d.coordinates);

    /// <summary>
    /// A drop takes 0.2 s at constant speed after a wait that grows with the row: none for row 0,
    /// 0.35 s for row 5. Row 5 therefore falls from 0.35 s to 0.55 s. The checks at 0.1, 0.4 and
    /// 0.65 s land before, during and after that fall.
    /// </summary>
    [Fact]
    public void Spawn_Row0StartsAtOnce_Row5Waits0_35s_FromHeightFive()
    {
        var low = _rig.At(0, 0);
        var high = _rig.At(0, 5);
        // Both pieces are cleared and given 0.3 s to finish, so that the spawns below start on
        // resting pieces and take effect at once.
        low.ClearDot(null, 0f);
        high.ClearDot(null, 0f);
        _rig.Rt.StepSeconds(0.3f);
        low.Spawn(Cell(low), 0f, 0, DotType.WATER);
        high.Spawn(Cell(high), 0f, 0, DotType.AIR);
        Assert.Equal((DotType.WATER, DotType.AIR), (low.dotType, high.dotType)); // set before Spawn returns
        Assert.Equal(Dot.Y_DOT_SPAWN, high.transform.localPosition.Y);
        Assert.Equal(Vector3.One, high.transform.localScale);
        // Row 0 drops from the spawn height too, one frame's worth at a time, never from where it was made.
        Assert.Equal(Dot.Y_DOT_SPAWN, low.transform.localPosition.Y);
        _rig.Rt.Step(1 / 60f);
        // One frame is 1/60 s of a 0.2 s drop, which is 1/12 of the way from the spawn height to
        // the cell.
        Assert.Equal(Dot.Y_DOT_SPAWN + (Cell(low).Y - Dot.Y_DOT_SPAWN) / 12f, low.transform.localPosition.Y, 2);
        _rig.Rt.StepSeconds(0.1f - 1 / 60f);
        Assert.Equal((Dot.Y_DOT_SPAWN + Cell(low).Y) / 2f, low.transform.localPosition.Y, 1);
        Assert.Equal(Dot.Y_DOT_SPAWN, high.transform.localPosition.Y);
        _rig.Rt.StepSeconds(0.3f); // 0.4 s: the row-5 drop has begun
        Assert.True(high.transform.localPosition.Y < Dot.Y_DOT_SPAWN);
        Assert.True(high.isLerping);
        _rig.Rt.StepSeconds(0.25f);
        Assert.False(high.isLerping);
        Assert.Equal(Cell(high).Y, high.transform.localPosition.Y, 3);
    }

    /// <summary>
    /// The move lasts 0.5 s. The kind must be unchanged at 0.4 s and replaced by 0.7 s, which shows
    /// that a spawn on a moving piece holds back the new kind as well as the drop.
    /// </summary>
    [Fact]
    public void Spawn_OnAMovingPiece_WaitsForTheMoveToEnd()
    {
        var d = _rig.At(1, 2);
        var kind = d.dotType;
        d.MoveToPosition(Cell(d) + new Vector2(0, 0.5f), 0f, null, 0.5f);
        d.Spawn(Cell(d), 0f, 0, DotType.STONE);
        Assert.Equal(kind, d.dotType);
        _rig.Rt.StepSeconds(0.4f);
        Assert.Equal(kind, d.dotType);
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal(DotType.STONE, d.dotType);
    }

    /// <summary>
    /// The first move goes from column 0 to column 1 and the second straight down column 1. Both
    /// stay queued until a frame runs, and that frame takes only the first one out.
    /// </summary>
    [Fact]
    public void QueuedMoves_RunInTurn_HopOnlyOnAColumnChange_AndTheFirstCallbackOnlyIfNothingFollowed()
    {
        var d = _rig.At(0, 3);
        int first = 0, second = 0;
        var start = d.transform.localPosition;
        var sideways = Cell(_rig.At(1, 2));
        var down = Cell(_rig.At(1, 1));
        d.SetMoveQueue(sideways, 0f, () => first++, 0.15f);
        d.SetMoveQueue(down, 0f, () => second++, 0.15f);
        Assert.Equal(2, d.AllPositionstoGotoAct.Count);
        _rig.Rt.Step(1 / 60f);
        Assert.True(d.isLerping);
        Assert.Single(d.AllPositionstoGotoAct);
        float maxY = float.MinValue;
        // Row 3: (3 / -12 + 1.5) × 0.15 = 0.1875 s
        for (int i = 0; i < 12; i++) { _rig.Rt.Step(1 / 60f); maxY = MathF.Max(maxY, d.transform.localPosition.Y); }
        // The first target lies one row lower, so a straight path could never rise above the
        // start; only a hop can. The 13 frames stepped so far (about 0.217 s) outlast the 0.1875 s
        // move, so the piece has also reached the new column.
        Assert.True(maxY > start.Y + 0.05f, "a change of column hops over the straight line down");
        Assert.Equal(sideways.X, d.transform.localPosition.X, 3);
        _rig.Rt.StepSeconds(0.5f);
        Assert.Equal(down.Y, d.transform.localPosition.Y, 3);
        // The first move ended with another still queued, so its callback was dropped. Code that
        // waits on a callback can count only on that of the last move in the queue.
        Assert.Equal((0, 1), (first, second));

        // Straight down in one column never hops.
        var e = _rig.At(0, 5);
        var below = Cell(e) - new Vector2(0, 1f);
        maxY = float.MinValue;
        e.SetMoveQueue(below, 0f, null, 0.15f);
        for (int i = 0; i < 30; i++) { _rig.Rt.Step(1 / 60f); maxY = MathF.Max(maxY, e.transform.localPosition.Y); }
        Assert.True(maxY <= Cell(e).Y + 1e-4f);
        Assert.Equal(below.Y, e.transform.localPosition.Y, 3);
    }

    /// <summary>
    /// The two flags are adjacentOnly and sameTypeOnly. Diagonal pieces count as neighbours unless
    /// adjacentOnly is set, a piece is not its own neighbour, and two rows apart is too far
    /// whatever the flags.
    /// </summary>
    [Fact]
    public void Neighbours_AndOrder()
    {
        var a = _rig.At(0, 0);
        Assert.False(a.IsValidNeighbor(a, false, false));
        Assert.True(a.IsValidNeighbor(_rig.At(1, 1), false, false));
        Assert.False(a.IsValidNeighbor(_rig.At(1, 1), true, false));
        Assert.True(a.IsValidNeighbor(_rig.At(0, 1), true, false));
        Assert.False(a.IsValidNeighbor(_rig.At(0, 2), false, false));
        // Same kind only: (0,0) fire, (0,2) fire is too far; (1,0) earth is not the same kind.
        Assert.False(a.IsValidNeighbor(_rig.At(1, 0), false, true));
        var sorted = _rig.Grid.dots.OrderByDescending(d => d.coordinates.column).ToList();
        // Sorting a list deliberately put out of order must give back the grid's own order: by row
        // from the bottom, then by column. That is why (1,0) comes before (0,1).
        sorted.Sort();
        Assert.Equal(_rig.Grid.dots, sorted);
        Assert.True(_rig.At(1, 0).CompareTo(_rig.At(0, 1)) < 0);
    }

    [Fact]
    public void PopScale_WigglesAndShowsTheOutline_ResetScaleRestores()
    {
        var d = _rig.At(1, 1);
        // The wiggle scales and turns the child that carries the picture, so the child's transform
        // is measured and not the piece's own.
        var child = d.GetChild()!.transform;
        var scale = child.localScale;
        d.PopScale();
        Assert.True(d.GetChildComponent()!.outLine!.activeSelf);
        Assert.True(d.GetChildComponent()!.Glow!.gameObject.activeSelf);
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal(scale.X * 1.05f, child.localScale.X, 2);
        Assert.InRange(MathX.ToEuler(child.localRotation).Z, 4f, 9.9f);
        _rig.Rt.StepSeconds(2.4f); // two full cycles later it still wiggles
        Assert.NotNull(d.toonSeq);
        d.ResetScale();
        Assert.False(d.GetChildComponent()!.outLine!.activeSelf);
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal(scale.X, child.localScale.X, 3);
        // An angle of a full turn counts as zero here, hence the remainder by 360.
        Assert.Equal(0f, MathF.Abs(MathX.ToEuler(child.localRotation).Z) % 360f, 1);
    }

    /// <summary>
    /// Disable shrinks to 0.9 of the scale it finds and remembers that scale for Enable. Starting
    /// from 1, the calls go 1 to 0.9, then 0.9 to 0.81, then back to 0.9 and not to 1.
    /// </summary>
    [Fact]
    public void DimTwice_RemembersTheDimmedScale()
    {
        var extras = _rig.At(0, 1).GetChildComponent()!;
        var s0 = extras.transform.localScale.X;
        extras.Disable();
        _rig.Rt.StepSeconds(0.3f);
        extras.Disable();
        _rig.Rt.StepSeconds(0.3f);
        extras.Enable();
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal(s0 * 0.9f, extras.transform.localScale.X, 3);
    }

    // Dimming and restoring run 0.25 s with OutQuad easing: f(x) = 1 − (1 − x)².
    private static float OutQuad(float x) => x >= 1f ? 1f : 1f - (1f - x) * (1f - x);

    /// <summary>
    /// Scale and alpha are read as one pair so that a frozen look can be compared exactly with a
    /// later one.
    /// </summary>
    private static (float scale, float alpha) Look(Dot d)
    {
        var x = d.GetChildComponent()!;
        return (x.transform.localScale.X, x.MainSprite!.color.a);
    }

    /// <summary>
    /// The dim heads for 0.9 of the scale and half alpha. Letting go partway must not jump: the
    /// restore begins at the look reached so far and takes its own full 0.25 s back to the start
    /// values.
    /// </summary>
    [Fact]
    public void PressAndRelease_DimsOtherKindsAlongTheCurve_AndTheRestoreTakesOverFromWhereItIs()
    {
        var pressed = _rig.At(0, 0); // fire
        var other = _rig.At(1, 0);   // water: dimmed while fire is dragged
        var (s0, a0) = Look(other);
        Assert.Equal(1f, a0);
        var p = _rig.ScreenOf(pressed);
        _rig.Rt.Input.Move(p);
        _rig.Rt.Input.Down(p);
        // The first frame already shows 1/60 s of the dim.
        for (int k = 1; k <= 6; k++)
        {
            _rig.Rt.Step(1 / 60f);
            // 0.25 s is 15 frames, so frame k is k/15 of the way. At k = 1 the curve gives 1 −
            // (14/15)² ≈ 0.129, an alpha of about 0.936.
            float f = OutQuad(k / 15f);
            var (s, a) = Look(other);
            Assert.Equal(s0 + (0.9f * s0 - s0) * f, s, 4);
            Assert.Equal(1f - 0.5f * f, a, 4);
            Assert.Equal(1f, Look(pressed).alpha); // its own kind stays lit (it wiggles: it joined the chain)
        }
        // Released 0.1 s in: the dim shows one more frame, and the restore starts from that look.
        float mid = OutQuad(7 / 15f);
        // Seven frames of dimming count, not six, because the dim advances once more in the frame
        // that handles the release. The curve at 7/15 is about 0.716, so alpha is about 0.642 and
        // the scale about 0.928 of its start.
        float sMid = s0 - 0.1f * s0 * mid, aMid = 1f - 0.5f * mid;
        _rig.Rt.Input.Up(p);
        // Runs three frames past the 15 the restore needs, to show that it stops at its end
        // values; the curve is held at 1 from there on.
        for (int k = 1; k <= 18; k++)
        {
            _rig.Rt.Step(1 / 60f);
            float g = OutQuad(k / 15f);
            var (s, a) = Look(other);
            Assert.Equal(sMid + (s0 - sMid) * g, s, 4);
            Assert.Equal(aMid + (1f - aMid) * g, a, 4);
        }
        Assert.Equal((s0, 1f), Look(other));
        Assert.Equal(0, other.DimsRunning);
    }

    /// <summary>
    /// In a single step the dim moves first and the restore then starts from that result. Alpha
    /// goes from 1 to about 0.9356 and back up to about 0.9439, both parts using the curve at 1/15.
    /// </summary>
    [Fact]
    public void DimAndRestoreInOneFrame_TheRestoreStartsFromTheDimsFirstFrame()
    {
        var d = _rig.At(1, 1);
        var (s0, _) = Look(d);
        d.Disable();
        d.Enable();
        float f1 = OutQuad(1 / 15f);
        float s1 = s0 + (0.9f * s0 - s0) * f1, a1 = 1f - 0.5f * f1;
        _rig.Rt.Step(1 / 60f);
        var (s, a) = Look(d);
        Assert.Equal(s1 + (s0 - s1) * f1, s, 5);
        Assert.Equal(a1 + (1f - a1) * f1, a, 5);
        _rig.Rt.StepSeconds(0.3f);
        Assert.Equal((s0, 1f), Look(d));
    }

    /// <summary>
    /// Deactivating the picture ends the dim at once, before another frame runs. Showing it again
    /// does not resume the dim: the look held after five frames is still there.
    /// </summary>
    [Fact]
    public void HidingTheVisual_StopsItsDimmingWhereItIs()
    {
        var d = _rig.At(1, 2);
        var extras = d.GetChildComponent()!;
        d.Disable();
        _rig.Rt.StepFrames(5);
        var held = Look(d);
        extras.gameObject.SetActive(false);
        Assert.Equal(0, d.DimsRunning);
        _rig.Rt.StepFrames(20);
        extras.gameObject.SetActive(true);
        _rig.Rt.StepFrames(5);
        Assert.Equal(held, Look(d));
    }

    /// <summary>
    /// Killing the tweens leaves the piece partly dimmed. A new dim then ends at alpha 0.5 whatever
    /// alpha it began with, but its scale target is 0.9 of the frozen scale, so shrinking adds up
    /// while fading does not.
    /// </summary>
    [Fact]
    public void KillingEveryTween_FreezesADim_AndALaterDimRunsAfreshFromThere()
    {
        var d = _rig.At(0, 2);
        var extras = d.GetChildComponent()!;
        d.Disable();
        _rig.Rt.StepFrames(5);
        Engine.Tweening.Tweens.KillAll();
        var frozen = Look(d);
        _rig.Rt.StepFrames(3);
        Assert.Equal(frozen, Look(d));
        extras.Disable();
        _rig.Rt.StepSeconds(0.4f);
        Assert.Equal(0.5f, Look(d).alpha, 5);
        Assert.Equal(0.9f * frozen.scale, Look(d).scale, 5);
    }

    /// <summary>
    /// Kinds 1 to 6 have a piece in the selected theme. Others give null and do not throw, and the
    /// default theme has none even for fire, so callers must expect null.
    /// </summary>
    [Fact]
    public void Theme_MapsEveryKind_EmptyAndUnknownGiveNothing()
    {
        var theme = _rig.Mgr.selectedTheme;
        for (int k = 1; k <= 6; k++) Assert.NotNull(theme.FromDotType((DotType)k));
        Assert.Null(theme.FromDotType(DotType.EMPTY));
        Assert.Null(theme.FromDotType((DotType)7));
        Assert.Null(DotsTheme.defaultTheme.FromDotType(DotType.FIRE));
        // Each kind's piece differs from the others in its picture, not only in its colour.
        var sprites = Enumerable.Range(1, 6).Select(k => theme.FromDotType((DotType)k)!.GetComponent<SpriteRenderer>()!.sprite).ToList();
        Assert.Equal(6, sprites.Distinct().Count());
    }
}
