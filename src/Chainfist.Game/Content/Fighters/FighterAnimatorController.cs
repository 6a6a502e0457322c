/*
 * Builds the state graph that fighters animate through. Create declares the parameters first, then
 * adds states, then links them, because Trigger looks up its source state by name and needs it to
 * exist. State does the common set-up, and Blow and Reaction wrap it with clips that carry timed
 * events. Blow, reaction and victory states get no transition out here, so leaving them is up to
 * the code that drives the animator. Walking and the first three super-power phases can be entered
 * from any state through a trigger.
 */
using Chainfist.Engine;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Shell.Utilities;
using static Chainfist.Game.Content.Fighters.FighterPoses;

namespace Chainfist.Game.Content.Fighters;

/// <summary>
/// The fighters' animator controller: "Idle_2", walk, three punches, three kicks, three reactions, two
/// forward steps and a backward step, two victories and the four super-power phases, with their triggers.
/// Blow clips raise OnHitEvent at the impact; blow and reaction clips raise AnimationEnd at their end,
/// which the fighter answers by returning to idle.
/// </summary>
public static class FighterAnimatorController
{
    /// <summary>
    /// Bound only to states created with fight: true, so changing it speeds up blows, reactions and
    /// steps but leaves idle, walk, victory and super-power clips alone.
    /// </summary>
    public const string AnimSpeed = "AnimSpeed";
    public const string IsMirror = "IsMirror";

    /// <summary>One controller for every fighter of a world; its behaviours and clips hold no per-fighter state.</summary>
    public static AnimatorController Shared(ServiceRegistry services) => WorldCache.Of(services).Get("fighter_animator", static () => Create());

