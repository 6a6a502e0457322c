using System.Numerics;

namespace Chainfist.Engine;

public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public SceneObject? pointerPress;
    public SceneObject? pointerEnter;
    public int pointerId;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A hit area in the 2D world, in its object's local units, for pointer events through a camera.</summary>
public sealed class HitArea2D : Component
{
    /// <summary>Box size, or the circle's diameter when <see cref="circle"/> is set.</summary>
    public Vector2 size = Vector2.One;
    public Vector2 offset;
    public bool circle;

    protected internal override void OnEnable() { var d = DrawLists.Of(gameObject); if (d != null && !d.HitAreas.Contains(this)) d.HitAreas.Add(this); }
    protected internal override void OnDisable() => DrawLists.Of(gameObject)?.HitAreas.Remove(this);

    /// <summary>
    /// Whether the world point lies inside. An area of no size (its own, or shrunk to nothing by a scale on the way
    /// to the root) contains nothing: the inverse transform cannot undo a zero scale and would call every point its
    /// centre, so a piece popping in from scale 0 would take presses meant for its neighbours.
    /// </summary>
    public bool Contains(Vector3 world)
    {
        var s = transform.lossyScale;
        float w = MathF.Abs(size.X * s.X), h = MathF.Abs((circle ? size.X : size.Y) * s.Y);
        if (!(w > 0f && h > 0f)) return false;
        var local = transform.InverseTransformPoint(world);
        var d = new Vector2(local.X, local.Y) - offset;
        if (circle) return d.LengthSquared() <= size.X * size.X * 0.25f;
        return MathF.Abs(d.X) <= size.X * 0.5f && MathF.Abs(d.Y) <= size.Y * 0.5f;
    }
}

/// <summary>
/// The primary pointer. The host feeds raw moves, presses and releases in screen pixels (origin bottom-left);
/// each frame they are turned into state (held, pressed or released this frame) and into events on hit areas:
/// down and enter go to the area under the pointer (overlay first, then the 2D world through the cameras),
/// up goes to the area that was pressed wherever the pointer is released, and click to it if released over it.
/// </summary>
public sealed class PointerInput
{
    private readonly Runtime _rt;
    private readonly Queue<(int kind, Vector2 pos)> _raw = new();
    private readonly PointerEventData _data = new();
    private readonly List<Component> _handlers = new();
    private SceneObject? _hover;
    private SceneObject? _pressed;

    public Vector2 Position { get; private set; }
    public bool Held { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>The pointer moved this frame (the host reports moves only when the mouse moves).</summary>
    public bool MovedThisFrame { get; private set; }
    /// <summary>When false, presses still update state but no events reach hit areas.</summary>
    public bool EventsEnabled { get; set; } = true;
    public SceneObject? Hovered => _hover;
    public SceneObject? PressedObject => _pressed;
    /// <summary>Raised with every press position after events went out; the game's cursor listens.</summary>
    public GameEvent<Vector2> Pressed = new("Pointer.Pressed");

    internal PointerInput(Runtime rt) { _rt = rt; }

    // ---- fed by the host or by tests --------------------------------------
    public void Move(Vector2 screen) => _raw.Enqueue((0, screen));
    public void Down(Vector2 screen) => _raw.Enqueue((1, screen));
    public void Up(Vector2 screen) => _raw.Enqueue((2, screen));
    public void Down(float x, float y) => Down(new Vector2(x, y));
    public void Move(float x, float y) => Move(new Vector2(x, y));
    public void Up(float x, float y) => Up(new Vector2(x, y));

    internal void DispatchFrame()
    {
        while (_raw.Count > 0)
        {
            var (kind, pos) = _raw.Dequeue();
            if (kind == 0 && pos != Position) MovedThisFrame = true;
            Position = pos;
            _data.position = pos;
            var hit = EventsEnabled ? Raycast(pos) : null;
            UpdateHover(hit);
            if (kind == 1 && !Held)
            {
                Held = true;
                PressedThisFrame = true;
                _data.pressPosition = pos;
                _pressed = hit == null ? null : FindHandlerObject<IPointerDownHandler>(hit) ?? FindHandlerObject<IPointerClickHandler>(hit) ?? FindHandlerObject<IPointerUpHandler>(hit);
                _data.pointerPress = _pressed;
                if (_pressed != null) Send<IPointerDownHandler>(_pressed, static (h, e) => h.OnPointerDown(e));
                Pressed.Invoke(pos);
            }
            else if (kind == 2 && Held)
            {
                Held = false;
                ReleasedThisFrame = true;
                var pressed = _pressed;
                _pressed = null;
                if (pressed.IsAlive())
                {
                    Send<IPointerUpHandler>(pressed!, static (h, e) => h.OnPointerUp(e));
                    var clickTarget = hit == null ? null : FindHandlerObject<IPointerClickHandler>(hit);
                    if (clickTarget != null && clickTarget == pressed) Send<IPointerClickHandler>(pressed!, static (h, e) => h.OnPointerClick(e));
                }
                _data.pointerPress = null;
            }
        }
    }

    internal void EndFrame()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        MovedThisFrame = false;
    }

