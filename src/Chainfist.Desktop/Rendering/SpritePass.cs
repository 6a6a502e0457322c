/*
 * Draws one frame's world-space 2D content in pixels of the render target. Draw picks and orders
 * the cameras, and DrawCamera then handles each in turn: it gathers the renderers that camera can
 * see into a reused buffer, sorts them, and hands each one to DrawSprite or DrawLine with the
 * camera's world-to-pixel matrix. Masks are not drawn; one of them supplies the rectangle that
 * BeginMask clips to. The entry buffer and the four slice arrays are scratch shared between calls,
 * so an instance can run only one Draw at a time.
 */
using System.Numerics;
using Chainfist.Engine;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// The 2D pass: every enabled 2D renderer through each orthographic camera, cameras by depth, renderers by
/// sorting order (ties keep registration order), honouring the camera's culling mask. Sprites that are
/// visible only inside a mask are clipped to the mask's screen rectangle.
/// </summary>
internal sealed class SpritePass
{
    /// <summary>
    /// Sort record that copies the order once, so comparing does not go back to the renderer. Seq
    /// is the renderer's index in the frame's list and settles ties.
    /// </summary>
    private struct Entry
    {
        public Renderer2D Renderer;
        public int Order;
        public int Seq;
    }

    private readonly TextureCache _textures;
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Only the first _count entries are live. The array doubles when full and keeps its size
    /// between frames.
    /// </summary>
    private Entry[] _entries = new Entry[64];
    private int _count;
    /// <summary>
    /// The four cut lines of a nine-slice along each axis with their texture coordinates, refilled
    /// for each sliced sprite. Index 0 is the sprite's left or bottom edge, 3 its right or top.
    /// </summary>
    private readonly float[] _xs = new float[4], _ys = new float[4], _us = new float[4], _vs = new float[4];

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<Entry> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    public SpritePass(TextureCache textures) { _textures = textures; }

