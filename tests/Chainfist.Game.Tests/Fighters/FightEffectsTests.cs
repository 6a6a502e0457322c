/*
 * Plays the fight's particle effects and element beams in a stepped runtime and checks each from
 * start to disappearance. One-shot effects must end by themselves, and looping ones must last
 * until stopped. Beams are created from templates and aimed at a capsule, first directly and then
 * through PowerManager, which keeps one beam object and uses it again from cast to cast. The
 * checks depend on stepped time, so the waits are chosen to fall before or after a given phase of
 * growth or fade.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Fighters;

public sealed class FightEffectsTests : IDisposable
{
    private readonly Runtime _rt = new(2);
    public void Dispose() => _rt.Dispose();

    public static IEnumerable<object[]> OneShots() => new[]
    {
        new object[] { "spark" }, new object[] { "coins" }, new object[] { "break" },
    };

    /// <summary>
    /// The last arm catches every other name, so "glow" and also a misspelt kind produce the piece
    /// glow.
    /// </summary>
    private static ParticleSystem Make(string kind) => kind switch
    {
        "spark" => FightEffects.HitSpark("Spark", Color.FromHex("#FF8A2A")),
        "coins" => FightEffects.Coins(),
        "break" => FightEffects.PieceBreak(Color.FromHex("#3AA0FF")),
        "fireball" => FightEffects.FireBall(),
        _ => FightEffects.PieceGlow(Color.FromHex("#3AA0FF")),
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotEffectsBurstOnEachPlayAndFinish(string kind)
    {
        var ps = Make(kind);
        // The second round plays the same system again, which shows that a finished effect can be
        // reused. Stop is never called, so the end after 2.5 s is the effect's own.
        for (int round = 0; round < 2; round++)
        {
            ps.Play();
            _rt.Step(1f / 60f);
            Assert.True(ps.particleCount > 5, $"{kind}: {ps.particleCount} particles");
            _rt.StepSeconds(2.5f);
            Assert.Equal(0, ps.particleCount);
            Assert.False(ps.isPlaying);
        }
    }

    [Theory]
    [InlineData("fireball")]
    [InlineData("glow")]
    public void LoopingEffectsGlowUntilStopped(string kind)
    {
        var ps = Make(kind);
        ps.Play();
        _rt.StepSeconds(2f);
        Assert.True(ps.particleCount > 5);
        // Stopping does not have to clear the particles at once; those still alive get 1.5 s to
        // die out.
        ps.Stop();
        _rt.StepSeconds(1.5f);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void EachElementTemplateIsABeamThatStopsAtATargetWithItsHitEffect(int element, bool pulsing)
    {
        var template = FightEffects.ElementTemplate(element);
        Assert.True(template.IsTemplate);
        Assert.StartsWith(FightEffects.ElementNames[element], template.name);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(2f, 1f, 0f);
        // The capsule's centre is at x = 2 and its radius is 0.3, so a beam coming from x = 0
        // meets its surface at 2 - 0.3 = 1.7, the end point expected below.
        target.AddComponent<CapsuleCollider>().radius = 0.3f;
        var fx = Objects.Instantiate(template);
        fx.transform.position = new Vector3(0f, 1f, 0f);
        fx.transform.rotation = MathX.Euler(0f, 90f, 0f);
        _rt.StepSeconds(0.5f);
        var beam = fx.GetComponent<Beam>()!;
        Assert.Equal(pulsing, beam is PulseBeam);
        Assert.True(beam.IsHitting);
        Assert.Equal(1.7f, beam.EndPoint.X, 2);
        Assert.True(beam.hitEffect!.particleCount > 0);
        // Starts the fade; one second later the beam must be fully transparent.
        beam.DisablePrepare();
        _rt.StepSeconds(1f);
        Assert.Equal(0f, beam.Alpha);
    }

    [Fact]
    public void AnElementsEffect_IsShelvedWhenFaded_AndShinesAgainFromNothing_WithNoOldSparks()
    {
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(2f, 1f, 0f);
        target.AddComponent<CapsuleCollider>().radius = 0.3f;
        var hand = new SceneObject("Hand").transform;
        hand.position = new Vector3(0f, 1f, 0f);
        var power = new SceneObject("PowerManager").AddComponent<PowerManager>();
        for (int i = 0; i < 4; i++) power.m_PowerPrefabs[i] = FightEffects.ElementTemplate(i);
        SceneObject? first = null;
        for (int cast = 0; cast < 3; cast++)
        {
            power.ActivatePower(SuperPowerType.WATER, hand, 90f, 0f);
            _rt.Step(1f / 60f);
            var fx = power.m_Instance!;
            // Remembers the object of the first cast; the two later casts must bring back the same
            // one.
            first ??= fx;
            Assert.Same(first, fx);
            var beam = fx.GetComponent<Beam>()!;
            Assert.True(fx.activeSelf);
            // Switched on at the hand with no length yet, then grown out from it, opaque, its hit sparks all new.
            Assert.Equal(beam.StartPoint, beam.EndPoint);
            Assert.False(beam.IsHitting);
            _rt.Step(1f / 60f);
            // One frame of growth covers 0.4 to 0.51 units, so the target's surface at 1.7 is
            // still several frames away. That is why there can be no hit sparks yet, and any found
            // here would be left over from the cast before.
            Assert.InRange(beam.EndPoint.X, 0.4f, 0.51f);
            Assert.Equal(1f, beam.Alpha);
            Assert.Equal(0, beam.hitEffect!.particleCount);
            _rt.StepSeconds(0.5f);
            Assert.True(beam.IsHitting);
            Assert.True(beam.hitEffect.particleCount > 0);
            power.DisablePower();
            // The fade ends between the two waits: the object is still active 0.5 s after the
            // power is disabled, and 1.1 s after it is switched off and released from m_Instance.
            _rt.StepSeconds(0.5f);
            Assert.True(fx.activeSelf, "it fades where it shone before it leaves");
            _rt.StepSeconds(0.6f);
            Assert.False(fx.activeSelf);
            Assert.Null(power.m_Instance);
        }
        // The search includes inactive objects, because the beam is switched off at this point.
        // Finding one beam besides the templates proves that three casts created a single
        // instance.
        Assert.Single(Objects.FindObjectsOfType<Beam>(true), b => !b.gameObject.IsTemplate);

        // Cast again while it still fades: it goes out at once and shines anew, its sparks of before gone.
        power.ActivatePower(SuperPowerType.WATER, hand, 90f, 0f);
        _rt.StepSeconds(0.5f);
        var again = power.m_Instance!.GetComponent<Beam>()!;
        Assert.True(again.hitEffect!.particleCount > 0);
        power.DisablePower();
        // Only 0.1 s into the fade, well before the beam would be switched off, so the next cast
        // interrupts it.
        _rt.StepSeconds(0.1f);
        power.ActivatePower(SuperPowerType.WATER, hand, 90f, 0f);
        _rt.Step(1f / 60f);
        Assert.Same(first, power.m_Instance);
        Assert.Equal(0, again.hitEffect.particleCount);
        Assert.Equal(1f, again.Alpha);
        Assert.False(again.IsFading);
        // Steps past the moment when the interrupted fade would have ended, about 1.3 s after it
        // began, compared with the 1.1 s that sufficed above.
        _rt.StepSeconds(1.2f);
        Assert.True(first!.activeSelf, "the fade it left must not take the new shine off");
    }
}
