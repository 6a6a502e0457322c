/*
 * Plays one script on two objects, one keeping its tweens and one not, and compares their frames,
 * callbacks and allocations. The remaining tests follow single tween instances to see when a call
 * hands back an earlier one. A tween can be reused once it is no longer active and a further frame
 * has let it go; one inside a sequence must also wait for that sequence.
 */
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

/// <summary>
/// An object that keeps its tweens replays them instead of making new ones: it must move exactly as an object
/// with fresh tweens does, frame for frame, and allocate nothing once its tweens are made.
/// </summary>
public class KeptObjectTweenTests : TweenTestBase
{
    /// <summary>Plays rounds of tweens of each kind on one object; its callbacks are made once, as a game's are.</summary>
    private sealed class Player
    {
        /// <summary>
        /// Only the first script's move takes this as its target, and the last script kills by it,
        /// so a reused tween still carrying it would stop early and change the trace.
        /// </summary>
        private const string Rig = "rig";
        /// <summary>
        /// Sized beyond the few entries a run adds, so the list never grows inside the measured
        /// frames.
        /// </summary>
        public readonly List<string> Calls = new(64);
        private readonly Action _xDone, _fadeStarts;
        public Player()
        {
            _xDone = () => Calls.Add("x done");
            _fadeStarts = () => Calls.Add("fade starts");
        }

        // Settings, callbacks and a target of an earlier use must not leak into a later one.
        public void Play(Transform t, Camera cam, SpriteRenderer sprite, int round)
        {
            switch (round % 4)
            {
                case 0:
                    t.DOLocalMoveX(2f, 0.3f).SetDelay(0.1f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutBack).SetTarget(Rig).OnComplete(_xDone);
                    t.DOLocalRotate(new Vector3(15f, 0f, 0f), 0.25f);
                    cam.DOFieldOfView(40f, 0.5f).SetDelay(0.05f);
                    t.DOShakePosition(0.15f, new Vector3(0.05f, 0.05f, 0f), 10, 90f, false, true);
                    break;
                case 1:
                    // Sets no delay, loops, ease or callback: anything left from the first
                    // script's move on the same property would shift the trace or add an extra "x
                    // done".
                    t.DOLocalMoveX(-1f, 0.2f);
                    t.DOLocalRotateQuaternion(MathX.Euler(0f, 90f, 0f), 0.4f).SetDelay(0.2f);
                    sprite.DOFade(0.25f, 0.25f).SetDelay(0.5f).OnStart(_fadeStarts);
                    t.DOScale(1.5f, 0.2f).SetEase(Ease.OutBack);
                    break;
                case 2:
                    t.DOLocalMove(new Vector3(0f, 0.08f, 1f), 1f).SetDelay(0.1f);
                    t.DOMoveX(0.5f, 0.3f).SetRelative();
                    cam.DOFieldOfView(45f, 0.5f);
                    // Has no OnStart, so a callback left from the previous script's fade would
                    // show as a second "fade starts".
                    sprite.DOFade(0f, 0.1f);
                    break;
                default:
                    t.DOShakePosition(0.15f, new Vector3(0.05f, 0.05f, 0f), 10, 90f, false, true);
                    t.DOLocalRotate(new Vector3(0f, 0f, 0f), 0.5f);
                    // A stale target would be killed here.
                    Tweens.Kill(Rig);
                    break;
            }
        }
    }

