/*
 * Drives a KeptTween by hand: each test arms it, steps it by chosen times and checks the value it
 * writes. The tween reads and writes _value through two delegates, and completion callbacks leave
 * their names in _calls. Arming sets up a run, stepping plays it, and arming again replaces it.
 * xUnit builds a new instance of the class for each test, so no run or value carries over. Most
 * starts are read when a run begins, which is why tests change _value between arming and stepping.
 */
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

public class KeptTweenTests
{
    /// <summary>
    /// Stands for the animated property; tests also set it directly, as other code moving the
    /// object would.
    /// </summary>
    private Vector3 _value;
    private readonly List<string> _calls = new();
    private readonly KeptTween _tween;

    public KeptTweenTests() => _tween = new KeptTween(() => _value, v => _value = v);

    /// <summary>
    /// For values reached mid-course, where rounding is expected; ends are mostly compared exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ADelayedTween_ReadsItsStartWhenItBegins_AndPlaysTheLeftoverOfTheDelayInThatStep()
    {
        _value = new Vector3(9f, 9f, 9f);
        _tween.Arm(new Vector3(10f, 0f, 0f), 1f, delay: 0.25f, onComplete: () => _calls.Add("done"));
        _value = Vector3.Zero; // moved after arming: the start must be this, not the value at arming

        // 0.2 s is still within the 0.25 s delay, so nothing is read or written yet.
        _tween.Step(0.2f);
        Assert.False(_tween.HasBegun);
        Assert.Equal(Vector3.Zero, _value);

        _tween.Step(0.1f); // 0.05 s past the delay
        Assert.True(_tween.HasBegun);
        Assert.Equal(Vector3.Zero, _tween.From);
        Near(new Vector3(0.5f, 0f, 0f), _value);

        // Brings the run to 1.01 s, a little past its end, so rounding cannot leave it just short.
        _tween.Step(0.96f);
        Assert.Equal(new Vector3(10f, 0f, 0f), _value);
        Assert.False(_tween.IsRunning);
        Assert.Equal(new[] { "done" }, _calls);
    }

