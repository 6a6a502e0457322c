/*
 * Stores each node's placement as local position, rotation and scale, and works out world values
 * on demand by walking the parent links, so moving a parent moves its whole subtree with no cached
 * state to refresh. World setters go the other way, converting the given value into the parent's
 * space before storing it. SetParent and SetSiblingIndex edit the links and bump the tree version
 * up the chain, while plain value changes leave the version alone. SetParent finishes by handing
 * over to the SceneObject, which updates scene roots and active state.
 */
using System.Numerics;

namespace Chainfist.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// The two ends of one link: a child's _parent and its place in that parent's _children must
    /// change together. List order is sibling order.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private int _treeVersion;

    /// <summary>
    /// Moves whenever the shape of this transform's subtree changes: a child added, removed or reordered, an
    /// object activated or deactivated, a component added, destroyed, enabled or disabled. Positions, colours
    /// and other values do not move it. Lets a drawer keep what it found in a tree until the tree changes.
    /// </summary>
    internal int TreeVersion => _treeVersion;

    /// <summary>Marks this subtree and every one above it as changed in shape.</summary>
    internal void TouchTree()
    {
        // "is not null": a destroyed transform compares equal to null, and its parents still change.
        for (var t = this; t is not null; t = t._parent) t._treeVersion++;
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => _localRotation = MathX.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Quaternion rotation
    {
        // The right-hand rotation applies first, so the local turn happens inside the parent's.
        // Normalizing at each level keeps rounding errors from building up in deep trees.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// Multiplied axis by axis, taking no account of rotations between the levels.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 forward => MathX.Forward(rotation);
    public Vector3 up => MathX.Up(rotation);
    public Vector3 right => MathX.Right(rotation);

    /// <summary>Local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var t = this;
        var v = p;
        while (t != null)
        {
            // Scale, then rotate, then translate, one level per pass up to the root. With scale 2,
            // no rotation and position (10,0,0), the point (1,0,0) becomes (12,0,0).
            v = Vector3.Transform(v * t._localScale, t._localRotation) + t._localPosition;
            t = t._parent;
        }
        return v;
    }

    /// <summary>World point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The recursion undoes the root's transform first and this one last, the reverse of
        // TransformPoint.
        var local = _parent == null ? p : _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(local - _localPosition, Quaternion.Inverse(_localRotation));
        return SafeDivide(v, _localScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix applies
            // first, matching TransformPoint's order.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// An axis with zero scale yields 0 instead of infinity or NaN.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A cycle would make the loops that climb to the root run forever.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new ArgumentException("A transform cannot be parented under itself or its children");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the links change, because these getters climb through the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        // The old ancestors must be marked while still linked; the later TouchTree climbs only the
        // new chain.
        _parent?.TouchTree();
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        TouchTree();

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            // A world scale of 6 under a parent scale of 2 is stored as 3.
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = SafeDivide(ws, ps);
        }
        // Comes last because it reads the new parent, and may activate or deactivate components.
        gameObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // Count is taken after the removal, so of three siblings the highest index is 2, and
        // int.MaxValue lands last.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _parent.TouchTree();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        var t = this;
        // Each part goes one level down, taking the first child of that name in sibling order,
        // inactive ones included.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - position;
        // Within about 0.000001 units there is no usable direction, so the rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, up);
    }

    /// <summary>
    /// Moves along the parent's axes, unaffected by this transform's own rotation.
    /// </summary>
    public void Translate(Vector3 d) => _localPosition += d;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
}
