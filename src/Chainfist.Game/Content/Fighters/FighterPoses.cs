/*
 * Defines the key poses that FighterAnimatorController strings into clips through Pose.Clip. Most
 * poses derive from Guard: With and WithRoot each return a changed copy, so a pose lists only the
 * bones that differ, and editing Guard alters the derived ones too. A listed bone has all three
 * angles replaced, not added to, and WithRoot likewise replaces the whole offset. Static fields
 * initialise from top to bottom, so a base pose must stand above the poses built from it. Along
 * the spine the Y turns add up: in Guard, hips 28, spine -6, chest -10, neck -6 and head -6 give
 * 0, which keeps the face towards the opponent.
 */
using static Chainfist.Engine.HumanBodyBones;

namespace Chainfist.Game.Content.Fighters;

/// <summary>
/// The fighters' key poses. Rest pose: standing straight, arms and legs hanging, facing +Z. Angles in degrees:
/// on limbs X − swings forward, on the spine X + leans forward, Y + turns the left shoulder forward;
/// Z − lifts the left arm sideways, Z + the right; on the knees X + bends.
/// </summary>
public static class FighterPoses
{
    /// <summary>Orthodox stance: left side forward, fists at the chin, knees soft.</summary>
    public static readonly Pose Guard = new Pose().With(
        (Hips, 0, 28, 0),
        (Spine, 4, -6, 0), (Chest, 6, -10, 0), (Neck, -6, -6, 0), (Head, -2, -6, 0),
        (LeftUpperArm, -38, 0, 12), (LeftLowerArm, -112, 0, 0), (LeftHand, 0, 0, 0),
        (RightUpperArm, -26, 0, -18), (RightLowerArm, -132, 0, 0), (RightHand, 0, 0, 0),
        (LeftUpperLeg, -24, -18, -5), (LeftLowerLeg, 22, 0, 0), (LeftFoot, 2, 0, 0),
        (RightUpperLeg, 14, -22, 6), (RightLowerLeg, 10, 0, 0), (RightFoot, 6, 0, 0))
        .WithRoot(0, -0.03f, 0);

    /// <summary>
    /// The low point of the idle breath: chest bend goes from 6 to 9, spine from 4 to 6, and the
    /// hips sink from -0.03 to -0.045 to match.
    /// </summary>
    public static readonly Pose GuardLow = Guard.With((Chest, 9, -10, 0), (Spine, 6, -6, 0)).WithRoot(0, -0.045f, 0);

    // Walk: guard arms, legs swinging.
    public static readonly Pose WalkA = Guard.With(
        (Hips, 0, 10, 0), (Chest, 6, 0, 0), (Spine, 4, 0, 0), (Neck, -6, -4, 0), (Head, -2, -4, 0),
        (LeftUpperLeg, -26, 0, -2), (LeftLowerLeg, 12, 0, 0), (LeftFoot, -8, 0, 0),
        (RightUpperLeg, 22, 0, 2), (RightLowerLeg, 30, 0, 0), (RightFoot, 10, 0, 0)).WithRoot(0, -0.02f, 0);
    /// <summary>
    /// WalkA with the legs' X angles exchanged; the small Z spread stays with its own side. Change
    /// both poses together or the walk will limp.
    /// </summary>
    public static readonly Pose WalkB = Guard.With(
        (Hips, 0, 10, 0), (Chest, 6, 0, 0), (Spine, 4, 0, 0), (Neck, -6, -4, 0), (Head, -2, -4, 0),
        (LeftUpperLeg, 22, 0, -2), (LeftLowerLeg, 30, 0, 0), (LeftFoot, 10, 0, 0),
        (RightUpperLeg, -26, 0, 2), (RightLowerLeg, 12, 0, 0), (RightFoot, -8, 0, 0)).WithRoot(0, -0.02f, 0);
    /// <summary>
    /// The passing pose, used twice per cycle. Its root height of 0 against -0.02 in WalkA and
    /// WalkB makes the body rise once per step. The feet are not listed and keep Guard's angles.
    /// </summary>
    public static readonly Pose WalkMid = Guard.With(
        (Hips, 0, 10, 0), (Chest, 6, 0, 0), (Spine, 4, 0, 0), (Neck, -6, -4, 0), (Head, -2, -4, 0),
        (LeftUpperLeg, 0, 0, -2), (LeftLowerLeg, 8, 0, 0), (RightUpperLeg, 0, 0, 2), (RightLowerLeg, 8, 0, 0)).WithRoot(0, 0f, 0);

