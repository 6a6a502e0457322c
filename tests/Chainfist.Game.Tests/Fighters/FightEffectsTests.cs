using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;

namespace Chainfist.Game.Tests.Fighters;

public sealed class FightEffectsTests : IDisposable
{
    private readonly Runtime _rt = new(2);
    public void Dispose() => _rt.Dispose();

    public static IEnumerable<object[]> OneShots() => new[]
    {
        new object[] { "spark" }, new object[] { "coins" }, new object[] { "break" },
    };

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
        beam.DisablePrepare();
        _rt.StepSeconds(1f);
        Assert.Equal(0f, beam.Alpha);
    }
}
