/*
 * Shows two fighters in an endless programme run by one coroutine: idle, four combos, a walk, a
 * super power, a victory and a fall. Start first wires each fighter's animation events, so that a
 * blow plays the other's reaction and a finished clip returns to idle, and then starts the
 * programme. The programme and the events share the row of the blow under way and a busy flag per
 * side, both read at the moment an event fires. Timing rests on fixed waits, so a changed tween
 * length needs its wait checked too. Update records the states seen and lets the R and T keys drop
 * the right fighter and stand it up.
 */
using System.Collections;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Rig;

namespace Chainfist.Game.Scenes;

/// <summary>Drives the fighter viewer: a repeating programme of every animator state, a super power and a fall.</summary>
public sealed class FighterViewer : Component
{
    /// <summary>
    /// Both are needed: without either one, Start wires nothing and starts no programme, and Update
    /// returns at once.
    /// </summary>
    public FighterRig? Left, Right;
    /// <summary>
    /// The middle of the stage along X; the fighters rest 0.5 to either side of it.
    /// </summary>
    public float StageX;
    public ParticleSystem? SparkLeft, SparkRight, FireBall, Coins;
    /// <summary>
    /// Indexed by element, 0 to 3. An empty entry is allowed: the cast then plays without an effect
    /// object.
    /// </summary>
    public SceneObject?[] PowerTemplates = new SceneObject?[4];

    /// <summary>What the programme is showing now ("Idle", "Combo", "SuperPower", "Ragdoll"...).</summary>
    public string Step = "";
    /// <summary>
    /// Finished passes of the programme. It rises only at the end of a pass, so choices made from
    /// it agree within one pass. They repeat every 4, 2 and 3 passes, so the full mix comes round
    /// after 12.
    /// </summary>
    public int Cycle;
    /// <summary>Every animator state either fighter has been in.</summary>
    public readonly HashSet<string> VisitedStates = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts hit events from both fighters, including any that fire before a row has been set.
    /// </summary>
    public int HitEvents;
    /// <summary>
    /// The row of the blow each side last started; the hit events read it to choose the reaction
    /// and the spark's place.
    /// </summary>
    private HitData? _leftRow, _rightRow;
    private SceneObject? _power;
    /// <summary>
    /// While set, the end of that side's clip does not send it back to idle, which leaves longer
    /// sequences in control.
    /// </summary>
    private bool _leftBusy, _rightBusy;

    protected override void Start()
    {
        if (Left == null || Right == null) return;
        Wire(Left, Right, () => _leftRow, SparkLeft, () => _leftBusy);
        Wire(Right, Left, () => _rightRow, SparkRight, () => _rightBusy);
        Left.AnimationController!.BoneSetup(false);
        Right.AnimationController!.BoneSetup(true);
        StartCoroutine(Programme());
    }

    /// <summary>
    /// Connects one attacker to its defender. The row and the busy flag come as functions because
    /// they change after wiring; plain values would stay as they were in Start. The handlers are
    /// assigned, not added, so they replace any set before.
    /// </summary>
    private void Wire(FighterRig attacker, FighterRig defender, Func<HitData?> row, ParticleSystem? spark, Func<bool> busy)
    {
        var a = attacker.AnimationController!;
        a.OnPlayerHitEvent = _ =>
        {
            HitEvents++;
            var r = row();
            if (r == null) return;
            defender.AnimationController!.Play("Hit", r.HitIndex);
            // The spark goes to the attacker's striking limb. With no matching limb it is skipped,
            // but the reaction above has already been played.
            var limb = Limb(a, r.PositionType);
            if (spark != null && limb != null)
            {
                spark.transform.position = limb.position;
                spark.Play();
            }
        };
        // A finished blow or reaction goes back to idle, as in the fight.
        a.OnAnimationEnd = (_, _) => { if (!busy()) a.ResetAnimation(); };
    }

    private static Transform? Limb(AnimationController a, HitPositionType p) => p switch
    {
        HitPositionType.LEFT_HAND => a.LeftHand,
        HitPositionType.RIGHT_HAND => a.RightHand,
        HitPositionType.LEFT_LEG => a.LeftLed,
        HitPositionType.RIGHT_LEG => a.RightLed,
        _ => null,
    };

    protected override void Update()
    {
        if (Left == null || Right == null) return;
        Note(Left); Note(Right);
        var rt = Runtime.Current;
        if (rt == null) return;
        var keys = KeyboardInput.Of(rt);
        if (keys.GetKeyDown("R") && !Right.RagdollActive) Drop(Right, Left.transform.position, 40f, 0.2f);
        if (keys.GetKeyDown("T") && Right.RagdollActive) StandUp(Right, StageX + 0.5f, -90f);
    }

    /// <summary>
    /// Polled once per frame, so a state entered and left between two updates is not recorded, nor
    /// is one on a disabled animator.
    /// </summary>
    private void Note(FighterRig f)
    {
        var name = f.Animator?.CurrentStateName;
        if (name != null && f.Animator!.enabled) VisitedStates.Add(name);
    }

