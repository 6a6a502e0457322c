using System.Numerics;
using Chainfist.Engine;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// The overlay: every canvas by sorting order, its rectangles in sibling order (children over parents,
/// later siblings over earlier ones), images and texts with the canvas groups' alpha.
/// </summary>
internal sealed class OverlayPass
{
    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasDrawList> _lists = new();
    private readonly TextLayouts _layouts = new();
    private bool _glyphQuads;
    private readonly float[] _xs = new float[4], _ys = new float[4], _us = new float[4], _vs = new float[4];
    private readonly Vector2[] _fan = new Vector2[8];
    private int _height;
    private float _scale;

    private static readonly Comparison<Canvas> ByOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Height of a text line as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public OverlayPass(TextureCache textures, FontSet fonts) { _textures = textures; _fonts = fonts; }

    public void Draw(Runtime rt, int width, int height)
    {
        _height = height;
        _canvases.Clear();
        var list = rt.Draw.Canvases;
        for (int i = 0; i < list.Count; i++) if (list[i].isActiveAndEnabled) _canvases.Add(list[i]);
        SpritePass.InsertionSort(_canvases, ByOrder);
        _fonts.TakeFieldsWhenReady();
        var program = _fonts.TextProgram;
        _glyphQuads = program != null;
        if (program != null) Raylib.BeginShaderMode(program.Value);
        try
        {
            for (int i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                _scale = canvas.scaleFactor;
                var draws = ListOf(canvas);
                draws.Refresh();
                var items = draws.Items;
                for (int k = 0; k < items.Count; k++)
                {
                    var item = items[k];
                    float alpha = draws.Alpha(item.Group);
                    if (alpha <= 0f) continue;
                    try
                    {
                        if (item.Graphic is Image img) DrawImage(img, item.Rect, alpha, item.Button);
                        else if (item.Graphic is Text txt) DrawText(txt, item.Rect, alpha);
                    }
                    catch (Exception ex) { Log.Exception(ex, $"drawing {item.Graphic.gameObject.name}"); }
                }
            }
        }
        finally
        {
            if (program != null) Raylib.EndShaderMode();
            _layouts.EndFrame();
            LetGoOfIdleLists();
        }
    }

    /// <summary>The draw list kept for a canvas; a canvas seen for the first time gets one.</summary>
    private CanvasDrawList ListOf(Canvas canvas)
    {
        for (int i = 0; i < _lists.Count; i++)
            if (ReferenceEquals(_lists[i].Canvas, canvas)) { _lists[i].Idle = -1; return _lists[i]; }
        var list = new CanvasDrawList(canvas) { Idle = -1 };
        _lists.Add(list);
        return list;
    }

    /// <summary>A canvas not drawn for a while (hidden or destroyed) gives up its list, and the objects in it.</summary>
    private void LetGoOfIdleLists()
    {
        for (int i = _lists.Count - 1; i >= 0; i--)
            if (++_lists[i].Idle > IdleFramesKept) _lists.RemoveAt(i);
    }

    private const int IdleFramesKept = 120;

    /// <summary>The draw lists kept, one per canvas drawn lately (for tests).</summary>
    internal IReadOnlyList<CanvasDrawList> Lists => _lists;

    /// <summary>Own units of the rectangle (relative to its pivot, y up) to target pixels.</summary>
    private Affine2 MapOf(RectTransform rect)
    {
        var o = rect.LocalToCanvas(Vector2.Zero);
        var ax = rect.LocalToCanvas(Vector2.UnitX) - o;
        var ay = rect.LocalToCanvas(Vector2.UnitY) - o;
        float k = _scale;
        return new Affine2(new Vector2(o.X * k, _height - o.Y * k), new Vector2(ax.X * k, -ax.Y * k), new Vector2(ay.X * k, -ay.Y * k));
    }

    private static void Bounds(RectTransform rect, out float x0, out float y0, out float x1, out float y1)
    {
        var size = rect.rectSize;
        x0 = -rect.pivot.X * size.X; y0 = -rect.pivot.Y * size.Y;
        x1 = x0 + size.X; y1 = y0 + size.Y;
    }

    private static Color ButtonTint(Graphic g, Button? button, ref Affine2 map, float cx, float cy)
    {
        if (button == null || (button.targetGraphic != null && button.targetGraphic != g)) return Color.White;
        if (!button.IsInteractable()) return button.transition == ButtonTransition.ColorTint ? button.disabledTint : Color.White;
        if (!button.IsPressed) return Color.White;
        if (button.transition == ButtonTransition.ColorTint) return button.pressedTint;
        if (button.transition == ButtonTransition.Scale) map = map.ScaledAbout(cx, cy, 0.92f);
        return Color.White;
    }