    [Fact]
    public void WithoutADelay_TheStartIsReadOnTheNextStep_AGivenStartIsKept()
    {
        _value = new Vector3(1f, 1f, 1f);
        _tween.Arm(new Vector3(3f, 1f, 1f), 1f);
        _value = new Vector3(2f, 1f, 1f);
        // Halfway from 2 to 3 is 2.5; a start read at arming would have been 1 and given 2.
        _tween.Step(0.5f);
        Near(new Vector3(2.5f, 1f, 1f), _value);

        // This overload takes the start as its first argument, so the 2.5 left in _value is
        // ignored and a quarter of the way to 4 is 1.
        _tween.Arm(new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f), 1f);
        _tween.Step(0.25f);
        Near(new Vector3(1f, 0f, 0f), _value);
    }

    [Fact]
    public void ReArmingWhileRunning_DropsTheOldRunAndItsCallback_AndStartsFromWhereTheValueIs()
    {
        _value = Vector3.Zero;
        _tween.Arm(new Vector3(10f, 0f, 0f), 1f, onComplete: () => _calls.Add("first"));
        _tween.Step(0.5f);
        Near(new Vector3(5f, 0f, 0f), _value);

        _tween.Arm(new Vector3(5f, 4f, 0f), 0.5f, delay: 0.1f, ease: Ease.Linear, onComplete: () => _calls.Add("second"));
        // 0.1 s uses up the delay and the other 0.25 s is half the run, so Y goes from 0 to 2.
        _tween.Step(0.1f + 0.25f);
        Near(new Vector3(5f, 2f, 0f), _value);
        _tween.Step(1f);
        Assert.Equal(new Vector3(5f, 4f, 0f), _value);
        Assert.Equal(new[] { "second" }, _calls);
    }

    [Fact]
    public void Kill_StopsWhereItIs_WithoutTheCallback_Complete_JumpsToTheEnd_AndFiresIt()
    {
        _value = Vector3.Zero;
        _tween.Arm(new Vector3(8f, 0f, 0f), 1f, onComplete: () => _calls.Add("killed"));
        _tween.Step(0.25f);
        _tween.Kill();
        _tween.Step(1f);
        _tween.Complete(); // a killed tween has nothing left to complete
        Near(new Vector3(2f, 0f, 0f), _value);
        Assert.False(_tween.IsRunning);

        // Completing before the delay is out still reads the start first (seen in From) and lands on the end.
        _value = new Vector3(1f, 1f, 1f);
        // The arc is given so that a jump to the end would show any lift left in Y.
        _tween.Arm(new Vector3(0f, 6f, 0f), 1f, delay: 5f, onComplete: () => _calls.Add("completed"), arc: 3f);
        _tween.Complete();
        Assert.Equal(new Vector3(1f, 1f, 1f), _tween.From);
        Assert.Equal(new Vector3(0f, 6f, 0f), _value);
        _tween.Complete(); // once only
        Assert.Equal(new[] { "completed" }, _calls);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutCubic)]
    public void TheEaseShapesTheCourse_AndTheEndIsExact(Ease ease)
    {
        var from = new Vector3(1f, 2f, 3f);
        var to = new Vector3(-3f, 5f, 11f);
        _tween.Arm(from, to, 0.5f, ease: ease);
        _tween.Step(0.15f);
        // 0.15 s of 0.5 s is progress 0.3, which is eased first and then used to blend the two
        // ends.
        Near(Vector3.Lerp(from, to, Easing.Evaluate(ease, 0.3f)), _value);
        _tween.Step(0.4f);
        // Compared exactly: the last step must land on the given end, not on a blend that rounding
        // may put slightly off.
        Assert.Equal(to, _value);
    }

    [Fact]
    public void AnArc_LiftsYByItsHeightAtMidCourse_AndLandsOnTheEnd()
    {
        _tween.Arm(Vector3.Zero, new Vector3(2f, 0f, 0f), 1f, arc: 0.5f);
        _tween.Step(0.5f);
        Near(new Vector3(1f, 0.5f, 0f), _value);
        _tween.Step(0.25f);
        // The lift fits 4 × height × p × (1 − p): at p = 0.75 that is 4 × 0.5 × 0.75 × 0.25 =
        // 0.375, and at p = 1 it is zero.
        Near(new Vector3(1.5f, 0.375f, 0f), _value);
        _tween.Step(0.25f);
        Assert.Equal(new Vector3(2f, 0f, 0f), _value);
    }

    [Fact]
    public void ACallback_MayReArmTheTween_AndOneThatThrowsIsLogged_NotThrown()
    {
        Action? chain = null;
        // The run must be over before its callback is called; clearing it afterwards would wipe
        // the run the callback has just armed. The third call arms nothing, so the value stops at
        // 3.
        chain = () => { _calls.Add("leg"); if (_calls.Count < 3) _tween.Arm(_value + Vector3.UnitX, 0.1f, onComplete: chain); };
        _value = Vector3.Zero;
        _tween.Arm(Vector3.UnitX, 0.1f, onComplete: chain);
        // More steps than the three legs need: those after the last leg must change nothing.
        for (int i = 0; i < 10; i++) _tween.Step(0.1f);
        Assert.Equal(3, _calls.Count);
        Assert.Equal(new Vector3(3f, 0f, 0f), _value);

        _tween.Arm(Vector3.Zero, 0.1f, onComplete: () => throw new InvalidOperationException("boom"));
        // The exception must not leave Step, and the run still counts as ended with its end value
        // written.
        _tween.Step(0.2f);
        Assert.False(_tween.IsRunning);
        Assert.Equal(Vector3.Zero, _value);
    }

    [Fact]
    public void ReArmingAndStepping_AllocateNothing_OnceItsDelegatesExist()
    {
        Action done = () => _calls.Add("x");
        _tween.Arm(Vector3.One, 0.1f, 0.05f, Ease.OutBack, done, 0.5f);
        _tween.Step(1f); // warm up
        _calls.Clear();
        // Room for all 500 callbacks, so that the list's own growth is not measured.
        _calls.Capacity = 1000;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            _tween.Arm(new Vector3(i, 0f, 0f), 0.1f, 0.02f, Ease.OutBack, done, 0.5f);
            // Eight steps make about 0.133 s, more than the 0.02 s delay and 0.1 s run together,
            // so the callback fires.
            for (int s = 0; s < 8; s++) _tween.Step(1f / 60f);
            _tween.Arm(Vector3.Zero, Vector3.One, 0.05f, 0f, Ease.OutQuad, done);
            // One step is a third of this 0.05 s run, so the next round re-arms it while it still
            // plays.
            _tween.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(500, _calls.Count); // the first leg of each round ran to its end, the second was re-armed mid-way
    }

    [Fact]
    public void HandingOver_TheReplacedRunPlaysOneMoreStep_AndTheNewRunStartsFromThere()
    {
        var handing = new KeptTween(() => _value, v => _value = v) { HandsOver = true };
        _value = Vector3.Zero;
        handing.Arm(new Vector3(10f, 0f, 0f), 1f, onComplete: () => _calls.Add("old"));
        handing.Step(0.5f);
        Near(new Vector3(5f, 0f, 0f), _value);
        handing.Arm(Vector3.Zero, 1f);
        handing.Step(0.1f);
        // The old run reached 6 in this step; the new one read that and went a tenth of the way back.
        Near(new Vector3(6f, 0f, 0f), handing.From);
        Near(new Vector3(5.4f, 0f, 0f), _value);
        // The replaced run plays one more step but its callback is dropped.
        Assert.Empty(_calls);

        // Armed twice before a step: the first run still shows its first step, the second starts there.
        _value = Vector3.Zero;
        // Without this the run still going would be the one handed over, and the first of the two
        // below would not start from zero.
        handing.Kill();
        handing.Arm(new Vector3(10f, 0f, 0f), 1f);
        handing.Arm(Vector3.Zero, 1f);
        handing.Step(0.5f);
        // In the one step of 0.5 s the first run goes from 0 to 5, then the second covers half the
        // way back, to 2.5.
        Near(new Vector3(5f, 0f, 0f), handing.From);
        Near(new Vector3(2.5f, 0f, 0f), _value);

        // Without handing over, the new run reads where the value is now.
        _value = new Vector3(5f, 0f, 0f);
        _tween.Arm(new Vector3(10f, 0f, 0f), 1f);
        _tween.Step(0.5f);
        _tween.Arm(Vector3.Zero, 1f);
        _tween.Step(0.1f);
        // Halfway from 5 to 10 is 7.5; a hand-over would have played the old run on to 8 first.
        Near(new Vector3(7.5f, 0f, 0f), _tween.From);
    }

    [Fact]
    public void BackAndForth_GoesOutFromTheStart_ThenBetweenTheFarEndAndHome_EasedForwardsEachLeg_Forever()
    {
        _value = new Vector3(2f, 0f, 0f);
        _tween.ArmBackAndForth(new Vector3(4f, 0f, 0f), Vector3.Zero, 1f, Ease.OutQuad);
        var seen = new List<float>();
        // Sample i is taken at (i + 1) × 0.25 s, so each leg fills four samples. A quarter is
        // exact in binary, so the times add up without drift and every fourth sample falls on a
        // leg's end.
        for (int i = 0; i < 40; i++) { _tween.Step(0.25f); seen.Add(_value.X); }
        float OutQuad(float x) => 1f - (1f - x) * (1f - x);
        // First leg 2 → 4, then 4 → 0, 0 → 4, 4 → 0 …, each sampled at a quarter, a half, three quarters, the end.
        Assert.Equal(2f + 2f * OutQuad(0.25f), seen[0], 4);
        Assert.Equal(4f, seen[3], 4);
        Assert.Equal(4f - 4f * OutQuad(0.5f), seen[5], 4);
        Assert.Equal(0f, seen[7], 4);
        Assert.Equal(4f * OutQuad(0.25f), seen[8], 4);
        Assert.Equal(4f, seen[11], 4);
        Assert.Equal(0f, seen[39], 4);
        Assert.True(_tween.IsRunning);
        // A long step crosses legs and lands where the time says.
        _tween.Step(2.5f);
        // The 40 steps ended at 10 s with the value home; 2.5 s more plays two whole legs and half
        // of another outward one, giving 4 × 0.75 = 3.
        Assert.Equal(4f * OutQuad(0.5f), _value.X, 4);
        _tween.Kill();
        Assert.False(_tween.IsRunning);
    }

    [Fact]
    public void KillingEveryTweenOfTheRuntime_StopsAKeptTweenWhereItIs()
    {
        using var rt = new Runtime(1);
        // KillAll is static and takes no runtime, so the one meant must be current first.
        rt.MakeCurrent();
        _value = Vector3.Zero;
        _tween.Arm(new Vector3(10f, 0f, 0f), 1f, onComplete: () => _calls.Add("done"));
        _tween.Step(0.5f);
        Tweens.KillAll();
        _tween.Step(0.5f);
        Near(new Vector3(5f, 0f, 0f), _value);
        Assert.False(_tween.IsRunning);
        Assert.Empty(_calls);
        // Armed again after that, it runs.
        _tween.Arm(Vector3.Zero, 1f);
        // The kill ended only the run armed before it; the tween itself can still be used.
        _tween.Step(1f);
        Assert.Equal(Vector3.Zero, _value);
    }

    [Fact]
    public void HandingOverAndGoingBackAndForth_AllocateNothing()
    {
        var handing = new KeptTween(() => _value, v => _value = v) { HandsOver = true };
        handing.ArmBackAndForth(Vector3.One, Vector3.Zero, 0.3f, Ease.OutQuad);
        // Warm-up, which also leaves a run in progress for the first measured arming to take over.
        handing.Step(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            handing.ArmBackAndForth(Vector3.One, Vector3.Zero, 0.3f, Ease.OutQuad);
            // Thirty steps are 0.5 s against legs of 0.3 s, so the turn from one leg to the next
            // is measured too.
            for (int s = 0; s < 30; s++) handing.Step(1f / 60f);
            handing.Arm(Vector3.Zero, 0.25f, 0f, Ease.OutBack);
            // One step leaves this 0.25 s run unfinished, so the next round's arming has to hand
            // over again.
            handing.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
