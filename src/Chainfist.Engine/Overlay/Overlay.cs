using System.Numerics;

namespace Chainfist.Engine;

/// <summary>
/// A rectangle laid out inside its parent's rectangle by anchors (0…1 of the parent), a pivot (0…1 of itself),
/// an anchored position (pivot offset from the anchor point) and a size delta (size beyond the anchors' span).
/// Units are the canvas's reference pixels, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Stretches to fill the parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }


    private bool IsCanvasRoot => parent is not RectTransform;

    /// <summary>Unscaled size in this rectangle's own units.</summary>
    public Vector2 rectSize
    {
        get
        {
            if (IsCanvasRoot)
            {
                var canvas = gameObject.GetComponent<Canvas>();
                return canvas?.CanvasSize ?? new Vector2(Screen.width, Screen.height);
            }
            var ps = ((RectTransform)parent!).rectSize;
            return (anchorMax - anchorMin) * ps + sizeDelta;
        }
    }

    /// <summary>A point given relative to this rectangle's pivot, in its own units, to canvas units (origin lower-left).</summary>
    public Vector2 LocalToCanvas(Vector2 q)
    {
        // Every level needs its parent's size, which is worked out from the canvas down: the sizes along the
        // chain are found once, top down, instead of going up to the canvas again at every level (hit tests
        // and layout ask this for every rectangle of the interface).
        int depth = 0;
        for (var t = this; !t.IsCanvasRoot; t = (RectTransform)t.parent!) depth++;
        if (depth > MaxChainOnStack) return LocalToCanvasUp(q);
        Span<Vector2> sizes = stackalloc Vector2[depth + 1];
        FillSizes(sizes, depth);
        var r = this;
        for (int level = depth; level > 0; level--)
        {
            var p = (RectTransform)r.parent!;
            q = r.StepToParent(q, p, sizes[level - 1]);
            r = p;
        }
        return r.pivot * sizes[0] + q;
    }

    private const int MaxChainOnStack = 64;

    /// <summary>Puts the sizes of the chain from the canvas root (index 0) down to this rectangle (<paramref name="index"/>) into <paramref name="sizes"/>.</summary>
    private Vector2 FillSizes(Span<Vector2> sizes, int index)
    {
        var size = index == 0 ? rectSize : (anchorMax - anchorMin) * ((RectTransform)parent!).FillSizes(sizes, index - 1) + sizeDelta;
        sizes[index] = size;
        return size;
    }

    /// <summary>A point relative to this rectangle's pivot, in its units, to its parent's (whose size is given).</summary>
    private Vector2 StepToParent(Vector2 q, RectTransform p, Vector2 psize)
    {
        var anchorRef = -p.pivot * psize + psize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        var s = localScale;
        var scaled = new Vector2(q.X * s.X, q.Y * s.Y);
        // Most rectangles are not turned; the angle is worked out (three inverse trigonometric calls) only for those that are.
        float rz = localRotation == Quaternion.Identity ? 0f : localEulerAngles.Z;
        if (rz != 0f)
        {
            float c = MathF.Cos(rz * MathX.Deg2Rad), sn = MathF.Sin(rz * MathX.Deg2Rad);
            scaled = new Vector2(scaled.X * c - scaled.Y * sn, scaled.X * sn + scaled.Y * c);
        }
        return anchorRef + scaled;
    }

    /// <summary>The same, level by level up the parents, for a chain too deep to keep its sizes on the stack.</summary>
    private Vector2 LocalToCanvasUp(Vector2 q)
    {
        if (IsCanvasRoot) return pivot * rectSize + q;
        var p = (RectTransform)parent!;
        return p.LocalToCanvasUp(StepToParent(q, p, p.rectSize));
    }

    /// <summary>Canvas point to a point relative to this rectangle's pivot, in its own units (rotation ignored).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var origin = LocalToCanvas(Vector2.Zero);
        var scale = CanvasScale;
        return new Vector2(scale.X == 0 ? 0 : (canvasPoint.X - origin.X) / scale.X, scale.Y == 0 ? 0 : (canvasPoint.Y - origin.Y) / scale.Y);
    }

    /// <summary>Product of the local scales from the canvas down to this rectangle.</summary>
    public Vector2 CanvasScale
    {
        get
        {
            var k = Vector2.One;
            for (Transform? t = this; t is RectTransform r && !r.IsCanvasRoot; t = t.parent) k *= new Vector2(r.localScale.X, r.localScale.Y);
            return k;
        }
    }

    /// <summary>Sum of the z rotations from the canvas down, in degrees.</summary>
    public float CanvasRotation
    {
        get
        {
            float a = 0f;
            for (Transform? t = this; t is RectTransform r && !r.IsCanvasRoot; t = t.parent) a += r.localEulerAngles.Z;
            return a;
        }
    }

    /// <summary>This rectangle in canvas units: (x, y of the lower-left corner, width, height).</summary>
    public (float x, float y, float w, float h) CanvasRect()
    {
        var size = rectSize;
        var a = LocalToCanvas(-pivot * size);
        var b = LocalToCanvas((Vector2.One - pivot) * size);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCenter
    {
        get { var (x, y, w, h) = CanvasRect(); return new Vector2(x + w / 2, y + h / 2); }
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public (float x, float y, float w, float h) ScreenRect()
    {
        var (x, y, w, h) = CanvasRect();
        float k = GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        return (x * k, y * k, w * k, h * k);
    }

    /// <summary>Where this rectangle sits on its canvas, from the canvas down.</summary>
    internal CanvasPlacement Placement() => IsCanvasRoot ? RootPlacement() : PlacementIn(((RectTransform)parent!).Placement());

    /// <summary>A canvas root's place: its size, its pivot's offset from the canvas's lower-left corner, unscaled.</summary>
    internal CanvasPlacement RootPlacement()
    {
        var size = rectSize;
        return new CanvasPlacement(size, pivot * size, Vector2.UnitX, Vector2.UnitY, Vector2.One);
    }

    /// <summary>
    /// This rectangle's place given its parent's, in one step: the same layout as <see cref="LocalToCanvas"/>
    /// (anchors, pivot, anchored position, scale, then z rotation), composed downwards, so a hit test walking down
    /// the interface finds every rectangle's place without climbing back up to the canvas for each.
    /// </summary>
    internal CanvasPlacement PlacementIn(in CanvasPlacement up)
    {
        var psize = up.Size;
        var p = (RectTransform)parent!;
        var size = (anchorMax - anchorMin) * psize + sizeDelta;
        var anchorRef = -p.pivot * psize + psize * Vector2.Lerp(anchorMin, anchorMax, pivot) + anchoredPosition;
        var s = localScale;
        var ax = new Vector2(s.X, 0f);
        var ay = new Vector2(0f, s.Y);
        // Most rectangles are not turned: the angle is worked out from the rotation only for those that are.
        float rz = localRotation.IsIdentity ? 0f : localEulerAngles.Z;
        if (rz != 0f)
        {
            float c = MathF.Cos(rz * MathX.Deg2Rad), sn = MathF.Sin(rz * MathX.Deg2Rad);
            ax = new Vector2(s.X * c, s.X * sn);
            ay = new Vector2(-s.Y * sn, s.Y * c);
        }
        return new CanvasPlacement(size, up.Apply(anchorRef), up.AxisX * ax.X + up.AxisY * ax.Y, up.AxisX * ay.X + up.AxisY * ay.Y,
            up.Scale * new Vector2(s.X, s.Y));
    }

    /// <summary><see cref="ContainsScreenPoint(Vector2)"/> for a rectangle at a known place, under a canvas of the given scale factor.</summary>
    internal bool ContainsScreenPoint(in CanvasPlacement at, float scaleFactor, Vector2 p)
    {
        var area = at.Size * at.Scale;
        if (!(MathF.Abs(area.X) > 0f && MathF.Abs(area.Y) > 0f)) return false;
        var a = at.Apply(-pivot * at.Size);
        var b = at.Apply((Vector2.One - pivot) * at.Size);
        float k = scaleFactor;
        float x = MathF.Min(a.X, b.X) * k, y = MathF.Min(a.Y, b.Y) * k, w = MathF.Abs(b.X - a.X) * k, h = MathF.Abs(b.Y - a.Y) * k;
        float x0 = MathF.Min(x, x + w), x1 = MathF.Max(x, x + w);
        float y0 = MathF.Min(y, y + h), y1 = MathF.Max(y, y + h);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }

    /// <summary>Whether the screen point lies inside; a rectangle of no width or no height contains nothing.</summary>
    public bool ContainsScreenPoint(Vector2 p)
    {
        var area = rectSize * CanvasScale;
        if (!(MathF.Abs(area.X) > 0f && MathF.Abs(area.Y) > 0f)) return false;
        var (x, y, w, h) = ScreenRect();
        float x0 = MathF.Min(x, x + w), x1 = MathF.Max(x, x + w);
        float y0 = MathF.Min(y, y + h), y1 = MathF.Max(y, y + h);
        return p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;
    }
}

/// <summary>
/// A rectangle's place on its canvas: its size, and the map from its own units (relative to its pivot) to canvas
/// units as an origin and two axes; <see cref="Scale"/> is the product of the local scales below the canvas.
/// </summary>
internal readonly record struct CanvasPlacement(Vector2 Size, Vector2 Origin, Vector2 AxisX, Vector2 AxisY, Vector2 Scale)
{
    public Vector2 Apply(Vector2 q) => Origin + AxisX * q.X + AxisY * q.Y;
}

/// <summary>The root of an overlay: scales a reference resolution to the screen and orders drawing.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the screen's width, 1 its height.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    public float scaleFactor
    {
        get
        {
            // Asked for at every rectangle of every hit test and layout: worked out again only when what it
            // depends on changes.
            int w = Screen.width, h = Screen.height;
            if (w != _scaledFor.W || h != _scaledFor.H || referenceResolution != _scaledFor.Reference || matchWidthOrHeight != _scaledFor.Match)
            {
                float sw = w / referenceResolution.X, sh = h / referenceResolution.Y;
                // Logarithmic blend, so width and height matching meet in the middle fairly.
                _scale = MathF.Pow(2f, MathF.Log2(sw) * (1f - matchWidthOrHeight) + MathF.Log2(sh) * matchWidthOrHeight);
                _scaledFor = (w, h, referenceResolution, matchWidthOrHeight);
            }
            return _scale;
        }
    }

    private (int W, int H, Vector2 Reference, float Match) _scaledFor = (-1, -1, default, float.NaN);
    private float _scale = 1f;


    /// <summary>The canvas size in reference units for the current screen.</summary>
    public Vector2 CanvasSize => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    protected internal override void OnEnable() { var d = DrawLists.Of(gameObject); if (d != null && !d.Canvases.Contains(this)) d.Canvases.Add(this); }
    protected internal override void OnDisable() => DrawLists.Of(gameObject)?.Canvases.Remove(this);
}

