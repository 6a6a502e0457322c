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
}
