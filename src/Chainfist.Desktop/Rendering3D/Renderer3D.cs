using System.Numerics;
using Chainfist.Desktop.Rendering;
using Chainfist.Engine;
using Raylib_cs;
using ECamera = Chainfist.Engine.Camera;
using EColor = Chainfist.Engine.Color;
using ELight = Chainfist.Engine.Light;
using Material = Chainfist.Engine.Material;

namespace Chainfist.Desktop.Rendering3D;

/// <summary>
/// The 3D pass: sky, lit primitive meshes, contact shadows, beams and particles through the main
/// perspective camera, into the current viewport. The engine is left-handed (+Z forward) and raylib
/// right-handed, so every position and matrix has its Z flipped on the way in.
/// </summary>
internal static class Renderer3D
{
    private static bool _loaded;
    private static readonly Shader[] _programs = new Shader[Lit3DShader.ModeCount];
    private static int _locSpecular, _locLightDir, _locLightColor, _locAmbient, _locLitView, _locSkyView, _locSkyTop, _locSkyHorizon;
    private static Mesh _cube, _cone, _plane, _skySphere;
    // Round meshes by level of detail, finest first; a capsule's body and ends share their number of slices.
    private static readonly Mesh[] _spheres = new Mesh[PrimitiveMeshes.SphereLevels.Length];
    private static readonly Mesh[] _upperHalves = new Mesh[PrimitiveMeshes.SphereLevels.Length];
    private static readonly Mesh[] _lowerHalves = new Mesh[PrimitiveMeshes.SphereLevels.Length];
    private static readonly Mesh[] _cylinders = new Mesh[PrimitiveMeshes.SphereLevels.Length];
    // Capsules of one shape (body length over diameter) and level of detail, each one mesh: one draw in place of three.
    private static readonly Dictionary<(int Lod, float Body), Mesh> _capsules = new();
    private const int MaxCapsuleShapes = 64;
    private static int _mode = -1;
    private static DrawPhase _phase;
    private static Shader _current;
    private static int _locMvp, _locModel, _locNormal, _locColor;
    // The colour each program was last given this frame: uniforms keep their values, so only a change is sent.
    private static readonly Vector4[] _colors = new Vector4[Lit3DShader.ModeCount];
    private static Matrix4x4 _viewProj;
    private static float _pixelsPerUnit;

    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Matrix4x4 CylinderBase = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public static EColor SkyTop = EColor.FromHex("#3C78C8");
    public static EColor SkyHorizon = EColor.FromHex("#CFE3F2");