    // Punches.
    public static readonly Pose JabOut = Guard.With(
        (Hips, 0, 36, 0), (Chest, 8, -4, 0), (Neck, -8, -14, 0), (Head, -2, -12, 0),
        (LeftUpperArm, -90, 0, 10), (LeftLowerArm, -6, 0, 0)).WithRoot(0, -0.035f, 0.05f);
    /// <summary>
    /// Loads the right arm: hips turn from 28 to 34, the forearm folds from -132 to -140 and the
    /// body shifts back 0.02, so that CrossOut has further to travel.
    /// </summary>
    public static readonly Pose CrossWind = Guard.With((Hips, 0, 34, 0), (RightUpperArm, -20, 0, -16), (RightLowerArm, -140, 0, 0)).WithRoot(0, -0.04f, -0.02f);
    /// <summary>
    /// Hips swing from 34 in the wind-up to 2, which brings the right shoulder forward. Neck 14 and
    /// head 8 undo the trunk's turn of 2 - 8 - 12 = -18, leaving the face only about 4 degrees off.
    /// </summary>
    public static readonly Pose CrossOut = Guard.With(
        (Hips, 0, 2, 0), (Spine, 6, -8, 0), (Chest, 10, -12, 0), (Neck, -8, 14, 0), (Head, -4, 8, 0),
        (RightUpperArm, -90, 8, 0), (RightLowerArm, -4, 0, 0),
        (LeftUpperArm, -30, 0, 16), (LeftLowerArm, -125, 0, 0),
        (RightUpperLeg, 18, -10, 6), (RightLowerLeg, 16, 0, 0), (RightFoot, 24, 0, 0)).WithRoot(0, -0.04f, 0.08f);
    /// <summary>
    /// Dips to -0.09 so that UpperOut, at 0.02, can rise 0.11 through the blow.
    /// </summary>
    public static readonly Pose UpperWind = Guard.With(
        (Hips, 0, 30, 0), (Spine, 14, 0, 0), (Chest, 12, -10, 0),
        (RightUpperArm, 10, 0, -10), (RightLowerArm, -100, 0, 0)).WithRoot(0, -0.09f, 0);
    /// <summary>
    /// The forearm stays bent at -92, close to the wind-up's -100; the fist travels by the upper
    /// arm's swing from 10 to -62 and by the body's rise.
    /// </summary>
    public static readonly Pose UpperOut = Guard.With(
        (Hips, 0, 4, 0), (Spine, 4, -6, 0), (Chest, 4, -10, 0), (Neck, -2, 10, 0), (Head, 0, 8, 0),
        (RightUpperArm, -62, 14, 0), (RightLowerArm, -92, 0, 0),
        (RightUpperLeg, 6, -10, 6), (RightLowerLeg, 6, 0, 0)).WithRoot(0, 0.02f, 0.06f);

    // Kicks.
    public static readonly Pose FrontChamber = Guard.With(
        (Chest, -4, -10, 0), (Spine, -4, -6, 0),
        (RightUpperLeg, -88, -10, 4), (RightLowerLeg, 100, 0, 0), (RightFoot, 20, 0, 0),
        (LeftUpperLeg, -6, -18, -5), (LeftLowerLeg, 12, 0, 0)).WithRoot(0, 0f, 0);
    /// <summary>
    /// Most of the extension is in the knee, 100 to 4, while the thigh only moves from -88 to -95.
    /// The trunk leans back 24 degrees in all and neck 14 brings the head part of the way up again.
    /// </summary>
    public static readonly Pose FrontOut = Guard.With(
        (Hips, 0, 12, 0), (Chest, -14, -4, 0), (Spine, -10, -4, 0), (Neck, 14, -4, 0),
        (RightUpperLeg, -95, -6, 2), (RightLowerLeg, 4, 0, 0), (RightFoot, -35, 0, 0),
        (LeftUpperLeg, -4, -10, -5), (LeftLowerLeg, 8, 0, 0)).WithRoot(0, 0.01f, 0.04f);
    /// <summary>
    /// Turns the hips side-on, then counters further up: the Y turns -70 + 10 + 40 + 16 leave -4,
    /// and the Z tilts 8 + 22 - 20 - 8 leave 2, so the head stays level and facing forward.
    /// Changing one of these angles means rebalancing the rest.
    /// </summary>
    public static readonly Pose SideChamber = Guard.With(
        (Hips, 0, -70, 0), (Chest, 0, 40, 22), (Spine, 0, 10, 8), (Neck, 0, 16, -20), (Head, 0, 0, -8),
        (RightUpperLeg, -20, 0, 70), (RightLowerLeg, 100, 0, 0), (RightFoot, 0, 0, 0),
        (LeftUpperLeg, -8, 0, -4), (LeftLowerLeg, 14, 0, 0)).WithRoot(0, -0.02f, 0);
    /// <summary>
    /// Keeps SideChamber's balance at a larger turn: -84 + 20 + 50 + 14 = 0. The right thigh lifts
    /// sideways to 92, about horizontal, and the knee opens from 100 to 4.
    /// </summary>
    public static readonly Pose SideOut = Guard.With(
        (Hips, 0, -84, 0), (Chest, 0, 50, 30), (Spine, 0, 20, 12), (Neck, 0, 14, -28), (Head, 0, 0, -10),
        (RightUpperLeg, 0, 0, 92), (RightLowerLeg, 4, 0, 0), (RightFoot, 0, 0, -30),
        (LeftUpperLeg, 0, 0, -8), (LeftLowerLeg, 8, 0, 0)).WithRoot(-0.02f, 0f, 0.03f);
    /// <summary>
    /// This kick uses the left leg, unlike the other two, in step with the LEFT_LEG entry for kick
    /// 3 in FighterTables.
    /// </summary>
    public static readonly Pose HighWind = Guard.With(
        (Hips, 0, 40, 0), (LeftUpperLeg, -40, -18, -5), (LeftLowerLeg, 60, 0, 0),
        (RightUpperLeg, 6, -22, 6), (RightLowerLeg, 14, 0, 0)).WithRoot(0, -0.04f, 0);
    /// <summary>
    /// The thigh swings to -118, past the horizontal at -90, while spine and chest lean back 28
    /// degrees and the left arm opens out to the side.
    /// </summary>
    public static readonly Pose HighOut = Guard.With(
        (Hips, 0, 30, 0), (Chest, -18, -10, 0), (Spine, -10, -6, 0), (Neck, 18, -6, 0),
        (LeftUpperLeg, -118, -12, -4), (LeftLowerLeg, 4, 0, 0), (LeftFoot, -30, 0, 0),
        (RightUpperLeg, 0, -20, 4), (RightLowerLeg, 8, 0, 0),
        (LeftUpperArm, -10, 0, -40), (LeftLowerArm, -60, 0, 0)).WithRoot(0, 0.02f, 0.03f);

