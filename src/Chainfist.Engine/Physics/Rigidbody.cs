using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainfist.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A simulated body on this object. Its centre of mass is the centre of the object's first collider.
/// Dynamic bodies move the transform; kinematic bodies follow it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag, _angularDrag = 0.05f;
    public float friction = 0.6f;
    private float _sleepSpeed = 0.316f, _sleepSpin = 0.316f, _sleepDelay = 1f;
    /// <summary>
    /// A body (with the bodies joined to it) falls asleep once it has moved slower than these, in m/s and
    /// rad/s, for <see cref="sleepDelay"/> seconds; a rocking ragdoll then lies still.
    /// </summary>
    public float sleepSpeed { get => _sleepSpeed; set { _sleepSpeed = MathF.Max(0f, value); ApplySleep(); } }
    public float sleepSpin { get => _sleepSpin; set { _sleepSpin = MathF.Max(0f, value); ApplySleep(); } }
    public float sleepDelay { get => _sleepDelay; set { _sleepDelay = MathF.Max(0f, value); ApplySleep(); } }
    /// <summary>
    /// A light part joined to heavier ones (a ragdoll's limb or head) that does not keep its group awake: the group
    /// falls asleep once its other bodies have stayed put for their sleep delay, whatever this one still does. At the
    /// solver's iteration budget the joints of a lying body's thin limbs are never held perfectly still, and the
    /// twitch they are left with would otherwise keep the whole body awake, and the solver running, for ever.
    /// </summary>
    public bool sleepsWithGroup;
    private bool _continuous;
    /// <summary>Continuous collision detection: a fast body finds what it would pass through within a step.</summary>
    public bool continuous { get => _continuous; set { _continuous = value; if (Body != null) Body.EnableCcd = value; } }

    internal JBody? Body;
    internal PhysicsWorld? World;
    // The body of a switched-off rigidbody that nothing is joined to: shapeless, asleep and out of every list, so
    // switching the object on again costs nothing.
    private JBody? _offBody;
    internal Vector3 ComLocal;
    internal int Depth;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); RefreshMass(); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) { Body.AffectedByGravity = value; Activate(true); } }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body == null) return;
            if (value) { PushPose(); Body.MotionType = MotionType.Kinematic; Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            else { PushPose(); Body.MotionType = MotionType.Dynamic; RefreshMass(); }
            Activate(true);
        }
    }

    /// <summary>Linear drag per second: speed falls by about this fraction each second (0 for none).</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); ApplyDamping(); } }
    /// <summary>Angular drag per second, like <see cref="drag"/> for spin.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); ApplyDamping(); } }

    public Vector3 velocity
    {
        get => Body == null ? Vector3.Zero : PhysicsWorld.ToV(Body.Velocity);
        set { if (Body != null) { Body.Velocity = PhysicsWorld.ToJ(value); Activate(true); } }
    }

    public Vector3 angularVelocity
    {
        get => Body == null ? Vector3.Zero : PhysicsWorld.ToV(Body.AngularVelocity);
        set { if (Body != null) { Body.AngularVelocity = PhysicsWorld.ToJ(value); Activate(true); } }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => Body != null ? PhysicsWorld.ToV(Body.Position) : transform.TransformPoint(ComLocal);
    public bool IsSleeping() => Body != null && !Body.IsActive;
    public void WakeUp() => Activate(true);
    public void Sleep() => Activate(false);

    // Jitter applies a change of activation at its next step; the world is told there is one to take.
    private void Activate(bool active)
    {
        if (Body == null) return;
        Body.SetActivationState(active);
        World?.RequestStep();
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        float dt = Runtime.Current?.Time.FixedDeltaTime ?? 0.02f;
        var dv = mode switch
        {
            ForceMode.Force => force * dt / _mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Body.Velocity += PhysicsWorld.ToJ(dv);
        Activate(true);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>. A radius of 0 reaches every body with the full
    /// force; otherwise it fades linearly to nothing at the radius. The upwards modifier moves the centre
    /// down by that much for the direction only, so a positive value lifts the push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        var com = worldCenterOfMass;
        float dist = Vector3.Distance(com, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var d = com - centre;
        var dir = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    public void MovePosition(Vector3 p) { transform.position = p; PushPose(); }

    protected internal override void OnEnable()
    {
        EnsureBody();
        // Colliders added before the body joined the world as static ones; they move over to the body.
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col && col.isActiveAndEnabled) { col.Detach(); col.Attach(); }
    }

    protected internal override void OnDisable()
    {
        RemoveBody(keep: true);
        // Without a body the object's colliders stay in the world as static ones.
        if (!gameObject.activeInHierarchy) return;
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col && col.isActiveAndEnabled) col.Attach();
    }
    protected internal override void OnDestroy()
    {
        RemoveBody(keep: false);
        DropOffBody();
    }

    internal void EnsureBody()
    {
        if (Body != null) return;
        var rt = gameObject.Runtime;
        if (rt == null) return;
        var world = PhysicsWorld.Of(rt);
        if (!ReferenceEquals(world, World)) DropOffBody();
        World = world;
        var kept = _offBody;
        _offBody = null;
        if (kept != null) World.OffBodies--;
        if (kept != null && kept.IsValid)
        {
            Body = kept;
            Body.SetActivationState(true);
        }
        else Body = World.World.CreateRigidBody();
        Body.Tag = this;
        Body.Friction = friction;
        var first = GetComponent<Collider>();
        ComLocal = first?.center ?? Vector3.Zero;
        int depth = 0;
        for (var t = transform.parent; t != null; t = t.parent) depth++;
        Depth = depth;
        PushPose();
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.AffectedByGravity = _useGravity;
        Body.EnableCcd = _continuous;
        ApplySleep();
        ApplyDamping();
        RefreshMass();
        World.AddBody(this);
    }

    private void RemoveBody(bool keep)
    {
        if (Body == null) return;
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col) col.Detach();
        World!.RemoveBody(this);
        World.RequestStep();
        if (keep && !World.World.IsDisposed && Body.Constraints.Count == 0)
        {
            // Asleep and shapeless, it takes no part in any step until it is switched on again.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.SetActivationState(false);
            _offBody = Body;
            World.OffBodies++;
        }
        else if (!World.World.IsDisposed) World.World.Remove(Body);
        Body = null;
    }

    private void DropOffBody()
    {
        if (_offBody == null || World == null) { _offBody = null; return; }
        World.OffBodies--;
        if (_offBody.IsValid && !World.World.IsDisposed) World.World.Remove(_offBody);
        _offBody = null;
    }

    internal void RefreshMass()
    {
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        Body.SetMassInertia(_mass);
    }

    private void ApplySleep()
    {
        if (Body == null) return;
        Body.DeactivationThreshold = (_sleepSpin, _sleepSpeed);
        Body.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
    }

    // The solver damps per step, so the per-second drag is turned into a per-step fraction.
    internal void ApplyDamping()
    {
        if (Body == null || World == null) return;
        float h = World.SolverStep;
        Body.Damping = (Math.Clamp(_drag * h, 0f, 1f), Math.Clamp(_angularDrag * h, 0f, 1f));
    }

    internal void PushPose()
    {
        if (Body == null) return;
        var rot = transform.rotation;
        Body.Orientation = PhysicsWorld.ToJ(rot);
        Body.Position = PhysicsWorld.ToJ(transform.TransformPoint(ComLocal));
    }

    internal void PushPoseIfDriven()
    {
        if (Body == null || !_isKinematic) return;
        PushPose();
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
    }

    // Where a dynamic body has stayed within reach of, and for how long: a ragdoll's limbs can rock
    // against the ground above the sleep speeds without ever getting anywhere.
    private Vector3 _restPosition;
    private Quaternion _restOrientation = Quaternion.Identity;
    private float _restTime = -1f;

    private float _restReach = 0.04f, _restTurn = 0.15f;
    /// <summary>How far (m) and how much (radians) a body may rock while lying still.</summary>
    public float restReach { get => _restReach; set => _restReach = MathF.Max(0f, value); }
    public float restTurn { get => _restTurn; set => _restTurn = MathF.Max(0f, value); }

    /// <summary>
    /// A dynamic awake body that has stayed within <see cref="restReach"/> and <see cref="restTurn"/> of one pose
    /// for <see cref="sleepDelay"/> seconds is resting, however fast it rocks within that.
    /// </summary>
    internal bool Resting => _restTime >= _sleepDelay;

    internal void TrackRest(float dt)
    {
        if (Body == null || _isKinematic || !Body.IsActive) { _restTime = -1f; return; }
        var p = PhysicsWorld.ToV(Body.Position);
        var q = PhysicsWorld.ToQ(Body.Orientation);
        // |cos(half the turn)| between the two orientations.
        float halfCos = MathF.Abs(Quaternion.Dot(q, _restOrientation));
        if (_restTime < 0f || Vector3.DistanceSquared(p, _restPosition) > _restReach * _restReach || halfCos < MathF.Cos(_restTurn * 0.5f))
        {
            _restPosition = p;
            _restOrientation = q;
            _restTime = 0f;
            return;
        }
        _restTime += dt;
    }

    internal void PullPoseIfDynamic()
    {
        if (Body == null || _isKinematic || !Body.IsActive) return;
        var rot = Quaternion.Normalize(PhysicsWorld.ToQ(Body.Orientation));
        var p = PhysicsWorld.ToV(Body.Position);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(rot.W)) return;
        transform.rotation = rot;
        var s = transform.lossyScale;
        transform.position = p - Vector3.Transform(ComLocal * s, rot);
    }
}
