/*
 * Checks how an animator plays states, blends, fires clip events, mirrors poses and drives bones,
 * on a three-bone figure made in code. The test class's constructor builds a controller with three
 * states, binds the bones and attaches a probe that records clip events, while one shared
 * behaviour logs state entries and exits. xUnit constructs the class anew for each test, so a test
 * may add states or events without touching the others. Tests that play usually step once to enter
 * the default state, then call Play or set a parameter and step again, because the effect shows
 * only after a step.
 */
using System.Numerics;
using Chainfist.Engine.Tests.Core;
using B = Chainfist.Engine.HumanBodyBones;

namespace Chainfist.Engine.Tests.Animation;

/// <summary>Receives clip events by name, as a fighter's controller does.</summary>
public sealed class EventProbe : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Left null, a hit is only recorded. When set, the hit handler makes this animator jump to
    /// Idle while the clip's events are still being delivered.
    /// </summary>
    public Animator? PlayOnHit;
    public void AnimationStart() => Calls.Add("Start@" + Now);
    public void AnimationEnd() => Calls.Add("End@" + Now);
    /// <summary>
    /// Records the hit before jumping, so the call is in the list whatever Play sets off.
    /// </summary>
    public void OnHitEvent(int i) { Calls.Add($"Hit{i}@" + Now); PlayOnHit?.Play("Idle"); }
    // Found by name on the component, as clip events are, so it stays an instance method.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "an animation event's receiver")]
    public void Boom() => throw new InvalidOperationException("boom");
    private static string Now => Runtime.Current!.Time.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// One instance is attached to the Idle, Punch and Walk states, so entries and exits of different
/// states land in a single list and their relative order can be asserted.
/// </summary>
public sealed class StateLog : StateMachineBehaviour
{
    public readonly List<string> Calls = new();
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"enter {stateInfo.name} {animator.gameObject.name}");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add($"exit {stateInfo.name} {animator.gameObject.name}");
}

public sealed class AnimatorTests : RuntimeTest
{
    private readonly StateLog _log = new();
    private readonly AnimatorController _controller;
    private readonly SceneObject _root;
    private readonly Animator _animator;
    private readonly EventProbe _probe;
    private readonly Transform _hips, _leftArm, _rightArm;

    private static Quaternion X(float deg) => MathX.Euler(deg, 0f, 0f);