    // Reactions.
    public static readonly Pose HeadSnap = Guard.With(
        (Spine, -6, -6, 0), (Chest, -14, -14, 0), (Neck, -28, -6, 0), (Head, -16, -6, 0),
        (LeftUpperArm, -20, 0, -10), (LeftLowerArm, -70, 0, 0), (RightUpperArm, -10, 0, 20), (RightLowerArm, -80, 0, 0)).WithRoot(0, -0.02f, -0.07f);
    /// <summary>
    /// Spine and chest fold 44 degrees forward, the knees bend deeper and the hips move both down
    /// and back by 0.08, the opposite of HeadSnap's backward bend.
    /// </summary>
    public static readonly Pose Doubled = Guard.With(
        (Spine, 22, -6, 0), (Chest, 22, -10, 0), (Neck, -14, -6, 0), (Head, -8, -6, 0),
        (LeftUpperArm, -30, 0, 18), (LeftLowerArm, -90, 0, 0), (RightUpperArm, -30, 0, -22), (RightLowerArm, -90, 0, 0),
        (LeftUpperLeg, -34, -18, -5), (LeftLowerLeg, 40, 0, 0), (RightUpperLeg, 4, -22, 6), (RightLowerLeg, 30, 0, 0)).WithRoot(0, -0.08f, -0.08f);
    /// <summary>
    /// Here the turns are not countered: 40 + 14 + 30 + 24 + 12 = 120 degrees, so the head is
    /// carried round with the body.
    /// </summary>
    public static readonly Pose Spun = Guard.With(
        (Hips, 0, 40, 0), (Spine, -4, 14, 6), (Chest, -8, 30, 10), (Neck, -10, 24, 16), (Head, -6, 12, 10),
        (LeftUpperArm, -10, 0, -30), (LeftLowerArm, -50, 0, 0), (RightUpperArm, -40, 0, 30), (RightLowerArm, -70, 0, 0)).WithRoot(0.02f, -0.03f, -0.06f);

    // Steps.
    public static readonly Pose StepIn = Guard.With(
        (Chest, 12, -10, 0), (Spine, 6, -6, 0),
        (LeftUpperLeg, -36, -18, -5), (LeftLowerLeg, 26, 0, 0), (RightUpperLeg, 24, -22, 6), (RightLowerLeg, 14, 0, 0), (RightFoot, 20, 0, 0)).WithRoot(0, -0.045f, 0.03f);
    /// <summary>
    /// The root shift of -0.04 is only a sway: Backward_1 starts and ends on Guard, so the clip
    /// itself adds no lasting travel.
    /// </summary>
    public static readonly Pose StepBack = Guard.With(
        (Chest, -6, -10, 0), (Spine, -4, -6, 0),
        (LeftUpperLeg, -10, -18, -5), (LeftLowerLeg, 30, 0, 0), (LeftFoot, 20, 0, 0), (RightUpperLeg, 26, -22, 6), (RightLowerLeg, 22, 0, 0)).WithRoot(0, -0.04f, -0.04f);

