/*
 * Checks the physics world from outside: falling and resting, sleep, explosions, rays, colliders
 * switched or resized, ignored pairs and solver warm-up. Tests build scenes with Ground and Ball,
 * step the runtime and compare positions and speeds with values worked out by hand.
 * PhysicsWorld.Of gives the world behind a runtime, whose SolverRuns and IgnoredPairCount show
 * whether idle steps cost work and whether pairs are left behind. Physics advances in fixed steps
 * that need not fall in each frame, so some tests step two or more frames before they read a
 * result.
 */
using System.Numerics;
using Chainfist.Engine.Tests.Core;

namespace Chainfist.Engine.Tests.Physics;

public sealed class PhysicsTests : RuntimeTest
{
    internal static SceneObject Ground(float topY = 0f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 thick, so its centre goes half a unit below the wanted top.
        g.transform.position = new Vector3(0f, topY - 0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        return g;
    }

    /// <summary>
    /// With the default radius a ball at rest on the ground has its centre near y 0.1, which is
    /// what the 0.08 to 0.12 ranges in the tests look for.
    /// </summary>
    internal static Rigidbody Ball(string name, Vector3 at, float mass = 1f, float radius = 0.1f)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    [Fact]
    public void ABodyFallsUnderGravityAndRestsOnTheGround()
    {
        Ground();
        var rb = Ball("ball", new Vector3(0f, 2f, 0f));
        Rt.StepSeconds(0.3f);
        Assert.InRange(rb.transform.position.Y, 1.4f, 1.7f); // ½·g·0.3² ≈ 0.44 m
        Rt.StepSeconds(3f);
        Assert.InRange(rb.transform.position.Y, 0.08f, 0.12f);
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    [Fact]
    public void KinematicAndGravityFreeBodiesFollowTheirTransformAndStayPut()
    {
        var rb = Ball("held", new Vector3(0f, 1f, 0f));
        rb.isKinematic = true;
        Rt.StepSeconds(0.5f);
        Assert.Equal(1f, rb.transform.position.Y, 4);
        rb.transform.position = new Vector3(2f, 1f, 0f);
        // Two frames, so that a fixed step has run and the body has taken over the transform's new
        // place.
        Rt.StepFrames(2);
        Assert.Equal(2f, rb.worldCenterOfMass.X, 3);

        // Not kinematic, so it stays at its height only because gravity leaves it out.
        var floating = Ball("float", new Vector3(5f, 1f, 0f));
        floating.useGravity = false;
        Rt.StepSeconds(0.5f);
        Assert.Equal(1f, floating.transform.position.Y, 3);
    }

    [Fact]
    public void TheSolverIdlesWhileOnlyColliderlessKinematicBodiesAreAwakeAndWakesForAPush()
    {
        var limb = Ball("limb", new Vector3(0f, 1f, 0f));
        var col = limb.GetComponent<Collider>()!;
        limb.isKinematic = true;
        col.enabled = false;
        Rt.StepFrames(3);
        var world = PhysicsWorld.Of(Rt);
        // Read after set-up has settled; an equal count later means that the solver did not run
        // once in between.
        int runs = world.SolverRuns;
        limb.transform.position = new Vector3(0.5f, 1f, 0f); // animated: it follows, yet nothing can touch it
        Rt.StepSeconds(1f);
        Assert.Equal(runs, world.SolverRuns);

        // A resting body falls asleep; then the world idles too, until something wakes the body.
        Ground();
        var ball = Ball("ball", new Vector3(3f, 0.5f, 0f));
        Rt.StepSeconds(4f);
        Assert.True(ball.IsSleeping());
        runs = world.SolverRuns;
        Rt.StepSeconds(1f);
        Assert.Equal(runs, world.SolverRuns);
        // Sets off at 4 m/s whatever the mass. In 0.2 s it rises about 0.8 - 0.2 = 0.6 from y 0.1,
        // clear of the 0.4 checked below.
        ball.AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange);
        Rt.StepSeconds(0.2f);
        Assert.True(ball.transform.position.Y > 0.4f, $"the pushed body stayed at {ball.transform.position.Y:0.00}");
    }

    /// <summary>
    /// A body that never drops below its sleep speeds (here they are zero, as a limb rocking on the ground
    /// stays above them) but stays where it is still falls asleep, with what it is joined to, and the solver
    /// then idles; a push wakes it.
    /// </summary>
    [Fact]
    public void BodiesThatStayPutSleepEvenAboveTheirSleepSpeedsAndThenCostNoSolverRuns()
    {
        Ground();
        var a = Ball("a", new Vector3(0f, 0.1f, 0f));
        var b = Ball("b", new Vector3(0.25f, 0.1f, 0f));
        var joint = b.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = a;
        // Halfway between the two centres. The balls have radius 0.1 and stand 0.25 apart, so they
        // do not touch and only the joint can pass the later push on to the first.
        joint.anchor = new Vector3(-0.125f, 0f, 0f);
        // No speed lies below zero, so the ordinary test of sleep speeds cannot put them to sleep;
        // only staying in place for the delay can.
        foreach (var rb in new[] { a, b }) { rb.sleepSpeed = 0f; rb.sleepSpin = 0f; rb.sleepDelay = 0.5f; }
        var world = PhysicsWorld.Of(Rt);
        Rt.StepSeconds(2f);
        Assert.True(a.IsSleeping() && b.IsSleeping(), "the two joined bodies lie still yet are awake");
        int runs = world.SolverRuns;
        Rt.StepSeconds(1f);
        Assert.Equal(runs, world.SolverRuns);

        b.AddForce(new Vector3(0f, 3f, 0f), ForceMode.VelocityChange);
        Rt.StepSeconds(0.15f);
        Assert.True(b.transform.position.Y > 0.2f, $"the pushed body stayed at {b.transform.position.Y:0.00}");
        Assert.False(a.IsSleeping(), "the body joined to the pushed one woke with it");
    }

    /// <summary>A world with nothing awake in it: its fixed steps run no solver and allocate nothing.</summary>
    [Theory]
    [InlineData("no bodies")]
    [InlineData("only static colliders")]
    [InlineData("every body asleep")]
    [InlineData("asleep beside a collider-less kinematic body")]
    public void FixedStepsWithNothingAwakeRunNoSolverAndAllocateNothing(string world)
    {
        var physics = PhysicsWorld.Of(Rt);
        if (world != "no bodies") Ground();
        // Both sleeping cases need the two resting balls; the last case adds the animated limb to
        // them.
        if (world.StartsWith("asleep", StringComparison.Ordinal) || world == "every body asleep")
        {
            Ball("resting", new Vector3(0f, 0.1f, 0f));
            Ball("resting too", new Vector3(1f, 0.1f, 0f));
        }
        if (world == "asleep beside a collider-less kinematic body")
        {
            var limb = Ball("animated limb", new Vector3(3f, 1f, 0f));
            limb.isKinematic = true;
            limb.GetComponent<Collider>()!.enabled = false;
        }
        Rt.StepSeconds(3f);
        // Checked first, since an awake body would give the solver a reason to run and make the
        // counts below meaningless.
        foreach (var rb in Rt.AllComponents<Rigidbody>())
            Assert.True(rb.IsSleeping() || rb.isKinematic, $"{rb.name} is still awake");
        int runs = physics.SolverRuns;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps the physics directly and not through Rt.Step, so that the rest of the frame's work
        // is not measured.
        for (int i = 0; i < 200; i++) physics.Step(Rt.Time.FixedDeltaTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(runs, physics.SolverRuns);
    }

    [Fact]
    public void TheFixedStepFollowsTheEnginesFixedDelta()
    {
        var rb = Ball("ball", new Vector3(0f, 10f, 0f));
        Rt.Time.FixedDeltaTime = 0.1f;
        // Half of the 0.1 s fixed step, so no physics runs yet; the next 0.05 s completes it.
        Rt.Step(0.05f);
        Assert.Equal(10f, rb.transform.position.Y, 5); // no fixed step due yet
        Rt.Step(0.05f);
        float v1 = rb.velocity.Y;
        Assert.True(v1 < -0.5f);
        Rt.Step(0.1f);
        Assert.Equal(-0.981f, rb.velocity.Y - v1, 3); // one more 0.1 s step of gravity, undamped
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void AnExplosionOfRadiusZeroPushesEveryBodyWithTheFullForce(float upwards)
    {
        var centre = new Vector3(0f, 1f, 0f);
        var near = Ball("near", new Vector3(1f, 1f, 0f));
        // Sixty units away, so any fading with distance would show in its speed.
        var far = Ball("far", new Vector3(-60f, 1f, 0f));
        var heavy = Ball("heavy", new Vector3(0f, 1f, 3f), mass: 4f);
        // Without gravity, the whole velocity comes from the explosion.
        foreach (var rb in new[] { near, far, heavy }) rb.useGravity = false;
        Rt.Step(Dt);
        foreach (var rb in new[] { near, far, heavy }) rb.AddExplosionForce(10f, centre, 0f, upwards, ForceMode.Impulse);
        Assert.Equal(10f, near.velocity.Length(), 3);
        Assert.Equal(10f, far.velocity.Length(), 3);
        // Impulse 10 over mass 4 is 2.5, while the bodies of mass 1 get the full 10.
        Assert.Equal(2.5f, heavy.velocity.Length(), 3);
        Assert.True(near.velocity.X > 0f && far.velocity.X < 0f && heavy.velocity.Z > 0f);
        // The upwards modifier lowers the centre for the direction, lifting the push; none leaves it level.
        if (upwards == 0f) Assert.Equal(0f, near.velocity.Y, 4);
        else Assert.True(near.velocity.Y > 2f && far.velocity.Y > 0f);
    }

    [Fact]
    public void AnExplosionWithARadiusFadesWithDistanceAndMissesBodiesBeyondIt()
    {
        var centre = Vector3.Zero;
        var inside = Ball("in", new Vector3(1f, 0f, 0f));
        var outside = Ball("out", new Vector3(3f, 0f, 0f));
        // One frame does not yet bring gravity's first fixed step, so both bodies are still at
        // rest when the explosion comes.
        Rt.Step(Dt);
        inside.AddExplosionForce(10f, centre, 2f, 0f, ForceMode.Impulse);
        outside.AddExplosionForce(10f, centre, 2f, 0f, ForceMode.Impulse);
        // At distance 1 of radius 2 half the force is left, so 10 becomes 5; the other body, at 3,
        // lies beyond the radius.
        Assert.Equal(5f, inside.velocity.X, 2);
        Assert.Equal(0f, outside.velocity.Length(), 4);
    }

    [Fact]
    public void AnExplosionInForceModeActsForOneFixedStepAndSkipsKinematicBodies()
    {
        var rb = Ball("b", new Vector3(1f, 0f, 0f), mass: 2f);
        var held = Ball("held", new Vector3(-1f, 0f, 0f));
        held.isKinematic = true;
        Rt.Step(Dt);
        rb.AddExplosionForce(40f, Vector3.Zero, 0f);
        held.AddExplosionForce(40f, Vector3.Zero, 0f);
        // A force acts over one fixed step and is divided by mass: with a step of 0.02 s it would
        // be 40 × 0.02 / 2 = 0.4. Radius 0 keeps distance out of it.
        Assert.Equal(40f * Rt.Time.FixedDeltaTime / 2f, rb.velocity.X, 3);
        Assert.Equal(Vector3.Zero, held.velocity);
    }

    [Fact]
    public void ARayStopsAtTheFirstEnabledColliderAndSkipsDisabledOnes()
    {
        var first = new SceneObject("first");
        first.transform.position = new Vector3(0f, 1f, 3f);
        var firstBox = first.AddComponent<BoxCollider>();
        var second = new SceneObject("second");
        second.transform.position = new Vector3(0f, 1f, 6f);
        second.AddComponent<BoxCollider>();
        var w = PhysicsWorld.Of(Rt);

        // No step has run since the boxes were made, so rays must find new colliders without one.
        // The box at z 3 has its near face at 2.5.
        Assert.True(w.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(firstBox, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 2.5f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 3);

        // The limit of 2 ends the ray before the face at 2.5.
        Assert.False(w.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, maxDistance: 2f));
        Assert.False(w.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, out _));

        // Again no step before the next ray, so switching off must count at once.
        firstBox.enabled = false;
        Assert.True(w.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal("second", hit.collider.gameObject.name);
        first.SetActive(true);
        firstBox.enabled = true;
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Same(firstBox, hit.collider);
    }

    /// <summary>
    /// A collider switched off and on, by itself or by its object, as a fighter's hit target is through a super
    /// power: after the first time it costs nothing, and while off no ray stops on it and nothing rests on it.
    /// </summary>
    [Theory]
    [InlineData("static", false)]
    [InlineData("static", true)]
    [InlineData("on a body", false)]
    [InlineData("on a body", true)]
    public void AColliderSwitchedOffAndOnAllocatesNothingAfterTheFirstTime_AndWhileOffNoRayOrBodyMeetsIt(string kind, bool byItsObject)
    {
        var w = PhysicsWorld.Of(Rt);
        var target = new SceneObject("target");
        target.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = target.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 1f, 4f);
        if (kind == "on a body") target.AddComponent<Rigidbody>().isKinematic = true;
        // Both ways of switching go through here, so one test body covers the component's flag and
        // the object's active state.
        void Switch(bool on) { if (byItsObject) target.SetActive(on); else box.enabled = on; }
        // Drops a ray from y 5 at the given x; it counts as a hit only when this very box is the
        // first thing met.
        bool RayHits(float x) => w.Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var hit) && ReferenceEquals(hit.collider, box);

        Rt.StepFrames(2);
        // One full cycle is run before measuring, since the first switch is allowed to allocate.
        Switch(false);
        Rt.StepFrames(2);
        Switch(true);
        Rt.StepFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Switch(false);
            Rt.Step(Dt);
            Switch(true);
            Rt.Step(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(RayHits(0f), "the switched-on collider is missed by a ray");

        Switch(false);
        Assert.False(RayHits(0f), "a ray stopped on the switched-off collider");
        // The target's top is at y 0. With nothing to hold it, the ball falls about 4.9 m in the
        // next second, far below the -2 checked.
        var ball = Ball("ball", new Vector3(0f, 0.3f, 0f));
        Rt.StepSeconds(1f);
        Assert.True(ball.transform.position.Y < -2f, $"the ball rests at {ball.transform.position.Y:0.00} on the switched-off collider");

        // A size changed while off takes effect when it comes back; a body dropped on it then rests on it.
        box.size = new Vector3(2f, 1f, 2f);
        Switch(true);
        // The new width of 2 reaches to x 1, so 0.5 hits and 1.5 misses; at the old width of 4
        // both would hit.
        Assert.True(RayHits(0.5f));
        Assert.False(RayHits(1.5f), "the collider came back at its old size");
        var resting = Ball("resting", new Vector3(0f, 0.5f, 0f));
        Rt.StepSeconds(1f);
        Assert.InRange(resting.transform.position.Y, 0.08f, 0.12f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void ARayPassesThroughAColliderShrunkToNothing_AndHitsAFlatFloor(string kind)
    {
        var front = new SceneObject("front");
        front.transform.position = new Vector3(0f, 1f, 3f);
        Collider shape = kind switch
        {
            "box" => front.AddComponent<BoxCollider>(),
            "sphere" => front.AddComponent<SphereCollider>(),
            _ => front.AddComponent<CapsuleCollider>(),
        };
        var back = new SceneObject("back");
        back.transform.position = new Vector3(0f, 1f, 6f);
        back.AddComponent<BoxCollider>();
        var w = PhysicsWorld.Of(Rt);

        Assert.True(w.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(shape, hit.collider);
        // No step follows, so the ray query itself has to take the new scale into account.
        front.transform.localScale = Vector3.Zero;
        Assert.True(w.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal("back", hit.collider.gameObject.name);

        // No thickness is still a face: a ray from above stops on a flat floor.
        var floor = new SceneObject("floor");
        // Only the thickness is zero here, unlike the collider above, which lost its extent in all
        // three directions.
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 0f, 10f);
        Rt.StepFrames(2);
        Assert.True(w.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, out hit));
        Assert.Equal("floor", hit.collider.gameObject.name);
    }

    [Fact]
    public void ARayFindsAMovedStaticColliderAfterTheNextStepAndAMovingBody()
    {
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        // Moved after its collider was added at the origin, so the physics world has to pick up
        // the new place.
        wall.transform.position = new Vector3(5f, 0f, 0f);
        Rt.StepFrames(2); // a fixed step is due by the second frame
        Assert.True(PhysicsWorld.Of(Rt).Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);
        var rb = Ball("ball", new Vector3(0f, 3f, 0f));
        Rt.StepSeconds(0.4f);
        // Cast at the ball's present height, about 2.2 after 0.4 s of falling. The wall ends at y
        // 0.5, so the ball is the only thing in the way.
        Assert.True(PhysicsWorld.Of(Rt).Raycast(new Vector3(-3f, rb.transform.position.Y, 0f), Vector3.UnitX, out hit));
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void IgnoredPairsPassThroughEachOther()
    {
        Ground();
        var a = Ball("a", new Vector3(0f, 0.1f, 0f), radius: 0.1f);
        // Dropped straight above the other ball: if they collided, it would come to rest higher,
        // near y 0.3 when stacked.
        var b = Ball("b", new Vector3(0f, 1f, 0f), radius: 0.1f);
        Engine.Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        Rt.StepSeconds(2f);
        Assert.InRange(b.transform.position.Y, 0.05f, 0.15f); // on the ground, inside a, not on top of it
    }

    [Fact]
    public void IgnoredPairsGoWithADestroyedColliderSoARebuiltRigLeavesNothingBehind()
    {
        var world = PhysicsWorld.Of(Rt);
        var keep = Ball("keep", new Vector3(5f, 1f, 0f)).GetComponent<Collider>()!;
        for (int round = 0; round < 3; round++)
        {
            // A rig of four limbs that ignore one another, and one that ignores a collider that stays.
            var root = new SceneObject("rig");
            var limbs = Enumerable.Range(0, 4).Select(i =>
            {
                var b = Ball("limb" + i, new Vector3(i, 1f, 0f));
                b.transform.SetParent(root.transform);
                return b.GetComponent<Collider>()!;
            }).ToList();
            for (int i = 0; i < limbs.Count; i++)
                for (int j = i + 1; j < limbs.Count; j++) Engine.Physics.IgnoreCollision(limbs[i], limbs[j]);
            Engine.Physics.IgnoreCollision(limbs[0], keep);
            // Four limbs make 6 pairs among themselves, and the pair with the collider that stays
            // makes 7.
            Assert.Equal(7, world.IgnoredPairCount);
            Rt.StepFrames(2);
            Objects.Destroy(root);
            // Lets the destruction go through before the count is read. It must reach 0 although
            // the kept collider, one half of a pair, still lives.
            Rt.StepFrames(2);
            Assert.Equal(0, world.IgnoredPairCount);
        }
        // A pair switched off and on again is one pair.
        var other = Ball("other", new Vector3(8f, 1f, 0f)).GetComponent<Collider>()!;
        Engine.Physics.IgnoreCollision(keep, other);
        Engine.Physics.IgnoreCollision(keep, other);
        // One call removes the pair although it was ignored twice, so repeats are not counted.
        Engine.Physics.IgnoreCollision(keep, other, false);
        Assert.Equal(0, world.IgnoredPairCount);
        Engine.Physics.IgnoreCollision(keep, other);
        // Asked in the opposite order, which shows that a pair has no direction.
        Assert.True(world.IsIgnored(other, keep));
    }

    [Fact]
    public void ResizingAColliderInTheWorldTakesEffectAtOnce()
    {
        var ground = Ground(); // made 1×1, then widened to 40×40
        // At x 6 the ball is outside the box's first width, which reached only to 0.5, so resting
        // there proves that the widening took effect.
        var rb = Ball("ball", new Vector3(6f, 1f, 0f));
        Rt.StepSeconds(2f);
        Assert.InRange(rb.transform.position.Y, 0.08f, 0.12f);
        var box = ground.GetComponent<BoxCollider>()!;
        // The ball has come to rest by now, so shrinking the ground must also set a resting body
        // falling again.
        box.size = new Vector3(1f, 1f, 1f);
        Rt.StepSeconds(1f);
        Assert.True(rb.transform.position.Y < -1f, "the shrunk ground still held the ball");
        var s = new SceneObject("s");
        s.transform.position = new Vector3(0f, 3f, 0f);
        var sphere = s.AddComponent<SphereCollider>();
        sphere.radius = 2f;
        sphere.center = new Vector3(0f, 0f, 10f);
        Assert.True(PhysicsWorld.Of(Rt).Raycast(new Vector3(0f, 3f, 0f), Vector3.UnitZ, out var hit));
        // The ray starts at the object's place; the sphere's centre lies 10 ahead and its radius
        // is 2, so the surface is at 8.
        Assert.Equal(8f, hit.distance, 2);
    }
}

/// <summary>
/// Does not derive from RuntimeTest because it compares two runtimes of its own, made one after the
/// other with the same seed.
/// </summary>
public sealed class PhysicsWarmUpTests
{
    [Fact]
    public void TheSolversWarmUpLeavesARunningWorldExactlyAsItWas()
    {
        // Two identical worlds, one warmed up halfway through a bounce: the ball must land on the same spot.
        Vector3 Run(bool warm)
        {
            using var rt = new Runtime(7);
            PhysicsTests.Ground();
            var rb = PhysicsTests.Ball("ball", new Vector3(0f, 1f, 0f));
            rb.velocity = new Vector3(1.5f, 2f, 0.5f);
            // The ball is in flight here, back near its starting height and moving down at about
            // 1.9 m/s, so any disturbance would change where it lands.
            rt.StepSeconds(0.4f);
            int bodies = PhysicsWorld.Of(rt).World.RigidBodies.Count;
            // Takes no world, so the body count is compared around it to show that nothing was
            // added to or left in the running one.
            if (warm) PhysicsWorld.DropWarmUpChain();
            Assert.Equal(bodies, PhysicsWorld.Of(rt).World.RigidBodies.Count);
            rt.StepSeconds(1.5f);
            return rb.transform.position;
        }
        // Compared without a tolerance: even the smallest change to the world's state would show
        // in the final position.
        Assert.Equal(Run(false), Run(true));
    }
}
