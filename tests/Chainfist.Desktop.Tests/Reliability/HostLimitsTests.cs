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

    [Theory]
    // x, y: the window's top-left; the monitor is 1280 x 1024 at (mx, 0). Expected: size and left edge.
    [InlineData(540, 960, 370, 32, 0, 540, 960, 370)]
    // Opened centred, then asked for a huge square: only the room below the top counts.
    [InlineData(16384, 16384, 370, 32, 0, 992, 992, 288)]
    [InlineData(1080, 1920, 0, 100, 0, 519, 924, 0)]
    // Too far right: slides left rather than shrinking; a top above the monitor counts as its top.
    [InlineData(800, 600, 1000, 0, 0, 800, 600, 480)]
    [InlineData(800, 1024, 0, -50, 0, 800, 1024, 0)]
    // A second monitor to the right: its own left edge bounds the slide.
    [InlineData(16384, 16384, 2000, 24, 1280, 1000, 1000, 1560)]
    public void A_window_is_fitted_below_its_top_and_slid_onto_its_monitor(int w, int h, int x, int y, int mx, int fw, int fh, int fx) =>
        Assert.Equal((fw, fh, fx), WindowFit.AtPlace(w, h, x, y, mx, 0, 1280, 1024));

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
