using System.Numerics;
using Raylib_cs;
using EColor = Chainfist.Engine.Color;
using ETexture = Chainfist.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Rendering;

/// <summary>The GPU copy of one engine texture, re-uploaded when the engine texture's version moves.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public bool Smooth;
    public readonly WeakReference<ETexture> Source;
    public GpuTexture(ETexture source) { Source = new WeakReference<ETexture>(source); }
}

/// <summary>Uploads engine textures on first use and keeps them, by reference, until their engine texture is gone.</summary>
internal sealed class TextureCache
{
    private readonly List<GpuTexture> _all = new();
    private int _framesToSweep = SweepInterval;
    private const int SweepInterval = 600;

    public int Count => _all.Count;

    public unsafe uint Get(ETexture t)
    {
        if (t.BackendHandle is not GpuTexture g)
        {
            g = new GpuTexture(t);
            fixed (byte* p = t.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Texture = new Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
            g.Smooth = !t.Smooth;
            g.Version = t.Version;
            t.BackendHandle = g;
            _all.Add(g);
        }
        else if (g.Version != t.Version)
        {
            g.Version = t.Version;
            Raylib.UpdateTexture(g.Texture, t.Pixels);
        }
        if (g.Smooth != t.Smooth)
        {
            g.Smooth = t.Smooth;
            Raylib.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return g.Texture.Id;
    }

    /// <summary>Once in a while, frees the GPU copies of textures the game no longer holds.</summary>
    public void EndFrame()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = SweepInterval;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Source.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_all[i].Texture);
            _all.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        foreach (var g in _all)
        {
            Raylib.UnloadTexture(g.Texture);
            if (g.Source.TryGetTarget(out var t) && t.BackendHandle == g) t.BackendHandle = null;
        }
        _all.Clear();
    }
}

/// <summary>Immediate-mode quads and triangles through raylib's batcher, in render-target pixels (origin top-left).</summary>
internal static class Gpu
{
    public static RColor ToRay(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * alpha * 255f + 0.5f), 0, 255));

    public static uint WhiteTexture => Rlgl.GetTextureIdDefault();

    /// <summary>A quad given corner by corner: top-left, bottom-left, bottom-right, top-right (as seen on screen).</summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, RColor c)
    {
        if (c.A == 0) return;
        Quad(texture, tl, bl, br, tr, uvTl, uvBl, uvBr, uvTr, c, Vector3.UnitZ);
    }

    /// <summary>
    /// The same with a normal of the caller's, which the overlay's program reads (see <see cref="TextShader"/>);
    /// drawn even when the colour is clear, as the normal may carry something to show.
    /// </summary>
    public static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, RColor c, Vector3 normal)
    {
        DrawRecorder.Current?.Quads.Add(new FlatQuad(texture, tl, bl, br, tr, uvTl, uvBl, uvBr, uvTr, c, c, c, c));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
        Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad with a colour per corner (for lines that change colour along their length).</summary>
    public static void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RColor cTl, RColor cBl, RColor cBr, RColor cTr)
    {
        if ((cTl.A | cBl.A | cBr.A | cTr.A) == 0) return;
        DrawRecorder.Current?.Quads.Add(new FlatQuad(WhiteTexture, tl, bl, br, tr,
            Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, cTl, cBl, cBr, cTr));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(WhiteTexture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(cTl.R, cTl.G, cTl.B, cTl.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cBl.R, cBl.G, cBl.B, cBl.A); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(cBr.R, cBr.G, cBr.B, cBr.A); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(cTr.R, cTr.G, cTr.B, cTr.A); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A textured triangle, sent as a quad with its last corner twice: the batcher forgets the texture when the
    /// primitive kind changes, so everything textured goes through quads.
    /// </summary>
    public static void Triangle(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, RColor col) =>
        Quad(texture, a, b, c, c, uvA, uvB, uvC, uvC, col);

    /// <summary>A filled disc (line joints), as a fan of degenerate quads.</summary>
    public static void Disc(Vector2 centre, float radius, RColor c, int segments = 12)
    {
        if (c.A == 0 || radius <= 0f) return;
        float step = MathF.Tau / segments;
        var uv = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            var p0 = new Vector2(centre.X + MathF.Cos(a0) * radius, centre.Y + MathF.Sin(a0) * radius);
            var p1 = new Vector2(centre.X + MathF.Cos(a1) * radius, centre.Y + MathF.Sin(a1) * radius);
            Quad(WhiteTexture, centre, p1, p0, p0, uv, uv, uv, uv, c);
        }
    }

    // The frame's rectangle in the framebuffer, in GL's pixels (origin bottom-left).
    private static int _frameX, _frameBottom, _frameW, _frameH;
    private static bool _frameScissored;

    /// <summary>
    /// Where this frame is drawn in the framebuffer (GL pixels, origin bottom-left). With letterbox bars,
    /// clearing and drawing are kept inside it until <see cref="EndFrame"/> so the bars stay black; a frame
    /// that fills the window needs no scissor, and a software rasteriser clears far faster without one.
    /// </summary>
    public static void SetFrame(int x, int bottom, int width, int height, bool bars)
    {
        _frameX = x; _frameBottom = bottom; _frameW = width; _frameH = height;
        _frameScissored = bars;
        Unclip();
    }

    public static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Draws only inside a rectangle of the frame, in its pixels (origin top-left), clipped to the frame.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int x0 = Math.Clamp(x, 0, _frameW), x1 = Math.Clamp(x + width, 0, _frameW);
        int y0 = Math.Clamp(y, 0, _frameH), y1 = Math.Clamp(y + height, 0, _frameH);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_frameX + x0, _frameBottom + (_frameH - y1), x1 - x0, y1 - y0);
    }

    /// <summary>Back to drawing over the whole frame.</summary>
    public static void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_frameScissored) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_frameX, _frameBottom, _frameW, _frameH);
    }

    /// <summary>Culling and depth off: 2D geometry may be mirrored by negative scales and must not be hidden.</summary>
    public static void Begin2DState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End2DState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
