using System.Numerics;

namespace Chainfist.Engine;

/// <summary>
/// A beam from this object along its forward: each frame it casts a ray, draws to the first collider hit
/// (or to its full length) and shows its hit effect there. It grows out at <see cref="growSpeed"/> and
/// fades away when asked to prepare for disabling.
/// </summary>
public class Beam : Drawable3D
{
    public float maxLength = 12f;
    public float width = 0.12f;
    public float growSpeed = 30f;
    public float fadeTime = 0.4f;
    public Color color = new(1f, 0.45f, 0.1f, 1f);
    public Color coreColor = new(1f, 0.95f, 0.8f, 1f);
    public int layerMask = -1;
    /// <summary>Played at the hit point while the beam touches something.</summary>
    public ParticleSystem? hitEffect;
    /// <summary>Played at the beam's start while it shines.</summary>
    public ParticleSystem? startEffect;

    private float _length;
    private float _alpha = 1f;
    private bool _fading;
    private float _age;

    public Vector3 StartPoint { get; private set; }
    public Vector3 EndPoint { get; private set; }
    public bool IsHitting { get; private set; }
    public Collider? HitCollider { get; private set; }
    /// <summary>Current opacity: 1 while shining, falling to 0 while it fades out.</summary>
    public float Alpha => _alpha;
    public bool IsFading => _fading;
    public float Age => _age;
    public virtual bool Pulsing => false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _length = 0f; _alpha = 1f; _fading = false; _age = 0f;
        // Until its first step it has no length: a beam switched on again shows nothing of where it last shone.
        StartPoint = EndPoint = transform.position;
        IsHitting = false;
        HitCollider = null;
        startEffect?.Play();
    }

    /// <summary>Switched off, it keeps no sparks: shining again, it starts clean.</summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        hitEffect?.Stop(true, clear: true);
        startEffect?.Stop(true, clear: true);
    }

    /// <summary>Starts the fade-out; effects stop emitting.</summary>
    public void DisablePrepare()
    {
        _fading = true;
        hitEffect?.Stop();
        startEffect?.Stop();
    }

    protected internal override void Update() => Tick(Time.deltaTime);

    public void Tick(float dt)
    {
        _age += dt;
        if (_fading) _alpha = MathF.Max(0f, _alpha - dt / MathF.Max(1e-3f, fadeTime));
        var origin = transform.position;
        var dir = transform.forward;
        _length = MathF.Min(maxLength, _length + growSpeed * dt);
        float reach = _length;
        IsHitting = false;
        HitCollider = null;
        var world = gameObject.Runtime is { } rt ? PhysicsWorld.Of(rt) : null;
        if (world != null && world.Raycast(origin, dir, out var hit, _length, layerMask))
        {
            reach = hit.distance;
            IsHitting = true;
            HitCollider = hit.collider;
        }
        StartPoint = origin;
        EndPoint = origin + dir * reach;
        if (hitEffect != null)
        {
            hitEffect.transform.position = EndPoint - dir * 0.03f;
            if (IsHitting && !_fading && !hitEffect.isEmitting) hitEffect.Play();
            else if ((!IsHitting || _fading) && hitEffect.isEmitting) hitEffect.Stop();
        }
    }
}

/// <summary>A beam of the second kind: the same ray, drawn as a throbbing column with rings running along it.</summary>
public sealed class PulseBeam : Beam
{
    public float pulseRate = 8f;
    public override bool Pulsing => true;
}