    /// <summary>Orthographic cameras that draw this frame, lowest depth first (stable for equal depths).</summary>
    public List<Camera> SortedCameras(DrawLists draw)
    {
        // The list returned is the pass's own and is refilled by the next call, so a caller should
        // not hold on to it.
        _cameras.Clear();
        var cams = draw.Cameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].isActiveAndEnabled && cams[i].orthographic) _cameras.Add(cams[i]);
        InsertionSort(_cameras, ByDepth);
        return _cameras;
    }

    public void Draw(Runtime rt, int width, int height)
    {
        var cams = SortedCameras(rt.Draw);
        for (int c = 0; c < cams.Count; c++) DrawCamera(rt.Draw, cams[c], width, height);
    }

    private void DrawCamera(DrawLists draw, Camera cam, int width, int height)
    {
        var list = draw.Renderers2D;
        _count = 0;
        SpriteMask? mask = null;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.visible || !r.isActiveAndEnabled) continue;
            // Masking with 31 keeps the shift within the mask's 32 bits: layer 5 tests bit value
            // 32.
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            // The first mask that passes the visibility and layer tests serves the whole camera;
            // later ones are ignored. Masks never become entries, so their sorting order plays no
            // part.
            if (r is SpriteMask m) { mask ??= m; continue; }
            if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_count++] = new Entry { Renderer = r, Order = r.sortingOrder, Seq = i };
        }
        if (_count == 0) return;
        // Span sorting is not stable by itself; the Seq tie-break in ByOrder is what keeps equal
        // orders in list order.
        new Span<Entry>(_entries, 0, _count).Sort(ByOrder);

        var view = Projection2D.WorldToTarget(cam, width, height);
        float ppu = Projection2D.PixelsPerUnit(cam, height);
        bool clipping = false;
        for (int i = 0; i < _count; i++)
        {
            var r = _entries[i].Renderer;
            bool wantClip = mask != null && r is SpriteRenderer { maskInteraction: SpriteMaskInteraction.VisibleInsideMask };
            // The clip changes only where the need for it changes, so neighbouring masked sprites
            // share one. Lines are always drawn unclipped.
            if (wantClip != clipping)
            {
                if (wantClip) BeginMask(mask!, view, width, height); else Gpu.Unclip();
                clipping = wantClip;
            }
            // A renderer that throws is logged and skipped, so the rest still draw and the closing
            // Unclip is still reached.
            try
            {
                switch (r)
                {
                    case SpriteRenderer s: DrawSprite(s, view); break;
                    case LineRenderer l: DrawLine(l, view, ppu); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"drawing {r.gameObject.name}"); }
        }
        // A clip left on by the last sprite would carry over into the next camera's drawing.
        if (clipping) Gpu.Unclip();
        // Drops the references, so the buffer does not keep destroyed renderers alive.
        Array.Clear(_entries, 0, _count);
    }

    private static void BeginMask(SpriteMask mask, in Matrix4x4 view, int width, int height)
    {
        var m = mask.transform.LocalToWorldMatrix * view;
        // With a sprite, the mask's Size scales the sprite's own size; without one it is the size
        // itself, centred on the object.
        Vector2 size = mask.sprite != null ? mask.sprite.Size * mask.Size : mask.Size;
        Vector2 pivot = mask.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        // A rotated mask is clipped to its bounding box: scissors are axis-aligned.
        var a = Projection2D.Apply(m, x0, y0); var b = Projection2D.Apply(m, x1, y0);
        var c = Projection2D.Apply(m, x1, y1); var d = Projection2D.Apply(m, x0, y1);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // Rounding outwards keeps partly covered pixels: 10.3 to 20.2 becomes 10 to 21, a width of
        // 11. Clamping turns a mask wholly off the target into an empty rectangle.
        int ix = Math.Clamp((int)MathF.Floor(minX), 0, width), iy = Math.Clamp((int)MathF.Floor(minY), 0, height);
        int ix1 = Math.Clamp((int)MathF.Ceiling(maxX), 0, width), iy1 = Math.Clamp((int)MathF.Ceiling(maxY), 0, height);
        Gpu.Clip(ix, iy, ix1 - ix, iy1 - iy);
    }

    private void DrawSprite(SpriteRenderer s, in Matrix4x4 view)
    {
        var sprite = s.sprite;
        if (sprite == null || s.color.a <= 0f) return;
        var tex = sprite.texture;
        uint id = _textures.Get(tex);
        var m = s.transform.LocalToWorldMatrix * view;
        Vector2 size = s.size ?? sprite.Size;
        float x0 = -sprite.pivot.X * size.X, y0 = -sprite.pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        // Flipping mirrors about the object's origin, as the engine's editor shows it.
        if (s.flipX) { (x0, x1) = (-x0, -x1); }
        // A flip leaves the first edge greater than the second: pivot 0.25 and height 4 give -1
        // and 3, which become 1 and -3. Texture coordinates stay as they are, and that turns the
        // picture over.
        if (s.flipY) { (y0, y1) = (-y0, -y1); }
        float tw = tex.width, th = tex.height;
        float u0 = sprite.rx / tw, u1 = (sprite.rx + sprite.rw) / tw;
        // Texture rows run downwards while local y runs up, so vTop is the smaller value.
        float vTop = sprite.ry / th, vBottom = (sprite.ry + sprite.rh) / th;
        var col = Gpu.ToRay(s.color);

        var border = sprite.border;
        // Slicing needs an explicit size; without one, a bordered sprite is drawn as a single
        // quad.
        bool sliced = s.size.HasValue && (border.X > 0 || border.Y > 0 || border.Z > 0 || border.W > 0);
        if (!sliced)
        {
            Gpu.Quad(id,
                Projection2D.Apply(m, x0, y1), Projection2D.Apply(m, x0, y0), Projection2D.Apply(m, x1, y0), Projection2D.Apply(m, x1, y1),
                new Vector2(u0, vTop), new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), col);
            return;
        }
        // Nine-slice: corners keep their size, edges stretch one way, the centre both ways.
        float ppu = sprite.pixelsPerUnit;
        float l = border.X / ppu, b = border.Y / ppu, r = border.Z / ppu, t = border.W / ppu;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        // Borders too wide for the size shrink together: left and right of 2 in a width of 3 give
        // 0.75, so each takes 1.5 and the centre column vanishes.
        float kx = l + r > w && l + r > 0 ? w / (l + r) : 1f, ky = b + t > h && b + t > 0 ? h / (b + t) : 1f;
        // Negative on a flipped axis, so that borders still step inwards from both edges.
        float sx = MathF.Sign(x1 - x0), sy = MathF.Sign(y1 - y0);
        _xs[0] = x0; _xs[1] = x0 + sx * l * kx; _xs[2] = x1 - sx * r * kx; _xs[3] = x1;
        _ys[0] = y0; _ys[1] = y0 + sy * b * ky; _ys[2] = y1 - sy * t * ky; _ys[3] = y1;
        _us[0] = u0; _us[1] = u0 + border.X / tw; _us[2] = u1 - border.Z / tw; _us[3] = u1;
        _vs[0] = vBottom; _vs[1] = vBottom - border.Y / th; _vs[2] = vTop + border.W / th; _vs[3] = vTop;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                // Tests equality, not order, because a flipped axis has descending cuts.
                if (_xs[i] == _xs[i + 1] || _ys[j] == _ys[j + 1]) continue;
                Gpu.Quad(id,
                    Projection2D.Apply(m, _xs[i], _ys[j + 1]), Projection2D.Apply(m, _xs[i], _ys[j]),
                    Projection2D.Apply(m, _xs[i + 1], _ys[j]), Projection2D.Apply(m, _xs[i + 1], _ys[j + 1]),
                    new Vector2(_us[i], _vs[j + 1]), new Vector2(_us[i], _vs[j]), new Vector2(_us[i + 1], _vs[j]), new Vector2(_us[i + 1], _vs[j + 1]), col);
            }
    }

    private static void DrawLine(LineRenderer line, in Matrix4x4 view, float ppu)
    {
        int n = line.positionCount;
        if (n < 2) return;
        // Turns a line width into half a width in pixels: width 0.1, multiplier 1 and 100 pixels
        // per unit give 5 on either side.
        float k = line.widthMultiplier * ppu * 0.5f;
        var prev = Projection2D.Apply(view, line.WorldPosition(0));
        for (int i = 1; i < n; i++)
        {
            var next = Projection2D.Apply(view, line.WorldPosition(i));
            // Width and colour progress by point index, not by distance: three points sit at 0,
            // 0.5 and 1 however far apart they are.
            float t0 = (i - 1) / (float)(n - 1), t1 = i / (float)(n - 1);
            float h0 = Lerp(line.startWidth, line.endWidth, t0) * k, h1 = Lerp(line.startWidth, line.endWidth, t1) * k;
            RColor c0 = Gpu.ToRay(Color.Lerp(line.startColor, line.endColor, t0));
            RColor c1 = Gpu.ToRay(Color.Lerp(line.startColor, line.endColor, t1));
            var d = next - prev;
            float len = d.Length();
            // Points that nearly coincide have no usable direction, and dividing by their distance
            // would blow up the normal.
            if (len > 1e-4f)
            {
                var nrm = new Vector2(-d.Y, d.X) / len;
                Gpu.Quad(prev + nrm * h0, prev - nrm * h0, next - nrm * h1, next + nrm * h1, c0, c0, c1, c1);
            }
            // Round joints so bends do not show notches.
            if (i < n - 1) Gpu.Disc(next, h1, c1);
            prev = next;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Stable and allocation-free; the lists are short.</summary>
    internal static void InsertionSort<T>(List<T> list, Comparison<T> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            // The strict comparison never moves an item past its equal, which is what keeps
            // cameras of equal depth, and the overlay's canvases of equal order, in their incoming
            // sequence.
            while (j >= 0 && cmp(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }
}