    // Victories.
    public static readonly Pose ArmsUp = new Pose().With(
        (Hips, 0, 0, 0), (Spine, -4, 0, 0), (Chest, -6, 0, 0), (Neck, -10, 0, 0), (Head, -6, 0, 0),
        (LeftUpperArm, -20, 0, -158), (LeftLowerArm, -20, 0, 0), (RightUpperArm, -20, 0, 158), (RightLowerArm, -20, 0, 0),
        (LeftUpperLeg, 0, 0, -8), (RightUpperLeg, 0, 0, 8), (LeftLowerLeg, 0, 0, 0), (RightLowerLeg, 0, 0, 0));
    /// <summary>
    /// Lifts the body by 0.03. ArmsUp has no offset, but one non-zero root in a clip is enough for
    /// Pose.Clip to key them all, which gives the bounce.
    /// </summary>
    public static readonly Pose ArmsUpHigh = ArmsUp.With((LeftUpperArm, -10, 0, -172), (RightUpperArm, -10, 0, 172), (Chest, -10, 0, 0)).WithRoot(0, 0.03f, 0);
    /// <summary>
    /// Starts from the rest pose instead of Guard. Hands and feet are not set here or in
    /// FistPumpUp, so Victory_2 has no keys for them.
    /// </summary>
    public static readonly Pose FistPump = new Pose().With(
        (Hips, 0, -10, 0), (Spine, -2, 0, 0), (Chest, -4, 10, 0), (Neck, -8, 0, 0), (Head, -4, 0, 0),
        (RightUpperArm, -30, 0, 150), (RightLowerArm, -90, 0, 0),
        (LeftUpperArm, 10, 0, -35), (LeftLowerArm, -110, 0, 0),
        (LeftUpperLeg, -6, 0, -6), (RightUpperLeg, 4, 0, 6), (LeftLowerLeg, 6, 0, 0), (RightLowerLeg, 2, 0, 0));
    public static readonly Pose FistPumpUp = FistPump.With((RightUpperArm, -10, 0, 168), (RightLowerArm, -20, 0, 0)).WithRoot(0, 0.02f, 0);

    // Super power.
    public static readonly Pose Charge = Guard.With(
        (Hips, 0, -10, 0), (Spine, 10, 4, 0), (Chest, 12, 10, 0), (Neck, -10, 0, 0), (Head, -6, -4, 0),
        (RightUpperArm, 16, 0, -16), (RightLowerArm, -95, 0, 0),
        (LeftUpperArm, -14, 0, 46), (LeftLowerArm, -100, 0, 0),
        (LeftUpperLeg, -30, -10, -12), (LeftLowerLeg, 40, 0, 0), (RightUpperLeg, 14, -10, 10), (RightLowerLeg, 34, 0, 0)).WithRoot(0, -0.08f, 0);
    /// <summary>
    /// A small offset from Charge, 2 degrees on each chest axis and 0.01 in height; looped over 0.3
    /// s it reads as trembling.
    /// </summary>
    public static readonly Pose ChargeShake = Charge.With((Chest, 14, 12, 2)).WithRoot(0, -0.09f, 0);
    /// <summary>
    /// Used by both SuperPower and the start of SuperPowerEnd, so a change here shows in both. Hips
    /// at 0 square the body up from Guard's turned stance, with both arms raised to -88.
    /// </summary>
    public static readonly Pose Release = Guard.With(
        (Hips, 0, 0, 0), (Spine, 4, 0, 0), (Chest, 8, 0, 0), (Neck, -8, 0, 0), (Head, -4, 0, 0),
        (RightUpperArm, -88, 0, -14), (RightLowerArm, -6, 0, 0), (RightHand, -10, 0, 0),
        (LeftUpperArm, -88, 0, 14), (LeftLowerArm, -6, 0, 0), (LeftHand, -10, 0, 0),
        (LeftUpperLeg, -30, 0, -10), (LeftLowerLeg, 30, 0, 0), (RightUpperLeg, 22, 0, 8), (RightLowerLeg, 20, 0, 0)).WithRoot(0, -0.05f, 0.03f);
    /// <summary>
    /// Pushes 0.015 further forward than Release, with 2 degrees more chest bend, so the held blast
    /// pulses instead of freezing.
    /// </summary>
    public static readonly Pose ReleasePush = Release.With((Chest, 10, 0, 0)).WithRoot(0, -0.055f, 0.045f);
}
