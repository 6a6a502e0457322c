using System.Numerics;

namespace Chainfist.Engine;

public enum ParticleShape { Point, Sphere, Hemisphere, Cone }
public enum ParticleRenderMode { Billboard, StretchedBillboard }
public enum ParticleSimulationSpace { World, Local }

public readonly record struct ParticleBurst(float time, int count);

/// <summary>One live particle, in world space (or the system's local space when it simulates locally).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float seed;
}

/// <summary>
/// An emitter of soft round or stretched sprites: a rate over time plus timed bursts, a shape that picks
/// start positions and directions, gravity, drag, and colour and size over each particle's life.
/// Play, Stop (emission stops, live particles finish) and Clear; re-parenting simply moves the emitter.
/// Storage is sized once by <see cref="maxParticles"/>, so a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Drawable3D
{
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake;
    public float startDelay;
    public float lifetimeMin = 0.5f, lifetimeMax = 1f;
    public float speedMin = 1f, speedMax = 2f;
    public float sizeMin = 0.05f, sizeMax = 0.1f;
    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float endSize = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    public float rateOverTime;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius;
    /// <summary>Half-angle in degrees of the cone shape, around the object's forward.</summary>
    public float coneAngle = 25f;
    public int maxParticles = 128;
    public bool additive = true;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Length of a stretched particle per unit of speed.</summary>
    public float stretch = 0.05f;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    /// <summary>Play and stop child systems with this one.</summary>
    public bool withChildren = true;

    private Particle[]? _particles;
    private int _count;
    private float _time;
    private float _emitAccumulator;
    private bool _playing;
    private bool _emitting;
    private bool _fresh;
    private uint _rng = 0x9E3779B9u;
    private List<ParticleSystem>? _children;

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    public float time => _time;
    public ReadOnlySpan<Particle> Particles => _particles == null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    protected internal override void Awake()
    {
        // Seeded by its place among its world's systems, so a world built the same way throws the same sparks,
        // whatever else was made before it.
        _rng ^= (gameObject.Runtime?.NextParticleSeed() ?? 1u) * 2654435761u;
        if (playOnAwake) Play();
    }

    public void Play() => Play(withChildren);

    public void Play(bool children)
    {
        Ensure();
        _playing = true;
        _emitting = true;
        _time = -startDelay;
        _emitAccumulator = 0f;
        _fresh = true;
        if (children) foreach (var c in Children()) c.Play(false);
    }

    public void Stop() => Stop(withChildren, clear: false);

    public void Stop(bool children, bool clear)
    {
        _emitting = false;
        if (clear) { _count = 0; _playing = false; }
        if (children) foreach (var c in Children()) c.Stop(false, clear);
    }

    public void Clear() { _count = 0; if (!_emitting) _playing = false; }

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        Ensure();
        for (int i = 0; i < count; i++) Spawn();
        if (_count > 0) _playing = true;
    }

    private List<ParticleSystem> Children()
    {
        if (_children != null) return _children;
        _children = new List<ParticleSystem>();
        foreach (var c in GetComponentsInChildren<ParticleSystem>(true)) if (c != this) _children.Add(c);
        return _children;
    }

    private void Ensure()
    {
        if (_particles == null || _particles.Length != Math.Max(1, maxParticles)) { _particles = new Particle[Math.Max(1, maxParticles)]; _count = 0; }
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || _particles == null || dt <= 0f) return;
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            if (_time >= 0f)
            {
                float from = before;
                if (loop && duration > 0f && _time >= duration)
                {
                    EmitBursts(from, duration, _fresh);
                    _fresh = true;
                    _time %= duration;
                    from = 0f;
                }
                EmitBursts(from, MathF.Min(_time, duration), _fresh);
                _fresh = false;
                if (rateOverTime > 0f && (loop || _time < duration))
                {
                    _emitAccumulator += rateOverTime * dt;
                    while (_emitAccumulator >= 1f) { _emitAccumulator -= 1f; Spawn(); }
                }
                if (!loop && _time >= duration) _emitting = false;
            }
        }

        var g = new Vector3(0f, -9.81f * gravityModifier * dt, 0f);
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--; i--;
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    // Bursts due in (from, to]; a fresh cycle also takes the ones at its very start.
    private void EmitBursts(float from, float to, bool fresh)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            float t = bursts[b].time;
            bool due = fresh ? t >= 0f && t <= to : t > from && t <= to;
            if (due) for (int i = 0; i < bursts[b].count; i++) Spawn();
        }
    }

    private float Next() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / (float)0x1000000; }
    private float Range(float a, float b) => a + (b - a) * Next();

    private Vector3 RandomDirection()
    {
        float z = Range(-1f, 1f), a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void Spawn()
    {
        if (_particles == null || _count >= _particles.Length) return;
        Vector3 dir, local = Vector3.Zero;
        switch (shape)
        {
            case ParticleShape.Point: dir = RandomDirection(); break;
            case ParticleShape.Hemisphere:
                dir = RandomDirection(); if (dir.Y < 0f) dir.Y = -dir.Y;
                local = dir * shapeRadius * Next();
                break;
            case ParticleShape.Cone:
                {
                    float half = coneAngle * MathX.Deg2Rad;
                    float cosT = 1f - Next() * (1f - MathF.Cos(half));
                    float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                    float a = Range(0f, MathF.Tau);
                    dir = new Vector3(sinT * MathF.Cos(a), sinT * MathF.Sin(a), cosT);
                    float rr = shapeRadius * MathF.Sqrt(Next());
                    local = new Vector3(rr * MathF.Cos(a), rr * MathF.Sin(a), 0f);
                    break;
                }
            default:
                dir = RandomDirection();
                local = dir * shapeRadius * MathF.Cbrt(Next());
                break;
        }
        Vector3 pos, vel;
        float speed = Range(speedMin, speedMax);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var rot = transform.rotation;
            pos = transform.TransformPoint(local);
            vel = Vector3.Transform(dir, rot) * speed;
        }
        else { pos = local; vel = dir * speed; }
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            age = 0f,
            lifetime = MathF.Max(0.01f, Range(lifetimeMin, lifetimeMax)),
            size = Range(sizeMin, sizeMax),
            seed = Next(),
        };
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
    public Vector3 WorldVelocity(in Particle p) => simulationSpace == ParticleSimulationSpace.World ? p.velocity : transform.TransformDirection(p.velocity);

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);
    public float SizeAt(in Particle p) => p.size * MathX.LerpUnclamped(1f, endSize, p.age / p.lifetime);
}
