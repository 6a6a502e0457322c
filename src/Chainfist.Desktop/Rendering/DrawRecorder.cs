using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Rendering;

/// <summary>How a recorded 3D draw is blended and depth-tested, in the order the 3D pass draws them.</summary>
internal enum DrawPhase { Opaque, Sky, Blended, Additive }

/// <summary>One mesh drawn by the 3D pass: the mesh, its raylib (column-major) model matrix, colour and program.</summary>
internal readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Model, Vector4 Color, int Mode, DrawPhase Phase);

/// <summary>One particle quad, its corners in raylib's world space.</summary>
internal readonly record struct ParticleQuad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, RColor Color, bool Additive);

/// <summary>One 2D quad in frame pixels: corners top-left, bottom-left, bottom-right, top-right.</summary>
internal readonly record struct FlatQuad(uint Texture, Vector2 Tl, Vector2 Bl, Vector2 Br, Vector2 Tr,
    Vector2 UvTl, Vector2 UvBl, Vector2 UvBr, Vector2 UvTr, RColor CTl, RColor CBl, RColor CBr, RColor CTr);

/// <summary>
/// The draw stream of one frame as the passes sent it: what the bench's reference renderer replays to show
/// how fast the same content can be drawn. Recording is off (null) in every ordinary frame.
/// </summary>
internal sealed class DrawRecorder
{
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<ParticleQuad> Particles = new();
    public readonly List<FlatQuad> Quads = new();
    /// <summary>Each text run as a range of <see cref="Quads"/>: a reference renderer may draw it from a cache.</summary>
    public readonly List<(int Start, int End)> Texts = new();
    public Matrix4x4 ViewProjection, Projection, ModelView;
    public RColor Clear;
    public bool Has3D;
    public DrawPhase Phase;
    private int _textStart = -1;

    /// <summary>The recorder of the frame being drawn; set by the one who asked for it, for one frame.</summary>
    public static DrawRecorder? Current { get; set; }

    public void BeginText() => _textStart = Quads.Count;

    public void EndText()
    {
        if (_textStart >= 0 && Quads.Count > _textStart) Texts.Add((_textStart, Quads.Count));
        _textStart = -1;
    }
}
