/*
 * Turns recorded frames into a small number of GPU buffers and textures and draws them back in
 * rotation. Add does all the costly work once: it merges meshes by material, builds particle
 * meshes and renders text runs to textures, and stores the result as a Frame. DrawNext then only
 * issues draws, 3D first through Draw3D and after it the 2D quads and texts in their recorded
 * order. All of it needs the window's GL context, so Add, DrawNext and Dispose must be called
 * while the window is open.
 */
using System.Numerics;
using Chainfist.Desktop.Host;
using Chainfist.Desktop.Rendering;
using Chainfist.Desktop.Rendering3D;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainfist.Bench;

/// <summary>
/// The best straightforward drawing of frames the game recorded: every mesh of one material merged into a
/// buffer already in world space (one draw a material), the particles into one buffer a blend mode, each text
/// run drawn once into a texture and then shown as one quad, the other 2D quads through raylib's batch.
/// Same content, same programs, same window as the game: the yardstick the game's own drawing is held to.
/// </summary>
internal sealed unsafe class ReferenceRenderer : IDisposable
{
    /// <summary>
    /// One merged mesh with the state to draw it. A material too large for one buffer gives several
    /// groups with the same phase, mode and colour.
    /// </summary>
    private readonly record struct Group(DrawPhase Phase, int Mode, Vector4 Color, Mesh Mesh);

    private sealed class Frame
    {
        public readonly List<Group> Groups = new();
        /// <summary>
        /// Sky draws keep the recorded mesh and model matrix. They are not merged copies, so
        /// Dispose leaves these meshes alone.
        /// </summary>
        public readonly List<MeshDraw> Sky = new();
        public readonly List<(Mesh Mesh, bool Additive)> Particles = new();
        public readonly List<FlatQuad> Quads = new();
        // Where in Quads a cached text run is drawn, its texture and its place in the frame.
        public readonly List<(int At, RenderTexture2D Texture, Rectangle Place)> Texts = new();
        public Matrix4x4 ViewProjection;
        public RColor Clear;
        public bool Has3D;
    }

    private readonly List<Frame> _frames = new();
    private int _next;

    public int Frames => _frames.Count;
    /// <summary>
    /// The largest number of 3D draws in any added frame, not a sum over frames.
    /// </summary>
    public int Draws3D { get; private set; }

    public void Add(DrawRecorder rec)
    {
        var f = new Frame { ViewProjection = rec.ViewProjection, Clear = rec.Clear, Has3D = rec.Has3D };
        // Sorting by phase is what Draw3D relies on to change its state only when the phase
        // changes. The sort is stable, so materials within a phase keep the order in which they
        // were first recorded.
        foreach (var g in rec.Meshes.Where(m => m.Phase != DrawPhase.Sky).GroupBy(m => (m.Phase, m.Mode, m.Color)).OrderBy(g => g.Key.Phase))
            foreach (var mesh in Merge(g.ToList()))
                f.Groups.Add(new Group(g.Key.Phase, g.Key.Mode, g.Key.Color, mesh));
        f.Sky.AddRange(rec.Meshes.Where(m => m.Phase == DrawPhase.Sky));
        foreach (var additive in new[] { false, true })
        {
            var quads = rec.Particles.Where(p => p.Additive == additive).ToList();
            if (quads.Count > 0) f.Particles.Add((ParticleMesh(quads), additive));
        }
        // q walks the recorded quads once. With ten quads and a text run from 4 to 7, quads 0 to 3
        // are copied, the text is stored at position 4, and quads 7 to 9 follow it. The runs must
        // therefore come in ascending order without overlap.
        int q = 0;
        foreach (var (start, end) in rec.Texts)
        {
            for (; q < start; q++) f.Quads.Add(rec.Quads[q]);
            var (tex, place) = CacheText(rec.Quads, start, end);
            f.Texts.Add((f.Quads.Count, tex, place));
            q = end;
        }
        for (; q < rec.Quads.Count; q++) f.Quads.Add(rec.Quads[q]);
        Draws3D = Math.Max(Draws3D, f.Groups.Count + f.Sky.Count + f.Particles.Count);
        _frames.Add(f);
    }

    /// <summary>One of the recorded frames, in turn, drawn into the whole window.</summary>
    public void DrawNext(string? screenshot = null)
    {
        // At least one frame must have been added, or the index is out of range.
        var f = _frames[_next];
        _next = (_next + 1) % _frames.Count;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        // Sets the viewport and a pixel projection for the full render size, with the origin at
        // the top left, as the recorded 2D quads expect.
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(f.Clear);
        if (f.Has3D) Draw3D(f);
        Gpu.Begin2DState();
        int t = 0;
        // Runs one past the last quad, so that a text run placed after all quads is drawn as well.
        for (int i = 0; i <= f.Quads.Count; i++)
        {
            for (; t < f.Texts.Count && f.Texts[t].At == i; t++)
            {
                var (_, tex, r) = f.Texts[t];
                // A render texture is stored bottom-up.
                Gpu.Quad(tex.Texture.Id, new(r.X, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height), new(r.X + r.Width, r.Y),
                    new(0, 1), new(0, 0), new(1, 0), new(1, 1), RColor.White);
            }
            if (i < f.Quads.Count) Replay(f.Quads[i]);
        }
        Gpu.End2DState();
        // Flushes the batched quads, so that a screenshot taken next contains them.
        Rlgl.DrawRenderBatchActive();
        if (screenshot != null) Screenshots.CaptureWindow(screenshot);
        Raylib.EndDrawing();
    }