    private IEnumerator Programme()
    {
        var L = Left!; var R = Right!;
        var manager = Services.Get<AnimationManager>()!;
        while (true)
        {
            // On guard, face to face, for the first seconds (a screenshot at frame 180 sees the stance).
            Step = "Idle";
            yield return new WaitForSeconds(3.2f);

            // Four combos, each three blows from the striking spot: the left one's punches, the right one's
            // kicks, then the other way round.
            for (int combo = 0; combo < 4; combo++)
            {
                Step = "Combo";
                bool leftAttacks = combo % 2 == 0;
                var attacker = leftAttacks ? L : R;
                // Left and right alternate, while the starting row goes 0, 3, 3, 0 over the four
                // combos, so each side gets both groups of three.
                int first = combo == 0 || combo == 3 ? 0 : 3;
                for (int b = 0; b < 3; b++)
                {
                    // The remainder keeps short lists in range: with four rows, a start of 3 takes
                    // rows 3, 0 and 1. The list needs at least one row.
                    var row = manager.m_HitDatas[(first + b) % manager.m_HitDatas.Count];
                    manager.CurrentHitData = row;
                    // Set before the clip is played, because the hit event fired during the blow
                    // reads it.
                    if (leftAttacks) _leftRow = row; else _rightRow = row;
                    // The offset is mirrored for the right side. Only the first blow's spot is
                    // used; the next two are struck from the same place.
                    float spot = leftAttacks ? StageX + row.PositionX : StageX - row.PositionX;
                    if (b == 0)
                    {
                        attacker.AnimationController!.Play("Forward", 1);
                        attacker.transform.DOLocalMoveX(spot, 0.1f);
                        yield return new WaitForSeconds(0.12f);
                    }
                    attacker.AnimationController!.Play(row.AnimationType == AnimationType.KICK ? "Kick" : "Punch", row.AnimationIndex);
                    yield return new WaitForSeconds(0.95f);
                }
                attacker.AnimationController!.Play("Backward", 1);
                attacker.transform.DOLocalMoveX(leftAttacks ? StageX - 0.5f : StageX + 0.5f, 0.35f).SetDelay(0.1f)
                    .OnStart(() => attacker.AnimationController!.BackwardToIdleAnimationPlay());
                yield return new WaitForSeconds(0.9f);
            }

            // A walk out and back.
            Step = "Walk";
            // Held through the walk, so a clip that ends does not break it with a reset to idle.
            _leftBusy = true;
            L.AnimationController!.IdleToWalkAnimationPlay();
            L.transform.DOLocalMoveX(StageX - 1.4f, 1.2f).SetEase(Ease.Linear);
            yield return new WaitForSeconds(1.2f);
            L.transform.DOLocalRotateQuaternion(MathX.Euler(0f, -90f, 0f), 0.2f);
            yield return new WaitForSeconds(0.2f);
            L.transform.DOLocalMoveX(StageX - 0.5f, 1.2f).SetEase(Ease.Linear);
            // The delay equals the walk's 1.2 seconds, so the turn back towards the opponent
            // begins on arrival.
            L.transform.DOLocalRotateQuaternion(MathX.Euler(0f, 90f, 0f), 0.25f).SetDelay(1.2f);
            yield return new WaitForSeconds(1.2f);
            L.AnimationController!.WalkToIdleAnimationPlay();
            _leftBusy = false;
            yield return new WaitForSeconds(0.6f);

            // A super power of each element in turn, cast by the left one.
            yield return SuperPower(L, R, Cycle % 4);

            // Victory, facing the camera.
            Step = "Victory";
            _leftBusy = true;
            L.transform.localRotation = MathX.Euler(0f, 180f, 0f);
            // Even passes play victory 1 and then 2, odd passes 2 and then 1.
            L.AnimationController!.Play("Victory", 1 + Cycle % 2);
            if (Coins != null) { Coins.transform.position = L.transform.position + new Vector3(0f, 1.6f, 0f); Coins.Play(); }
            yield return new WaitForSeconds(2.2f);
            L.AnimationController!.Play("Victory", 2 - Cycle % 2);
            yield return new WaitForSeconds(1.6f);
            L.AnimationController!.ResetAnimation();
            L.transform.localRotation = MathX.Euler(0f, 90f, 0f);
            _leftBusy = false;

            // The fall.
            // The fall, followed by a wider camera as the fight's fall view does.
            Step = "Ragdoll";
            var cam = Camera.main;
            cam?.DOFieldOfView(60f, 0.5f);
            cam?.transform.DOMoveX(StageX + 1.3f, 0.6f);
            // The force steps through 35, 40 and 45 from pass to pass.
            Drop(R, L.transform.position, 35f + Cycle % 3 * 5f, 0.2f);
            yield return new WaitForSeconds(3.5f);
            cam?.DOFieldOfView(44f, 0.4f);
            cam?.transform.DOMoveX(StageX, 0.4f);
            StandUp(R, StageX + 0.5f, -90f);
            yield return new WaitForSeconds(0.5f);
            Cycle++;
        }
    }

