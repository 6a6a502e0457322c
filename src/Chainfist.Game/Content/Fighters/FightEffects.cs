using Chainfist.Engine;

namespace Chainfist.Game.Content.Fighters;

/// <summary>The fight's particle effects and element beams, made by code.</summary>
public static class FightEffects
{
    public static readonly string[] ElementNames = { "FIRE", "WATER", "EARTH", "AIR" };

    private static ParticleSystem System(SceneObject o, int max)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.maxParticles = max;
        return ps;
    }

    /// <summary>A burst of sparks and a flash; one per side, coloured for it.</summary>
    public static ParticleSystem HitSpark(string name, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var ps = System(o, 48);
        ps.bursts.Add(new ParticleBurst(0f, 28));
        ps.duration = 0.3f;
        ps.lifetimeMin = 0.12f; ps.lifetimeMax = 0.32f;
        ps.speedMin = 2f; ps.speedMax = 4.5f;
        ps.sizeMin = 0.025f; ps.sizeMax = 0.05f; ps.endSize = 0.3f;
        // Blended, not added: added light vanishes against the bright floor and skin.
        ps.additive = false;
        ps.startColor = new Color(1f, 0.95f, 0.55f, 1f); ps.endColor = color.WithAlpha(0f);
        ps.drag = 4f; ps.gravityModifier = 0.4f;
        ps.renderMode = ParticleRenderMode.StretchedBillboard; ps.stretch = 0.04f;
        var flash = new SceneObject("Flash", o.transform);
        var f = System(flash, 4);
        f.bursts.Add(new ParticleBurst(0f, 2));
        f.duration = 0.15f;
        f.lifetimeMin = 0.08f; f.lifetimeMax = 0.12f;
        f.speedMin = 0f; f.speedMax = 0f;
        f.sizeMin = 0.35f; f.sizeMax = 0.45f; f.endSize = 1.6f;
        f.startColor = color.WithAlpha(0.9f); f.endColor = color.WithAlpha(0f);
        return ps;
    }

    /// <summary>The charge: a looping fireball that sits in the hand.</summary>
    public static ParticleSystem FireBall(Transform? parent = null)
    {
        var o = new SceneObject("FireBall", parent);
        var ps = System(o, 96);
        ps.loop = true; ps.duration = 1f; ps.rateOverTime = 70f;
        ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.05f;
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.lifetimeMin = 0.25f; ps.lifetimeMax = 0.45f;
        ps.speedMin = 0.05f; ps.speedMax = 0.3f;
        ps.sizeMin = 0.1f; ps.sizeMax = 0.18f; ps.endSize = 0.3f;
        ps.additive = false;
        ps.startColor = new Color(1f, 0.62f, 0.1f, 0.95f); ps.endColor = new Color(0.85f, 0.12f, 0.02f, 0f);
        var core = new SceneObject("Core", o.transform);
        var c = System(core, 16);
        c.loop = true; c.duration = 1f; c.rateOverTime = 20f;
        c.simulationSpace = ParticleSimulationSpace.Local;
        c.lifetimeMin = 0.15f; c.lifetimeMax = 0.25f;
        c.speedMin = 0f; c.speedMax = 0.02f;
        c.sizeMin = 0.16f; c.sizeMax = 0.22f; c.endSize = 0.8f;
        // The hot core adds light over the blended flames.
        c.startColor = new Color(1f, 0.9f, 0.5f, 1f); c.endColor = new Color(1f, 0.5f, 0.1f, 0f);
        return ps;
    }

    /// <summary>Coins thrown up around the winner of an exchange.</summary>
    public static ParticleSystem Coins(Transform? parent = null)
    {
        var o = new SceneObject("Coins", parent);
        o.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        var ps = System(o, 40);
        ps.bursts.Add(new ParticleBurst(0f, 24));
        ps.duration = 1.5f;
        ps.shape = ParticleShape.Cone; ps.coneAngle = 35f; ps.shapeRadius = 0.1f;
        ps.lifetimeMin = 0.9f; ps.lifetimeMax = 1.4f;
        ps.speedMin = 2f; ps.speedMax = 3.5f;
        ps.sizeMin = 0.09f; ps.sizeMax = 0.11f;
        ps.gravityModifier = 0.9f;
        ps.additive = false;
        // Solid gold to the end of their flight: a fading coin turns the colour of the sky behind it.
        ps.startColor = Color.FromHex("#FFE066"); ps.endColor = Color.FromHex("#F2B705").WithAlpha(0.85f);
        return ps;
    }

    /// <summary>A soft looping glow around a chosen puzzle piece.</summary>
    public static ParticleSystem PieceGlow(Color color, Transform? parent = null)
    {
        var o = new SceneObject("Glow", parent);
        var ps = System(o, 32);
        ps.loop = true; ps.duration = 1f; ps.rateOverTime = 18f;
        ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.25f;
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.lifetimeMin = 0.5f; ps.lifetimeMax = 0.8f;
        ps.speedMin = 0.05f; ps.speedMax = 0.15f;
        ps.sizeMin = 0.35f; ps.sizeMax = 0.5f; ps.endSize = 1.3f;
        ps.startColor = color.WithAlpha(0.45f); ps.endColor = color.WithAlpha(0f);
        return ps;
    }

    /// <summary>Shards thrown when a breakable piece loses a life (or its last one).</summary>
    public static ParticleSystem PieceBreak(Color color, int count = 16, Transform? parent = null)
    {
        var o = new SceneObject("Break", parent);
        var ps = System(o, count + 8);
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.duration = 0.8f;
        ps.lifetimeMin = 0.35f; ps.lifetimeMax = 0.6f;
        ps.speedMin = 1.5f; ps.speedMax = 3.2f;
        ps.sizeMin = 0.08f; ps.sizeMax = 0.14f; ps.endSize = 0.5f;
        ps.gravityModifier = 1.2f;
        ps.additive = false;
        ps.startColor = color; ps.endColor = color.WithAlpha(0f);
        return ps;
    }

    private static readonly Color[] BeamColors = { Color.FromHex("#FF6A1A"), Color.FromHex("#2EA8FF"), Color.FromHex("#A8743A"), Color.FromHex("#C8F4FF") };
    private static readonly Color[] CoreColors = { Color.FromHex("#FFF2A8"), Color.FromHex("#E6FAFF"), Color.FromHex("#FFE2B0"), Color.FromHex("#FFFFFF") };

    /// <summary>
    /// The template of an element's power (0 FIRE, 1 WATER, 2 EARTH, 3 AIR): a beam along the object's
    /// forward (+Z) with effects at its start and at what it hits. FIRE and WATER are steady beams,
    /// EARTH and AIR pulsing blasts.
    /// </summary>
    public static SceneObject ElementTemplate(int element)
    {
        element = Math.Clamp(element, 0, 3);
        return SceneObject.CreateTemplate(ElementNames[element] + "Power", root => BuildElement(root, element));
    }

    /// <summary>The same effect as a live object (for showcases and tests).</summary>
    public static SceneObject ElementEffect(int element, Transform? parent = null)
    {
        element = Math.Clamp(element, 0, 3);
        return BuildElement(new SceneObject(ElementNames[element] + "Power", parent), element);
    }

    private static SceneObject BuildElement(SceneObject root, int element)
    {
        var col = BeamColors[element];
        var core = CoreColors[element];
        Beam beam = element <= 1 ? root.AddComponent<Beam>() : root.AddComponent<PulseBeam>();
        beam.color = col; beam.coreColor = core;
        beam.width = element switch { 0 => 0.11f, 1 => 0.1f, 2 => 0.14f, _ => 0.12f };
        beam.maxLength = 8f;

        var startO = new SceneObject("Start", root.transform);
        var start = System(startO, 64);
        start.loop = true; start.rateOverTime = 50f; start.duration = 1f;
        start.shape = ParticleShape.Cone; start.coneAngle = 30f; start.shapeRadius = 0.05f;
        start.lifetimeMin = 0.2f; start.lifetimeMax = 0.35f;
        start.speedMin = 0.8f; start.speedMax = 1.6f;
        start.sizeMin = 0.08f; start.sizeMax = 0.14f; start.endSize = 2f;
        start.startColor = col.WithAlpha(0.9f); start.endColor = col.WithAlpha(0f);
        start.additive = false;
        beam.startEffect = start;

        var hitO = new SceneObject("Hit", root.transform);
        var hit = System(hitO, 96);
        hit.loop = true; hit.rateOverTime = element == 2 ? 40f : 70f; hit.duration = 1f;
        hit.shape = ParticleShape.Sphere; hit.shapeRadius = 0.08f;
        hit.lifetimeMin = 0.2f; hit.lifetimeMax = 0.45f;
        hit.speedMin = 1f; hit.speedMax = 2.6f;
        hit.sizeMin = 0.05f; hit.sizeMax = 0.12f; hit.endSize = 0.4f;
        hit.startColor = core; hit.endColor = col.WithAlpha(0f);
        hit.additive = false;
        hit.renderMode = element == 2 ? ParticleRenderMode.Billboard : ParticleRenderMode.StretchedBillboard;
        if (element == 2) { hit.additive = false; hit.gravityModifier = 1.2f; hit.startColor = Color.FromHex("#7A5A36"); hit.endColor = Color.FromHex("#5A4026").WithAlpha(0f); }
        if (element == 1) hit.gravityModifier = 0.8f;
        beam.hitEffect = hit;
        return root;
    }
}