    private static void Draw3D(Frame f)
    {
        // Quads still waiting in raylib's batch must be drawn before the state below changes, or
        // they would be drawn with it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var phase = DrawPhase.Opaque;
        foreach (var g in f.Groups)
        {
            // On leaving the opaque phase the sky is drawn once, behind what is already in the
            // depth buffer and before anything blended. From there on depth is tested but no
            // longer written, so blended meshes do not hide each other.
            if (g.Phase != phase)
            {
                if (phase == DrawPhase.Opaque) DrawSky(f);
                phase = g.Phase;
                Rlgl.DisableDepthMask();
                if (phase == DrawPhase.Additive) Rlgl.SetBlendMode(BlendMode.Additive);
            }
            DrawMesh(Renderer3D.Program(g.Mode), g.Mesh, Matrix4x4.Identity, f.ViewProjection, g.Color);
        }
        // With opaque groups only, or none at all, the loop never reached the sky.
        if (phase == DrawPhase.Opaque) DrawSky(f);
        // Particle quads may be seen from either side, so culling is off for them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (mesh, additive) in f.Particles)
        {
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawMesh(Renderer3D.Program(Lit3DShader.ModeSprite), mesh, Matrix4x4.Identity, f.ViewProjection, Vector4.One);
        }
        // Puts back the state that raylib's own batch works with; the 2D pass follows directly.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Leaves depth writing off on return, which suits the blended draws that follow; only culling
    /// is turned on again.
    /// </summary>
    private static void DrawSky(Frame f)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var s in f.Sky) DrawMesh(Renderer3D.Program(s.Mode), s.Mesh, s.Model, f.ViewProjection, s.Color);
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawMesh(Shader sh, Mesh mesh, Matrix4x4 model, Matrix4x4 viewProj, Vector4 color)
    {
        Rlgl.EnableShader(sh.Id);
        Rlgl.SetUniform(sh.Locs[(int)ShaderLocationIndex.ColorDiffuse], &color, (int)ShaderUniformDataType.Vec4, 1);
        // The model matrix is applied first, then view and projection. Merged meshes pass the
        // identity, as their vertices are already in world space.
        Rlgl.SetUniformMatrix(sh.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(model, viewProj));
        // A location of -1 means that the program has no such uniform, so it is skipped.
        int m = sh.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (m != -1) Rlgl.SetUniformMatrix(m, model);
        int n = sh.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (n != -1) Rlgl.SetUniformMatrix(n, Matrix4x4.Identity);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    private static void Replay(in FlatQuad q)
    {
        // Makes room for four vertices before the quad begins, flushing the batch if it is full.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.Texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(q.CTl.R, q.CTl.G, q.CTl.B, q.CTl.A); Rlgl.TexCoord2f(q.UvTl.X, q.UvTl.Y); Rlgl.Vertex2f(q.Tl.X, q.Tl.Y);
        Rlgl.Color4ub(q.CBl.R, q.CBl.G, q.CBl.B, q.CBl.A); Rlgl.TexCoord2f(q.UvBl.X, q.UvBl.Y); Rlgl.Vertex2f(q.Bl.X, q.Bl.Y);
        Rlgl.Color4ub(q.CBr.R, q.CBr.G, q.CBr.B, q.CBr.A); Rlgl.TexCoord2f(q.UvBr.X, q.UvBr.Y); Rlgl.Vertex2f(q.Br.X, q.Br.Y);
        Rlgl.Color4ub(q.CTr.R, q.CTr.G, q.CTr.B, q.CTr.A); Rlgl.TexCoord2f(q.UvTr.X, q.UvTr.Y); Rlgl.Vertex2f(q.Tr.X, q.Tr.Y);
        Rlgl.End();
    }

    /// <summary>A text run drawn once into a texture of its own size; it is then one quad a frame.</summary>
    private static (RenderTexture2D, Rectangle) CacheText(List<FlatQuad> quads, int start, int end)
    {
        // Starts with inverted bounds, so the first corner sets all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = start; i < end; i++)
            foreach (var p in new[] { quads[i].Tl, quads[i].Bl, quads[i].Br, quads[i].Tr })
            {
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        // Rounding down to whole pixels keeps each glyph's offset within its pixel, so the texture
        // can be shown one to one. A run from x = 10.4 to 52.7 gets x0 = 10 and a width of 43.
        x0 = MathF.Floor(x0); y0 = MathF.Floor(y0);
        int w = Math.Max(1, (int)MathF.Ceiling(x1 - x0)), h = Math.Max(1, (int)MathF.Ceiling(y1 - y0));
        var tex = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(tex);
        // Fully transparent, so that only the glyphs cover what lies behind the text.
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        var o = new Vector2(x0, y0);
        for (int i = start; i < end; i++)
        {
            var q = quads[i];
            Replay(q with { Tl = q.Tl - o, Bl = q.Bl - o, Br = q.Br - o, Tr = q.Tr - o });
        }
        Raylib.EndTextureMode();
        return (tex, new Rectangle(x0, y0, w, h));
    }

    /// <summary>Meshes of one material, moved into world space and joined, in as few buffers as 16-bit indices allow.</summary>
    private static List<Mesh> Merge(List<MeshDraw> draws)
    {
        var result = new List<Mesh>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<ushort>();
        foreach (var d in draws)
        {
            var mesh = d.Mesh;
            // Indices are 16-bit, so a buffer is closed before it would pass 65,535 vertices: with
            // 60,000 held, a mesh of 6,000 starts a new one.
            if (pos.Count + mesh.VertexCount > ushort.MaxValue) { result.Add(Upload(pos, nrm, idx, null, null)); pos.Clear(); nrm.Clear(); idx.Clear(); }
            // Vector3.Transform takes row vectors, with the translation in the last row, so the
            // recorded matrix is transposed first.
            var world = Matrix4x4.Transpose(d.Model);
            Matrix4x4.Invert(world, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale. If the
            // matrix has no inverse, Invert yields NaN, the length test below fails, and the
            // normal becomes straight up.
            var normalM = Matrix4x4.Transpose(inv);
            int baseV = pos.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                pos.Add(Vector3.Transform(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]), world));
                var n = mesh.Normals != null ? new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]) : Vector3.UnitY;
                var tn = Vector3.TransformNormal(n, normalM);
                nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
            }
            // Each mesh's indices are shifted by the vertices already in the buffer. A mesh
            // without indices uses its vertices in order, three to a triangle.
            if (mesh.Indices != null) for (int i = 0; i < mesh.TriangleCount * 3; i++) idx.Add((ushort)(baseV + mesh.Indices[i]));
            else for (int i = 0; i < mesh.VertexCount; i++) idx.Add((ushort)(baseV + i));
        }
        if (pos.Count > 0) result.Add(Upload(pos, nrm, idx, null, null));
        return result;
    }

    private static Mesh ParticleMesh(List<ParticleQuad> quads)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<RColor>();
        var idx = new List<ushort>();
        // 65,535 / 4 gives at most 16,383 quads, so the highest index, 65,531, fits a ushort.
        foreach (var q in quads.Take(ushort.MaxValue / 4))
        {
            int b = pos.Count;
            pos.Add(q.A); pos.Add(q.B); pos.Add(q.C); pos.Add(q.D);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            for (int k = 0; k < 4; k++) col.Add(q.Color);
            // Two triangles share the diagonal from A to C; the second quad, with b = 4, gets 4,
            // 5, 6, 4, 6, 7.
            foreach (int k in new[] { 0, 1, 2, 0, 2, 3 }) idx.Add((ushort)(b + k));
        }
        return Upload(pos, null, idx, uv, col);
    }

    /// <summary>
    /// Copies the lists into a new mesh and sends it to the GPU. A null list leaves that attribute
    /// out; the others must be as long as pos, and idx must hold whole triangles.
    /// </summary>
    private static Mesh Upload(List<Vector3> pos, List<Vector3>? nrm, List<ushort> idx, List<Vector2>? uv, List<RColor>? col)
    {
        var m = new Mesh(pos.Count, idx.Count / 3);
        m.AllocVertices();
        m.AllocIndices();
        if (nrm != null) m.AllocNormals();
        if (uv != null) m.AllocTexCoords();
        if (col != null) m.AllocColors();
        for (int i = 0; i < pos.Count; i++)
        {
            m.Vertices[i * 3] = pos[i].X; m.Vertices[i * 3 + 1] = pos[i].Y; m.Vertices[i * 3 + 2] = pos[i].Z;
            if (nrm != null) { m.Normals[i * 3] = nrm[i].X; m.Normals[i * 3 + 1] = nrm[i].Y; m.Normals[i * 3 + 2] = nrm[i].Z; }
            if (uv != null) { m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y; }
            if (col != null) { m.Colors[i * 4] = col[i].R; m.Colors[i * 4 + 1] = col[i].G; m.Colors[i * 4 + 2] = col[i].B; m.Colors[i * 4 + 3] = col[i].A; }
        }
        for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
        // UploadMesh writes the buffer ids into m, so the mesh must be returned after this call;
        // false asks for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var f in _frames)
        {
            foreach (var g in f.Groups) Raylib.UnloadMesh(g.Mesh);
            foreach (var (mesh, _) in f.Particles) Raylib.UnloadMesh(mesh);
            foreach (var (_, tex, _) in f.Texts) Raylib.UnloadRenderTexture(tex);
        }
        // With the list empty, a second call frees nothing twice.
        _frames.Clear();
    }
}
