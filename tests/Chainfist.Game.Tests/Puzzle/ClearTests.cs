/*
 * Checks what follows when a chain is released: cells empty, neighbouring breakables are hit,
 * copies fly off one after another and the power bars fill. The tests drag a chain on a small
 * board, release it, then step time to just before or after an expected moment. Cells turn EMPTY
 * during the release itself, whereas OnMatchedItemGoneToTarget fires later, once per chain piece,
 * and the refill waits for the last of these. Later tests call the manager directly to drain bars
 * and to seize and restore input.
 */
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>Clearing a released chain: breakables, the flying copies' timing and sounds, the power bars.</summary>
public sealed class ClearTests
{
    // Bottom row: five fire pieces; above them air, with a breakable over (1,0) and one diagonal to (4,0).
    private static readonly int[] FiveFire =
    {
        1, 1, 1, 1, 1, 2,
        4, 5, 4, 2, 3, 5,
        2, 3, 2, 3, 4, 3,
        3, 4, 3, 4, 2, 4,
    };

    [Fact]
    public void FiveChain_ArrivesAtHalfASecondThenEvery0_15_WithRisingPitches_AndRefillsAtTheLast()
    {
        using var rig = new PuzzleRig(21, new() { PuzzleRig.Level(6, 4, FiveFire) });
        rig.WaitFilled();
        var arrivals = new List<(int total, int index, float at)>();
        rig.Mgr.OnMatchedItemGoneToTarget += (t, i) => arrivals.Add((t, i, rig.Rt.Time.Time));
        // The fill and earlier play must not count towards the sounds checked below.
        rig.Rt.Audio.History.Clear();

        var chain = Enumerable.Range(0, 5).Select(c => rig.At(c, 0)).ToArray();
        rig.Press(chain[0]);
        for (int i = 1; i < 5; i++) rig.Enter(chain[i]);
        Assert.Equal(5, rig.Chain.Count);
        // Tweens made in a frame already advance in it, so the clock of the flight starts at the frame before.
        float release = rig.Rt.Time.Time;
        rig.Release();
        Assert.All(chain, d => Assert.Equal(DotType.EMPTY, d.dotType));
        // The breakable over (1,0) is hit once and survives, so only the five chain cells are
        // empty.
        Assert.Equal(5, rig.Grid.EmptyDotCount);

        // Arrivals are due at 0.5, 0.65, 0.8, 0.95 and 1.1 seconds. After 1.0 second four have
        // landed, and the next step of 0.2 brings in the fifth.
        rig.Rt.StepSeconds(1.0f);
        Assert.Equal(4, arrivals.Count);
        Assert.Equal(5, rig.Grid.EmptyDotCount); // nothing refilled before the last arrival
        rig.Rt.StepSeconds(0.2f);
        Assert.Equal(5, arrivals.Count);
        for (int i = 0; i < 5; i++)
        {
            // The event passes the chain's length and the piece's place in it, counted from 0.
            Assert.Equal((5, i), (arrivals[i].total, arrivals[i].index));
            // Each step waits for the one before to end, which costs at most a frame.
            Assert.InRange(arrivals[i].at - release, 0.5f + 0.15f * i - 0.02f, 0.5f + 0.15f * i + 0.02f);
            // The gap is checked as well as the absolute time, so a delay can't build up from
            // piece to piece.
            if (i > 0) Assert.Equal(0.15f, arrivals[i].at - arrivals[i - 1].at, 0.02f);
        }
        // The refill gives all cells a kind at the last arrival, although the new pieces are still
        // falling. That is why settling is awaited separately at the end.
        Assert.Equal(0, rig.Grid.EmptyDotCount);

        var reveal = rig.Played("puzzle_REVEAL");
        var collect = rig.Played("puzzle_COLLECT");
        Assert.Equal(5, reveal.Count);
        Assert.Equal(5, collect.Count);
        for (int i = 0; i < 5; i++)
        {
            // Both sounds climb by 0.1 per piece, from 0.65 for the first to 1.05 for the fifth.
            Assert.Equal(0.65f + i / 10f, reveal[i].pitch, 4);
            Assert.Equal(0.65f + i / 10f, collect[i].pitch, 4);
            Assert.Equal(0.4f, collect[i].volume, 3);
        }
        Assert.True(rig.Rt.StepUntil(() => rig.Settled, 300));
        Assert.All(rig.Grid.dots, d => Assert.NotEqual(DotType.EMPTY, d.dotType));
    }