    /// <summary>Forgets a press, as when the window loses focus: the pressed area still gets its up.</summary>
    public void Cancel()
    {
        if (!Held) return;
        Up(Position);
    }

    private void UpdateHover(SceneObject? hit)
    {
        var enterTarget = hit == null ? null : FindHandlerObject<IPointerEnterHandler>(hit) ?? FindHandlerObject<IPointerExitHandler>(hit) ?? hit;
        if (enterTarget == _hover) return;
        var old = _hover;
        _hover = enterTarget;
        _data.pointerEnter = enterTarget;
        if (old.IsAlive()) Send<IPointerExitHandler>(old!, static (h, e) => h.OnPointerExit(e));
        if (enterTarget != null) Send<IPointerEnterHandler>(enterTarget, static (h, e) => h.OnPointerEnter(e));
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        _handlers.Clear();
        // Indexed: a foreach over the read-only list would box its enumerator on every event.
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].isActiveAndEnabled) _handlers.Add(comps[i]);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var c = _handlers[i];
            try { call((T)(object)c, _data); }
            catch (Exception ex) { Log.Exception(ex, $"{c} pointer handler"); }
        }
    }

    /// <summary>The object itself or its nearest ancestor with a handler of this kind.</summary>
    private static SceneObject? FindHandlerObject<T>(SceneObject hit) where T : class
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>What the pointer is over: the topmost overlay graphic, else the nearest 2D hit area.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var best = RaycastOverlay(screen);
        if (best != null) return best;
        var draw = _rt.Draw;

        // World: orthographic cameras, the one drawn last (highest depth) first.
        _cams.Clear();
        foreach (var c in draw.Cameras) if (c.isActiveAndEnabled && c.orthographic) _cams.Add(c);
        _cams.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var cam in _cams)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            SceneObject? found = null;
            float foundZ = float.PositiveInfinity;
            int foundOrder = int.MinValue;
            foreach (var area in draw.HitAreas)
            {
                if (!area.isActiveAndEnabled || (cam.cullingMask & (1 << area.gameObject.layer)) == 0) continue;
                var p = area.transform.position;
                if (!area.Contains(new Vector3(world.X, world.Y, p.Z))) continue;
                int order = area.GetComponent<Renderer2D>()?.sortingOrder ?? 0;
                if (order > foundOrder || (order == foundOrder && p.Z < foundZ)) { found = area.gameObject; foundZ = p.Z; foundOrder = order; }
            }
            if (found != null) return found;
        }
        return null;
    }

    private readonly List<Camera> _cams = new();

    /// <summary>
    /// The topmost overlay graphic at a screen point, or null: the overlay half of <see cref="Raycast"/>, for a
    /// caller that only asks whether the interface is in the way (it skips every hit area of the world).
    /// </summary>
    public SceneObject? RaycastOverlay(Vector2 screen)
    {
        var draw = _rt.Draw;
        // Canvases by sorting order, later siblings drawn on top.
        Canvas? bestCanvas = null;
        SceneObject? best = null;
        for (int i = 0; i < draw.Canvases.Count; i++)
        {
            var canvas = draw.Canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            if (bestCanvas != null && canvas.sortingOrder < bestCanvas.sortingOrder) continue;
            if (BlocksNothingAbove(canvas.transform)) continue;
            _placed = -1;
            var top = TopGraphic(canvas.transform, 0, canvas.scaleFactor, screen);
            if (top != null) { best = top; bestCanvas = canvas; }
        }
        return best;
    }

    /// <summary>A group above the canvas that lets touches through lets them through everything in it.</summary>
    private static bool BlocksNothingAbove(Transform canvasRoot)
    {
        for (var t = canvasRoot.parent; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.blocksRaycasts) return true;
        }
        return false;
    }

    // The rectangles from the canvas down to the one being looked at, and their places on the canvas, worked out
    // only as deep as a hit test has needed (most rectangles are never raycastable, and their places are never asked).
    private readonly List<Transform> _path = new();
    private readonly List<CanvasPlacement> _places = new();
    private int _placed = -1;

    /// <summary>
    /// The topmost raycastable graphic in the subtree of <paramref name="t"/> (at <paramref name="depth"/> below the
    /// canvas), given the scale of the nearest canvas above. The groups above were all looked at on the way down,
    /// and a rectangle's place is one step from its parent's, so a node costs one look at its components however
    /// deep it sits.
    /// </summary>
    private SceneObject? TopGraphic(Transform t, int depth, float scaleFactor, Vector2 screen)
    {
        // Every node of the interface is visited each time: its fields and lists are read directly, and "is null"
        // skips the destroyed-object comparison (a destroyed component was left out above).
        var o = t._gameObject;
        if (!o._activeInHierarchy) return null;
        CanvasGroup? group = null;
        Graphic? graphic = null;
        Canvas? canvas = null;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (group is null && c is CanvasGroup cg) group = cg;
            else if (graphic is null && c is Graphic gr) graphic = gr;
            else if (canvas is null && c is Canvas cv) canvas = cv;
        }
        if (group is not null && !group.blocksRaycasts) return null;
        if (canvas is not null) scaleFactor = canvas.scaleFactor;
        if (depth < _path.Count) _path[depth] = t; else _path.Add(t);
        if (_placed >= depth) _placed = depth - 1;
        // Children draw over their parent and later siblings over earlier ones: search back to front.
        var children = t._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = TopGraphic(children[i], depth + 1, scaleFactor, screen);
            if (hit is not null) return hit;
        }
        if (graphic is not null && graphic.isActiveAndEnabled && graphic.raycastTarget && t is RectTransform rect
            && rect.ContainsScreenPoint(PlaceAt(depth), scaleFactor, screen)) return o;
        return null;
    }

    /// <summary>The place on the canvas of the rectangle at <paramref name="depth"/> of the path, from the deepest one already known.</summary>
    private CanvasPlacement PlaceAt(int depth)
    {
        for (int d = _placed + 1; d <= depth; d++)
        {
            var place = _path[d] is not RectTransform r ? default
                : d == 0 ? r.Placement()
                : _path[d - 1] is RectTransform ? r.PlacementIn(_places[d - 1])
                : r.RootPlacement();
            if (d < _places.Count) _places[d] = place; else _places.Add(place);
        }
        if (depth > _placed) _placed = depth;
        return _places[depth];
    }
}

/// <summary>Static access to the current runtime's pointer, in the manner game code reads it.</summary>
public static class Input
{
    private static PointerInput P => Runtime.Current?.Input ?? throw new InvalidOperationException("No runtime is current");
    public static Vector3 mousePosition => new(P.Position, 0f);
    public static bool GetMouseButton(int button) => button == 0 && P.Held;
    public static bool GetMouseButtonDown(int button) => button == 0 && P.PressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && P.ReleasedThisFrame;
    public static int touchCount => P.Held ? 1 : 0;
}
