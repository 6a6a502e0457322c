/*
 * Checks that an exception in one tween's completion callback is logged while the other tween and
 * the frame loop go on. Both moves last 0.1 s and the throwing one starts first, so the second
 * completes only if the fault is contained.
 */
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Core;

public class TweenFaultTests : RuntimeTest
{
    [Fact]
    public void A_throwing_tween_callback_is_logged_and_the_frame_goes_on()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        bool bDone = false;
        a.DOLocalMove(new Vector3(1, 0, 0), 0.1f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        b.DOLocalMove(new Vector3(2, 0, 0), 0.1f).OnComplete(() => bDone = true);
        Rt.StepSeconds(0.2f);
        Assert.True(bDone);
        Assert.Equal(1f, a.localPosition.X, 3);
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("callback broke"));
        int frame = Rt.FrameCount;
        Rt.Step(Dt);
        Assert.Equal(frame + 1, Rt.FrameCount);
    }
}