    [Fact]
    public void PiecesWithoutAVisual_StillArriveInTurnWhenTheirCopyWould_AndTheLastRefills()
    {
        using var rig = new PuzzleRig(21, new() { PuzzleRig.Level(6, 4, FiveFire) });
        rig.WaitFilled();
        var arrivals = new List<(int total, int index, float at)>();
        rig.Mgr.OnMatchedItemGoneToTarget += (t, i) => arrivals.Add((t, i, rig.Rt.Time.Time));
        var chain = Enumerable.Range(0, 5).Select(c => rig.At(c, 0)).ToArray();
        // The second and the last have lost their pictures: nothing flies for them.
        foreach (var d in new[] { chain[1], chain[4] })
        {
            Objects.Destroy(d.Child!);
            // The reference is cleared too, so the piece counts as having no visual and doesn't
            // point at a destroyed one.
            d.Child = null;
        }
        rig.Press(chain[0]);
        for (int i = 1; i < 5; i++) rig.Enter(chain[i]);
        float release = rig.Rt.Time.Time;
        rig.Release();
        rig.Rt.StepSeconds(1.0f);
        Assert.Equal(4, arrivals.Count);
        Assert.Equal(5, rig.Grid.EmptyDotCount);
        rig.Rt.StepSeconds(0.2f);
        Assert.Equal(5, arrivals.Count);
        // Same schedule as with all five pictures present: a piece without a copy keeps its index
        // and its 0.15 second slot.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal((5, i), (arrivals[i].total, arrivals[i].index));
            Assert.InRange(arrivals[i].at - release, 0.5f + 0.15f * i - 0.02f, 0.5f + 0.15f * i + 0.02f);
        }
        Assert.Equal(0, rig.Grid.EmptyDotCount);
    }

    [Fact]
    public void Breakable_LosesALifePerAdjacentChainPiece_NotDiagonally_ShowsCracks_ThenEmpties()
    {
        using var rig = new PuzzleRig(22, new() { PuzzleRig.Level(6, 4, FiveFire) });
        rig.WaitFilled();
        var above = rig.At(1, 1);
        var diagonal = rig.At(5, 1);
        var sprites = above.BreakableSprites;
        Assert.Equal(2, sprites.Count);
        rig.Press(rig.At(0, 0));
        for (int i = 1; i < 5; i++) rig.Enter(rig.At(i, 0));
        rig.Release();
        // A breakable starts with 3 lives. This one touches the chain side-on only at (1,0), while
        // (0,0) and (2,0) are diagonal, so it loses one. The one at (5,1) meets the chain only
        // diagonally at (4,0) and keeps all 3.
        Assert.Equal(2, above.life);
        Assert.Same(sprites[0], above.GetChild()!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(3, diagonal.life);

        // With 2 lives left the first crack sprite shows, with 1 the second. The third hit empties
        // the cell and removes the visual.
        above.DecreaseLife();
        Assert.Same(sprites[1], above.GetChild()!.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(DotType.BREAKABLE, above.dotType);
        above.DecreaseLife();
        Assert.Equal(DotType.EMPTY, above.dotType);
        Assert.Null(above.GetChild());

        var water = rig.At(5, 0); // earth actually: not a breakable, ignores hits
        var kind = water.dotType;
        water.DecreaseLife();
        Assert.Equal(kind, water.dotType);
        Assert.Equal(3, water.life);
    }

    [Fact]
    public void BreakableBesideThreeChainPieces_BreaksInOneClear_CountsAsEmptied_AndIsRefilled()
    {
        // The fire pieces lie left of, below and right of the breakable, joined to each other by
        // diagonals. Three side-on hits use up its 3 lives in one release.
        using var rig = new PuzzleRig(23, new() { PuzzleRig.Level(3, 3,
            3, 1, 4,
            1, 5, 1,
            2, 3, 4) });
        rig.WaitFilled();
        var b = rig.At(1, 1);
        rig.Press(rig.At(0, 1));
        rig.Enter(rig.At(1, 0));
        rig.Enter(rig.At(2, 1));
        Assert.Equal(3, rig.Chain.Count);
        rig.Release();
        Assert.Equal(DotType.EMPTY, b.dotType);
        // Three chain pieces plus the broken breakable.
        Assert.Equal(4, rig.Grid.EmptyDotCount);
        // The third and last arrival is due at 0.5 + 2 * 0.15 = 0.8 seconds. The breakable empties
        // a cell but adds no arrival to wait for.
        rig.Rt.StepSeconds(0.8f);
        Assert.Equal(0, rig.Grid.EmptyDotCount);
        Assert.True(rig.Rt.StepUntil(() => rig.Settled, 300));
        // Stricter than "not empty": it shows that the refill put an element where the breakable
        // stood.
        Assert.All(rig.Grid.dots, d => Assert.True(DotTypes.IsElement(d.dotType)));
    }

    [Fact]
    public void FifthFirePiece_FillsTheBar_AndLaterOnesAskForThePowerAgain()
    {
        // Seven fire pieces along the bottom row.
        using var rig = new PuzzleRig(24, new() { PuzzleRig.Level(7, 2, 1, 1, 1, 1, 1, 1, 1, 3, 2, 4, 3, 2, 4, 3) });
        rig.WaitFilled();
        var fill = rig.Mgr.ElemPowerFill!;
        var asked = new List<(SuperPowerType type, float fire)>();
        rig.Mgr.OnPowerButtonClick += t => asked.Add((t, fill.FIRE_FILL!.fillAmount));
        var fillsAtArrival = new List<float>();
        rig.Mgr.OnMatchedItemGoneToTarget += (_, _) => fillsAtArrival.Add(fill.FIRE_FILL!.fillAmount);
        rig.Press(rig.At(0, 0));
        for (int i = 1; i < 7; i++) rig.Enter(rig.At(i, 0));
        rig.Release();
        // The seventh piece lands at 0.5 + 6 * 0.15 = 1.4 seconds, so all arrivals are in by now.
        rig.Rt.StepSeconds(1.6f);
        // The fight hears of the piece before the bar fills.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f }, fillsAtArrival.Select(f => MathF.Round(f, 3)));
        // The fifth, sixth and seventh pieces each ask: one fills the bar and two land on a full
        // one.
        Assert.Equal(3, asked.Count);
        Assert.All(asked, a => Assert.Equal(SuperPowerType.FIRE, a.type));
        Assert.Equal(0f, fill.WATER_FILL!.fillAmount);
        Assert.Equal(0f, fill.EARTH_FILL!.fillAmount);
        Assert.Equal(0f, fill.AIR_FILL!.fillAmount);
        Assert.Equal(1.5f, fill.FireHolder!.localScale.X, 2);
        // A full bar lights up; the others stay dark.
        var lights = fill.GetComponentsInChildren<ElementBarLight>(true).ToDictionary(l => l.fill!);
        Assert.True(lights[fill.FIRE_FILL!].halo!.color.a > 0.25f);
        Assert.Equal(0f, lights[fill.WATER_FILL!].halo!.color.a);

        rig.Rt.Audio.History.Clear();
        rig.Mgr.PowerBeingUsed(SuperPowerType.FIRE);
        rig.Rt.StepSeconds(1.1f);
        // Using the power empties the bar and shrinks its holder from 1.5 back to 1.
        Assert.Equal(0f, fill.FIRE_FILL!.fillAmount, 3);
        Assert.Equal(1f, fill.FireHolder.localScale.X, 2);
        Assert.Equal(1f, rig.Played("puzzle_FIRE").Single().pitch);
    }

    [Theory]
    [InlineData(SuperPowerType.FIRE, "puzzle_FIRE", 1f)]
    [InlineData(SuperPowerType.WATER, "puzzle_WATER", 1f)]
    [InlineData(SuperPowerType.EARTH, "puzzle_EARTH", 0.35f)]
    [InlineData(SuperPowerType.AIR, "puzzle_AIR", 1f)]
    public void PowerBeingUsed_DrainsThatBarByName_AndPlaysItsSound(SuperPowerType type, string clip, float pitch)
    {
        using var rig = new PuzzleRig(25, new() { PuzzleRig.Level(2, 2, 1, 2, 3, 4) });
        var fill = rig.Mgr.ElemPowerFill!;
        var bars = new Dictionary<SuperPowerType, Image>
        {
            [SuperPowerType.FIRE] = fill.FIRE_FILL!,
            [SuperPowerType.WATER] = fill.WATER_FILL!,
            [SuperPowerType.EARTH] = fill.EARTH_FILL!,
            [SuperPowerType.AIR] = fill.AIR_FILL!,
        };
        // All bars start at the same partial level, so a drain of the wrong one shows, and a bar
        // needn't be full to be drained.
        foreach (var b in bars.Values) b.fillAmount = 0.6f;
        rig.Rt.Audio.History.Clear();
        rig.Mgr.PowerBeingUsed(type);
        rig.Rt.StepSeconds(1.1f);
        foreach (var (t, img) in bars) Assert.Equal(t == type ? 0f : 0.6f, img.fillAmount, 3);
        var played = rig.Played(clip).Single();
        Assert.Equal((1f, pitch), (played.volume, played.pitch));
        // NONE has no bar. The check is that the call returns without throwing.
        rig.Mgr.PowerBeingUsed(SuperPowerType.NONE);
    }

    [Fact]
    public void SeizeAndRestore_FadeTheOverlay_AndRestoreSlidesUpFromTheMiddle()
    {
        using var rig = new PuzzleRig(26, new() { PuzzleRig.Level(2, 2, 1, 2, 3, 4) });
        rig.WaitFilled();
        var mgr = rig.Mgr;
        var overlay = mgr.OverlaySprite!;
        mgr.Seize_Input();
        rig.Rt.StepSeconds(0.45f);
        // The overlay waits before it darkens: still clear at 0.45 seconds, at its full 0.25 by
        // 0.85.
        Assert.Equal(0f, overlay.color.a, 3);
        rig.Rt.StepSeconds(0.4f);
        Assert.Equal(0.25f, overlay.color.a, 3);
        float inY = mgr.InCameraPosition!.position.Y, midY = mgr.MidCameraPosition!.position.Y;
        Assert.Equal(inY, mgr.m_PuzzleBoard!.localPosition.Y, 3);
        mgr.Restore_Input();
        Assert.False(mgr.seizeInput);
        // Checked before any time is stepped: the board jumps to the middle position within the
        // call, and the slide up to its normal place starts from there.
        Assert.Equal(midY, mgr.m_PuzzleBoard.localPosition.Y, 3);
        rig.Rt.StepSeconds(0.6f);
        Assert.Equal(inY, mgr.m_PuzzleBoard.localPosition.Y, 3);
        Assert.Equal(0f, overlay.color.a, 3);
        // The element bar follows its marker on the board.
        Assert.Equal(mgr.ElementsUIPos!.position.Y, mgr.ElementsUI!.anchoredPosition.Y, 3);
    }
}