    /// <summary>Called once per frame by the host after clearing and before the 2D pass.</summary>
    public static void Draw(Runtime rt, int viewportWidth, int viewportHeight)
    {
        var cam = FindCamera(rt);
        if (cam == null || viewportWidth <= 0 || viewportHeight <= 0) return;
        EnsureLoaded();
        foreach (var p in _programs) if (!Raylib.IsShaderValid(p)) return;

        var camPos = ToR(cam.transform.position);
        var fwd = ToR(cam.transform.forward);
        var up = ToR(cam.transform.up);
        float aspect = viewportWidth / (float)viewportHeight;
        double near = Math.Max(0.01, cam.nearClipPlane), far = Math.Max(near + 1, cam.farClipPlane);
        double top = near * Math.Tan(cam.fieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * aspect;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(camPos, camPos + fwd, up));
        Rlgl.EnableDepthTest();
        SetFrustum(camPos, fwd, up, (float)near, (float)far, (float)(top / near), (float)(right / near));
        _viewProj = ModelViewProjection(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        _pixelsPerUnit = viewportHeight * 0.5f / (float)(top / near);
        if (DrawRecorder.Current is { } rec)
        {
            rec.Has3D = true;
            rec.ViewProjection = _viewProj;
            rec.Projection = Rlgl.GetMatrixProjection();
            rec.ModelView = Rlgl.GetMatrixModelview();
        }
        _phase = DrawPhase.Opaque;

        SetupLights(rt, camPos);
        var list = rt.Draw.Renderers3D;

        // Opaque meshes by program, nearest first (see SortOpaque).
        _opaqueCount = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer m && m.isActiveAndEnabled && m.material is { transparent: false, additive: false } mat)
                Collect(m, mat);
        SortOpaque();
        for (int i = 0; i < _opaqueCount; i++) DrawRenderer(in _opaque[i]);
        // Let go of this frame's renderers, so none is kept alive by the list after it is destroyed.
        Array.Clear(_opaque, 0, _opaqueCount);

        // Sky: a big sphere around the camera, seen from inside, drawn last so only the pixels it shows are shaded.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _phase = DrawPhase.Sky;
        SetMode(Lit3DShader.ModeSky);
        DrawMesh(_skySphere, SkyPlacement(camPos, (float)far), EColor.White);
        Rlgl.EnableBackfaceCulling();

        Rlgl.DisableDepthMask();
        _phase = DrawPhase.Blended;
        // Soft shadows and see-through meshes.
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case ContactShadow s when s.isActiveAndEnabled:
                    {
                        float a = s.CurrentOpacity;
                        if (a <= 0.001f) break;
                        SetMode(Lit3DShader.ModeDisc);
                        var p = s.GroundPoint;
                        var w = Matrix4x4.CreateScale(s.radius * 2f, 0.002f, s.radius * 2f) * Matrix4x4.CreateTranslation(p);
                        DrawMesh(_cylinders[^1], ToR(w), new EColor(0.05f, 0.06f, 0.08f, a));
                        break;
                    }
                case MeshRenderer m when m.isActiveAndEnabled && m.material is { transparent: true, additive: false } mat:
                    DrawRenderer(m, mat);
                    break;
                // Blended rather than added, so a beam keeps its colour against the bright arena.
                case Beam b when b.isActiveAndEnabled:
                    DrawBeam(b);
                    break;
            }
        }

        // Glowing things add light.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        _phase = DrawPhase.Additive;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case MeshRenderer m when m.isActiveAndEnabled && m.material is { additive: true } mat:
                    DrawRenderer(m, mat);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawParticles(list, cam);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        _mode = -1;
    }

    /// <summary>
    /// The sky sphere's model matrix in raylib's form: scaled to lie beyond everything drawn and centred on the
    /// camera (<paramref name="raylibCamera"/>, already in raylib's space), its translation in the last column.
    /// </summary>
    internal static Matrix4x4 SkyPlacement(Vector3 raylibCamera, float far) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(far * 1.8f) * Matrix4x4.CreateTranslation(raylibCamera));

    /// <summary>The program of one kind of surface, with the lights of the last frame drawn set on it.</summary>
    public static Shader Program(int mode) => _programs[mode];

    /// <summary>Frees GPU resources at shutdown.</summary>
    public static void Unload()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_cube); Raylib.UnloadMesh(_cone); Raylib.UnloadMesh(_plane); Raylib.UnloadMesh(_skySphere);
        foreach (var set in new[] { _spheres, _upperHalves, _lowerHalves, _cylinders })
            foreach (var m in set) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        _capsules.Clear();
        foreach (var p in _programs) Raylib.UnloadShader(p);
    }

    private static ECamera? FindCamera(Runtime rt)
    {
        ECamera? best = null;
        foreach (var c in rt.Draw.Cameras)
        {
            if (!c.isActiveAndEnabled || c.orthographic) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            if (best == null || c.depth < best.depth) best = c;
        }
        return best;
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Host.StartupTrace.Mark("building 3D programs");
        for (int m = 0; m < Lit3DShader.ModeCount; m++)
        {
            var (vs, fs) = Lit3DShader.Source(m);
            _programs[m] = Raylib.LoadShaderFromMemory(vs, fs);
        }
        Host.StartupTrace.Mark("3D programs built");
        Shader lit = _programs[Lit3DShader.ModeLit], sky = _programs[Lit3DShader.ModeSky];
        _locSpecular = Raylib.GetShaderLocation(lit, "specular");
        _locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        _locLitView = Raylib.GetShaderLocation(lit, "viewPos");
        _locSkyView = Raylib.GetShaderLocation(sky, "viewPos");
        _locSkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        for (int i = 0; i < PrimitiveMeshes.SphereLevels.Length; i++)
        {
            var (rings, slices) = PrimitiveMeshes.SphereLevels[i];
            _spheres[i] = PrimitiveMeshes.Sphere(rings, slices).Upload();
            _upperHalves[i] = PrimitiveMeshes.Hemisphere(rings / 2, slices, upper: true).Upload();
            _lowerHalves[i] = PrimitiveMeshes.Hemisphere(rings / 2, slices, upper: false).Upload();
            _cylinders[i] = PrimitiveMeshes.Cylinder(slices).Upload();
        }
        _cone = PrimitiveMeshes.Cone(PrimitiveMeshes.SphereLevels[0].Slices).Upload();
        _skySphere = PrimitiveMeshes.Sphere(12, 16).Upload();
        Host.StartupTrace.Mark("3D meshes made");
    }

    private static void SetupLights(Runtime rt, Vector3 camPos)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        var lightCol = new Vector3(1f, 0.96f, 0.9f);
        var amb = new Vector3(0.42f, 0.45f, 0.52f);
        foreach (var r in rt.Draw.Renderers3D)
        {
            if (r is not ELight l || !l.isActiveAndEnabled) continue;
            var c = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            if (l.type == LightType.Ambient) amb = c;
            else { dir = ToR(l.transform.forward); lightCol = c; }
        }
        var lit = _programs[Lit3DShader.ModeLit];
        Raylib.SetShaderValue(lit, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _locLightColor, lightCol, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _locAmbient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _locLitView, camPos, ShaderUniformDataType.Vec3);
        var sky = _programs[Lit3DShader.ModeSky];
        Raylib.SetShaderValue(sky, _locSkyView, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, _locSkyTop, new Vector3(SkyTop.r, SkyTop.g, SkyTop.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, _locSkyHorizon, new Vector3(SkyHorizon.r, SkyHorizon.g, SkyHorizon.b), ShaderUniformDataType.Vec3);
        _specular = -1f;
        // Another drawer (the bench's reference) may have set the programs' colours since the last frame.
        Array.Fill(_colors, new Vector4(-1f));
    }

    /// <summary>
    /// Makes one kind of surface's program current, once for a run of meshes of that kind. Meshes go straight to
    /// GL and leave raylib's batch empty, so nothing in between takes the program away.
    /// </summary>
    private static void SetMode(int mode)
    {
        if (_mode == mode) return;
        Rlgl.DrawRenderBatchActive();
        _mode = mode;
        _current = _programs[mode];
        Rlgl.EnableShader(_current.Id);
        unsafe
        {
            _locMvp = _current.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _locModel = _current.Locs[(int)ShaderLocationIndex.MatrixModel];
            _locNormal = _current.Locs[(int)ShaderLocationIndex.MatrixNormal];
            _locColor = _current.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        }
    }

    private static float _specular = -1f;

    /// <summary>The lit program's highlight, while that program is current (raylib's own setter would make it current).</summary>
    private static unsafe void SetSpecular(float s)
    {
        if (_mode != Lit3DShader.ModeLit || _specular == s) return;
        _specular = s;
        Rlgl.SetUniform(_locSpecular, &s, (int)ShaderUniformDataType.Float, 1);
    }

    private struct PlacedMesh
    {
        public MeshRenderer Renderer;
        public Material Material;
        public Matrix4x4 Placed;
        public float Pixels, Depth;
    }

    private static PlacedMesh[] _opaque = new PlacedMesh[256];
    private static int _opaqueCount;

    private static void Collect(MeshRenderer m, Material mat)
    {
        if (!Place(m, mat, out var placed)) return;
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        _opaque[_opaqueCount++] = placed;
    }

    /// <summary>The renderer's world placement and its size on screen; false when it is wholly outside the view.</summary>
    private static bool Place(MeshRenderer m, Material mat, out PlacedMesh placedMesh)
    {
        var placed = Matrix4x4.CreateFromQuaternion(m.rotation) * Matrix4x4.CreateTranslation(m.offset) * m.transform.LocalToWorldMatrix;
        float pixels = ScreenRadius(Matrix4x4.CreateScale(m.size) * placed, out float depth);
        placedMesh = new PlacedMesh { Renderer = m, Material = mat, Placed = placed, Pixels = pixels, Depth = depth };
        return pixels >= 0f;
    }

    /// <summary>
    /// The lit meshes, then the unlit ones, so each program is made current once; each kind nearest first, so
    /// hidden pixels are turned away by the depth test before shading. Stable, so meshes at one depth keep
    /// their order from frame to frame.
    /// </summary>
    private static void SortOpaque()
    {
        for (int i = 1; i < _opaqueCount; i++)
        {
            var x = _opaque[i];
            int j = i - 1;
            while (j >= 0 && DrawnAfter(in _opaque[j], in x)) { _opaque[j + 1] = _opaque[j]; j--; }
            _opaque[j + 1] = x;
        }
    }

    private static bool DrawnAfter(in PlacedMesh a, in PlacedMesh b) =>
        a.Material.unlit != b.Material.unlit ? a.Material.unlit : a.Depth > b.Depth;

    private static void DrawRenderer(MeshRenderer m, Material mat)
    {
        if (Place(m, mat, out var placed)) DrawRenderer(in placed);
    }

    private static void DrawRenderer(in PlacedMesh o)
    {
        var m = o.Renderer;
        var mat = o.Material;
        var placed = o.Placed;
        var s = m.size;
        int lod = PrimitiveMeshes.LevelFor(o.Pixels);
        SetMode(mat.unlit ? Lit3DShader.ModeUnlit : Lit3DShader.ModeLit);
        SetSpecular(mat.specular);
        switch (m.mesh)
        {
            case PrimitiveMesh.Cube: DrawMesh(_cube, ToR(Matrix4x4.CreateScale(s) * placed), mat.color); break;
            case PrimitiveMesh.Sphere: DrawMesh(_spheres[lod], ToR(Matrix4x4.CreateScale(s) * placed), mat.color); break;
            case PrimitiveMesh.Plane: DrawMesh(_plane, ToR(Matrix4x4.CreateScale(s) * placed), mat.color); break;
            case PrimitiveMesh.Cylinder: DrawMesh(_cylinders[lod], ToR(CylinderBase * Matrix4x4.CreateScale(s) * placed), mat.color); break;
            case PrimitiveMesh.Cone: DrawMesh(_cone, ToR(CylinderBase * Matrix4x4.CreateScale(s) * placed), mat.color); break;
            case PrimitiveMesh.Capsule:
                {
                    // A cylinder with half a ball at each end, so the ends stay round however the capsule is stretched.
                    float d = MathF.Min(s.X, s.Z);
                    float body = MathF.Max(0f, s.Y - d);
                    var ball = Matrix4x4.CreateScale(s.X, d, s.Z);
                    if (d > 0f && CapsuleMesh(lod, body / d) is { } whole)
                    {
                        // The body is in the mesh, in diameters: the one scale left is the ends'.
                        DrawMesh(whole, ToR(ball * placed), mat.color);
                        break;
                    }
                    if (body > 0f) DrawMesh(_cylinders[lod], ToR(CylinderBase * Matrix4x4.CreateScale(s.X, body, s.Z) * placed), mat.color);
                    DrawMesh(_upperHalves[lod], ToR(ball * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * placed), mat.color);
                    DrawMesh(_lowerHalves[lod], ToR(ball * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * placed), mat.color);
                    break;
                }
        }
    }

    /// <summary>
    /// The capsule of a body this many diameters long, as one mesh, made on first use and kept. Capsules come in
    /// a few fixed shapes; should something stretch them through endless shapes, the ones past the cap are drawn
    /// in their three parts rather than filling the GPU.
    /// </summary>
    private static Mesh? CapsuleMesh(int lod, float body)
    {
        if (_capsules.TryGetValue((lod, body), out var mesh)) return mesh;
        if (_capsules.Count >= MaxCapsuleShapes || !float.IsFinite(body)) return null;
        var (rings, slices) = PrimitiveMeshes.SphereLevels[lod];
        mesh = PrimitiveMeshes.Capsule(rings / 2, slices, body).Upload();
        _capsules.Add((lod, body), mesh);
        return mesh;
    }

    // ---- view culling ---------------------------------------------------------------------------
    // Software GL sets up every triangle it is given, seen or not: meshes wholly outside the view are skipped.

    private static Vector3 _fPos, _fFwd, _fRight, _fUp;
    private static float _fNear, _fFar, _fTanX, _fTanY, _fSecX, _fSecY;

    private static void SetFrustum(Vector3 pos, Vector3 fwd, Vector3 up, float near, float far, float tanY, float tanX)
    {
        _fPos = pos;
        _fFwd = Vector3.Normalize(fwd);
        _fRight = Vector3.Normalize(Vector3.Cross(_fFwd, up));
        _fUp = Vector3.Cross(_fRight, _fFwd);
        _fNear = near; _fFar = far;
        _fTanX = tanX; _fTanY = tanY;
        _fSecX = MathF.Sqrt(1f + tanX * tanX); _fSecY = MathF.Sqrt(1f + tanY * tanY);
    }

    /// <summary>
    /// How many pixels the bounding sphere of a mesh whose base shape fits the unit cube around its origin
    /// (every primitive here, the cylinder and cone once moved down by half, the capsule as a whole) shows
    /// across its radius; −1 when it is wholly outside the view.
    /// </summary>
    private static float ScreenRadius(in Matrix4x4 engineWorld, out float depth)
    {
        depth = 0f;
        var c = ToR(engineWorld.Translation);
        float sx = new Vector3(engineWorld.M11, engineWorld.M12, engineWorld.M13).Length();
        float sy = new Vector3(engineWorld.M21, engineWorld.M22, engineWorld.M23).Length();
        float sz = new Vector3(engineWorld.M31, engineWorld.M32, engineWorld.M33).Length();
        float r = 0.8661f * MathF.Max(sx, MathF.Max(sy, sz));
        if (!float.IsFinite(r) || !float.IsFinite(c.X + c.Y + c.Z)) return float.MaxValue;
        var d = c - _fPos;
        float z = Vector3.Dot(d, _fFwd);
        depth = z;
        if (z < _fNear - r || z > _fFar + r) return -1f;
        float x = Vector3.Dot(d, _fRight), y = Vector3.Dot(d, _fUp);
        // Distance outside each side plane through the eye.
        if ((MathF.Abs(x) - z * _fTanX) / _fSecX > r) return -1f;
        if ((MathF.Abs(y) - z * _fTanY) / _fSecY > r) return -1f;
        // Nearer than its own radius, it may fill the view.
        return z <= r ? float.MaxValue : r / z * _pixelsPerUnit;
    }

    private static void DrawBeam(Beam b)
    {
        float a = b.Alpha;
        if (a <= 0.001f) return;
        var start = b.StartPoint;
        var d = b.EndPoint - start;
        float len = d.Length();
        if (len < 1e-3f) return;
        var dir = d / len;
        var rot = FromTo(Vector3.UnitY, dir);
        float w = b.width * (b.Pulsing ? 1f + 0.3f * MathF.Sin(b.Age * 18f) : 1f + 0.08f * MathF.Sin(b.Age * 40f));
        SetMode(Lit3DShader.ModeUnlit);
        var basis = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(start);
        var cylinder = _cylinders[0];
        var sphere = _spheres[1];
        DrawMesh(cylinder, ToR(Matrix4x4.CreateScale(w * 2.2f, len, w * 2.2f) * basis), b.color.WithAlpha(0.35f * a));
        DrawMesh(cylinder, ToR(Matrix4x4.CreateScale(w, len, w) * basis), b.color.WithAlpha(0.8f * a));
        DrawMesh(cylinder, ToR(Matrix4x4.CreateScale(w * 0.4f, len, w * 0.4f) * basis), b.coreColor.WithAlpha(a));
        DrawMesh(sphere, ToR(Matrix4x4.CreateScale(w * 3f) * Matrix4x4.CreateTranslation(start)), b.coreColor.WithAlpha(0.7f * a));
        DrawMesh(sphere, ToR(Matrix4x4.CreateScale(w * 3.5f) * Matrix4x4.CreateTranslation(b.EndPoint)), b.color.WithAlpha(0.8f * a));
        if (b.Pulsing)
        {
            // Rings that run along the column.
            const float spacing = 0.6f;
            float phase = (b.Age * 6f) % spacing;
            for (float t = phase; t < len; t += spacing)
                DrawMesh(sphere, ToR(Matrix4x4.CreateScale(w * 3f, w * 0.8f, w * 3f) * Matrix4x4.CreateTranslation(0f, t, 0f) * basis), b.coreColor.WithAlpha(0.5f * a));
        }
    }

    private static void DrawParticles(List<Component> list, ECamera cam)
    {
        var right = ToR(cam.transform.right);
        var up = ToR(cam.transform.up);
        var camFwd = ToR(cam.transform.forward);
        var recorder = DrawRecorder.Current;
        bool any = false;
        // Every system of one blend mode goes into raylib's batch as one run of quads, drawn when the blend mode
        // or the program changes: one batch for the blended systems and one for the added ones, however many.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ParticleSystem ps || !ps.isActiveAndEnabled || ps.particleCount == 0 || ps.additive != additive) continue;
                if (!any)
                {
                    SetMode(Lit3DShader.ModeSprite);
                    // Immediate-mode quads use the active shader (ours, for the soft round sprite) and
                    // face either way, a stretched one's winding following its velocity. The batch is empty here.
                    Raylib.BeginShaderMode(_programs[Lit3DShader.ModeSprite]);
                    Rlgl.DisableBackfaceCulling();
                    any = true;
                }
                // Changing the blend mode draws what the batch holds under the old one.
                if (!begun) { Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha); begun = true; }
                // The same texture and kind of primitive as the system before: no new draw in the batch.
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in ps.Particles)
                {
                    var c = ps.ColorAt(p);
                    float size = ps.SizeAt(p) * 0.5f;
                    var pos = ToR(ps.WorldPosition(p));
                    Vector3 ax, ay;
                    if (ps.renderMode == ParticleRenderMode.StretchedBillboard)
                    {
                        var v = ToR(ps.WorldVelocity(p));
                        var vs = v - camFwd * Vector3.Dot(v, camFwd);
                        float sp = vs.Length();
                        if (sp > 1e-4f)
                        {
                            ay = vs / sp * (size + sp * ps.stretch);
                            ax = Vector3.Normalize(Vector3.Cross(vs, camFwd)) * size;
                        }
                        else { ax = right * size; ay = up * size; }
                    }
                    else { ax = right * size; ay = up * size; }
                    Rlgl.Color4f(c.r, c.g, c.b, c.a);
                    recorder?.Particles.Add(new ParticleQuad(pos - ax - ay, pos - ax + ay, pos + ax + ay, pos + ax - ay, Gpu.ToRay(c), additive));
                    Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(pos.X - ax.X - ay.X, pos.Y - ax.Y - ay.Y, pos.Z - ax.Z - ay.Z);
                    Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(pos.X - ax.X + ay.X, pos.Y - ax.Y + ay.Y, pos.Z - ax.Z + ay.Z);
                    Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(pos.X + ax.X + ay.X, pos.Y + ax.Y + ay.Y, pos.Z + ax.Z + ay.Z);
                    Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(pos.X + ax.X - ay.X, pos.Y + ax.Y - ay.Y, pos.Z + ax.Z - ay.Z);
                }
                Rlgl.End();
            }
        }
        if (!any) return;
        // The last run is drawn here, through the sprite program and with culling still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// One mesh through the current program, the way raylib's DrawMesh would, without its texture binding, the
    /// program switch around every mesh and the native matrix calls: the matrices are worked out here and only
    /// the uniforms that changed are sent.
    /// </summary>
    private static unsafe void DrawMesh(Mesh mesh, in Matrix4x4 raylibMatrix, EColor color)
    {
        var c = new Vector4(Channel(color.r), Channel(color.g), Channel(color.b), Channel(color.a));
        DrawRecorder.Current?.Meshes.Add(new MeshDraw(mesh, raylibMatrix, c, _mode, _phase));
        if (_colors[_mode] != c && _locColor != -1)
        {
            _colors[_mode] = c;
            Rlgl.SetUniform(_locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.SetUniformMatrix(_locMvp, ModelViewProjection(raylibMatrix, _viewProj));
        if (_locModel != -1) Rlgl.SetUniformMatrix(_locModel, raylibMatrix);
        if (_locNormal != -1) Rlgl.SetUniformMatrix(_locNormal, NormalMatrix(raylibMatrix));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>
    /// Raylib's model-then-view-projection product of two of its matrices. They are the transposes of
    /// System.Numerics' (column vectors), so the model is the right-hand factor here.
    /// </summary>
    internal static Matrix4x4 ModelViewProjection(in Matrix4x4 model, in Matrix4x4 viewProjection) => viewProjection * model;

    /// <summary>The inverse transpose of a model matrix, which carries normals; a flattened mesh keeps its own.</summary>
    internal static Matrix4x4 NormalMatrix(in Matrix4x4 model) =>
        Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;

    // Colours reach the shader in 8-bit steps, as through a material's colour.
    private static float Channel(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f) / 255f;

    private static Vector3 ToR(Vector3 v) => new(v.X, v.Y, -v.Z);

    // Engine (row-vector, left-handed) world matrix to raylib's column-major right-handed one.
    private static Matrix4x4 ToR(Matrix4x4 m) => Matrix4x4.Transpose(Flip * m * Flip);

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