    public AnimatorTests()
    {
        var c = new AnimatorController("test");
        // The default of 1 lets Punch run at its authored speed in tests that never set this
        // parameter.
        c.AddParameter("AnimSpeed", AnimatorControllerParameterType.Float, defaultFloat: 1f);
        c.AddParameter("IsMirror", AnimatorControllerParameterType.Bool);
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Back", AnimatorControllerParameterType.Trigger);

        var idle = new AnimationClip("Idle", 1f, loop: true);
        // A single key makes a constant pose: the left arm is at −20° at whatever moment a test
        // looks, so no timing enters the check.
        idle.SetRotationKeys(B.LeftUpperArm, new[] { 0f }, new[] { X(-20f) });
        var punch = new AnimationClip("Punch", 1f);
        punch.SetRotationKeys(B.LeftUpperArm, new[] { 0f, 1f }, new[] { X(0f), X(-90f) });
        // Root keys move the hips relative to their rest position. Idle and Walk have none, so
        // there the hips belong at rest.
        punch.SetRootKeys(new[] { 0f, 1f }, new[] { new Vector3(0.2f, 0f, 0f), new Vector3(0.2f, 0f, 0.4f) });
        punch.AddEvent(new AnimationEvent(0f, "AnimationStart"));
        punch.AddEvent(new AnimationEvent(0.5f, "OnHitEvent", 3));
        // Sits exactly at the clip's length, so it also checks that an event on the very last
        // moment of a non-looping clip is delivered.
        punch.AddEvent(new AnimationEvent(1f, "AnimationEnd"));
        var walk = new AnimationClip("Walk", 0.5f, loop: true);
        walk.SetRotationKeys(B.RightUpperArm, new[] { 0f }, new[] { X(30f) });

        foreach (var (name, clip) in new[] { ("Idle", idle), ("Punch", punch), ("Walk", walk) })
        {
            var s = c.AddState(name, clip);
            s.mirrorParameter = "IsMirror";
            s.behaviours.Add(_log);
        }
        c.FindState("Punch")!.speedParameter = "AnimSpeed";
        // The 0.2 is the blend's length in seconds, which the cross-fade test relies on for its
        // half-way and finished checks.
        c.AddAnyStateTransition("Walk", 0.2f).conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "Go"));
        c.FindState("Walk")!.AddTransition("Idle").conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "Back"));
        _controller = c;

        _root = new SceneObject("Fighter");
        _hips = Bone("Hips", _root.transform, B.Hips, new Vector3(0f, 0.8f, 0f));
        _leftArm = Bone("LeftUpperArm", _hips, B.LeftUpperArm, new Vector3(-0.2f, 0.4f, 0f));
        _rightArm = Bone("RightUpperArm", _hips, B.RightUpperArm, new Vector3(0.2f, 0.4f, 0f));
        _probe = _root.AddComponent<EventProbe>();
        _animator = _root.AddComponent<Animator>();
        foreach (var (b, t) in new[] { (B.Hips, _hips), (B.LeftUpperArm, _leftArm), (B.RightUpperArm, _rightArm) }) _animator.SetBone(b, t);
        _animator.runtimeAnimatorController = _controller;
    }

    /// <summary>
    /// Makes a bone under its parent with the given local offset and no rotation. Tests count on
    /// that rest pose: a bone that the playing clip does not drive is expected to be at identity.
    /// </summary>
    private static Transform Bone(string name, Transform parent, B bone, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = at;
        return o.transform;
    }

    /// <summary>
    /// Compares two rotations by the angle between them. The absolute value is needed because q and
    /// −q are the same rotation, and the cap at 1 keeps a rounding excess from turning Acos into
    /// NaN.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float tolDeg = 0.5f)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        float deg = 2f * MathF.Acos(dot) * MathX.Rad2Deg;
        Assert.True(deg <= tolDeg, $"rotation off by {deg:0.00}°");
    }

    [Fact]
    public void StartsInTheDefaultStateAndPosesItsBones()
    {
        Rt.Step(Dt);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Near(X(-20f), _leftArm.localRotation);
        Assert.Equal(new[] { "enter Idle Fighter" }, _log.Calls);
    }

    [Fact]
    public void PlayJumpsWithoutCrossFadeAndTellsBehaviours()
    {
        Rt.Step(Dt);
        _animator.Play("Punch");
        Rt.Step(Dt);
        Assert.Equal("Punch", _animator.CurrentStateName);
        Assert.False(_animator.IsInTransition());
        // The first frame of the punch is its own pose, with nothing left of idle's −20°.
        Near(Quaternion.Slerp(X(0f), X(-90f), Smooth(Dt)), _leftArm.localRotation, 0.2f);
        Assert.Equal(new[] { "enter Idle Fighter", "exit Idle Fighter", "enter Punch Fighter" }, _log.Calls);
    }

    /// <summary>
    /// The easing expected between two keys, flat at both ends: 0.25 gives 0.156 and 0.5 gives 0.5.
    /// Punch's keys are one second apart, so seconds into the clip serve directly as the fraction
    /// x.
    /// </summary>
    private static float Smooth(float x) => x * x * (3f - 2f * x);

    [Fact]
    public void PlayOfAMissingStateLogsAndKeepsPlaying()
    {
        Rt.Step(Dt);
        _animator.Play("Nope");
        Rt.Step(Dt);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.True(Rt.LogSink.Contains("state 'Nope' could not be found"));
    }

    [Fact]
    public void TriggerCrossFadesIsConsumedAndLeavesTheOldStateWhenTheBlendEnds()
    {
        Rt.Step(Dt);
        _animator.SetTrigger("Go");
        Rt.Step(Dt);
        // The new state counts as current as soon as the blend begins, while the old one gets its
        // exit call only when the blend is over.
        Assert.Equal("Walk", _animator.CurrentStateName);
        Assert.True(_animator.IsInTransition());
        Assert.False(_animator.IsTriggerSet("Go"));
        Assert.DoesNotContain("exit Idle Fighter", _log.Calls);
        // Half-way through the 0.2 s blend the right arm is between rest and the walk's 30°.
        Rt.StepSeconds(0.1f);
        float half = Angle(_rightArm.localRotation);
        Assert.InRange(half, 8f, 24f);
        // Together with the 0.1 s before, this makes 0.25 s, past the 0.2 s blend.
        Rt.StepSeconds(0.15f);
        Assert.False(_animator.IsInTransition());
        Near(X(30f), _rightArm.localRotation);
        Assert.Equal(new[] { "enter Idle Fighter", "enter Walk Fighter", "exit Idle Fighter" }, _log.Calls);

        // A trigger with no transition out of the current state waits until one can use it.
        _animator.SetTrigger("Back");
        Rt.Step(Dt);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.False(_animator.IsTriggerSet("Back"));
    }

    /// <summary>
    /// Size of a rotation in degrees, from w being the cosine of half the angle: for 30°, w is
    /// about 0.966 and Acos gives 15°, doubled to 30°.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W))) * MathX.Rad2Deg;

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void ClipEventsFireAtTheirTimesScaledByAnimSpeed(float speed, float hitAt)
    {
        Rt.Step(Dt);
        _animator.SetFloat("AnimSpeed", speed);
        float start = Rt.Time.Time;
        _animator.Play("Punch");
        Rt.StepUntil(() => _probe.Calls.Exists(c => c.StartsWith("Hit", StringComparison.Ordinal)), 600);
        float at = Rt.Time.Time - start;
        Assert.InRange(at, hitAt - 0.02f, hitAt + 0.02f);
        Assert.StartsWith("Start@", _probe.Calls[0]);
        Assert.StartsWith("Hit3@", _probe.Calls[1]);
        // The second half of the punch lasts as long as the first, so waiting hitAt once more,
        // plus a small margin, reaches the end event.
        Rt.StepSeconds(hitAt + 0.05f);
        Assert.Equal(3, _probe.Calls.Count);
        Assert.StartsWith("End@", _probe.Calls[2]);
        // A non-looping clip's events fire once however long it stays.
        Rt.StepSeconds(2f);
        Assert.Equal(3, _probe.Calls.Count);
    }

    [Fact]
    public void AnEventReceiverThatJumpsStopsTheRestOfTheClipsEvents()
    {
        _probe.PlayOnHit = _animator;
        Rt.Step(Dt);
        _animator.Play("Punch");
        // Longer than the one-second punch, so the end event would have fired had the jump to Idle
        // not cut the clip short.
        Rt.StepSeconds(1.5f);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.DoesNotContain(_probe.Calls, c => c.StartsWith("End", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndAMissingOneReportedOnce()
    {
        var clip = _controller.FindState("Walk")!.motion!;
        clip.AddEvent(new AnimationEvent(0.1f, "Boom"));
        clip.AddEvent(new AnimationEvent(0.2f, "NoSuchMethod"));
        Rt.Step(Dt);
        _animator.SetTrigger("Go");
        Rt.StepSeconds(1.2f); // more than two loops of the walk
        Assert.True(_animator.isActiveAndEnabled);
        Assert.True(Rt.LogSink.Contains("boom"));
        // The walk passes the 0.2 s mark in each half-second loop, at 0.2, 0.7 and 1.2 s of clip
        // time, yet the missing receiver may be logged only once.
        Assert.Equal(1, Rt.LogSink.Count("'NoSuchMethod' on 'Fighter' has no receiver"));
    }

    [Fact]
    public void MirrorPlaysTheClipOnTheOtherSideReflected()
    {
        var yawed = new AnimationClip("Yaw", 1f, loop: true);
        // Turns about all three axes, since mirroring left to right treats them differently: the x
        // angle stays and the y and z angles change sign, giving (−40, −25, −10) on the other arm.
        yawed.SetRotationKeys(B.LeftUpperArm, new[] { 0f }, new[] { MathX.Euler(-40f, 25f, 10f) });
        yawed.SetRootKeys(new[] { 0f }, new[] { new Vector3(0.1f, 0f, 0.2f) });
        _controller.AddState("Yaw", yawed).mirrorParameter = "IsMirror";
        Rt.Step(Dt);
        _animator.Play("Yaw");
        Rt.Step(Dt);
        Near(MathX.Euler(-40f, 25f, 10f), _leftArm.localRotation);
        Assert.Equal(Quaternion.Identity, _rightArm.localRotation);

        // Set while the state is already playing: the next step must follow the parameter without
        // another Play.
        _animator.SetBool("IsMirror", true);
        Rt.Step(Dt);
        Near(MathX.Euler(-40f, -25f, -10f), _rightArm.localRotation);
        // The arm that the mirrored clip no longer drives must go back to rest, not keep its last
        // pose.
        Assert.Equal(Quaternion.Identity, _leftArm.localRotation);
        // The root offset (0.1, 0, 0.2) is reflected in x only and added to the hips' rest height
        // of 0.8.
        Assert.Equal(new Vector3(-0.1f, 0.8f, 0.2f), _hips.localPosition);

        _animator.SetBool("IsMirror", false);
        Rt.Step(Dt);
        Near(MathX.Euler(-40f, 25f, 10f), _leftArm.localRotation);
        Assert.Equal(new Vector3(0.1f, 0.8f, 0.2f), _hips.localPosition);
    }

    [Fact]
    public void DisabledLeavesTheBonesAloneAndReEnabledStartsOverFromTheDefault()
    {
        Rt.Step(Dt);
        _animator.Play("Punch");
        Rt.StepSeconds(0.3f);
        _animator.enabled = false;
        // Something else (physics) moves the bones while the animator is off.
        _leftArm.localRotation = MathX.Euler(0f, 0f, 70f);
        _hips.localPosition = new Vector3(1f, 0.2f, 0f);
        Rt.StepSeconds(0.5f);
        Assert.Equal("Punch", _animator.CurrentStateName);
        Near(MathX.Euler(0f, 0f, 70f), _leftArm.localRotation);
        Assert.Equal(new Vector3(1f, 0.2f, 0f), _hips.localPosition);

        _animator.enabled = true;
        Rt.Step(Dt);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Near(X(-20f), _leftArm.localRotation);
        // The hips return to the rest position from setup, not to where they were put by hand
        // while the animator was off.
        Assert.Equal(new Vector3(0f, 0.8f, 0f), _hips.localPosition);
    }

    [Fact]
    public void ParametersOfUnknownNamesAreReportedOnceAndReadAsZero()
    {
        _animator.SetFloat("Nope", 3f);
        _animator.SetFloat("Nope", 4f);
        Assert.Equal(0f, _animator.GetFloat("Nope"));
        Assert.Equal(1, Rt.LogSink.Count("parameter 'Nope' does not exist"));
        // Never set here, so this reads the default given when the parameter was added.
        Assert.Equal(1f, _animator.GetFloat("AnimSpeed"));
    }

    [Fact]
    public void BonesAreLookedUpByHumanName()
    {
        Assert.Same(_leftArm, _animator.GetBoneTransform(B.LeftUpperArm));
        Assert.Null(_animator.GetBoneTransform(B.Head));
        Assert.Equal(B.RightIndexDistal, HumanBones.Mirrored(B.LeftIndexDistal));
        Assert.Equal(B.LeftFoot, HumanBones.Mirrored(B.RightFoot));
        // A bone on the body's midline has no counterpart and maps to itself.
        Assert.Equal(B.Chest, HumanBones.Mirrored(B.Chest));
    }
}
