/*
 * Drives a fighter's animation controller, its animator and the scene's animation manager in a
 * runtime that the tests step by hand. The shared fixture sets up the runtime, then the manager
 * with its tables, then the fighter, and runs one frame before the test body. A test orders a
 * state through the controller, steps the runtime, and compares the controller's own key, variant
 * and idle flag with the state the animator has reached. Callbacks on the controller and the
 * manager are recorded to check order and timing. xUnit creates a new instance for each case, so
 * cases share no fighter or listeners, and Dispose ends the runtime.
 */
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Rig;

namespace Chainfist.Game.Tests.Fighters;

/// <summary>A runtime with the scene's animation tables and one fighter standing at the origin facing +X.</summary>
public abstract class FighterFixture : IDisposable
{
    /// <summary>
    /// One frame at 60 per second, about 0.0167 s. The 0.02 s tolerance in the blow timing test is
    /// slightly wider than one such frame.
    /// </summary>
    protected const float Dt = 1f / 60f;
    protected readonly Runtime Rt = new(11);
    protected readonly AnimationManager Manager;
    protected readonly SceneObject Fighter;
    protected readonly FighterRig Rig;
    protected readonly AnimationController Controller;
    /// <summary>
    /// Read through the controller on each use, so it follows whatever animator the controller
    /// holds at that moment. There is no null check here.
    /// </summary>
    protected Animator Animator => Controller.Animator!;

    protected FighterFixture()
    {
        // SceneObject takes no runtime argument, so this runtime is made the current one before
        // the first object is created.
        Rt.MakeCurrent();
        Manager = new SceneObject("AnimationManager").AddComponent<AnimationManager>();
        // The tables are in place before the fighter is built and before the first frame runs.
        Manager.m_AnimationDatas = FighterTables.AnimationDatas();
        Manager.m_HitDatas = FighterTables.HitDatas();
        Fighter = FighterBuilder.Build(0, null);
        Fighter.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        Rig = Fighter.GetComponent<FighterRig>()!;
        Controller = Fighter.GetComponent<AnimationController>()!;
        Rt.Step(Dt);
    }

    public virtual void Dispose() => Rt.Dispose();
}

public sealed class AnimationControllerTests : FighterFixture
{
    /// <summary>
    /// Zero is a variant like the others and keeps its suffix, giving Punch_0. The pair -1 and -7
    /// shows that the rule is about being negative, not about -1 alone.
    /// </summary>
    [Theory]
    [InlineData("Punch", 2, "Punch_2")]
    [InlineData("Punch", 0, "Punch_0")]
    [InlineData("Kick", 12, "Kick_12")]
    [InlineData("Walk", -1, "Walk")]
    [InlineData("Walk", -7, "Walk")]
    public void StateNamesAreTheKeyUnderscoreAndVariantAndNegativeIsTheBareKey(string key, int variant, string expected) =>
        Assert.Equal(expected, AnimationController.StateName(key, variant));

    [Theory]
    [InlineData("Punch", 2, "Punch_2")]
    [InlineData("Hit", 3, "Hit_3")]
    [InlineData("Walk", -1, "Walk")]
    public void PlayJumpsToTheNamedStateAndRemembersKeyAndVariant(string key, int variant, string state)
    {
        Controller.Play(key, variant);
        Assert.False(Controller.isIdle);
        Assert.Equal(key, Controller.currentHashKey);
        Assert.Equal(variant, Controller.currentIndex);
        // Key, variant and idle flag change inside Play itself, but the animator's state is
        // checked only after a frame. No transition may be running then, which tells a jump from a
        // blend.
        Rt.Step(Dt);
        Assert.Equal(state, Animator.CurrentStateName);
        Assert.False(Animator.IsInTransition());
    }

    public static IEnumerable<object[]> Triggers() => new[]
    {
        new object[] { "Walk_Idle" }, new object[] { "Idle_Walk" }, new object[] { "Forward_Idle" }, new object[] { "Backward_Idle" },
    };

