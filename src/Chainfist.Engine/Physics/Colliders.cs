using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainfist.Engine;

/// <summary>
/// A collision shape. On an object with a <see cref="Rigidbody"/> it belongs to that body; otherwise it is
/// static and follows its transform. Disabling it takes it out of contacts and ray casts.
/// </summary>
/// <remarks>
/// A collider switched off and on (a fighter's hit target during a super power) keeps its solver shape, and a
/// static one its body, while it is off: taking the shape off its body removes it from every contact and from the
/// tree rays walk, and putting it back costs nothing. A new shape is made only when its size, centre or scale
/// changed; a destroyed collider lets both go.
/// </remarks>
public abstract class Collider : Component
{
    private static ulong _nextId;
    private Vector3 _center;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Rebuild(); } }
    internal readonly ulong Id = Interlocked.Increment(ref _nextId);
    // In the world while enabled; null while off.
    private RigidBodyShape? _shape;
    // The last shape made, with the scale and offset it was made for; reused while they stay the same.
    private RigidBodyShape? _made;
    private Vector3 _madeScale, _madeOffset;
    private JBody? _owner;
    // A static collider's own body; it stays in the world, shapeless, while the collider is off.
    private JBody? _staticBody;
    private PhysicsWorld? _world;
    private Vector3 _lastPos;
    private Quaternion _lastRot;

    public Rigidbody? attachedRigidbody { get { var rb = GetComponent<Rigidbody>(); return rb != null && rb.Body != null ? rb : null; } }
    public bool IsInWorld => _shape != null;

    protected abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>
    /// False while the shape, with the scales above it, is shrunk to a line or a point. The solver still needs a
    /// shape of some size, but such a collider is nothing to aim at: ray casts pass through it.
    /// </summary>
    public bool HasArea => HasAreaAt(Abs(transform.lossyScale));
    protected abstract bool HasAreaAt(Vector3 scale);
    /// <summary>Rotation of the raw shape inside the object (capsules lie along Y).</summary>
    protected virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected internal override void OnEnable() => Attach();
    protected internal override void OnDisable() => Detach();
    protected internal override void OnDestroy()
    {
        Detach();
        ReleaseStaticBody();
        _made = null;
        (_world ?? PhysicsWorld.Current)?.ForgetCollider(this);
    }

    internal void Attach()
    {
        if (_shape != null) return;
        var rt = gameObject.Runtime;
        if (rt == null) return;
        var world = PhysicsWorld.Of(rt);
        if (!ReferenceEquals(world, _world))
        {
            // Nothing made for another world can serve in this one.
            ReleaseStaticBody();
            _made = null;
            _world = world;
        }
        var rb = GetComponent<Rigidbody>();
        JBody body;
        Vector3 offset;
        if (rb != null && rb.enabled)
        {
            rb.EnsureBody();
            if (rb.Body == null) return;
            ReleaseStaticBody();
            body = rb.Body;
            // The body's centre is its first collider's; follow it if that collider was moved meanwhile.
            if (ReferenceEquals(rb.GetComponent<Collider>(), this) && rb.ComLocal != _center)
            {
                rb.ComLocal = _center;
                rb.PushPose();
            }
            offset = (center - rb.ComLocal) * transform.lossyScale;
        }
        else
        {
            if (_staticBody == null || !_staticBody.IsValid)
            {
                _staticBody = world.World.CreateRigidBody();
                _staticBody.MotionType = MotionType.Static;
                _staticBody.Friction = 0.8f;
                world.StaticColliders.Add(this);
            }
            body = _staticBody;
            offset = center * transform.lossyScale;
            SetStaticPose();
        }
        var shape = ShapeFor(Abs(transform.lossyScale), offset);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shape = shape;
        _owner = body;
        world.MapShape(shape, this);
        rb?.RefreshMass();
        body.SetActivationState(true);
        world.RequestStep();
    }

    /// <summary>The shape last made, if it was made for this scale and offset and is on no body; else a new one.</summary>
    private RigidBodyShape ShapeFor(Vector3 scale, Vector3 offset)
    {
        if (_made != null && _made.RigidBody == null && _madeScale == scale && _madeOffset == offset) return _made;
        var raw = CreateShape(scale);
        var rot = ShapeRotation;
        RigidBodyShape shape = raw;
        if (offset.LengthSquared() > 1e-12f || rot != Quaternion.Identity)
        {
            var m = JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(rot));
            shape = new TransformedShape(raw, PhysicsWorld.ToJ(offset), m);
        }
        _made = shape;
        _madeScale = scale;
        _madeOffset = offset;
        return shape;
    }

    /// <summary>A changed size takes effect at once: the shape is made again.</summary>
    protected void Rebuild()
    {
        _made = null;
        if (_shape == null) return;
        Detach();
        Attach();
    }

    internal void Detach()
    {
        if (_shape == null || _world == null) return;
        var shape = _shape;
        _shape = null;
        _world.UnmapShape(shape);
        if (_owner != null && _owner.IsValid)
        {
            _owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            _owner.SetActivationState(true);
        }
        _world.RequestStep();
        _owner = null;
    }

    /// <summary>Takes a static collider's own body out of its world, for good.</summary>
    private void ReleaseStaticBody()
    {
        if (_staticBody == null) return;
        var body = _staticBody;
        _staticBody = null;
        if (_world == null) return;
        _world.StaticColliders.Remove(this);
        if (body.IsValid && !_world.World.IsDisposed) _world.World.Remove(body);
    }

    private void SetStaticPose()
    {
        if (_staticBody == null) return;
        _lastPos = transform.position;
        _lastRot = transform.rotation;
        _staticBody.Orientation = PhysicsWorld.ToJ(_lastRot);
        _staticBody.Position = PhysicsWorld.ToJ(_lastPos);
    }

    /// <summary>Moves a static collider's body after its transform; true if it had moved.</summary>
    internal bool PushStaticPose()
    {
        // While off, the body holds no shape and is posed again when the collider comes back.
        if (_staticBody == null || _shape == null) return false;
        if (transform.position == _lastPos && transform.rotation == _lastRot) return false;
        SetStaticPose();
        return true;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; Rebuild(); } }
    protected override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(MathF.Max(1e-3f, size.X * scale.X), MathF.Max(1e-3f, size.Y * scale.Y), MathF.Max(1e-3f, size.Z * scale.Z));

    // A flat box (a floor of no thickness) still has a face to hit; a line or a point has none.
    protected override bool HasAreaAt(Vector3 scale) =>
        (MathF.Abs(size.X * scale.X) > 0f ? 1 : 0) + (MathF.Abs(size.Y * scale.Y) > 0f ? 1 : 0) + (MathF.Abs(size.Z * scale.Z) > 0f ? 1 : 0) >= 2;
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }
    protected override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(1e-3f, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
    protected override bool HasAreaAt(Vector3 scale) => MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) > 0f;
}

/// <summary>A capsule along the local X (0), Y (1) or Z (2) axis; height includes the rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; Rebuild(); } }
    public int direction { get => _direction; set { if (_direction == value) return; _direction = value; Rebuild(); } }

    protected override RigidBodyShape CreateShape(Vector3 scale)
    {
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float r = MathF.Max(1e-3f, radius * (direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.Y, direction == 0 ? scale.Z : scale.X)));
        float h = height * axisScale;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }

    protected override bool HasAreaAt(Vector3 scale) =>
        MathF.Abs(radius) * (direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.Y, direction == 0 ? scale.Z : scale.X)) > 0f;

    protected override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
