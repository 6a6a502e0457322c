using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Chainfist.Engine;

/// <summary>
/// A ball joint from this object's body to <see cref="connectedBody"/>, with a swing cone around
/// <see cref="axis"/> and a twist range about it, both relative to the pose the bodies had when the joint
/// was first made. By default the two bodies do not collide with each other.
/// </summary>
public sealed class CharacterJoint : Component
{
    public Rigidbody? connectedBody;
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Swing axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;
    public float swingLimit = 45f;
    public float lowTwistLimit = -20f, highTwistLimit = 20f;
    public bool enableCollision;
    /// <summary>A hinge (knee, elbow): it turns only about <see cref="hingeAxis"/>, from <see cref="hingeMin"/> to <see cref="hingeMax"/> degrees.</summary>
    public bool hinge;
    /// <summary>
    /// Hinge axis in this object's local space. With the axis +X and the limb hanging along −Y, positive
    /// angles swing it forward (+Z), negative ones back.
    /// </summary>
    public Vector3 hingeAxis = Vector3.UnitX;
    public float hingeMin, hingeMax = 90f;

    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private HingeAngle? _hinge;
    private bool _collisionIgnored;
    private PhysicsWorld? _world;

    public bool IsConnected => _socket != null && _socket.IsValid;

    protected internal override void OnEnable()
    {
        var rt = gameObject.Runtime;
        if (rt == null) return;
        _world = PhysicsWorld.Of(rt);
        if (!_world.Joints.Contains(this)) _world.Joints.Add(this);
        EnsureConstraint(_world);
    }

    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        if (_world == null) return;
        _world.Joints.Remove(this);
        if (_socket != null && _socket.IsValid) _world.World.Remove(_socket);
        if (_cone != null && _cone.IsValid) _world.World.Remove(_cone);
        if (_twist != null && _twist.IsValid) _world.World.Remove(_twist);
        if (_hinge != null && _hinge.IsValid) _world.World.Remove(_hinge);
        _socket = null; _cone = null; _twist = null; _hinge = null;
        _world.RequestStep();
    }

    internal void EnsureConstraint(PhysicsWorld world)
    {
        if (IsConnected) return;
        var own = GetComponent<Rigidbody>();
        var a = own?.Body;
        var b = connectedBody?.Body;
        if (a == null || b == null) return;
        if (!enableCollision && !_collisionIgnored)
        {
            var ca = GetComponent<Collider>();
            var cb = connectedBody!.GetComponent<Collider>();
            if (ca != null && cb != null) { world.IgnoreCollision(ca, cb); _collisionIgnored = true; }
        }
        var worldAnchor = PhysicsWorld.ToJ(transform.TransformPoint(anchor));
        var worldAxis = PhysicsWorld.ToJ(Vector3.Normalize(transform.TransformDirection(axis)));
        world.RequestStep();
        _socket = world.World.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(worldAnchor);
        if (hinge)
        {
            var h = PhysicsWorld.ToJ(Vector3.Normalize(transform.TransformDirection(hingeAxis)));
            _hinge = world.World.CreateConstraint<HingeAngle>(a, b);
            _hinge.Initialize(h, AngularLimit.FromDegree(hingeMin, hingeMax));
            return;
        }
        _cone = world.World.CreateConstraint<ConeLimit>(a, b);
        _cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        _twist = world.World.CreateConstraint<TwistAngle>(a, b);
        _twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(lowTwistLimit, highTwistLimit));
    }
}