    /// <summary>
    /// Turns a trigger name from Triggers into the matching controller call. Names without a case
    /// of their own land on the backward trigger, so a name added to Triggers needs a case here
    /// too.
    /// </summary>
    private void Fire(string trigger)
    {
        switch (trigger)
        {
            case "Walk_Idle": Controller.WalkToIdleAnimationPlay(); break;
            case "Idle_Walk": Controller.IdleToWalkAnimationPlay(); break;
            case "Forward_Idle": Controller.ForwardToIdleAnimationPlay(); break;
            default: Controller.BackwardToIdleAnimationPlay(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Triggers))]
    public void ResetAnimationRightAfterATransitionTriggerDoesNothing(string trigger)
    {
        // A punch is put on screen first, so that a wrongly forced idle would be visible as a
        // change of state.
        Controller.Play("Punch", 1);
        Rt.Step(Dt);
        Fire(trigger);
        // The trigger sets the idle flag at once, while the animator is still in the punch. The
        // reset that follows therefore meets a controller that already counts as idle, unlike the
        // reset after a plain Play, which does jump.
        Assert.True(Controller.isIdle);
        Assert.Equal(trigger, Controller.currentHashKey);
        Controller.ResetAnimation();
        Rt.StepFrames(2);
        // Not forced to idle: the punch plays on, or the trigger's own transition (the walk) takes over.
        Assert.Equal(trigger == "Idle_Walk" ? "Walk" : "Punch_1", Animator.CurrentStateName);
    }

    [Fact]
    public void DelayedStepTriggersFireByNameAfterTheirDelayOnScaledTime()
    {
        Controller.Play("Forward", 2);
        Rt.Step(Dt);
        // At half speed, 0.5 s of stepping gives 0.25 s of game time, short of the 0.3 s delay.
        // The next 0.2 s add 0.1 s, and at 0.35 s the trigger has fired.
        Rt.Time.TimeScale = 0.5f;
        Controller.ForwardToIdleAnimationPlay(0.3f);
        Assert.False(Controller.isIdle);
        Rt.StepSeconds(0.5f); // 0.25 s of game time
        Assert.False(Controller.isIdle);
        Assert.Equal("Forward_2", Animator.CurrentStateName);
        Rt.StepSeconds(0.2f);
        Assert.True(Controller.isIdle);
        Assert.Equal("Forward_Idle", Controller.currentHashKey);
        // The trigger only starts the way back, so the animator gets another 0.3 s of game time to
        // arrive in idle.
        Rt.StepSeconds(0.6f);
        Assert.Equal("Idle_2", Animator.CurrentStateName);

        Controller.Play("Backward", 1);
        Controller.BackwardToIdleAnimationPlay(0.1f);
        // The time scale is still 0.5 here, so 0.4 s of stepping is 0.2 s of game time, enough for
        // the 0.1 s delay.
        Rt.StepSeconds(0.4f);
        Assert.True(Controller.isIdle);
        Assert.Equal("Backward_Idle", Controller.currentHashKey);
    }

    [Fact]
    public void WalkStartsAndStopsByItsTriggersAndTheStopReportsIdle()
    {
        var entered = new List<AnimationType>();
        // Set after the fixture's first frame, so states entered during that frame are not in the
        // list, and the comparison below covers the walk and the return only.
        Manager.OnAnimationStateEnter = (t, _) => entered.Add(t);
        Controller.IdleToWalkAnimationPlay();
        Rt.StepSeconds(0.5f);
        Assert.Equal("Walk", Animator.CurrentStateName);
        Controller.WalkToIdleAnimationPlay();
        Rt.StepSeconds(0.5f);
        Assert.Equal("Idle_2", Animator.CurrentStateName);
        Assert.Equal(new[] { AnimationType.WALK, AnimationType.IDLE }, entered);
    }

