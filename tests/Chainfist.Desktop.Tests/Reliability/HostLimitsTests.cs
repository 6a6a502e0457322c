using System.Diagnostics;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests.Reliability;

public class HostLimitsTests
{
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(1280, 1024, 1280, 1024, 1280, 1024)]
    // Too large on one side or both: scaled down whole, so the portrait shape is kept.
    [InlineData(1080, 1920, 1280, 1024, 576, 1024)]
    [InlineData(16384, 16384, 1280, 1024, 1024, 1024)]
    [InlineData(4000, 900, 1280, 1024, 1280, 288)]
    // A monitor that reports nothing leaves the size alone.
    [InlineData(700, 960, 0, 0, 700, 960)]
    public void A_window_is_fitted_to_its_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowFit.ToMonitor(w, h, mw, mh));

    [Fact]
    public void Frame_time_percentiles_from_the_fixed_histogram_are_within_two_percent_of_the_exact_ones()
    {
        var h = new FrameTimeHistogram();
        var exact = new List<long>();
        var rng = new Random(5);
        // Mostly quick frames, a long tail of slow ones and a few stalls: the shape a real run has.
        for (int i = 0; i < 200_000; i++)
        {
            long v = i % 1000 == 0 ? rng.NextInt64(1_000_000, 50_000_000) : i % 50 == 0 ? rng.NextInt64(30_000, 300_000) : rng.NextInt64(2_000, 9_000);
            h.Add(v);
            exact.Add(v);
        }
        exact.Sort();
        foreach (var q in new[] { 0.0, 0.5, 0.9, 0.99, 0.999, 1.0 })
        {
            long want = exact[Math.Min(exact.Count - 1, (int)(q * exact.Count))];
            Assert.InRange(h.Percentile(q), want * 0.98, want * 1.02);
        }
        Assert.Equal(200_000, h.Count);
        // Small values are counted exactly, and nothing recorded gives zero.
        var small = new FrameTimeHistogram();
        foreach (var v in new long[] { 3, 1, 2, 2, 60 }) small.Add(v);
        Assert.Equal((1L, 2L, 60L), (small.Percentile(0), small.Percentile(0.5), small.Percentile(1)));
        Assert.Equal(0, new FrameTimeHistogram().Percentile(0.5));
    }

    [Fact]
    public void The_histogram_holds_the_same_memory_however_many_frames_it_counts()
    {
        var h = new FrameTimeHistogram();
        h.Add(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) h.Add(Stopwatch.Frequency / 60 + i % 977);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
