using Chainfist.Engine;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// What one canvas draws, in drawing order (children over parents, later siblings over earlier ones): each
/// enabled graphic of an active rectangle with its button and the canvas group it answers to. Found by walking
/// the canvas's tree, and walked again only when that tree changes shape (see <see cref="Transform.TreeVersion"/>),
/// so a frame in which only values move draws from the list with no walk and no component lookups.
/// A nested canvas draws in its own turn and is left out of its parent's list.
/// </summary>
internal sealed class CanvasDrawList
{
    /// <summary>One graphic to draw, the index of its canvas group in <see cref="Alpha"/>, and its button if it has one.</summary>
    public readonly record struct Item(Graphic Graphic, RectTransform Rect, int Group, Button? Button);

    private readonly List<Item> _items = new();
    // Canvas groups inside the tree, parents before children, each with its parent's index; 0 is the canvas itself.
    private readonly List<(CanvasGroup? Group, int Parent)> _groups = new();
    // Canvas groups above the canvas: they fade it as a whole, enabled or not.
    private readonly List<CanvasGroup> _above = new();
    private float[] _alpha = new float[8];
    private Transform? _root;
    private int _version;

    public CanvasDrawList(Canvas canvas) { Canvas = canvas; }

    public Canvas Canvas { get; }
    public IReadOnlyList<Item> Items => _items;
    /// <summary>How many times the tree was walked: once, and again after each change of its shape.</summary>
    public int Builds { get; private set; }
    /// <summary>Frames since this list was last drawn; lists left this long are let go.</summary>
    public int Idle;

    /// <summary>The alpha a graphic of this group is drawn with this frame; at most 0 means not drawn.</summary>
    public float Alpha(int group) => _alpha[group];

    /// <summary>Walks the tree again if its shape changed since the last walk, then works out this frame's alphas.</summary>
    public void Refresh()
    {
        // The whole tree the canvas is in: the groups above it count as well as the ones below.
        var root = Canvas.transform.root;
        if (Builds == 0 || !ReferenceEquals(root, _root) || root.TreeVersion != _version)
        {
            Build();
            _root = root;
            _version = root.TreeVersion;
        }
        float a = 1f;
        for (int i = 0; i < _above.Count; i++) a *= _above[i].alpha;
        _alpha[0] = a;
        for (int i = 1; i < _groups.Count; i++)
        {
            var (group, parent) = _groups[i];
            float p = _alpha[parent];
            _alpha[i] = p <= 0f ? 0f : p * group!.alpha;
        }
    }

    private void Build()
    {
        Builds++;
        _items.Clear();
        _groups.Clear();
        _above.Clear();
        for (var t = Canvas.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g) _above.Add(g);
        _groups.Add((null, -1));
        Collect(Canvas.transform, 0, isRoot: true);
        if (_alpha.Length < _groups.Count) _alpha = new float[Math.Max(_groups.Count, _alpha.Length * 2)];
    }

    private void Collect(Transform t, int group, bool isRoot)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        if (!isRoot && o.GetComponent<Canvas>() is { } nested && nested.isActiveAndEnabled) return;
        var cg = o.GetComponent<CanvasGroup>();
        if (cg != null && cg.isActiveAndEnabled)
        {
            _groups.Add((cg, group));
            group = _groups.Count - 1;
        }
        if (t is RectTransform rect)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.enabled) _items.Add(new Item(g, rect, group, o.GetComponent<Button>()));
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), group, isRoot: false);
    }
}