    [Fact]
    public void ResetAnimationAfterAPlayJumpsToIdleOnce()
    {
        Controller.Play("Punch", 1);
        Rt.Step(Dt);
        // The last order was a Play, so the reset takes effect: the flag turns at once, and one
        // frame later the animator is in idle without a blend.
        Controller.ResetAnimation();
        Assert.True(Controller.isIdle);
        Rt.Step(Dt);
        Assert.Equal("Idle_2", Animator.CurrentStateName);
        Assert.False(Animator.IsInTransition());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void BlowEventsReachTheCallbacksAtTimesScaledByAnimSpeed(float speed)
    {
        var hits = new List<float>();
        var ends = new List<(string?, int, float)>();
        Controller.OnPlayerHitEvent = _ => hits.Add(Rt.Time.Time);
        Controller.OnAnimationEnd = (k, i) => ends.Add((k, i, Rt.Time.Time));
        Controller.SetAnimationSpeed(speed);
        Assert.Equal(speed, Animator.GetFloat("AnimSpeed"));
        float t0 = Rt.Time.Time;
        Controller.Play("Punch", 2);
        // Dividing by the speed plays the same 1.5 s of clip time in each case: 0.75 s of stepping
        // at speed 2, and 3 s at speed 0.5.
        Rt.StepSeconds(1.5f / speed);
        // The expected times come from the clip itself, so the test holds when the clip's length
        // or its hit moment changes.
        var clip = Animator.runtimeAnimatorController!.FindState("Punch_2")!.motion!;
        float impact = clip.events.First(e => e.functionName == "OnHitEvent").time;
        Assert.Single(hits);
        Assert.InRange(hits[0] - t0, impact / speed - 0.02f, impact / speed + 0.02f);
        Assert.Single(ends);
        // The listener still receives the key and variant, although the controller has cleared
        // both by the time the checks below run.
        Assert.Equal(("Punch", 2), (ends[0].Item1, ends[0].Item2));
        Assert.InRange(ends[0].Item3 - t0, clip.length / speed - 0.02f, clip.length / speed + 0.02f);
        Assert.Null(Controller.currentHashKey);
        Assert.Equal(0, Controller.currentIndex);
    }

    [Fact]
    public void AnimationEndAndStartWithoutListenersStillClearTheKey()
    {
        Controller.Play("Kick", 3);
        // Called directly, as the clip's event would do, with no listener set. Clearing the key
        // must not depend on somebody listening.
        Controller.AnimationEnd();
        Assert.Null(Controller.currentHashKey);
        Assert.Equal(0, Controller.currentIndex);
        Controller.Play("Kick", 2);
        Controller.AnimationStart();
        Assert.Null(Controller.currentHashKey);
        (string?, int) seen = default;
        Controller.Play("Hit", 1);
        Controller.OnAnimationStart = (k, i) => seen = (k, i);
        Controller.AnimationStart();
        Assert.Equal(("Hit", 1), seen);
    }

    [Fact]
    public void BoneSetupSwapsSidesWhenMirroredAndBack()
    {
        var a = Animator;
        // The rig's bones stay the same; only which of them the controller calls left and right
        // changes. The second call passes false and must restore the plain sides, so the result
        // follows the argument.
        Controller.BoneSetup(true);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.RightIndexDistal), Controller.LeftHand);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.LeftIndexDistal), Controller.RightHand);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.RightFoot), Controller.LeftLed);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.LeftFoot), Controller.RightLed);
        Assert.True(a.GetBool("IsMirror"));
        Controller.BoneSetup(false);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.LeftIndexDistal), Controller.LeftHand);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.RightIndexDistal), Controller.RightHand);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.LeftFoot), Controller.LeftLed);
        Assert.Same(a.GetBoneTransform(HumanBodyBones.RightFoot), Controller.RightLed);
        Assert.False(a.GetBool("IsMirror"));
        // Assert.Same would also pass if both sides were null, so these two checks prove that a
        // real bone was found.
        Assert.NotNull(Controller.LeftHand);
        Assert.Equal("LeftIndexDistal", Controller.LeftHand!.gameObject.name);
    }

    [Fact]
    public void SuperPowerPhasesFireTheirTriggersAndLeadBackToIdle()
    {
        bool idleBefore = Controller.isIdle;
        Controller.SuperPowerAnimationPlay(SuperPowerAnimationType.LOAD_SUPER_POWER);
        // The key changes inside the call, while the animator needs some stepped time to reach the
        // phase, hence the wait before each state check.
        Assert.Equal("SuperPowerLoad", Controller.currentHashKey);
        Rt.StepSeconds(0.3f);
        Assert.Equal("SuperPowerLoad", Animator.CurrentStateName);
        Controller.SuperPowerAnimationPlay(SuperPowerAnimationType.SUPER_POWER);
        Rt.StepSeconds(0.3f);
        Assert.Equal("SuperPower", Animator.CurrentStateName);
        Controller.SuperPowerAnimationPlay(SuperPowerAnimationType.SUPER_POWER_END);
        Rt.StepSeconds(0.2f);
        Assert.Equal("SuperPowerEnd", Animator.CurrentStateName);
        Controller.SuperPowerAnimationPlay(SuperPowerAnimationType.IDLE_SUPER_POWER);
        Assert.Equal("Idle_SuperPower", Controller.currentHashKey);
        Rt.StepSeconds(0.4f);
        Assert.Equal("Idle_2", Animator.CurrentStateName);
        // The whole sequence has to leave the idle flag as it was before the first phase.
        Assert.Equal(idleBefore, Controller.isIdle);
        // A marker is planted so that any write to the key would show. The value 9 must leave it
        // alone.
        Controller.currentHashKey = "kept";
        Controller.SuperPowerAnimationPlay((SuperPowerAnimationType)9);
        Assert.Equal("kept", Controller.currentHashKey);
    }

    [Fact]
    public void TheIdleClockReportsIdleEntryWithTheFightersObject()
    {
        var entered = new List<(AnimationType, SceneObject)>();
        var left = new List<AnimationType>();
        Manager.OnAnimationStateEnter = (t, o) => entered.Add((t, o));
        Manager.OnAnimationStateExit = (t, _) => left.Add(t);
        // The return to idle comes from this listener: when the kick ends, it resets the
        // controller.
        Controller.OnAnimationEnd = (_, _) => Controller.ResetAnimation();
        Controller.Play("Kick", 1);
        Rt.StepSeconds(1.2f);
        Assert.Equal(new[] { AnimationType.KICK, AnimationType.IDLE }, entered.Select(e => e.Item1));
        Assert.All(entered, e => Assert.Same(Fighter, e.Item2));
        // The exits run one step ahead of the entries. The first idle was entered before the
        // listeners were set, so only its exit is seen, and the last idle is still running, so
        // only its entry is.
        Assert.Equal(new[] { AnimationType.IDLE, AnimationType.KICK }, left);
        Assert.Equal("Idle_2", Animator.CurrentStateName);
    }

    [Fact]
    public void AddAnimationEventAddsStartAndEndToEveryClipOnceOnly()
    {
        var controller = FighterAnimatorController.Create();
        Animator.runtimeAnimatorController = controller;
        Controller.AddAnimationEvent();
        // The second call must find the events already there. Assert.Single below demands exactly
        // one match per clip, so a doubled event fails.
        Controller.AddAnimationEvent();
        foreach (var clip in controller.animationClips)
        {
            Assert.Single(clip.events, e => e.functionName == "AnimationStart" && e.time == 0f);
            Assert.Single(clip.events, e => e.functionName == "AnimationEnd" && MathF.Abs(e.time - clip.averageDuration) < 1e-4f);
        }
    }

    [Fact]
    public void DisabledAnimatorLeavesTheBonesAlone()
    {
        var arm = Animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!;
        Controller.SetEnabled(false);
        Assert.False(Animator.enabled);
        // A pose set by hand serves as a marker. Exact equality after half a second shows that
        // nothing wrote to the bone, and once enabled, a single frame is enough to overwrite it.
        arm.localRotation = MathX.Euler(0f, 0f, 80f);
        Rt.StepSeconds(0.5f);
        Assert.Equal(MathX.Euler(0f, 0f, 80f), arm.localRotation);
        Controller.SetEnabled(true);
        Rt.Step(Dt);
        Assert.NotEqual(MathX.Euler(0f, 0f, 80f), arm.localRotation);
    }
}