    /// <summary>
    /// Plays one cast from charge to recovery in about 4.3 seconds, and the programme waits for all
    /// of it. The right side's busy flag is used for the victim, so the victim has to be the right
    /// fighter.
    /// </summary>
    private IEnumerator SuperPower(FighterRig caster, FighterRig victim, int element)
    {
        Step = "SuperPower";
        var c = caster.AnimationController!;
        var v = victim.AnimationController!;
        c.SuperPowerAnimationPlay(SuperPowerAnimationType.LOAD_SUPER_POWER);
        yield return new WaitForSeconds(0.15f);
        var hand = c.RightHand?.parent;
        if (FireBall != null && hand != null)
        {
            // Hung on the hand's parent so that it follows the arm; it is given back to the viewer
            // at the end of the cast.
            FireBall.transform.SetParent(hand, false);
            FireBall.transform.localPosition = new Vector3(-0.05f, -0.2f, 0.05f);
            FireBall.Play();
        }
        yield return new WaitForSeconds(1.05f);
        FireBall?.Stop();
        // Wide while the victim is pushed back, as the fight's camera does.
        Camera.main?.DOFieldOfView(64f, 0.5f);
        Camera.main?.transform.DOMoveX(StageX + 0.5f, 0.5f);
        c.SuperPowerAnimationPlay(SuperPowerAnimationType.SUPER_POWER);
        victim.SetPowerHitTarget(true);
        _rightBusy = true;
        victim.transform.DOLocalMoveX(StageX + 1.5f, 0.8f).SetDelay(0.3f);
        // Elements 2 and 3 appear at once, the others 0.2 seconds later. The last wait makes up
        // for it: 0.2 + 0.9 + 0.1 and 0.9 + 0.3 both come to 1.2 seconds.
        bool instant = element >= 2;
        if (!instant) yield return new WaitForSeconds(0.2f);
        var template = PowerTemplates[element];
        if (template != null && c.RightHand != null)
        {
            // The copy is placed and turned before it is made active, so one made from an inactive
            // template first shows at the hand.
            _power = Instantiate(template, transform);
            _power.transform.position = c.RightHand.position;
            _power.transform.rotation = MathX.Euler(0f, 90f, 0f);
            _power.SetActive(true);
        }
        for (int tick = 0; tick < 3; tick++)
        {
            yield return new WaitForSeconds(0.3f);
            v.Play("Hit", 1 + tick % 3);
        }
        yield return new WaitForSeconds(instant ? 0.3f : 0.1f);
        c.SuperPowerAnimationPlay(SuperPowerAnimationType.SUPER_POWER_END);
        victim.SetPowerHitTarget(false);
        if (_power != null)
        {
            foreach (var beam in _power.GetComponentsInChildren<Beam>()) beam.DisablePrepare();
            // The delay gives the beams a second to wind down after DisablePrepare. The field is
            // cleared at once, so the next cast starts with no leftover object.
            Destroy(_power, 1f);
            _power = null;
        }
        yield return new WaitForSeconds(0.5f);
        victim.transform.DOLocalMoveX(StageX + 0.5f, 0.5f).OnStart(() =>
        {
            v.Play("Forward", 2);
            v.ForwardToIdleAnimationPlay(0.2f);
        });
        Camera.main?.DOFieldOfView(44f, 0.8f);
        Camera.main?.transform.DOMoveX(StageX, 0.8f);
        yield return new WaitForSeconds(0.6f);
        // Cleared only after the 0.5-second return has had time to finish.
        _rightBusy = false;
        c.SuperPowerAnimationPlay(SuperPowerAnimationType.IDLE_SUPER_POWER);
        yield return new WaitForSeconds(0.8f);
        if (FireBall != null) FireBall.transform.SetParent(transform, false);
    }

    /// <summary>Turns the fighter into a ragdoll and throws it from <paramref name="from"/> 0.1 s later.</summary>
    public void Drop(FighterRig f, Vector3 from, float force, float upwards)
    {
        // Running tweens on the fighter would go on moving it against the ragdoll, so they are
        // ended first.
        Tweens.Kill(f.transform);
        f.SetRagdoll(true);
        StartCoroutine(Throw(f, from, force, upwards));
    }

    private static IEnumerator Throw(FighterRig f, Vector3 from, float force, float upwards)
    {
        yield return new WaitForSeconds(0.1f);
        // The fighter may have been stood up during the wait, in which case the throw is dropped.
        if (f.RagdollActive) f.Explode(force, from, 0f, upwards);
    }

    /// <summary>
    /// Ends the ragdoll first and then places the fighter at the given X and yaw, keeping its local
    /// height and depth.
    /// </summary>
    public void StandUp(FighterRig f, float x, float yaw)
    {
        f.SetRagdoll(false);
        f.transform.localPosition = new Vector3(x, f.transform.localPosition.Y, f.transform.localPosition.Z);
        f.transform.localRotation = MathX.Euler(0f, yaw, 0f);
        f.AnimationController!.isIdle = true;
    }
}
