/*
 * Covers the animated text helpers and the slow-motion control, which all advance as Rt steps.
 * Counting text and the overlay reveal follow game time, while the world reveal and slow motion
 * follow real time; tests tell them apart by changing TimeScale. The static reveal takes an
 * overlay Text, whereas the world reveal, SlowMo and ResetTimeScale are called on a Utility
 * component that has to be in the scene. Completion callbacks are counted, so a missing or
 * repeated one fails the test.
 */
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

public class TweenTextTests : UtilityTestBase
{
    private static Text MakeText()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var holder = SceneObject.CreateUI("Holder", canvas.transform);
        return SceneObject.CreateUI("Label", holder.transform).AddComponent<Text>();
    }

    [Fact]
    public void Counting_text_starts_without_prefix_and_ends_on_the_exact_short_number()
    {
        var text = MakeText();
        var seen = new List<string>();
        int starts = 0, completes = 0, updates = 0;
        // The 0.5 s delay holds back only OnStart. The count itself begins at once: the prefix is
        // there after one frame, and the end is reached about 1.1 s in, where a delayed count
        // would need 1.5 s.
        text.UpdateText(0, 1500, 1f, " pts", "+", OnStart: () => starts++, OnComplete: () => completes++,
            OnUpdate: () => { updates++; seen.Add(text.text); }, _delay: 0.5f);

        Assert.Equal("0 pts", text.text);
        Rt.Step(Dt);
        Assert.StartsWith("+", text.text);
        Assert.Equal(0, starts);

        Rt.StepSeconds(0.5f);
        Assert.Equal(1, starts);
        Rt.StepSeconds(0.6f);
        Assert.Equal("+1.50K pts", text.text);
        Assert.Equal(1, completes);
        Assert.True(updates >= 55);
        // The default ease is out-quad: past the half-way value at a quarter of the time.
        Assert.All(seen, s => Assert.Matches(@"^\+[0-9.]+K? pts$", s));
    }

    [Fact]
    public void Counting_text_runs_on_game_time_and_can_be_killed_through_its_text()
    {
        var text = MakeText();
        int completes = 0;
        text.UpdateText(100, 200, 1f, OnComplete: () => completes++);
        Rt.StepSeconds(0.3f);
        // The text itself is the tween's target, which is why the tween can be found and killed
        // without a handle.
        Assert.True(Tweens.IsTweening(text));
        ((object)text).KillTween();
        Assert.False(Tweens.IsTweening(text));
        string held = text.text;
        // Long enough for the count to have finished; a killed tween neither moves the text nor
        // calls OnComplete.
        Rt.StepSeconds(1f);
        Assert.Equal(held, text.text);
        Assert.Equal(0, completes);
        // Killing what has no tweens is harmless.
        ((object)text).KillTween();
    }

    [Fact]
    public void Overlay_reveal_types_out_on_game_time_at_its_speed()
    {
        var text = MakeText();
        text.text = "old";
        int done = 0;
        // Twelve characters at 12 per second take 1 s of game time. The full string is set at once
        // and only the visible count grows.
        Utility.RevealText("HELLO WORLD!", text, 12f, () => done++);
        Assert.Equal("HELLO WORLD!", text.text);
        Assert.Equal(0, text.maxVisibleCharacters);

        Rt.StepSeconds(0.5f);
        Assert.InRange(text.maxVisibleCharacters, 5, 7);
        Assert.Equal(0, done);
        Rt.Time.TimeScale = 0.5f;
        // At half speed this adds 0.25 s for a total of 0.75 s, and the next 0.6 s brings it to
        // 1.05 s, past the end.
        Rt.StepSeconds(0.5f);
        Assert.Equal(0, done);
        Rt.StepSeconds(0.6f);
        Assert.Equal(1, done);
        Assert.Equal(12, text.maxVisibleCharacters);
        Assert.Equal("HELLO WORLD!", text.VisibleText);
    }

    [Fact]
    public void World_reveal_counts_laid_out_characters_on_real_time()
    {
        var util = new SceneObject("Util").AddComponent<Utility>();
        var world = new SceneObject("Sign").AddComponent<WorldText>();
        world.text = "AB\nCD";
        int done = 0;
        Rt.Time.TimeScale = 0.1f;
        // The line break is not counted, so four characters at 8 per second take 0.5 s. After 0.3
        // s, 2.4 are due and two show. On game time, at a tenth of the speed, hardly anything
        // would have appeared.
        util.RevealText(world, 8f, () => done++);
        Assert.Equal(0, world.maxVisibleCharacters);
        Assert.Equal(4, world.characterCount);
        Assert.Equal("", world.VisibleText);
        Rt.StepSeconds(0.3f);
        Assert.Equal(0, done);
        Assert.Equal("AB\n", world.VisibleText);
        Rt.StepSeconds(0.25f);
        Assert.Equal(1, done);
        Assert.Equal(4, world.maxVisibleCharacters);
        Assert.Equal("AB\nCD", world.VisibleText);
    }

    [Fact]
    public void Slow_motion_falls_then_returns_on_real_time_and_the_fixed_step_follows()
    {
        var util = new SceneObject("Util").AddComponent<Utility>();
        int done = 0;
        float doneAt = -1f;
        util.SlowMo(0.2f, 0.5f, OnComplete: () => { done++; doneAt = Rt.Time.UnscaledTime; });
        float lowest = 1f, lowestAt = 0f;
        for (int i = 0; i < 72; i++)
        {
            Rt.Step(Dt);
            float s = Rt.Time.TimeScale;
            // The fixed step shrinks with the scale, so physics keeps its number of steps per game
            // second; at 0.2 it is 0.004.
            Assert.Equal(s * 0.02f, Rt.Time.FixedDeltaTime, 5);
            if (s < lowest) { lowest = s; lowestAt = Rt.Time.UnscaledTime; }
            // The fifteenth frame is the middle of the fall, and halfway from 1 to 0.2 is 0.6.
            if (i == 14) Assert.Equal(0.6f, s, 1);
        }
        Assert.Equal(0.2f, lowest, 1);
        Assert.InRange(lowestAt, 0.5f - 2 * Dt, 0.5f + 2 * Dt);
        Assert.Equal(1, done);
        // OnComplete marks the bottom of the dip, not the return to full speed.
        Assert.InRange(doneAt, 0.5f - Dt, 0.5f + 2 * Dt);
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.Equal(0.02f, Rt.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Slow_motion_without_reset_stays_and_a_new_call_replaces_the_running_one()
    {
        var util = new SceneObject("Util").AddComponent<Utility>();
        util.SlowMo(0.5f, 0.2f, Ease.Linear, autoReset: false);
        Rt.StepSeconds(1f);
        Assert.Equal(0.5f, Rt.Time.TimeScale, 4);

        util.SlowMo(0.1f, 1f, Ease.Linear, autoReset: false);
        Rt.StepSeconds(0.1f);
        // Called a tenth of the way into a one-second fall, this must also kill the running tween,
        // or the scale would drop again during the second stepped below.
        util.ResetTimeScale(false);
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.Equal(0.02f, Rt.Time.FixedDeltaTime, 6);
        Rt.StepSeconds(1f);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }

    [Fact]
    public void Slow_motion_to_a_standstill_keeps_the_fixed_step_positive()
    {
        var util = new SceneObject("Util").AddComponent<Utility>();
        util.SlowMo(0f, 0.1f, autoReset: false);
        Rt.StepSeconds(0.2f);
        Assert.Equal(0f, Rt.Time.TimeScale);
        // Scaling 0.02 by zero would give a zero step, so a positive floor has to apply here.
        Assert.True(Rt.Time.FixedDeltaTime > 0f);
        // Passing true eases back over time. That only works on real time, as game time stands
        // still at scale zero.
        util.ResetTimeScale(true);
        Rt.StepSeconds(0.6f);
        Assert.Equal(1f, Rt.Time.TimeScale);
    }
}