public sealed class AnimationManagerTests : FighterFixture
{
    [Fact]
    public void LooksKindsUpByTypeAndExactKey()
    {
        Assert.Equal("Punch", Manager.GetAnimationData(AnimationType.PUNCH)!.HashKey);
        // A type without a row gives null instead of an exception, and the key lookup below is
        // case sensitive, so "hit" does not find "Hit".
        Assert.Null(Manager.GetAnimationData(AnimationType.POWER_UP));
        Assert.Equal(AnimationType.HIT, Manager.GetAnimationData("Hit")!.Type);
        Assert.Null(Manager.GetAnimationData("hit"));
        Assert.Same(Manager.m_AnimationDatas, Manager.AnimationDatas);
        Assert.Same(Manager, Rt.Services.Get<AnimationManager>());
    }

    [Fact]
    public void GetHitDataDrawsEveryRowAndAnEmptyTableKeepsTheCurrentOne()
    {
        var seen = new HashSet<HitData>();
        for (int i = 0; i < 300; i++)
        {
            var row = Manager.GetHitData();
            Assert.Same(row, Manager.CurrentHitData);
            seen.Add(row!);
        }
        // The set counts a row once however often it is drawn, so equal counts mean that each row
        // came up within the 300 draws. Two rows that compare equal would count as one and break
        // this.
        Assert.Equal(Manager.m_HitDatas.Count, seen.Count);
        Assert.Equal(Manager.CurrentHitData!.HitIndex, Manager.GetHitIndex());
        Assert.Equal(Manager.CurrentHitData.PositionType, Manager.GetHitPositionType());
        var kept = Manager.CurrentHitData;
        // With no rows the draw returns null but leaves the current row in place, so a caller must
        // not take the current row for the result of the last draw.
        Manager.m_HitDatas = new List<HitData>();
        Assert.Null(Manager.GetHitData());
        Assert.Same(kept, Manager.CurrentHitData);
    }

    [Fact]
    public void StateReportsWithoutListenersDoNothing()
    {
        Manager.OnAnimationStateEnter = null;
        Manager.StateEnter(AnimationType.IDLE, Animator);
        Manager.StateExit(AnimationType.IDLE, Animator);
        // The direct calls above would throw straight into the test. This part goes through a
        // played state instead and is judged by the runtime's error log.
        Controller.Play("Hit", 2);
        Rt.StepSeconds(0.2f);
        Assert.Empty(Rt.LogSink.Errors);
    }
}
