/*
 * Tests how a sequence places its steps on one timeline and drives them. Steps are tweens,
 * intervals and callbacks, and the tests step Rt to chosen moments, then check positions,
 * durations and the entries gathered in Calls. Entries made through Note carry a frame number,
 * which TimeOf turns back into seconds. Looping, pausing, killing and prepending are checked
 * against times worked out from the step lengths.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    /// <summary>
    /// Looks for the first entry of the form name@frame and multiplies the frame by Dt, so "mid@45"
    /// is 0.75 s at sixty frames a second. Including the "@" stops a name from matching a longer
    /// one that begins with it. For a callback that fired repeatedly, this gives the first time.
    /// </summary>
    private float TimeOf(string name)
    {
        var hit = Calls.FirstOrDefault(c => c.StartsWith(name + "@", StringComparison.Ordinal));
        Assert.True(hit != null, $"{name} never fired: {string.Join(" ", Calls)}");
        return int.Parse(hit!.AsSpan(name.Length + 1), CultureInfo.InvariantCulture) * Dt;
    }

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_keep_their_times()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        // Append starts at the current end, Join starts together with the last appended tween, and
        // Insert uses an absolute time. The inserted items end before 1.5 s, so they don't
        // lengthen the sequence.
        var s = Tweens.Sequence()
            .AppendCallback(Note("begin"))
            .Append(a.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Note("aDone")))    // 0 … 0.5
            .Join(b.DOMoveX(1f, 0.25f).SetEase(Ease.Linear).OnStart(Note("bStart")))        // 0 … 0.25
            .AppendInterval(0.5f)                                                            // … 1.0
            .Append(a.DOMoveY(1f, 0.5f).SetEase(Ease.Linear).OnStart(Note("ayStart")))     // 1.0 … 1.5
            .Insert(0.25f, b.DOMoveY(1f, 0.25f).SetEase(Ease.Linear).OnStart(Note("byStart"))) // 0.25 … 0.5
            .InsertCallback(0.75f, Note("mid"))
            .AppendCallback(Note("end"))
            .OnComplete(Note("seqDone"));
        Assert.Equal(1.5f, s.Duration, 4);

        // 0.125 s is 7.5 frames at sixty a second, so whole frames land half a frame off: about
        // 0.017 for a and 0.033 for b, within the tolerances.
        Rt.StepSeconds(0.125f);
        Near(0.25f, a.position.X, 0.02f);
        Near(0.5f, b.position.X, 0.04f);
        Rt.StepSeconds(2f);

        // Callbacks at time zero fire during the first step and are stamped Dt, not 0. The later
        // ones may be noticed up to one frame off their nominal time.
        Near(Dt, TimeOf("begin"), 1e-4f);
        Near(Dt, TimeOf("bStart"), 1e-4f);
        Near(0.25f, TimeOf("byStart"), Dt + 1e-4f);
        Near(0.5f, TimeOf("aDone"), Dt + 1e-4f);
        Near(0.75f, TimeOf("mid"), Dt + 1e-4f);
        Near(1.0f, TimeOf("ayStart"), Dt + 1e-4f);
        Near(1.5f, TimeOf("end"), Dt + 1e-4f);
        Assert.Equal(TimeOf("end"), TimeOf("seqDone"));
        Assert.Equal(new Vector3(1f, 1f, 0f), a.position);
        Assert.Equal(new Vector3(1f, 1f, 0f), b.position);
        Assert.Equal(1, Calls.Count(c => c.StartsWith("mid", StringComparison.Ordinal)));
    }

    [Fact]
    public void Later_steps_on_the_same_value_start_where_earlier_ones_left_it()
    {
        // The second step is relative to the 4 left by the first, so it runs from 4 to 5. Had its
        // start been read when the sequence was built, it would have ended at 1.
        var t = NewTransform();
        Tweens.Sequence()
            .Append(t.DOMoveX(4f, 0.2f))
            .Append(t.DOMoveX(1f, 0.2f).SetRelative())
            .Append(t.DOScale(3f, 0.2f));
        Rt.StepSeconds(0.3f);
        Assert.True(t.position.X > 4f && t.position.X < 5f);
        Assert.Equal(Vector3.One, t.localScale);
        Rt.StepSeconds(0.4f);
        Assert.Equal(5f, t.position.X);
        Assert.Equal(new Vector3(3f), t.localScale);
    }

    [Fact]
    public void Nested_tweens_are_driven_by_the_sequence_only()
    {
        var t = NewTransform();
        var inner = t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear);
        var s = Tweens.Sequence().AppendInterval(0.5f).Append(inner);
        Rt.StepSeconds(0.4f);
        Assert.Equal(0f, t.position.X);
        // The pause holds the sequence at 0.4 s. Another 0.35 s after Play makes 0.75 s, which is
        // halfway through the inner tween, hence 0.5.
        s.Pause();
        Rt.StepSeconds(1f);
        Assert.Equal(0f, t.position.X);
        Assert.Equal(0, Tweens.PlayingCount); // the nested tween does not run on its own
        s.Play();
        Rt.StepSeconds(0.35f);
        Near(0.5f, t.position.X, 0.05f);
        Rt.StepSeconds(0.3f);
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_yoyo_comes_back()
    {
        var t = NewTransform();
        Tweens.Sequence()
            .Append(t.DOMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(Note("cb"))
            .SetLoops(3, LoopType.Restart)
            .OnStepComplete(Note("step"));
        Rt.StepSeconds(1f);
        Assert.Equal(3, Calls.Count(c => c.StartsWith("cb@", StringComparison.Ordinal)));
        Assert.Equal(3, Calls.Count(c => c.StartsWith("step@", StringComparison.Ordinal)));
        Assert.Equal(1f, t.position.X);

        var u = NewTransform("u");
        var y = Tweens.Sequence()
            .Append(u.DOMoveX(1f, 0.25f).SetEase(Ease.Linear))
            .Append(u.DOMoveY(1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // One pass takes 0.5 s, so 0.75 s is halfway back. The Y move has been undone and the X
        // move not yet, which shows that the steps are also played in reverse order.
        Rt.StepSeconds(0.75f);
        Near(new Vector3(1f, 0f, 0f), u.position, 0.05f);
        Rt.StepSeconds(0.3f);
        Assert.False(y.IsActive());
        Assert.Equal(Vector3.Zero, u.position);
    }

    [Theory]
    [InlineData(false, "kill", 0f)]
    [InlineData(true, "seqComplete,kill", 2f)]
    public void Killing_a_sequence_with_or_without_completing(bool complete, string expected, float endX)
    {
        var t = NewTransform();
        // Killing with completion jumps to the last value, 2, and fires seqComplete before kill,
        // but the "inner" callback it passes over stays silent. Without completion, the position
        // must stay at the x read just before the kill, and endX is not used.
        var s = Tweens.Sequence()
            .Append(t.DOMoveX(1f, 0.5f))
            .AppendCallback(() => Calls.Add("inner"))
            .Append(t.DOMoveX(2f, 0.5f))
            .OnComplete(() => Calls.Add("seqComplete"))
            .OnKill(() => Calls.Add("kill"));
        Rt.StepSeconds(0.2f);
        float x = t.position.X;
        s.Kill(complete);
        Rt.StepSeconds(1.5f);
        Assert.Equal(expected, string.Join(",", Calls));
        Assert.Equal(complete ? endX : x, t.position.X);
    }

    [Fact]
    public void Prepend_shifts_everything_later()
    {
        float v = 0f, w = 0f;
        // Each prepend pushes back what is already there: w ends up at 0.25 … 0.5 and v at 0.5 …
        // 1.0. At 0.45 s w is therefore under way while v has not moved.
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f))
            .Prepend(Tweens.To(() => w, x => w = x, 1f, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(1f, s.Duration, 4);
        Rt.StepSeconds(0.45f);
        Assert.True(w > 0f && w < 1f);
        Assert.Equal(0f, v);
        Rt.StepSeconds(0.6f);
        Assert.Equal(1f, v);
        Assert.Equal(1f, w);
    }
}
