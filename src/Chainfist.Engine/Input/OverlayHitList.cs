using System.Numerics;

namespace Chainfist.Engine;

/// <summary>
/// What a press on one canvas can hit, in the order a hit is looked for (children over their parent, later
/// siblings over earlier ones): every graphic of an active rectangle, with the canvas groups it answers to. Found by
/// walking the canvas's tree, and walked again only when that tree changes shape (see
/// <see cref="Transform.TreeVersion"/>), so a query that the board cursor makes every frame costs a rectangle test
/// per graphic and no component lookups. Values (a group's blocking, a graphic's target flag, positions and sizes)
/// are read at every query, as they change without the shape changing.
/// </summary>
internal sealed class OverlayHitList
{
    private readonly record struct Item(Graphic Graphic, RectTransform Rect, int Group);

    private readonly List<Item> _items = new();
    // Canvas groups, parents before children, each with its parent's index; the groups above the canvas come
    // first, chained the same way (a graphic is out of reach under any group that lets touches through).
    private readonly List<(CanvasGroup Group, int Parent)> _groups = new();
    private bool[] _passes = new bool[8];
    private Transform? _root;
    private int _version;

    /// <summary>How many times the tree was walked: once, and again after each change of its shape.</summary>
    internal int Builds { get; private set; }

    /// <summary>The topmost graphic of the canvas at a screen point that takes touches, or null.</summary>
    public SceneObject? Top(Canvas canvas, Vector2 screen)
    {
        var root = canvas.transform.root;
        if (Builds == 0 || !ReferenceEquals(root, _root) || root.TreeVersion != _version)
        {
            Build(canvas);
            _root = root;
            _version = root.TreeVersion;
        }
        for (int i = 0; i < _groups.Count; i++)
        {
            var (group, parent) = _groups[i];
            _passes[i] = !group.blocksRaycasts || (parent >= 0 && _passes[parent]);
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var (g, rect, group) = _items[i];
            if (group >= 0 && _passes[group]) continue;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (rect.ContainsScreenPoint(screen)) return g.gameObject;
        }
        return null;
    }

    private void Build(Canvas canvas)
    {
        Builds++;
        _items.Clear();
        _groups.Clear();
        // The groups above the canvas, from the root down.
        int above = -1;
        for (var t = canvas.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g) _groups.Add((g, 0));
        _groups.Reverse();
        for (int i = 0; i < _groups.Count; i++) { _groups[i] = (_groups[i].Group, i - 1); above = i; }
        Walk(canvas.transform, above);
        if (_passes.Length < _groups.Count) _passes = new bool[Math.Max(_groups.Count, _passes.Length * 2)];
    }

    private void Walk(Transform t, int group)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.GetComponent<CanvasGroup>() is { } g)
        {
            _groups.Add((g, group));
            group = _groups.Count - 1;
        }
        for (int i = t.childCount - 1; i >= 0; i--) Walk(t.GetChild(i), group);
        if (t is RectTransform rect && t.gameObject.GetComponent<Graphic>() is { } graphic) _items.Add(new Item(graphic, rect, group));
    }
}
