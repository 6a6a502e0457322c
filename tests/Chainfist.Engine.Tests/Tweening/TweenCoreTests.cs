/*
 * Covers the life of a single tween: when it starts, how it advances and loops, which callbacks it
 * fires, and how it ends or is killed. The tests create tweens on transforms, components or plain
 * getter and setter pairs, step Rt, and then read both the value and the tween's state. Step
 * lengths usually stop just short of or just past a boundary, so that frame rounding doesn't
 * decide the result. Callback order is checked through the shared Calls list.
 */
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

public class TweenCoreTests : TweenTestBase
{
    /// <summary>
    /// Creates its tween from inside Update, so the test can see how the tween phase treats one
    /// made earlier in the same frame. The check on Made limits it to a single tween, and Go lets
    /// the test choose the frame.
    /// </summary>
    private sealed class Starter : Component
    {
        public Tween? Made;
        public float MadeAt;
        public bool Go;
        protected internal override void Update()
        {
            if (!Go || Made != null) return;
            MadeAt = Time.time;
            Made = transform.DOMoveX(10f, 0.5f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_in_update_moves_that_frame_and_ends_half_a_second_later()
    {
        var s = new SceneObject("s").AddComponent<Starter>();
        Rt.Step(Dt);
        s.Go = true;
        Rt.Step(Dt);
        Assert.NotNull(s.Made);
        // The creating frame already counts, so the tween has advanced by one Dt: 10 * (1/60) /
        // 0.5 is about 0.33.
        Near(10f * Dt / 0.5f, s.transform.position.X, 1e-3f);

        int frames = FramesUntil(() => !s.Made!.IsActive());
        float endedAt = Rt.Time.Time;
        // Because of that early first step, the end may come one frame before MadeAt + 0.5. The
        // upper bound leaves room for rounding to add a frame.
        Assert.InRange(endedAt - s.MadeAt, 0.5f - Dt - 1e-4f, 0.5f + 1e-4f);
        Assert.Equal(10f, s.transform.position.X);
        Assert.InRange(frames, 28, 30);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_the_start_is_captured_after_the_delay()
    {
        var t = NewTransform();
        var tw = t.DOMoveX(10f, 1f).SetDelay(0.5f);
        Rt.StepSeconds(0.25f);
        Assert.Equal(0f, t.position.X);
        t.position = new Vector3(4f, 0f, 0f); // moved during the delay: this is the start
        // With the start taken at creation, the halfway value would be 10 * 0.75 = 7.5, well
        // outside the tolerance around 8.5.
        Rt.StepSeconds(0.25f + 0.5f);
        // Half way with OutQuad: 4 + 6 * 0.75
        Near(8.5f, t.position.X, 0.15f);
        Rt.StepSeconds(0.6f);
        Assert.Equal(10f, t.position.X);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Out_back_overshoots_its_end_then_settles_on_it()
    {
        var t = NewTransform();
        // The scale travels from 1 to 2, so a maximum above 2.05 means the curve went more than 5%
        // of the travel beyond its end.
        t.DOScale(2f, 1f).SetEase(Ease.OutBack);
        float max = 0f;
        for (int i = 0; i < 70; i++) { Rt.Step(Dt); max = MathF.Max(max, t.localScale.X); }
        Assert.True(max > 2.05f, $"max {max}");
        Assert.Equal(new Vector3(2f), t.localScale);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 0f)]   // after 1.5 s: half of loop 2, forward again from 0
    [InlineData(LoopType.Yoyo, 2, 10f)]     // after 1.5 s: half way back from 10
    [InlineData(LoopType.Incremental, 2, 10f)]
    public void Loops_replay_mirror_or_accumulate(LoopType type, int loops, float loop2Base)
    {
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(Note("step"));
        Rt.StepSeconds(1.5f);
        // Restart and Yoyo both read 5 at 1.5 s, one going up and the other coming down. The final
        // value tells them apart: 10 against 0. Incremental starts its second loop from loop2Base,
        // so it reads 15 here and ends at 20.
        float expected = type switch { LoopType.Yoyo => 5f, LoopType.Restart => 5f, _ => loop2Base + 5f };
        Near(expected, v, 0.2f);
        Assert.Equal(1, tw.CompletedLoops);
        Rt.StepSeconds(0.6f);
        float final = type switch { LoopType.Yoyo => 0f, LoopType.Restart => 10f, _ => 20f };
        Near(final, v, 1e-3f);
        Assert.False(tw.IsActive());
        Assert.Equal(2, Calls.Count);
    }

    [Fact]
    public void Infinite_yoyo_keeps_coming_back_and_never_completes()
    {
        var t = NewTransform();
        var tw = t.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(Note("complete"));
        float min = 1f, max = 0f;
        // 600 frames are 10 s, or twenty legs of 0.5 s, and rounding may leave the last one
        // unfinished. The first second is left out of the range so that min and max come from the
        // later repeats, not from the initial state.
        for (int i = 0; i < 600; i++)
        {
            Rt.Step(Dt);
            if (i > 60) { min = MathF.Min(min, t.localPosition.Y); max = MathF.Max(max, t.localPosition.Y); }
        }
        Assert.True(tw.IsActive() && tw.IsPlaying());
        Assert.InRange(tw.CompletedLoops, 19, 20);
        Assert.True(min < 0.05f && max > 0.95f, $"{min}..{max}");
        Assert.Empty(Calls);
    }

    [Theory]
    [InlineData("kill", "kill")]
    [InlineData("killComplete", "complete,kill")]
    [InlineData("complete", "complete,kill")]
    [InlineData("natural", "start,complete,kill")]
    public void Kill_and_complete_fire_the_right_callbacks(string how, string expected)
    {
        var t = NewTransform();
        var tw = t.DOMoveX(10f, 1f)
            .OnStart(() => Calls.Add("start")).OnComplete(() => Calls.Add("complete")).OnKill(() => Calls.Add("kill"));
        // The kill and complete cases act before any frame has run, which is why "start" is
        // missing from their expected lists.
        switch (how)
        {
            case "kill": tw.Kill(); break;
            case "killComplete": tw.Kill(complete: true); break;
            case "complete": tw.Complete(); break;
            case "natural": Rt.StepSeconds(1.1f); break;
        }
        // Stepping past the full duration again would expose a callback that fires late or twice,
        // or a killed tween that still moves.
        Rt.StepSeconds(1.1f);
        Assert.Equal(expected, string.Join(",", Calls));
        Assert.Equal(how == "kill" ? 0f : 10f, t.position.X);
        Assert.False(tw.IsActive());
    }

    /// <summary>
    /// realSeconds is how long the 1 s tween should take on the real clock: at half speed a scaled
    /// tween needs 2 s, while an unscaled one takes 1 s even at scale 0. The test looks 0.05 s
    /// before that moment and 0.02 s after it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0f, true, 1f)]
    [InlineData(0.5f, false, 2f)]
    public void Unscaled_tweens_ignore_the_time_scale(float scale, bool unscaled, float realSeconds)
    {
        Rt.Time.TimeScale = scale;
        var t = NewTransform();
        var tw = t.DOMoveX(1f, 1f).SetUpdate(unscaled);
        Rt.StepSeconds(realSeconds - 0.05f);
        Assert.True(tw.IsActive());
        Rt.StepSeconds(0.07f);
        Assert.False(tw.IsActive());
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero()
    {
        Rt.Time.TimeScale = 0f;
        var t = NewTransform();
        var tw = t.DOMoveX(1f, 0.2f).SetDelay(0.1f);
        // Frozen is not paused: the tween still reports that it is playing. The delay is frozen
        // too, so after the scale returns it needs the full 0.1 + 0.2 s, which the 0.35 s covers.
        Rt.StepSeconds(5f);
        Assert.Equal(0f, t.position.X);
        Assert.True(tw.IsPlaying());
        Rt.Time.TimeScale = 1f;
        Rt.StepSeconds(0.35f);
        Assert.Equal(1f, t.position.X);
    }

    [Fact]
    public void Speed_based_duration_is_distance_over_speed_measured_at_start()
    {
        var t = NewTransform();
        t.position = new Vector3(2f, 0f, 0f);
        // With SetSpeedBased the 4 is units per second, not seconds. The distance from Y 0 to 8
        // gives 8 / 4 = 2 s. Duration is read once the delay is over, because the distance is
        // measured at the start.
        var tw = t.DOMove(new Vector3(2f, 8f, 0f), 4f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.2f);
        Rt.StepSeconds(0.2f + 1f);
        Near(2f, tw.Duration, 1e-4f);
        Near(4f, t.position.Y, 0.1f);
        Rt.StepSeconds(1.05f);
        Assert.Equal(new Vector3(2f, 8f, 0f), t.position);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        var t = NewTransform();
        t.localPosition = new Vector3(1f, 2f, 3f);
        // Relative ends are offsets: (1, 2, 3) + (1, 1, 1) gives (2, 3, 4), and the scale goes
        // from 1 to 1.5. Both tweens share one transform without disturbing each other.
        t.DOLocalMove(new Vector3(1f, 1f, 1f), 0.3f).SetRelative();
        t.DOScaleX(0.5f, 0.3f).SetRelative();
        Rt.StepSeconds(0.35f);
        Assert.Equal(new Vector3(2f, 3f, 4f), t.localPosition);
        Assert.Equal(1.5f, t.localScale.X);
    }

    [Fact]
    public void Throwing_callbacks_are_logged_and_the_tween_goes_on()
    {
        var t = NewTransform();
        int updates = 0;
        var tw = t.DOMoveX(3f, 0.5f)
            .OnUpdate(() => { updates++; throw new InvalidOperationException("boom in update"); })
            .OnComplete(() => Calls.Add("complete"));
        Rt.StepSeconds(0.6f);
        Assert.Equal(3f, t.position.X);
        Assert.Equal(new[] { "complete" }, Calls);
        // About thirty updates in 0.5 s show that the callback kept being called after its first
        // exception.
        Assert.InRange(updates, 29, 31);
        Assert.Contains(Rt.LogSink.Errors, e => e.Message.Contains("boom in update"));
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void Kill_by_target_counts_and_stops_only_that_target()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        a.DOMoveX(5f, 1f);
        a.DOScale(2f, 1f);
        // The sequence mixes targets, so killing by target has to reach inside it. DOKill on a
        // counts the X move, the scale and the nested Z move, which makes 3, while b's nested Y
        // move carries on.
        var seq = Tweens.Sequence().Append(b.DOMoveY(5f, 1f)).Append(a.DOMoveZ(5f, 1f));
        b.DOMoveX(5f, 1f).SetId("bx");
        Rt.StepSeconds(0.2f);
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(3, a.DOKill());
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(1, Tweens.Kill("bx"));
        float ax = a.position.X;
        Rt.StepSeconds(2.5f);
        Assert.Equal(ax, a.position.X);
        Assert.Equal(0f, a.position.Z); // the nested one on a was killed too
        Assert.Equal(5f, b.position.Y); // the sequence itself went on
        Assert.False(seq.IsActive());
        Assert.True(b.position.X < 5f);
    }

    [Fact]
    public void Tweens_on_destroyed_targets_die_silently()
    {
        var o = new SceneObject("o");
        var sr = o.AddComponent<SpriteRenderer>();
        // The three tweens are tied to the object in different ways: through its transform,
        // through a component, and through the object itself as an explicit target. Destroying the
        // object must end all of them without a completion callback or a logged error.
        var move = o.transform.DOMoveX(5f, 1f).OnComplete(Note("complete"));
        var fade = sr.DOFade(0f, 1f);
        var byObject = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(o);
        Rt.StepSeconds(0.2f);
        Objects.Destroy(o);
        Rt.Step(Dt);
        // The position is read after the step that follows Destroy, so a move during that frame
        // would not count as a failure.
        float x = o.transform.position.X;
        Rt.StepSeconds(1.2f);
        Assert.False(move.IsActive() || fade.IsActive() || byObject.IsActive());
        Assert.Equal(x, o.transform.position.X);
        Assert.Empty(Calls);
        Assert.Empty(Rt.LogSink.Errors);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void Killing_other_tweens_from_a_callback_is_safe()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var c = NewTransform("c");
        b.DOMoveX(5f, 1f);
        c.DOMoveX(5f, 1f);
        // The callback changes the set of tweens while it is being stepped. The order matters:
        // KillAll comes first, so the Y move made after it survives and reaches 2.
        a.DOMoveX(1f, 0.1f).OnComplete(() =>
        {
            Tweens.Kill(b);
            Tweens.KillAll();
            c.DOMoveY(2f, 0.1f); // a new one made during the tween phase
        });
        Rt.StepSeconds(0.5f);
        Assert.Equal(1f, a.position.X);
        // With the default OutQuad, 0.1 s takes b and c to 5 * (1 - 0.9²) = 0.95. Staying below 1
        // shows that they stopped at about that moment.
        Assert.True(b.position.X < 1f && c.position.X < 1f);
        Assert.Equal(2f, c.position.Y);
        Assert.Empty(Rt.LogSink.Errors);
    }

    [Fact]
    public void Goto_restart_pause_and_play()
    {
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(Note("complete"));
        // Goto applies the value at once, without a step, and leaves the tween paused. Play then
        // continues from 0.25 s, so another half second gives 7.5.
        tw.Goto(0.25f);
        Assert.Equal(2.5f, v);
        Assert.False(tw.IsPlaying());
        Rt.StepSeconds(0.5f);
        Assert.Equal(2.5f, v);
        tw.Play();
        Rt.StepSeconds(0.5f);
        Near(7.5f, v, 0.05f);
        Rt.StepSeconds(0.5f);
        Assert.Equal(10f, v);
        Assert.True(tw.IsActive() && tw.IsComplete()); // auto-kill off keeps it
        tw.Play(); // a finished tween does not finish again
        Rt.StepSeconds(0.2f);
        Assert.Single(Calls);
        // Restart also writes the start value immediately. The second run completes again, which
        // brings the number of calls to 2.
        tw.Restart();
        Assert.Equal(0f, v);
        Rt.StepSeconds(0.5f);
        Near(5f, v, 0.05f);
        Rt.StepSeconds(0.6f);
        Assert.Equal(2, Calls.Count);
    }

    [Fact]
    public void Image_fill_stays_clamped_under_overshoot()
    {
        var img = SceneObject.CreateUI("i").AddComponent<Image>();
        img.fillAmount = 0f;
        float max = 0f;
        // OutBack goes past 1 before settling, so a maximum of exactly 1 shows that the overshoot
        // never reaches the value read from fillAmount.
        img.DOFillAmount(1f, 0.5f).SetEase(Ease.OutBack);
        for (int i = 0; i < 40; i++) { Rt.Step(Dt); max = MathF.Max(max, img.fillAmount); }
        Assert.Equal(1f, max);
        Assert.Equal(1f, img.fillAmount);
    }
}