/// <summary>Fades a subtree and decides whether it takes touches.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Something drawn in the overlay.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null) a *= g.alpha;
            }
            return a;
        }
    }

    /// <summary>Whether touches can hit this graphic (enabled, a raycast target, not under a non-blocking group).</summary>
    public bool Raycastable
    {
        get
        {
            if (!isActiveAndEnabled || !raycastTarget) return false;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && !g.blocksRaycasts) return false;
            }
            return true;
        }
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom, or top for radial), 1 from the right (or top).</summary>
    public int fillOrigin;
    public bool preserveAspect;

    /// <summary>The filled fraction, kept in 0…1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 36f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>How many characters are drawn; negative draws all.</summary>
    public int maxVisibleCharacters = -1;
    /// <summary>An outline drawn behind the glyphs for readability over the arena; alpha 0 for none.</summary>
    public Color outlineColor = Color.Clear;
    public bool wrap = true;

    public Text() { raycastTarget = false; }

    /// <summary>The part of the string that is drawn.</summary>
    public string VisibleText => maxVisibleCharacters < 0 || maxVisibleCharacters >= text.Length ? text : text.Substring(0, Math.Max(0, maxVisibleCharacters));
}

public enum ButtonTransition { None, ColorTint, Scale }

/// <summary>Raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public GameEvent onClick = new("Button.onClick");
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ButtonTransition transition = ButtonTransition.ColorTint;
    public Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool IsPressed;

    /// <summary>True when neither this button nor a canvas group above it refuses interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) { IsPressed = false; }
    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) onClick.Invoke(); }

    /// <summary>A click as the player would make it, without going through pointer input.</summary>
    public void Press() { if (IsInteractable()) onClick.Invoke(); }
}
