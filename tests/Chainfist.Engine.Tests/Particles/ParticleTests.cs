/*
 * Checks particle systems and the beam effect by stepping a world and reading their public state.
 * The particle tests use emitters with one fixed lifetime and speed, so that counts and positions
 * can be worked out, and emit through Play or directly through Emit. The beam tests put box walls
 * around a beam and read where it ends and whether its hit effect, itself a particle system, is
 * emitting. The builders make objects in whichever world is current, so a test that switches
 * worlds must switch back before it goes on.
 */
using System.Numerics;
using Chainfist.Engine.Tests.Core;

namespace Chainfist.Engine.Tests.Particles;

public sealed class ParticleTests : RuntimeTest
{
    private static ParticleSystem System(string name = "ps", Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.lifetimeMin = ps.lifetimeMax = 0.5f;
        ps.speedMin = ps.speedMax = 1f;
        return ps;
    }

    [Fact]
    public void ABurstEmitsOnPlayAndDiesOutAfterItsLifetime()
    {
        var ps = System();
        ps.bursts.Add(new ParticleBurst(0f, 20));
        ps.duration = 0.2f;
        Assert.False(ps.isPlaying);
        ps.Play();
        Rt.Step(Dt);
        Assert.Equal(20, ps.particleCount);
        Assert.True(ps.isPlaying);
        // About 0.32 s after Play: past the 0.2 s duration, so emission has ended, but short of
        // the 0.5 s lifetime, so all 20 still live. The next 0.3 s outlasts them.
        Rt.StepSeconds(0.3f);
        Assert.False(ps.isEmitting);
        Assert.Equal(20, ps.particleCount);
        Rt.StepSeconds(0.3f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Playing again bursts again.
        ps.Play();
        Rt.Step(Dt);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void ALoopingRateEmitsSteadilyAndStopLetsTheLiveOnesFinish()
    {
        var ps = System();
        ps.loop = true;
        // 60 a second times a 0.5 s lifetime gives about 30 alive, well below the cap of 200 set
        // next, so the cap plays no part in the count.
        ps.rateOverTime = 60f;
        ps.maxParticles = 200;
        ps.Play();
        Rt.StepSeconds(2f);
        // Rate × lifetime particles alive at a time.
        Assert.InRange(ps.particleCount, 27, 33);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.particleCount > 0);
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop is gone.
        Rt.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void StorageIsCappedAndClearEmptiesAtOnce()
    {
        var ps = System();
        ps.maxParticles = 10;
        ps.bursts.Add(new ParticleBurst(0f, 50));
        ps.Play();
        Rt.Step(Dt);
        Assert.Equal(10, ps.particleCount);
        // No step follows, so clearing has to empty the storage inside this call, unlike the plain
        // Stop that lets live particles finish.
        ps.Stop(true, clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereBornAndLocalOnesFollowTheEmitter()
    {
        var world = System("w");
        world.speedMin = world.speedMax = 0f;
        world.shape = ParticleShape.Point;
        // Emitted at the origin with no speed, so after the emitter moves to x 3 only the
        // simulation space can decide where the particle appears.
        world.Emit(1);
        var local = System("l");
        local.speedMin = local.speedMax = 0f;
        local.shape = ParticleShape.Point;
        local.simulationSpace = ParticleSimulationSpace.Local;
        local.Emit(1);
        world.transform.position = new Vector3(3f, 0f, 0f);
        local.transform.position = new Vector3(3f, 0f, 0f);
        Rt.Step(Dt);
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(3f, 0f, 0f), local.WorldPosition(local.Particles[0]));
    }

    [Fact]
    public void ReparentedEmittersFollowTheirNewParent()
    {
        var hand = new SceneObject("hand");
        hand.transform.position = new Vector3(1f, 2f, 0f);
        var ps = System();
        ps.shape = ParticleShape.Point;
        ps.speedMin = ps.speedMax = 0f;
        // With false the emitter keeps its local pose and takes on the hand's offset.
        ps.transform.SetParent(hand.transform, false);
        ps.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        ps.Emit(1);
        // Hand (1, 2, 0) plus local (0, -0.2, 0). No step has run since the reparenting, so Emit
        // must read the current parent chain itself.
        Assert.Equal(new Vector3(1f, 1.8f, 0f), ps.Particles[0].position);
    }

    [Fact]
    public void GravityPullsAndColourAndSizeFollowTheLife()
    {
        var ps = System();
        ps.shape = ParticleShape.Point;
        ps.speedMin = ps.speedMax = 0f;
        ps.gravityModifier = 1f;
        // A 2 s life puts the 1 s mark at its middle, where blue has risen from 0 to 0.5 and size
        // has fallen from 1 to 0.5.
        ps.lifetimeMin = ps.lifetimeMax = 2f;
        ps.startColor = new Color(1f, 0f, 0f, 1f);
        ps.endColor = new Color(0f, 0f, 1f, 0f);
        ps.sizeMin = ps.sizeMax = 1f;
        ps.endSize = 0f;
        ps.Emit(1);
        ps.Play();
        Rt.StepSeconds(1f);
        var p = ps.Particles[0];
        Assert.InRange(p.position.Y, -5.5f, -4.4f); // ½·g·1²
        Assert.Equal(0.5f, ps.ColorAt(p).b, 1);
        Assert.Equal(0.5f, ps.SizeAt(p), 1);
    }

    [Fact]
    public void ChildrenPlayAndStopWithTheirParent()
    {
        var parent = System("parent");
        parent.loop = true; parent.rateOverTime = 10f;
        var child = System("child", parent.transform);
        child.loop = true; child.rateOverTime = 10f;
        parent.Play();
        // Read without a step, so Play must reach the child within the parent's call; the same
        // goes for Stop.
        Assert.True(child.isEmitting);
        parent.Stop();
        Assert.False(child.isEmitting);
    }

    [Fact]
    public void AStartDelayHoldsTheFirstBurst()
    {
        var ps = System();
        ps.startDelay = 0.5f;
        ps.bursts.Add(new ParticleBurst(0f, 5));
        ps.Play();
        // 0.4 s is still inside the 0.5 s delay and the next 0.2 s passes it, so the burst's time
        // 0 counts from the end of the delay.
        Rt.StepSeconds(0.4f);
        Assert.Equal(0, ps.particleCount);
        Rt.StepSeconds(0.2f);
        Assert.Equal(5, ps.particleCount);
    }

    // A burst's directions from a fresh world, with some unrelated objects made before it.
    private static Vector3[] BurstIn(int unrelated)
    {
        using var rt = new Runtime(seed: 7);
        // The test's own world exists too; System must build in this one, since this is the one
        // stepped below.
        rt.MakeCurrent();
        // Uses up identity hash codes and adds scene objects, either of which would shift the
        // directions if a system's randomness were drawn from them.
        for (int i = 0; i < unrelated; i++) { _ = new object().GetHashCode(); _ = new SceneObject("other " + i); }
        var ps = System();
        ps.bursts.Add(new ParticleBurst(0f, 8));
        ps.Play();
        rt.Step(Dt);
        // The velocities are copied into an array before the world is disposed on return.
        return ps.Particles.ToArray().Select(p => p.velocity).ToArray();
    }

    [Fact]
    public void A_worlds_sparks_fly_the_same_way_whatever_else_was_made_and_each_system_its_own_way()
    {
        var first = BurstIn(0);
        Assert.Equal(8, first.Length);
        Assert.Equal(first, BurstIn(0));
        Assert.Equal(first, BurstIn(5));

        // BurstIn made its own worlds current, so without this call the new systems would not
        // belong to the world that Rt.Step advances.
        Rt.MakeCurrent();
        var a = System("a");
        var b = System("b");
        a.bursts.Add(new ParticleBurst(0f, 8));
        b.bursts.Add(new ParticleBurst(0f, 8));
        a.Play();
        b.Play();
        Rt.Step(Dt);
        // Same settings and same world, so equal velocities would mean that both systems draw the
        // same random sequence.
        Assert.NotEqual(a.Particles.ToArray().Select(p => p.velocity), b.Particles.ToArray().Select(p => p.velocity));
    }
}

public sealed class BeamTests : RuntimeTest
{
    private static Beam MakeBeam(Vector3 at, float yaw)
    {
        var o = new SceneObject("beam");
        o.transform.position = at;
        o.transform.rotation = MathX.Euler(0f, yaw, 0f);
        var b = o.AddComponent<Beam>();
        var hit = new SceneObject("hit", o.transform).AddComponent<ParticleSystem>();
        hit.loop = true; hit.rateOverTime = 30f;
        b.hitEffect = hit;
        // At this speed the beam gains about 16.7 units in one frame, so a single step brings it
        // to its target. Only the growth test sets a slower speed.
        b.growSpeed = 1000f;
        return b;
    }

    private static BoxCollider Wall(string name, float x)
    {
        var w = new SceneObject(name);
        w.transform.position = new Vector3(x, 1f, 0f);
        // The box keeps its default size, with its near face 0.5 before its centre: a wall at x 3
        // is met at 2.5, one at 6 at 5.5.
        return w.AddComponent<BoxCollider>();
    }

    [Fact]
    public void TheBeamDrawsForwardToTheFirstColliderWithItsHitEffectThere()
    {
        var near = Wall("near", 3f);
        Wall("far", 6f);
        var beam = MakeBeam(new Vector3(0f, 1f, 0f), 90f); // forward is +X
        Rt.Step(Dt);
        Assert.True(beam.IsHitting);
        Assert.Same(near, beam.HitCollider);
        Assert.Equal(2.5f, beam.EndPoint.X, 2);
        Assert.True(beam.hitEffect!.isEmitting);
        // The effect may sit slightly short of the end point, on the beam's side of the wall, but
        // not inside the wall.
        Assert.InRange(beam.hitEffect.transform.position.X, 2.4f, 2.5f);

        // The near target switched off: the beam runs on to the next one.
        near.enabled = false;
        Rt.Step(Dt);
        Assert.Equal(5.5f, beam.EndPoint.X, 2);
        near.gameObject.SetActive(false);
        // Stands behind the beam's start, so it must not be picked although it is closer than the
        // far wall.
        Wall("none", -3f);
        Rt.Step(Dt);
        Assert.Equal("far", beam.HitCollider!.gameObject.name);
    }

    [Fact]
    public void WithNothingAheadItShinesToItsFullLengthAndStopsItsHitEffect()
    {
        var beam = MakeBeam(new Vector3(0f, 1f, 0f), -90f);
        Wall("behind", 3f);
        beam.maxLength = 7f;
        Rt.Step(Dt);
        Assert.False(beam.IsHitting);
        Assert.Equal(-7f, beam.EndPoint.X, 2);
        Assert.False(beam.hitEffect!.isEmitting);
    }

    [Fact]
    public void ItGrowsOutAtItsSpeed()
    {
        var beam = MakeBeam(Vector3.Zero, 90f);
        beam.growSpeed = 10f;
        beam.maxLength = 8f;
        Rt.StepSeconds(0.3f);
        // 10 units a second for 0.3 s is about 3, with room for a frame more or less. After 1.3 s
        // it would be 13, so the cap of 8 holds.
        Assert.InRange((beam.EndPoint - beam.StartPoint).Length(), 2.8f, 3.4f);
        Rt.StepSeconds(1f);
        Assert.Equal(8f, (beam.EndPoint - beam.StartPoint).Length(), 2);
    }

    [Fact]
    public void PreparingToDisableFadesItOutAndStopsItsEffects()
    {
        Wall("target", 3f);
        var beam = MakeBeam(new Vector3(0f, 1f, 0f), 90f);
        beam.fadeTime = 0.4f;
        Rt.StepSeconds(0.2f);
        Assert.Equal(1f, beam.Alpha);
        // Starts the fade but leaves the component enabled; the test disables it itself further
        // down.
        beam.DisablePrepare();
        Assert.True(beam.IsFading);
        Assert.False(beam.hitEffect!.isEmitting);
        Rt.StepSeconds(0.2f);
        // Half of the 0.4 s fade has gone, so alpha is near 0.5; the next 0.3 s passes its end.
        Assert.InRange(beam.Alpha, 0.4f, 0.6f);
        Rt.StepSeconds(0.3f);
        Assert.Equal(0f, beam.Alpha);
        Assert.False(beam.hitEffect.isEmitting);
        // Enabled again, it shines anew.
        beam.enabled = false;
        beam.enabled = true;
        Rt.Step(Dt);
        Assert.Equal(1f, beam.Alpha);
        Assert.True(beam.hitEffect.isEmitting);
    }

}
