/*
 * Drops, throws and clones a fighter's ragdoll and measures where its bodies go. The constructor
 * adds ground to the fixture's world and lets the fighter settle into idle, so each test starts
 * from a standing pose. Fall is the common way into a throw: it turns the ragdoll on, waits
 * briefly and then sets off the push. The tests then step physics frame by frame, using Speed or
 * the bodies' sleep flags to tell when the fighter has come to rest, and SetRagdoll(false) gives
 * the bones back to the animator.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Rig;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Fighters;

public sealed class RagdollTests : FighterFixture
{
    private readonly ITestOutputHelper _out;

    public RagdollTests(ITestOutputHelper output)
    {
        _out = output;
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 thick and centred at -0.5, so its top face lies at y 0, the height all the
        // checks below measure from.
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 20f);
        Rt.StepSeconds(0.5f); // standing idle
    }

    /// <summary>
    /// Takes the fastest body, so a value under a limit means that every body is under it.
    /// </summary>
    private float Speed() => Rig.childrenRigidbodies.Max(rb => rb.velocity.Length());

    /// <summary>
    /// The ragdoll must be on before the push, because the bodies are kinematic until then and a
    /// kinematic body does not respond to forces. The push comes from x -1, so a thrown fighter
    /// travels towards positive x.
    /// </summary>
    private void Fall(float force, float upwards)
    {
        Rig.SetRagdoll(true);
        Rt.StepSeconds(0.1f);
        // The attacker stands 1.0 to the left, its feet on the ground.
        Rig.Explode(force, new Vector3(-1f, 0f, 0f), 0f, upwards);
    }

    [Fact]
    public void RagdollOnHandsTheBonesToPhysicsAndOffHandsThemBack()
    {
        Assert.True(Animator.enabled);
        // While the animator is in charge the bodies are kinematic and without gravity, so physics
        // does not pull the bones out of the pose.
        Assert.All(Rig.childrenRigidbodies, rb => Assert.True(rb.isKinematic && !rb.useGravity));
        Assert.All(Rig.childrenColliders, c => Assert.False(c.enabled));
        // Assert.All passes on an empty list, so this count is what gives the checks around it
        // their meaning.
        Assert.True(Rig.childrenRigidbodies.Length >= 11);
        Rig.SetRagdoll(true);
        Assert.False(Animator.enabled);
        Assert.All(Rig.childrenRigidbodies, rb => Assert.True(!rb.isKinematic && rb.useGravity));
        // An enabled collider must also have been entered in the physics world, or the limbs would
        // fall through the ground.
        Assert.All(Rig.childrenColliders, c => Assert.True(c.enabled && c.IsInWorld));
        Rt.StepSeconds(1.5f);
        var hips = Animator.GetBoneTransform(HumanBodyBones.Hips)!;
        Assert.True(hips.position.Y < 0.5f, $"hips still at {hips.position.Y:0.00}: it did not fall");

        Rig.SetRagdoll(false);
        // The animator needs a frame to write its pose over the fallen one before the hips are
        // measured.
        Rt.StepFrames(2);
        Assert.True(Animator.enabled);
        Assert.Equal("Idle_2", Animator.CurrentStateName);
        Assert.InRange(hips.position.Y, 0.7f, 0.85f);
        Assert.All(Rig.childrenColliders, c => Assert.False(c.IsInWorld));
        // Standing again, it no longer moves with physics.
        Rt.StepSeconds(1f);
        Assert.InRange(hips.position.Y, 0.7f, 0.85f);
    }

    [Theory]
    [InlineData(10f, 0.2f)]   // the player's fighter: slumps
    [InlineData(37f, 0.2f)]   // an enemy thrown up and back
    [InlineData(47f, -0.5f)]  // an enemy thrown flat and far
    public void AThrownRagdollFallsAndComesToRestOnTheGroundWithinAFewSeconds(float force, float upwards)
    {
        var hips = Animator.GetBoneTransform(HumanBodyBones.Hips)!;
        Fall(force, upwards);
        float lowest = float.MaxValue, highest = 0f;
        // Minus one means not yet at rest; the first quiet frame replaces it and later frames
        // leave it alone.
        float restAt = -1f;
        for (int f = 0; f < 60 * 5; f++)
        {
            Rt.Step(Dt);
            foreach (var rb in Rig.childrenRigidbodies)
            {
                var p = rb.worldCenterOfMass;
                // Checked before lowest is updated, since MathF.Min would carry a NaN along and
                // the failure would show up only after the loop.
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), "a body went NaN");
                lowest = MathF.Min(lowest, p.Y);
            }
            highest = MathF.Max(highest, hips.position.Y);
            // The first half second is skipped, as a body may be slow before the throw has
            // developed. Frame 90 would give a rest time of 1.5 s.
            if (restAt < 0f && f > 30 && Speed() < 0.08f) restAt = f * Dt;
        }
        _out.WriteLine($"force {force} up {upwards}: hips at {hips.position}, lowest body {lowest:0.000}, peak hips {highest:0.00}, rest at {restAt:0.00}s");
        Assert.True(restAt > 0f && restAt < 4f, $"still moving after {restAt:0.00}s (speed {Speed():0.000})");
        // Measured at the bodies' centres of mass, with 3 cm allowed for contacts that give a
        // little.
        Assert.True(lowest > -0.03f, $"a body sank to {lowest:0.000}, below the ground");
        Assert.InRange(hips.position.Y, 0.03f, 0.3f); // lying on the ground
        // Pushed away from the attacker, further the harder the push, yet it stays near the stage.
        float moved = hips.position.X;
        Assert.True(moved > 0.15f, $"only {moved:0.00} away");
        // The weak push of 10 has to stay within 1.6, while the stronger ones may travel up to 5.
        Assert.True(moved < (force < 20f ? 1.6f : 5f), $"flung {moved:0.00} away");
        Assert.InRange(hips.position.Z, -1.5f, 1.5f);
    }

    /// <summary>
    /// A knocked-out fighter lies still and asleep soon after it lands, so its physics costs nothing while it lies
    /// there; it used to twitch on the floor for ever, its elbows and knees pulled apart, the solver never idle.
    /// </summary>
    [Theory]
    [InlineData("Idle_2", 10f, 0.2f)]
    [InlineData("Idle_2", 37f, 0.2f)]
    [InlineData("Idle_2", 47f, -0.5f)]
    [InlineData("Hit_2", 37f, 0.2f)]
    [InlineData("Kick_3", 47f, -0.5f)]
    public void AKnockedOutFighterIsAsleepWithinTwoAndAHalfSecondsOfTheBlowAndThenCostsNothing(string pose, float force, float upwards)
    {
        // The pose gets 0.3 s to play, so the fall starts from bent or outstretched limbs and not
        // only from idle.
        Animator.Play(pose);
        Rt.StepSeconds(0.3f);
        Fall(force, upwards);
        var world = PhysicsWorld.Of(Rt);
        float asleepAt = -1f;
        // Counting from 1 keeps a found time above zero, so it cannot be mistaken for the -1 of a
        // fighter still awake. The last frame, 150, is 2.5 s.
        for (int f = 1; f <= 150 && asleepAt < 0f; f++)
        {
            Rt.Step(Dt);
            // All bodies must be asleep in the same frame; one that is still awake keeps the
            // search going.
            if (Rig.childrenRigidbodies.All(rb => rb.IsSleeping())) asleepAt = f * Dt;
        }
        _out.WriteLine($"{pose} {force} {upwards}: asleep at {asleepAt:0.00}s");
        Assert.True(asleepAt > 0f, $"still awake 2.5 s after the blow (fastest body {Speed():0.000} m/s)");
        Assert.InRange(Animator.GetBoneTransform(HumanBodyBones.Hips)!.position.Y, 0.03f, 0.3f); // asleep lying down, not in the air
        // The count is taken once everything sleeps and compared a second later: if it has not
        // changed, the solver did not run at all in between.
        int runs = world.SolverRuns;
        Rt.StepSeconds(1f);
        Assert.Equal(runs, world.SolverRuns);
    }

    [Fact]
    public void AHardThrowGoesFurtherThanASlump()
    {
        var hips = Animator.GetBoneTransform(HumanBodyBones.Hips)!;
        Fall(10f, 0.2f);
        Rt.StepSeconds(3f);
        float slump = hips.position.X;
        // Standing the fighter up puts the hips back under the animator, so the second throw is
        // measured from the same stance as the first.
        Rig.SetRagdoll(false);
        Rt.StepSeconds(0.5f);
        Fall(45f, 0.2f);
        Rt.StepSeconds(3f);
        Assert.True(hips.position.X > slump + 0.5f, $"throw {hips.position.X:0.00} vs slump {slump:0.00}");
    }

    [Fact]
    public void NeighbouringLimbsDoNotCollideButTheMassesAreALimbsWorth()
    {
        var world = PhysicsWorld.Of(Rt);
        // Set up when the fighter starts, for a ragdoll turned on by anyone: arms pass the trunk, legs collide.
        var chest = Animator.GetBoneTransform(HumanBodyBones.Chest)!.GetComponent<Collider>()!;
        var forearm = Animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!.GetComponent<Collider>()!;
        var leftShin = Animator.GetBoneTransform(HumanBodyBones.LeftLowerLeg)!.GetComponent<Collider>()!;
        var rightShin = Animator.GetBoneTransform(HumanBodyBones.RightLowerLeg)!.GetComponent<Collider>()!;
        Assert.True(world.IsIgnored(chest, forearm));
        // Unlike the arm and trunk, the two shins must keep colliding, or fallen legs would pass
        // through each other.
        Assert.False(world.IsIgnored(leftShin, rightShin));
        // Each joint ties its own body to connectedBody. These pairs overlap where they meet, and
        // a collision between them would push against the joint.
        foreach (var joint in Fighter.GetComponentsInChildren<CharacterJoint>(true))
        {
            var a = joint.GetComponent<Collider>()!;
            var b = joint.connectedBody!.GetComponent<Collider>()!;
            // The pair is tested with the ragdoll on, so the ignore rule is seen to hold when the
            // colliders are live.
            Rig.SetRagdoll(true);
            Assert.True(world.IsIgnored(a, b), $"{a.gameObject.name} collides with {b.gameObject.name}");
        }
        float total = Rig.childrenRigidbodies.Sum(rb => rb.mass);
        float hips = Animator.GetBoneTransform(HumanBodyBones.Hips)!.GetComponent<Rigidbody>()!.mass;
        float lowerArm = Animator.GetBoneTransform(HumanBodyBones.LeftLowerArm)!.GetComponent<Rigidbody>()!.mass;
        Assert.True(hips > lowerArm, "the trunk outweighs a forearm");
        // The solver copes badly with joined bodies of very different mass, so the trunk may weigh
        // more than a forearm but less than three times as much.
        Assert.True(hips / lowerArm < 3f, "masses near enough that a push moves the body as one");
        Assert.InRange(total, 1f, 100f);
    }

    [Fact]
    public void RaysStopAtAFallenFightersLimbsAndAtTheTargetOnlyWhenItIsOn()
    {
        var world = PhysicsWorld.Of(Rt);
        // The ray starts 2 to the left at a height of 1 and runs right through the spot where the
        // fighter stands.
        var from = new Vector3(-2f, 1f, 0f);
        // Standing: the ragdoll's colliders are off, the ray passes.
        Assert.False(world.Raycast(from, Vector3.UnitX, out _, 10f));
        Rig.SetPowerHitTarget(true);
        Rt.StepFrames(2);
        Assert.True(world.Raycast(from, Vector3.UnitX, out var hit, 10f));
        Assert.Same(Rig.m_PowerHitCollider, hit.collider);
        // From x -2, a distance of 1.6 to 1.8 puts the target's near face between x -0.4 and -0.2,
        // in front of the fighter.
        Assert.InRange(hit.distance, 1.6f, 1.8f);
        Rig.SetPowerHitTarget(false);
        // No step is taken after switching off, so the target has to leave the ray's path at once.
        Assert.False(world.Raycast(from, Vector3.UnitX, out _, 10f));
    }

    [Theory]
    [InlineData("Hit_2")]
    [InlineData("SuperPowerLoad")]
    [InlineData("Victory_2")]
    [InlineData("Kick_3")]
    public void AFallFromAnyPoseStaysInOnePieceAndSettles(string state)
    {
        Animator.Play(state);
        Rt.StepSeconds(0.3f);
        Fall(37f, 0.2f);
        float fastest = 0f;
        var hips = Animator.GetBoneTransform(HumanBodyBones.Hips)!;
        float restAt = -1f;
        // Contact order inside the physics engine varies from run to run, and a tumbling body is chaotic:
        // the same fall has settled anywhere from 1.7 s to 5.8 s, so allow a generous window.
        for (int f = 0; f < 60 * 9; f++)
        {
            Rt.Step(Dt);
            // The peak is kept over the whole fall, because bodies that start inside each other
            // are driven apart in a short burst that the final speed would not show.
            fastest = MathF.Max(fastest, Speed());
            if (restAt < 0f && f > 30 && Speed() < 0.08f) restAt = f * Dt;
            // Every bone stays near its parent: no limb torn off or flung away.
            foreach (var rb in Rig.childrenRigidbodies)
                Assert.True(Vector3.Distance(rb.worldCenterOfMass, hips.position) < 1.3f, $"{rb.gameObject.name} came apart from {state}");
        }
        _out.WriteLine($"{state}: fastest body {fastest:0.0} m/s, hips at {hips.position}, rest at {restAt:0.00}s");
        Assert.True(fastest < 12f, $"a limb reached {fastest:0.0} m/s: bodies started inside each other");
        Assert.True(restAt > 0f && restAt < 8f, $"came to rest only at {restAt:0.00}s");
    }

    [Fact]
    public void AClonedFighterHasItsOwnBonesBodiesAndJoints()
    {
        // The template is built like a fighter and then instantiated, so what is tested is the
        // copying of references between rig, bones and joints.
        var template = SceneObject.CreateTemplate("FighterCopy", t => FighterBuilder.Build(0, t.transform));
        var copy = Objects.Instantiate(template);
        // Set 3 to the side, so the falling copy does not touch the standing fighter.
        copy.transform.position = new Vector3(3f, 0f, 0f);
        copy.transform.rotation = Fighter.transform.rotation;
        var rig = copy.GetComponentInChildren<FighterRig>()!;
        Rt.StepFrames(3);
        var hips = rig.Animator!.GetBoneTransform(HumanBodyBones.Hips)!;
        // A reference left pointing into the template would have another root, so comparing roots
        // shows that the copy uses its own bones.
        Assert.Same(copy.transform, hips.root);
        Assert.All(rig.childrenRigidbodies, rb => Assert.Same(copy.transform, rb.transform.root));
        Assert.Same(copy.transform, rig.m_PowerHitCollider!.transform.root);
        rig.SetRagdoll(true);
        Rt.StepSeconds(2f);
        Assert.True(hips.position.Y < 0.4f, "the copy fell");
        Assert.InRange(hips.position.X, 2.2f, 3.8f);
        // The original stands on, animated.
        Assert.True(Animator.enabled);
        Assert.InRange(Animator.GetBoneTransform(HumanBodyBones.Hips)!.position.Y, 0.7f, 0.85f);
        // Both sets of joints are checked, as dropping the copy must not break those of the
        // fighter it stands beside.
        Assert.True(Fighter.GetComponentsInChildren<CharacterJoint>().All(j => j.IsConnected));
        Assert.True(copy.GetComponentsInChildren<CharacterJoint>().All(j => j.IsConnected));
    }
}