    /// <summary>
    /// Builds a new controller on each call; Shared passes it to the world's cache so that fighters
    /// don't each build one.
    /// </summary>
    public static AnimatorController Create()
    {
        var c = new AnimatorController("Fighter");
        c.AddParameter(AnimSpeed, AnimatorControllerParameterType.Float, defaultFloat: 1f);
        c.AddParameter(IsMirror, AnimatorControllerParameterType.Bool);
        // SuperPowerLoad, SuperPower and SuperPowerEnd are also state names, so the same string
        // appears below both as a transition's target and as its condition.
        foreach (var t in new[] { "Idle_Walk", "Walk_Idle", "Forward_Idle", "Backward_Idle", "SuperPowerLoad", "SuperPower", "SuperPowerEnd", "Idle_SuperPower" })
            c.AddParameter(t, AnimatorControllerParameterType.Trigger);

        // Starts and ends on Guard, so the loop closes without a jump. The suffix 2 matches the
        // idle row in FighterTables, whose range 2 to 3 leaves out its upper end, just as 1 to 4
        // covers Punch_1 to Punch_3.
        var idle = State(c, "Idle_2", Pose.Clip("Idle_2", true, (0f, Guard), (0.6f, GuardLow), (1.2f, Guard)), AnimationType.IDLE, fight: false);
        c.defaultState = idle.name;

        State(c, "Walk", Pose.Clip("Walk", true, (0f, WalkA), (0.2f, WalkMid), (0.4f, WalkB), (0.6f, WalkMid), (0.8f, WalkA)), AnimationType.WALK, fight: false);
        c.AddAnyStateTransition("Walk", 0.15f).conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "Idle_Walk"));
        Trigger(c, "Walk", "Walk_Idle", "Idle_2", 0.2f);

        // The impact time must equal the key where the limb is first fully out, and the end time
        // the last key; both are repeated by hand. Here JabOut is reached at 0.12, held until 0.2,
        // and Guard returns at 0.45.
        Blow(c, "Punch_1", 0.12f, 0.45f, (0f, Guard), (0.12f, JabOut), (0.2f, JabOut), (0.45f, Guard));
        Blow(c, "Punch_2", 0.22f, 0.6f, (0f, Guard), (0.1f, CrossWind), (0.22f, CrossOut), (0.32f, CrossOut), (0.6f, Guard));
        Blow(c, "Punch_3", 0.28f, 0.7f, (0f, Guard), (0.14f, UpperWind), (0.28f, UpperOut), (0.38f, UpperOut), (0.7f, Guard));
        Blow(c, "Kick_1", 0.3f, 0.75f, (0f, Guard), (0.16f, FrontChamber), (0.3f, FrontOut), (0.42f, FrontOut), (0.55f, FrontChamber), (0.75f, Guard));
        Blow(c, "Kick_2", 0.32f, 0.8f, (0f, Guard), (0.18f, SideChamber), (0.32f, SideOut), (0.46f, SideOut), (0.6f, SideChamber), (0.8f, Guard));
        Blow(c, "Kick_3", 0.3f, 0.8f, (0f, Guard), (0.14f, HighWind), (0.3f, HighOut), (0.42f, HighOut), (0.8f, Guard));

        Reaction(c, "Hit_1", (0f, Guard), (0.08f, HeadSnap), (0.2f, HeadSnap), (0.5f, Guard));
        Reaction(c, "Hit_2", (0f, Guard), (0.1f, Doubled), (0.26f, Doubled), (0.6f, Guard));
        Reaction(c, "Hit_3", (0f, Guard), (0.1f, Spun), (0.24f, Spun), (0.55f, Guard));

        var f1 = State(c, "Forward_1", Pose.Clip("Forward_1", false, (0f, Guard), (0.1f, StepIn), (0.35f, Guard)), AnimationType.FORWARD, fight: true);
        // Loops every 0.4 s until Forward_Idle is set, whereas Forward_1 plays once and holds its
        // place until the same trigger.
        var f2 = State(c, "Forward_2", Pose.Clip("Forward_2", true, (0f, Guard), (0.2f, StepIn), (0.4f, Guard)), AnimationType.FORWARD, fight: true);
        Trigger(c, f1.name, "Forward_Idle", "Idle_2", 0.12f);
        Trigger(c, f2.name, "Forward_Idle", "Idle_2", 0.15f);
        var b1 = State(c, "Backward_1", Pose.Clip("Backward_1", false, (0f, Guard), (0.15f, StepBack), (0.5f, Guard)), AnimationType.BACKWARD, fight: true);
        var back = Trigger(c, b1.name, "Backward_Idle", "Idle_2", 0.15f);
        // Exit time is a fraction of the clip, so the trigger takes effect no earlier than 0.8 of
        // 0.5 s, which is 0.4 s into the step.
        back.hasExitTime = true; back.exitTime = 0.8f;

        State(c, "Victory_1", Pose.Clip("Victory_1", true, (0f, ArmsUp), (0.35f, ArmsUpHigh), (0.7f, ArmsUp)), AnimationType.VICTORY, fight: false);
        State(c, "Victory_2", Pose.Clip("Victory_2", true, (0f, FistPump), (0.3f, FistPumpUp), (0.6f, FistPump)), AnimationType.VICTORY, fight: false);

        State(c, "SuperPowerLoad", Pose.Clip("SuperPowerLoad", true, (0f, Charge), (0.15f, ChargeShake), (0.3f, Charge)), AnimationType.POWER_UP, fight: false);
        State(c, "SuperPower", Pose.Clip("SuperPower", true, (0f, Release), (0.2f, ReleasePush), (0.4f, Release)), AnimationType.POWER_UP, fight: false);
        // Opens on Release, the pose SuperPower loops through, so the arms come down from where
        // they were.
        var end = State(c, "SuperPowerEnd", Pose.Clip("SuperPowerEnd", false, (0f, Release), (0.5f, Guard)), AnimationType.POWER_UP, fight: false);
        c.AddAnyStateTransition("SuperPowerLoad", 0.15f).conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "SuperPowerLoad"));
        c.AddAnyStateTransition("SuperPower", 0.08f).conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "SuperPower"));
        c.AddAnyStateTransition("SuperPowerEnd", 0.1f).conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, "SuperPowerEnd"));
        Trigger(c, end.name, "Idle_SuperPower", "Idle_2", 0.15f);
        // Has no condition: the fighter settles into idle when the clip ends even if
        // Idle_SuperPower is not set.
        var settle = end.AddTransition("Idle_2", 0.15f);
        settle.hasExitTime = true; settle.exitTime = 1f;
        return c;
    }

    /// <summary>
    /// The tag is the enum member's name, and each state gets its own behaviour instance carrying
    /// the same type.
    /// </summary>
    private static AnimatorState State(AnimatorController c, string name, AnimationClip clip, AnimationType type, bool fight)
    {
        var s = c.AddState(name, clip);
        s.mirrorParameter = IsMirror;
        if (fight) s.speedParameter = AnimSpeed;
        s.tag = type.ToString();
        s.behaviours.Add(new AnimationStateMachine(type));
        return s;
    }

    private static AnimatorStateTransition Trigger(AnimatorController c, string from, string trigger, string to, float duration)
    {
        // The source state must already have been added, otherwise the lookup gives null and this
        // line throws.
        var t = c.FindState(from)!.AddTransition(to, duration);
        t.conditions.Add(new AnimatorCondition(AnimatorConditionMode.If, trigger));
        return t;
    }

    private static void Blow(AnimatorController c, string name, float impact, float end, params (float, Pose)[] keys)
    {
        var clip = Pose.Clip(name, false, keys);
        clip.AddEvent(new AnimationEvent(impact, "OnHitEvent", 0));
        clip.AddEvent(new AnimationEvent(end, "AnimationEnd"));
        // The kind comes from the name's prefix: Kick_2 becomes KICK, and a name with any other
        // start becomes PUNCH.
        State(c, name, clip, name.StartsWith("Kick", StringComparison.Ordinal) ? AnimationType.KICK : AnimationType.PUNCH, fight: true);
    }

    private static void Reaction(AnimatorController c, string name, params (float, Pose)[] keys)
    {
        var clip = Pose.Clip(name, false, keys);
        // Taken from the last key, so the end event follows the keys when they are retimed; Hit_1
        // raises it at 0.5.
        clip.AddEvent(new AnimationEvent(keys[^1].Item1, "AnimationEnd"));
        State(c, name, clip, AnimationType.HIT, fight: true);
    }
}