    private void DrawImage(Image img, RectTransform rect, float alpha, Button? button)
    {
        Bounds(rect, out float x0, out float y0, out float x1, out float y1);
        var map = MapOf(rect);
        var tint = ButtonTint(img, button, ref map, (x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var col = Gpu.ToRay(img.color * tint, alpha);
        if (col.A == 0) return;

        var sprite = img.sprite;
        uint id;
        float u0 = 0, u1 = 1, vTop = 0, vBottom = 1;
        if (sprite != null)
        {
            id = _textures.Get(sprite.texture);
            float tw = sprite.texture.width, th = sprite.texture.height;
            u0 = sprite.rx / tw; u1 = (sprite.rx + sprite.rw) / tw;
            vTop = sprite.ry / th; vBottom = (sprite.ry + sprite.rh) / th;
            if (img.preserveAspect && img.type != ImageType.Sliced && sprite.rh > 0)
                FitAspect(sprite.rw / sprite.rh, ref x0, ref y0, ref x1, ref y1);
        }
        else id = Gpu.WhiteTexture;

        switch (img.type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                DrawSliced(id, map, sprite, x0, y0, x1, y1, u0, u1, vTop, vBottom, col);
                return;
            case ImageType.Filled:
                DrawFilled(img, id, map, x0, y0, x1, y1, u0, u1, vTop, vBottom, col);
                return;
            default:
                Gpu.Quad(id, map.Apply(x0, y1), map.Apply(x0, y0), map.Apply(x1, y0), map.Apply(x1, y1),
                    new Vector2(u0, vTop), new Vector2(u0, vBottom), new Vector2(u1, vBottom), new Vector2(u1, vTop), col);
                return;
        }
    }

    private static void FitAspect(float aspect, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        float w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        x0 = cx - w / 2; x1 = cx + w / 2; y0 = cy - h / 2; y1 = cy + h / 2;
    }

    private void DrawSliced(uint id, in Affine2 map, Sprite sprite, float x0, float y0, float x1, float y1,
        float u0, float u1, float vTop, float vBottom, RColor col)
    {
        var border = sprite.border;
        float tw = sprite.texture.width, th = sprite.texture.height;
        // Borders are sprite pixels at 100 pixels per canvas unit's worth of sprite: px × 100 / ppu.
        float k = 100f / MathF.Max(1e-3f, sprite.pixelsPerUnit);
        float l = border.X * k, b = border.Y * k, r = border.Z * k, t = border.W * k;
        float w = x1 - x0, h = y1 - y0;
        float kx = l + r > w && l + r > 0 ? w / (l + r) : 1f, ky = b + t > h && b + t > 0 ? h / (b + t) : 1f;
        _xs[0] = x0; _xs[1] = x0 + l * kx; _xs[2] = x1 - r * kx; _xs[3] = x1;
        _ys[0] = y0; _ys[1] = y0 + b * ky; _ys[2] = y1 - t * ky; _ys[3] = y1;
        _us[0] = u0; _us[1] = u0 + border.X / tw; _us[2] = u1 - border.Z / tw; _us[3] = u1;
        _vs[0] = vBottom; _vs[1] = vBottom - border.Y / th; _vs[2] = vTop + border.W / th; _vs[3] = vTop;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (_xs[i] >= _xs[i + 1] || _ys[j] >= _ys[j + 1]) continue;
                Gpu.Quad(id, map.Apply(_xs[i], _ys[j + 1]), map.Apply(_xs[i], _ys[j]), map.Apply(_xs[i + 1], _ys[j]), map.Apply(_xs[i + 1], _ys[j + 1]),
                    new Vector2(_us[i], _vs[j + 1]), new Vector2(_us[i], _vs[j]), new Vector2(_us[i + 1], _vs[j]), new Vector2(_us[i + 1], _vs[j + 1]), col);
            }
    }

    private void DrawFilled(Image img, uint id, in Affine2 map, float x0, float y0, float x1, float y1,
        float u0, float u1, float vTop, float vBottom, RColor col)
    {
        float f = img.fillAmount;
        if (f <= 0f) return;
        if (img.fillMethod == FillMethod.Radial360)
        {
            int n = FillGeometry.RadialFan(f, img.fillOrigin, _fan);
            var c = new Vector2(0.5f, 0.5f);
            for (int i = 0; i + 1 < n; i++)
            {
                var a = _fan[i]; var b = _fan[i + 1];
                Gpu.Triangle(id,
                    map.Apply(x0 + c.X * (x1 - x0), y0 + c.Y * (y1 - y0)),
                    map.Apply(x0 + a.X * (x1 - x0), y0 + a.Y * (y1 - y0)),
                    map.Apply(x0 + b.X * (x1 - x0), y0 + b.Y * (y1 - y0)),
                    new Vector2(u0 + c.X * (u1 - u0), vBottom + c.Y * (vTop - vBottom)),
                    new Vector2(u0 + a.X * (u1 - u0), vBottom + a.Y * (vTop - vBottom)),
                    new Vector2(u0 + b.X * (u1 - u0), vBottom + b.Y * (vTop - vBottom)), col);
            }
            return;
        }
        var (fu0, fv0, fu1, fv1) = FillGeometry.Linear(f, img.fillMethod, img.fillOrigin);
        float qx0 = x0 + fu0 * (x1 - x0), qx1 = x0 + fu1 * (x1 - x0);
        float qy0 = y0 + fv0 * (y1 - y0), qy1 = y0 + fv1 * (y1 - y0);
        float tu0 = u0 + fu0 * (u1 - u0), tu1 = u0 + fu1 * (u1 - u0);
        float tvb = vBottom + fv0 * (vTop - vBottom), tvt = vBottom + fv1 * (vTop - vBottom);
        Gpu.Quad(id, map.Apply(qx0, qy1), map.Apply(qx0, qy0), map.Apply(qx1, qy0), map.Apply(qx1, qy1),
            new Vector2(tu0, tvt), new Vector2(tu0, tvb), new Vector2(tu1, tvb), new Vector2(tu1, tvt), col);
    }

    private void DrawText(Text txt, RectTransform rect, float alpha)
    {
        var s = txt.text;
        if (string.IsNullOrEmpty(s) || txt.maxVisibleCharacters == 0 || txt.fontSize <= 0f) return;
        var col = Gpu.ToRay(txt.color, alpha);
        var outline = Gpu.ToRay(txt.outlineColor, alpha);
        if (col.A == 0 && outline.A == 0) return;
        var font = _fonts.For(txt.bold);
        Bounds(rect, out float x0, out float y0, out float x1, out float y1);
        var map = MapOf(rect);
        float size = txt.fontSize;
        // The whole string is laid out first so a text being revealed does not reflow as it grows; a text is
        // laid out again only when its string, size, width or wrapping changes.
        var layout = _layouts.For(txt, s, size, x1 - x0, font);
        float lineH = size * LineSpacing;
        float blockH = layout.LineCount * lineH;
        int row = (int)txt.alignment / 3, column = (int)txt.alignment % 3;
        float top = row switch { 0 => y1, 1 => (y0 + y1) * 0.5f + blockH * 0.5f, _ => y0 + blockH };
        // Glyph boxes are a little taller than the letters; centre the line box on its slot.
        float inset = (lineH - size) * 0.5f;
        int limit = txt.maxVisibleCharacters < 0 ? int.MaxValue : txt.maxVisibleCharacters;
        uint tex = font.Font.Texture.Id;
        float tw = font.Font.Texture.Width, th = font.Font.Texture.Height;
        // At least a pixel and a half, however small the text is drawn.
        float screenPerUnit = MathF.Max(1e-4f, map.AxisX.Length());
        float outlineW = MathF.Max(size * 0.06f, 1.5f / screenPerUnit);
        // One quad a glyph, its outline drawn from the glyph's distance field, when the font has one.
        bool oneQuad = _glyphQuads && font.HasField;
        float pad = DefaultGlyphPad;
        var packed = Vector3.Zero;
        if (oneQuad)
        {
            float fieldW = outline.A > 0 ? MathF.Min(outlineW * font.BaseSize / size, font.Padding - 2f) : 0f;
            // Room for the outline and its soft edge, a screen pixel wide in atlas pixels.
            float edge = font.BaseSize / (size * screenPerUnit);
            pad = outline.A > 0 ? MathF.Min(font.Padding, DefaultGlyphPad + fieldW + edge) : DefaultGlyphPad;
            packed = TextShader.Pack(outline, fieldW);
        }
        var recorder = DrawRecorder.Current;
        recorder?.BeginText();
        for (int li = 0; li < layout.LineCount; li++)
        {
            var line = layout[li];
            if (line.Start >= limit) break;
            float penX = column switch { 0 => x0, 1 => (x0 + x1) * 0.5f - line.Width * 0.5f, _ => x1 - line.Width };
            float lineTop = top - li * lineH - inset;
            for (int i = line.Start; i < line.End && i < limit; i++)
            {
                char c = s[i];
                float adv = font.Advance(c) * size;
                if (c != ' ')
                {
                    font.Glyph(c, pad, out float ox, out float oy, out float gw, out float gh, out var src);
                    float gx0 = penX + ox * size, gx1 = gx0 + gw * size;
                    float gyTop = lineTop - oy * size, gyBottom = gyTop - gh * size;
                    var uvTl = new Vector2(src.X / tw, src.Y / th);
                    var uvBr = new Vector2((src.X + src.Width) / tw, (src.Y + src.Height) / th);
                    if (oneQuad)
                        OutlinedGlyph(tex, map, gx0, gyBottom, gx1, gyTop, uvTl, uvBr, col, outline.A, packed);
                    else
                    {
                        if (outline.A > 0)
                            for (int k = 0; k < 8; k++)
                            {
                                float dx = OutlineDx[k] * outlineW, dy = OutlineDy[k] * outlineW;
                                GlyphQuad(tex, map, gx0 + dx, gyBottom + dy, gx1 + dx, gyTop + dy, uvTl, uvBr, outline);
                            }
                        GlyphQuad(tex, map, gx0, gyBottom, gx1, gyTop, uvTl, uvBr, col);
                    }
                }
                penX += adv;
            }
        }
        recorder?.EndText();
    }

    /// <summary>Atlas pixels around a glyph drawn without an outline: raylib's own glyph padding.</summary>
    private const float DefaultGlyphPad = 4f;

    /// <summary>A glyph and its outline in one quad, through the overlay's program (see <see cref="TextShader"/>).</summary>
    private static void OutlinedGlyph(uint tex, in Affine2 map, float x0, float y0, float x1, float y1, Vector2 uvTl, Vector2 uvBr,
        RColor fill, byte outlineAlpha, Vector3 packedOutline)
    {
        if (fill.A == 0 && outlineAlpha == 0) return;
        Gpu.Quad(tex, map.Apply(x0, y1), map.Apply(x0, y0), map.Apply(x1, y0), map.Apply(x1, y1),
            uvTl, new Vector2(uvTl.X, uvBr.Y), uvBr, new Vector2(uvBr.X, uvTl.Y), fill, packedOutline);
    }

    private static readonly float[] OutlineDx = { 1, 0.7071f, 0, -0.7071f, -1, -0.7071f, 0, 0.7071f };
    private static readonly float[] OutlineDy = { 0, 0.7071f, 1, 0.7071f, 0, -0.7071f, -1, -0.7071f };

    private static void GlyphQuad(uint tex, in Affine2 map, float x0, float y0, float x1, float y1, Vector2 uvTl, Vector2 uvBr, RColor c) =>
        Gpu.Quad(tex, map.Apply(x0, y1), map.Apply(x0, y0), map.Apply(x1, y0), map.Apply(x1, y1),
            uvTl, new Vector2(uvTl.X, uvBr.Y), uvBr, new Vector2(uvBr.X, uvTl.Y), c);
}

/// <summary>The part of a unit square a filled image shows, for each fill method.</summary>
internal static class FillGeometry
{
    /// <summary>Horizontal: origin 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.</summary>
    public static (float u0, float v0, float u1, float v1) Linear(float amount, FillMethod method, int origin)
    {
        float f = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Vertical)
            return origin == 1 ? (0f, 1f - f, 1f, 1f) : (0f, 0f, 1f, f);
        return origin == 1 ? (1f - f, 0f, 1f, 1f) : (0f, 0f, f, 1f);
    }

    /// <summary>
    /// Radial fill, clockwise from the origin's edge midpoint (0 top, 1 right, 2 bottom, 3 left): writes the
    /// boundary points of the shown wedge (unit square, y up) into <paramref name="points"/>; the wedge is the
    /// fan from the centre through them. Returns how many points.
    /// </summary>
    public static int RadialFan(float amount, int origin, Vector2[] points)
    {
        float f = Math.Clamp(amount, 0f, 1f);
        if (f <= 0f) return 0;
        float start = (((origin % 4) + 4) % 4) * 90f;
        float end = start + f * 360f;
        int n = 0;
        points[n++] = OnSquare(start);
        // Corners of the square sit at 45° + k·90°; the boundary is straight between them.
        float corner = MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f;
        for (; corner < end - 1e-3f && n < points.Length - 1; corner += 90f) points[n++] = OnSquare(corner);
        points[n++] = OnSquare(end);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> clockwise from up meets the square's edge.</summary>
    public static Vector2 OnSquare(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), MathF.Cos(a));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }
}