    /// <summary>
    /// Plays 12 rounds of 30 frames, each script three times, and returns 360 trace lines, the
    /// callbacks in order and the bytes allocated in the late rounds. The seed is the same for both
    /// runs, so only the keeping of tweens differs.
    /// </summary>
    private static (List<string> trace, List<string> calls, long lateBytes) Run(bool keep)
    {
        using var rt = new Runtime(seed: 5);
        var o = new SceneObject("rig");
        var cam = o.AddComponent<Camera>();
        var sprite = o.AddComponent<SpriteRenderer>();
        if (keep) o.KeepTweens();
        var t = o.transform;
        var player = new Player();
        var trace = new List<string>();
        long lateBytes = 0;
        for (int round = 0; round < 12; round++)
        {
            // The first eight rounds play each script twice and serve as warm-up; only rounds 8 to
            // 11 are counted.
            bool late = round >= 8;
            // Read before Play, so the first frame's figure includes the making of the tweens.
            long before = GC.GetAllocatedBytesForCurrentThread();
            player.Play(t, cam, sprite, round);
            // Rounds overlap: the next starts while some of these still play.
            for (int f = 0; f < 30; f++)
            {
                rt.Step(Dt);
                // Added up before the trace line is built, and the baseline is read again after
                // it, so the test's own strings are not counted.
                if (late) lateBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                trace.Add($"{t.localPosition} {t.localRotation} {t.localScale} {cam.fieldOfView} {sprite.color.a}");
                before = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        return (trace, player.Calls, lateBytes);
    }

    [Fact]
    public void AKeptObject_MovesFrameForFrameAsWithFreshTweens_AndReplaysWithoutAllocating()
    {
        var fresh = Run(keep: false);
        var kept = Run(keep: true);
        Assert.Equal(fresh.calls, kept.calls);
        // Goes frame by frame so that a failure names the first difference: frame 95, for
        // instance, is round 3, frame 5, both counted from 0.
        for (int i = 0; i < fresh.trace.Count; i++)
            Assert.True(fresh.trace[i] == kept.trace[i], $"frame {i}: fresh {fresh.trace[i]}, kept {kept.trace[i]}");
        Assert.True(fresh.lateBytes > 0, "the fresh object's tweens should allocate (or this test shows nothing)");
        Assert.Equal(0, kept.lateBytes);
    }

    [Fact]
    public void ATweenMadeWhileTheLastStillPlays_IsANewOne_AndTheSpentOnesComeBack()
    {
        var t = NewTransform();
        t.gameObject.KeepTweens();
        var a = t.DOLocalMoveX(1f, 0.5f);
        Rt.Step(Dt);
        var b = t.DOLocalMoveX(2f, 0.1f);
        // Reusing a tween that still plays would cut its move short.
        Assert.NotSame(a, b);
        Assert.True(a.IsActive());
        FramesUntil(() => !a.IsActive() && !b.IsActive());
        Rt.Step(Dt); // the list lets the dead go at the end of a frame
        var c = t.DOLocalMoveX(3f, 0.1f);
        var d = t.DOLocalMoveX(4f, 0.1f);
        // Either order will do, but both spent tweens must come back, and not the same one twice.
        Assert.True((ReferenceEquals(c, a) || ReferenceEquals(c, b)) && (ReferenceEquals(d, a) || ReferenceEquals(d, b)) && !ReferenceEquals(c, d));
        Assert.Equal(0f, c.Delay);
        Assert.Same(t, c.target);
    }

    [Fact]
    public void ATweenInASequence_ComesBackOnlyOnceTheSequenceIsOver()
    {
        var t = NewTransform();
        t.gameObject.KeepTweens();
        var inner = t.DOScale(2f, 0.2f);
        var seq = Tweens.Sequence().Append(inner).AppendInterval(0.3f);
        // Ends when the scale is done; the sequence then still has its 0.3 s interval to play.
        FramesUntil(() => !inner.IsActive() || t.localScale.X >= 2f);
        Rt.Step(Dt);
        Assert.NotSame(inner, t.DOScale(1f, 0.1f)); // the sequence still plays
        FramesUntil(() => !seq.IsActive());
        Rt.Step(Dt);
        // The tween made inside the assertion above also plays on this object and must finish
        // first.
        FramesUntil(() => !Tweens.IsTweening(t));
        Rt.Step(Dt);
        var again = t.DOScale(3f, 0.1f);
        // Two scale tweens have been spent by now; the one from the sequence is the one expected.
        Assert.Same(inner, again);
        FramesUntil(() => !again.IsActive());
        Near(3f, t.localScale.X);
    }

    [Fact]
    public void AnObjectThatDoesNotKeepItsTweens_MakesEachAnew()
    {
        var t = NewTransform();
        var a = t.DOLocalMoveX(1f, 0.05f);
        FramesUntil(() => !a.IsActive());
        // Gives the same extra frame as the tests above, so a missing reuse cannot be put down to
        // timing.
        Rt.Step(Dt);
        Assert.NotSame(a, t.DOLocalMoveX(2f, 0.05f));
    }
}
