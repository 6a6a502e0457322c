using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Core;

/// <summary>The meter names each site of a frame that allocated, and adds nothing of its own to the frame.</summary>
public class AllocationMeterTests : RuntimeTest
{
    private sealed class Spender : Component
    {
        public bool Spend;
        public object? Kept;
        private Action? _later;
        protected internal override void Update()
        {
            if (!Spend) return;
            Spend = false;
            Kept = new byte[100];
            Schedule(_later ??= Later, 0f);
        }

        private void Later() => Kept = new int[10];
    }

    [Fact]
    public void AFrameThatAllocates_NamesEachSite_AndAQuietFrameNamesNone()
    {
        var o = new SceneObject("spender");
        var s = o.AddComponent<Spender>();
        Rt.Meter = new AllocationMeter();
        Action done = () => s.Kept = new long[5];
        // Warm: the first frames make the runtime's own lists and pools.
        for (int i = 0; i < 3; i++)
        {
            s.Spend = true;
            o.transform.DOScale(2f, 0.01f).OnComplete(done);
            Rt.StepFrames(3);
        }
        Rt.Step(Dt);
        Assert.Equal(0, Rt.Meter.FrameBytes);
        Assert.Equal("", Rt.Meter.Describe());

        s.Spend = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rt.Step(Dt);
        long frame = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(frame, Rt.Meter.FrameBytes);
        var text = Rt.Meter.Describe();
        Assert.Contains("Spender 'spender'.Update", text, StringComparison.Ordinal);
        Assert.Contains("delayed call Spender.Later", text, StringComparison.Ordinal);

        // The tween ends within its first frame, and its callback allocates.
        var t = o.transform.DOScale(1f, 0.01f).OnComplete(done);
        Rt.Step(Dt);
        Assert.Contains("tween Vector3Tween of Transform 'spender' (calls AllocationMeterTests.AFrameThatAllocates_NamesEachSite_AndAQuietFrameNamesNone's lambda)", Rt.Meter.Describe(), StringComparison.Ordinal);
        Assert.False(t.IsActive());
    }
}
