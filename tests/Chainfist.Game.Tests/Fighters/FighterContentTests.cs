/*
 * Cross-checks the rows of FighterTables with the shared animator controller, then plays the blows
 * on a live fighter. The first tests only read data: states are looked up by name, and the clips
 * behind them are searched for their hit and end events. Rows supplies the row indices of the blow
 * table to both theories, so a failing blow is reported by its index. The last theory uses the
 * fixture's Controller, Fighter and Rt: it places the fighter, starts the blow and steps time
 * until the hit event records where the striking limb is.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight.Animation;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Fighters;

public sealed class FighterContentTests : FighterFixture
{
    private readonly ITestOutputHelper _out;
    public FighterContentTests(ITestOutputHelper output) { _out = output; }

    private AnimatorController C => FighterAnimatorController.Shared(Rt.Services);

    [Fact]
    public void EveryVariantOfEveryKindHasItsState()
    {
        foreach (var d in FighterTables.AnimationDatas())
        {
            // An empty or negative range means the animation has no numbered variants, so its one
            // state goes by the bare HashKey. A row with MinCount 0 and MaxCount 0 comes here.
            if (d.MaxCount <= d.MinCount || d.MinCount < 0)
            {
                Assert.NotNull(C.FindState(d.HashKey));
                continue;
            }
            // MaxCount is exclusive: a range of 1 to 4 asks for variants 1, 2 and 3.
            for (int v = d.MinCount; v < d.MaxCount; v++)
                Assert.True(C.FindState(AnimationController.StateName(d.HashKey, v)) != null, $"{d.Type}: no state {d.HashKey}_{v}");
        }
        var kinds = FighterTables.AnimationDatas().Select(d => d.Type).ToHashSet();
        foreach (var needed in new[] { AnimationType.FORWARD, AnimationType.BACKWARD, AnimationType.HIT, AnimationType.VICTORY, AnimationType.PUNCH, AnimationType.KICK })
            Assert.Contains(needed, kinds);
        // The width of the range is the number of variants, so 1 to 3 is just enough here. First
        // throws when the table has no such row.
        Assert.True(FighterTables.AnimationDatas().First(d => d.Type == AnimationType.VICTORY) is { } v2 && v2.MaxCount - v2.MinCount >= 2);
        Assert.True(FighterTables.AnimationDatas().First(d => d.Type == AnimationType.HIT) is { } h && h.MaxCount - h.MinCount >= 3);
    }

    [Fact]
    public void IdleCarriesTheIdleReportAndEveryTriggerIsAParameter()
    {
        var idle = C.FindState("Idle_2")!;
        Assert.Contains(idle.behaviours, b => b is AnimationStateMachine { m_AnimationType: AnimationType.IDLE });
        Assert.Equal("Idle_2", C.defaultState);
        var names = C.parameters.Select(p => (p.name, p.type)).ToList();
        foreach (var t in new[] { "Walk_Idle", "Idle_Walk", "SuperPowerEnd", "Idle_SuperPower", "SuperPower", "SuperPowerLoad", "Forward_Idle", "Backward_Idle" })
            Assert.Contains((t, AnimatorControllerParameterType.Trigger), names);
        Assert.Contains(("AnimSpeed", AnimatorControllerParameterType.Float), names);
        Assert.Contains(("IsMirror", AnimatorControllerParameterType.Bool), names);
        // One bool has to flip the whole fighter, so a state bound to another mirror parameter
        // would not follow it.
        Assert.All(C.states, s => Assert.Equal("IsMirror", s.mirrorParameter));
    }

    /// <summary>
    /// Hands out indices instead of rows; each test fetches its row from the table again.
    /// </summary>
    public static IEnumerable<object[]> Rows() => FighterTables.HitDatas().Select((_, i) => new object[] { i });

    [Theory]
    [MemberData(nameof(Rows))]
    public void EveryBlowHitsBeforeItEndsAndNamesALimbAndAReaction(int row)
    {
        var r = FighterTables.HitDatas()[row];
        Assert.True(r.AnimationType is AnimationType.PUNCH or AnimationType.KICK);
        Assert.NotEqual(HitPositionType.NONE, r.PositionType);
        // Comparing the two conditions checks both directions at once: a kick must name a leg, and
        // a punch must not.
        Assert.Equal(r.AnimationType == AnimationType.KICK, r.PositionType is HitPositionType.LEFT_LEG or HitPositionType.RIGHT_LEG);
        var key = FighterTables.AnimationDatas().First(d => d.Type == r.AnimationType).HashKey;
        var clip = C.FindState(AnimationController.StateName(key, r.AnimationIndex))!.motion!;
        // Single fails on a missing event and on a repeated one, so a clip can neither miss its
        // impact nor strike twice.
        var hit = clip.events.Single(e => e.functionName == "OnHitEvent");
        var end = clip.events.Single(e => e.functionName == "AnimationEnd");
        // The impact must come before the end event, and the small tolerance lets an end event
        // placed exactly on the clip's length survive float rounding.
        Assert.True(hit.time > 0.05f && hit.time < end.time && end.time <= clip.length + 1e-4f);
        Assert.NotNull(C.FindState(AnimationController.StateName("Hit", r.HitIndex)));
        Assert.InRange(r.PositionX, -0.45f, 0f); // a step in from the rest spot at −0.5
    }

    [Fact]
    public void ThereAreThreePunchesThreeKicksAndEveryReactionEnds()
    {
        var rows = FighterTables.HitDatas();
        // Several rows may share one animation, so distinct indices are counted: rows with 1, 1
        // and 2 count as two punches.
        Assert.True(rows.Where(r => r.AnimationType == AnimationType.PUNCH).Select(r => r.AnimationIndex).Distinct().Count() >= 3);
        Assert.True(rows.Where(r => r.AnimationType == AnimationType.KICK).Select(r => r.AnimationIndex).Distinct().Count() >= 3);
        for (int i = 1; i <= 3; i++)
            Assert.Single(C.FindState($"Hit_{i}")!.motion!.events, e => e.functionName == "AnimationEnd");
    }

    /// <summary>
    /// Read from the camera, a blow must reach out: at its impact the striking fist or foot is well in front
    /// of the body, at the opponent standing at the stage spot (0.5 beyond the centre), and a kick's foot is
    /// off the ground. Checked for a player's fighter and for a mirrored enemy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void AtImpactTheStrikingLimbReachesTheOpponent(int row)
    {
        // Both passes use the same fighter, so placement, rotation and reset are all repeated for
        // each side.
        foreach (bool enemy in new[] { false, true })
        {
            var r = FighterTables.HitDatas()[row];
            Manager.CurrentHitData = r;
            Controller.BoneSetup(enemy);
            // The table gives positions for the left side. A row with -0.4 puts the enemy at 0.4,
            // turned by -90 degrees to face left.
            float spot = enemy ? -r.PositionX : r.PositionX;
            Fighter.transform.localPosition = new Vector3(spot, 0f, 0f);
            Fighter.transform.localRotation = MathX.Euler(0f, enemy ? -90f : 90f, 0f);
            Controller.ResetAnimation();
            Controller.isIdle = false;
            Controller.ResetAnimation();
            Rt.StepSeconds(0.3f);
            Vector3? at = null;
            var limb = r.PositionType switch
            {
                HitPositionType.LEFT_HAND => Controller.LeftHand,
                HitPositionType.RIGHT_HAND => Controller.RightHand,
                HitPositionType.LEFT_LEG => Controller.LeftLed,
                _ => Controller.RightLed,
            };
            // The position is taken inside the event, at the moment of impact; read after the
            // stepping it could belong to a later pose. The assignment also replaces the handler
            // left by the previous pass.
            Controller.OnPlayerHitEvent = _ => at = limb!.position;
            var key = FighterTables.AnimationDatas().First(d => d.Type == r.AnimationType).HashKey;
            Controller.Play(key, r.AnimationIndex);
            // The limit ends the wait for a blow whose event never comes, and the null check below
            // then reports it.
            Rt.StepUntil(() => at != null, 120);
            Assert.NotNull(at);
            var p = at!.Value;
            // Flipping the sign lets one range serve both sides: an enemy's limb at x -0.45 has a
            // reach of 0.45, near the opponent's spot at 0.5.
            float reach = enemy ? -p.X : p.X; // towards the opponent
            _out.WriteLine($"{key}_{r.AnimationIndex} enemy={enemy}: limb at x {p.X:0.00} (reach {reach:0.00} toward the opponent at 0.5, front at ~0.4), y {p.Y:0.00}, z {p.Z:0.00}");
            Assert.InRange(reach, 0.36f, 0.62f);
            // Adding the distance from the centre to the fighter's own spot gives the limb's
            // distance from its body: spot -0.2 and reach 0.4 make 0.6.
            Assert.True(reach + MathF.Abs(spot) > 0.3f, "the limb is well in front of the body");
            Assert.InRange(p.Z, -0.3f, 0.3f);
            if (r.AnimationType == AnimationType.KICK) Assert.True(p.Y > 0.45f, $"kick foot only {p.Y:0.00} high");
            else Assert.InRange(p.Y, 0.95f, 1.6f);
        }
    }
}
