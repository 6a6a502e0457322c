using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>
/// A drag that clears nothing — press, dim, join, wiggle, ripple, sounds, haptics, backtrack, release, restore —
/// allocates nothing once each piece involved has been through it once. Counts are per thread and deterministic.
/// </summary>
public sealed class QuietFrameAllocationTests
{
    [Fact]
    public void ADragThatClearsNothing_AllocatesNothingPerFrame_AfterWarmUp()
    {
        // Top row: two fire pieces side by side; nothing else chains, so the board never clears or shuffles.
        using var rig = new PuzzleRig(51, new() { PuzzleRig.Level(4, 4, 1, 2, 3, 4, 3, 4, 1, 2, 2, 1, 4, 3, 1, 1, 2, 3) });
        rig.WaitFilled();
        var rt = rig.Rt;
        var a = rig.At(0, 3);
        var b = rig.At(1, 3);
        Assert.Equal(a.dotType, b.dotType);
        var frames = new List<string>();

        long Round(bool record)
        {
            long total = 0;
            void Frames(string what, int n)
            {
                for (int i = 0; i < n; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    rt.Step(1 / 60f);
                    long got = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += got;
                    if (record && got != 0) frames.Add($"{what} +{i}: {got} B");
                }
            }
            var p = rig.ScreenOf(a);
            rt.Input.Move(p);
            rt.Input.Down(p);
            Frames("press", 10);
            rt.Input.Move(rig.ScreenOf(b));
            Frames("join", 40);
            rt.Input.Move(p);
            Frames("backtrack", 10);
            rt.Input.Up(p);
            Frames("release", 40);
            Assert.Empty(rig.Chain);
            return total;
        }

        Round(record: false);
        Round(record: false);
        long bytes = Round(record: true) + Round(record: true);
        Assert.True(bytes == 0, "allocated in quiet frames:\n" + string.Join("\n", frames));
        Assert.Equal(16, rig.Grid.dots.Count(d => d.dotType != DotType.EMPTY)); // nothing was cleared
    }

    [Fact]
    public void AChainsFlyingCopies_AreReused_AndTheirFlightAllocatesNothing_AfterWarmUp()
    {
        using var rig = new PuzzleRig(52, new() { PuzzleRig.Level(6, 6,
            1, 2, 3, 4, 1, 2,
            3, 4, 1, 2, 3, 4,
            1, 2, 3, 4, 1, 2,
            3, 4, 1, 2, 3, 4,
            1, 2, 3, 4, 1, 2,
            3, 4, 1, 2, 3, 4) });
        rig.WaitFilled();
        var rt = rig.Rt;
        var frames = new List<string>();
        int arrivals = 0;
        rig.Mgr.OnMatchedItemGoneToTarget += (_, _) => arrivals++;

        // Two pieces of one kind side by side, the lowest such pair first.
        Dot[]? Pair()
        {
            foreach (var a in rig.Grid.dots.OrderBy(d => d))
                foreach (var b in rig.Grid.dots)
                    if (DotTypes.IsElement(a.dotType) && a.IsValidNeighbor(b, adjacentOnly: true, sameTypeOnly: true)) return new[] { a, b };
            return null;
        }

        // The frames from the release until the first copy reaches its bar: the copies swell, turn and fly.
        long Clear(int round, bool record)
        {
            long total = 0;
            var pair = Pair();
            Assert.NotNull(pair);
            rig.Drag(pair!);
            Assert.Equal(2, rig.Grid.EmptyDotCount);
            int arrived = arrivals, n = 0;
            for (; n < 120 && arrivals == arrived; n++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1 / 60f);
                long got = GC.GetAllocatedBytesForCurrentThread() - before;
                // The arrival's own frame reaches the bars and the refill, which are not the copies' doing.
                if (arrivals != arrived) break;
                total += got;
                if (record && got != 0) frames.Add($"round {round} flight +{n}: {got} B");
            }
            Assert.InRange(n, 20, 119);
            Assert.True(rt.StepUntil(() => rig.Grid.EmptyDotCount == 0 && rig.Settled, 600), "the board never refilled");
            rt.StepFrames(30);
            return total;
        }

        for (int r = 0; r < 24; r++) Clear(r, record: false);
        int copies = rt.AllComponents<FlyingCopy>().Count();
        Assert.InRange(copies, 2, 8); // a pair of each kind at most: each clear's copies went back to be flown again
        long bytes = 0;
        for (int r = 0; r < 8; r++) bytes += Clear(r, record: true);
        Assert.True(bytes == 0, "allocated while the copies flew:\n" + string.Join("\n", frames));
        Assert.Equal(copies, rt.AllComponents<FlyingCopy>().Count());
        Assert.All(rt.AllComponents<FlyingCopy>(), c => Assert.False(c.gameObject.activeSelf));
    }
}
