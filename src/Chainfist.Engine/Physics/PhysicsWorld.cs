using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Chainfist.Engine;

/// <summary>
/// The runtime's 3D physics: a Jitter2 world stepped at the engine's fixed rate. Kinematic bodies and
/// static colliders follow their transforms before each step; dynamic bodies move their transforms after it.
/// Positions are the engine's own (left-handed, Y up, +Z forward); the solver does not care about handedness.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper, IBroadPhaseFilter
{
    public World World { get; }
    /// <summary>Longest single solver step; a longer fixed step is split.</summary>
    public float MaxSolverStep { get; set; } = 1f / 50f;

    internal readonly List<Rigidbody> Bodies = new();
    internal readonly List<Collider> StaticColliders = new();
    internal readonly List<CharacterJoint> Joints = new();
    /// <summary>Bodies kept, inert, for switched-off rigidbodies (see <see cref="Rigidbody"/>).</summary>
    internal int OffBodies;
    private readonly HashSet<(ulong, ulong)> _ignored = new();
    // Each collider's ignored partners, so a destroyed collider's pairs go with it (a fighter rig ignores
    // dozens of pairs and is rebuilt every level).
    private readonly Dictionary<ulong, List<ulong>> _ignoredPartners = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private bool _sortNeeded;

    public PhysicsWorld()
    {
        World = NewSolverWorld();
        World.BroadPhaseFilter = this;
    }

    private static World NewSolverWorld()
    {
        var w = new World();
        w.Gravity = new JVector(0f, -9.81f, 0f);
        // Five substeps of three velocity passes and one relaxation pass hold a ragdoll's joints together. At three
        // substeps of two and one, a body lying with a limb pressed against the floor pulled its elbows and knees
        // apart by centimetres (up to a metre once it burst): the error came back as speed at every step, so it
        // twitched for ever and never slept. Six substeps of four and two hold it no better for a third more time.
        w.SubstepCount = 5;
        w.SolverIterations = (3, 1);
        return w;
    }

    private static bool _warmedUp;

    /// <summary>
    /// Drops a small jointed chain of every shape and joint kind onto a box in a world of its own, once per
    /// process, so the solver's code is compiled while a scene loads rather than in the frame of the first
    /// fall (which otherwise stalls for tens of milliseconds).
    /// </summary>
    public static void WarmUp()
    {
        if (_warmedUp) return;
        _warmedUp = true;
        // Only a head start: if it fails, the game goes on and compiles the solver at the first fall.
        try { DropWarmUpChain(); }
        catch (Exception ex) { Log.Exception(ex, "physics warm-up"); }
    }

    /// <summary>The warm-up's world and its fall; it shares nothing with any runtime's world.</summary>
    internal static void DropWarmUpChain()
    {
        var w = NewSolverWorld();
        try
        {
            var ground = w.CreateRigidBody();
            ground.AddShape(new BoxShape(8f, 1f, 8f));
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            RigidBodyShape[] shapes =
            {
                new BoxShape(0.3f, 0.2f, 0.2f),
                new TransformedShape(new SphereShape(0.1f), new JVector(0f, 0.05f, 0f)),
                new CapsuleShape(0.05f, 0.2f),
                new CapsuleShape(0.05f, 0.2f),
            };
            JBody? previous = null;
            for (int i = 0; i < shapes.Length; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(shapes[i]);
                b.Position = new JVector(0.25f * i, 0.6f + 0.1f * i, 0f);
                b.AngularVelocity = new JVector(0f, 0f, 2f);
                if (previous != null)
                {
                    var anchor = (previous.Position + b.Position) * 0.5f;
                    w.CreateConstraint<BallSocket>(previous, b).Initialize(anchor);
                    if (i == shapes.Length - 1)
                        w.CreateConstraint<HingeAngle>(previous, b).Initialize(JVector.UnitZ, AngularLimit.FromDegree(-90f, 0f));
                    else
                    {
                        w.CreateConstraint<ConeLimit>(previous, b).Initialize(JVector.UnitX, AngularLimit.FromDegree(0f, 45f));
                        w.CreateConstraint<TwistAngle>(previous, b).Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-20f, 20f));
                    }
                }
                previous = b;
            }
            for (int i = 0; i < 40; i++) w.Step(1f / 50f, false);
        }
        finally { w.Dispose(); }
    }

    /// <summary>The physics of a runtime, made and hooked into its fixed step on first use.</summary>
    public static PhysicsWorld Of(Runtime rt)
    {
        var w = rt.Services.Get<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld();
        rt.Services.Set(w);
        rt.Physics = w;
        return w;
    }

    public static PhysicsWorld? Current => Runtime.Current is { } rt ? Of(rt) : null;

    public Vector3 Gravity
    {
        get => ToV(World.Gravity);
        set => World.Gravity = ToJ(value);
    }

    public int BodyCount => Bodies.Count;
    /// <summary>Length of one solver step, as the last fixed step was split.</summary>
    public float SolverStep { get; private set; } = 1f / 100f;

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        if (_sortNeeded) SortBodies();
        for (int i = 0; i < Joints.Count; i++) Joints[i].EnsureConstraint(this);
        bool moved = false;
        for (int i = 0; i < StaticColliders.Count; i++) moved |= StaticColliders[i].PushStaticPose();
        // An animated fighter's ragdoll is kinematic and without colliders: nothing it does can touch
        // anything. While only such bodies are awake the solver has no work, and the step is skipped.
        if (!moved && !_stepRequested && !AnyBodyToSimulate()) return;
        _stepRequested = false;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].PushPoseIfDriven();
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSolverStep - 1e-4f));
        float h = dt / n;
        if (h != SolverStep)
        {
            SolverStep = h;
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].ApplyDamping();
        }
        for (int i = 0; i < n; i++) World.Step(h, false);
        SolverRuns++;
        // Parents before children, so each bone's world pose is set against its parent's new pose.
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].PullPoseIfDynamic();
        PutRestingIslandsToSleep(dt);
    }

    /// <summary>
    /// The solver sleeps a group of joined bodies only while every one is slower than its sleep speeds; a fallen
    /// ragdoll's limb can rock for ever just above them. A group whose dynamic bodies have all stayed put (see
    /// <see cref="Rigidbody.Resting"/>), leaving out the light parts that sleep with their group, is put to sleep
    /// here, and costs nothing until something touches it.
    /// </summary>
    private void PutRestingIslandsToSleep(float dt)
    {
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].TrackRest(dt);
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (!rb.Resting || rb.sleepsWithGroup || rb.Body is not { IsActive: true, Island: { } island }) continue;
            bool allResting = true;
            foreach (var b in island.Bodies)
                if (b.MotionType == MotionType.Dynamic && b.Tag is not Rigidbody { Resting: true } and not Rigidbody { sleepsWithGroup: true }) { allResting = false; break; }
            if (allResting) World.ForceSleepIsland(island);
        }
    }

    private bool _stepRequested = true;

    /// <summary>Fixed steps in which the solver ran (it idles while nothing can move or touch).</summary>
    public int SolverRuns { get; private set; }

    /// <summary>Something changed that the solver settles at its next step (a wake-up, a removed shape…).</summary>
    internal void RequestStep() => _stepRequested = true;

    private bool AnyBodyToSimulate()
    {
        for (int i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i].Body;
            if (b != null && b.IsActive && (b.MotionType == MotionType.Dynamic || b.Shapes.Count > 0)) return true;
        }
        // Bodies made straight in the solver's world, not through a component, are its own business.
        return World.RigidBodies.Count - StaticColliders.Count - OffBodies > Bodies.Count + 1;
    }

    // ---- registration --------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb) { if (!Bodies.Contains(rb)) { Bodies.Add(rb); _sortNeeded = true; } }
    internal void RemoveBody(Rigidbody rb) => Bodies.Remove(rb);

    private void SortBodies()
    {
        _sortNeeded = false;
        // Stable insertion sort by depth; runs only when bodies were added.
        for (int i = 1; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            int d = b.Depth;
            int j = i - 1;
            while (j >= 0 && Bodies[j].Depth > d) { Bodies[j + 1] = Bodies[j]; j--; }
            Bodies[j + 1] = b;
        }
    }

    internal void MapShape(RigidBodyShape s, Collider c) => _byShape[s.ShapeId] = c;
    internal void UnmapShape(RigidBodyShape s) => _byShape.Remove(s.ShapeId);

    public Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    /// <summary>Stops (or restarts) contacts between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = Key(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignored.Add(key)) return;
            Partners(a.Id).Add(b.Id);
            Partners(b.Id).Add(a.Id);
        }
        else if (_ignored.Remove(key))
        {
            Partners(a.Id).Remove(b.Id);
            Partners(b.Id).Remove(a.Id);
        }
    }

    private List<ulong> Partners(ulong id)
    {
        if (!_ignoredPartners.TryGetValue(id, out var list)) _ignoredPartners[id] = list = new List<ulong>(4);
        return list;
    }

    /// <summary>A destroyed collider's ignored pairs are dropped: its id is never used again.</summary>
    internal void ForgetCollider(Collider c)
    {
        if (!_ignoredPartners.Remove(c.Id, out var partners)) return;
        foreach (var other in partners)
        {
            _ignored.Remove(Key(c.Id, other));
            if (_ignoredPartners.TryGetValue(other, out var back))
            {
                back.Remove(c.Id);
                if (back.Count == 0) _ignoredPartners.Remove(other);
            }
        }
    }

    /// <summary>How many collider pairs are ignored (tests and the bench watch it stay flat).</summary>
    public int IgnoredPairCount => _ignored.Count;

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains(Key(a.Id, b.Id));

    private static (ulong, ulong) Key(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (_ignored.Count == 0) return true;
        if (!_byShape.TryGetValue(sa.ShapeId, out var ca) || !_byShape.TryGetValue(sb.ShapeId, out var cb)) return true;
        return !_ignored.Contains(Key(ca.Id, cb.Id));
    }

    // ---- queries -------------------------------------------------------------------------------

    private Collider? _rayIgnore;
    private int _rayMask;
    private DynamicTree.RayCastFilterPre? _preFilter;

    /// <summary>The first enabled collider along a ray, within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, Collider? ignore = null)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        _rayIgnore = ignore;
        _rayMask = layerMask;
        _preFilter ??= PreFilter;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        bool any = World.DynamicTree.RayCast(ToJ(origin), ToJ(dir), max, _preFilter, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!any) return false;
        var col = ColliderOf(proxy);
        if (col == null) return false;
        hit = new RaycastHit(origin + dir * lambda, ToV(normal), lambda, col);
        return true;
    }

    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null) return false;
        if (_rayIgnore != null && ReferenceEquals(c, _rayIgnore)) return false;
        if (!c.HasArea) return false;
        return (_rayMask & (1 << c.gameObject.layer)) != 0;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

public readonly struct RaycastHit
{
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly float distance;
    public readonly Collider collider;

    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; this.collider = collider;
    }

    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.transform;
}

/// <summary>Static access to the current runtime's physics.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        var w = PhysicsWorld.Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => PhysicsWorld.Current?.IgnoreCollision(a, b, ignore);

    public static Vector3 gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { var w = PhysicsWorld.Current; if (w != null) w.Gravity = value; }
    }
}
