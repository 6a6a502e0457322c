using System.Numerics;
using Chainfist.Desktop.Rendering3D;

namespace Chainfist.Desktop.Tests;

/// <summary>The built round meshes: closed where they should be, facing out, on their surface, and meeting without cracks.</summary>
public class PrimitiveMeshTests
{
    public static TheoryData<string, int> Closed => new()
    {
        { "sphere", 0 }, { "sphere", 1 }, { "sphere", 2 },
        { "cylinder", 0 }, { "cylinder", 2 },
        { "cone", 0 },
        { "sphere 3x4", -1 },
        { "capsule", 0 }, { "capsule", 2 },
        { "ball capsule", 1 },
    };

    /// <summary>Body length, in diameters, of the capsules built here.</summary>
    private static float CapsuleBody(string kind) => kind == "ball capsule" ? 0f : 1.6f;

    private static MeshData Build(string kind, int level)
    {
        var (rings, slices) = level >= 0 ? PrimitiveMeshes.SphereLevels[level] : (3, 4);
        return kind switch
        {
            "cylinder" => PrimitiveMeshes.Cylinder(slices),
            "cone" => PrimitiveMeshes.Cone(slices),
            "capsule" or "ball capsule" => PrimitiveMeshes.Capsule(rings / 2, slices, CapsuleBody(kind)),
            _ => PrimitiveMeshes.Sphere(rings, slices),
        };
    }

    [Theory, MemberData(nameof(Closed))]
    public void Solids_are_closed_and_every_triangle_faces_outwards(string kind, int level)
    {
        var m = Build(kind, level);
        Assert.True(m.TriangleCount > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Count - 1));

        // Welded by position (caps have their own vertices), every edge borders exactly two triangles,
        // once in each direction: no holes and consistent winding.
        var edges = new Dictionary<(int, int), int>();
        var weld = Weld(m);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            int a = weld[m.Indices[t]], b = weld[m.Indices[t + 1]], c = weld[m.Indices[t + 2]];
            if (a == b || b == c || a == c) continue; // a sliver at a pole
            foreach (var e in new[] { (a, b), (b, c), (c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        foreach (var ((a, b), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"{kind}: edge {a}-{b} has no neighbour across it");
        }

        // Seen from outside, counter-clockwise: the face normal points away from the solid's axis.
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var p0 = m.Positions[m.Indices[t]]; var p1 = m.Positions[m.Indices[t + 1]]; var p2 = m.Positions[m.Indices[t + 2]];
            var face = Vector3.Cross(p1 - p0, p2 - p0);
            if (face.LengthSquared() < 1e-12f) continue;
            var mid = (p0 + p1 + p2) / 3f;
            var centre = kind.StartsWith("sphere", StringComparison.Ordinal) ? Vector3.Zero
                : kind.EndsWith("capsule", StringComparison.Ordinal) ? new Vector3(0f, Math.Clamp(mid.Y, -CapsuleBody(kind) / 2f, CapsuleBody(kind) / 2f), 0f)
                : new Vector3(0f, 0.5f, 0f);
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{kind}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Round_surfaces_sit_on_their_shape_with_unit_normals(int level)
    {
        var (rings, slices) = PrimitiveMeshes.SphereLevels[level];
        foreach (var m in new[] { PrimitiveMeshes.Sphere(rings, slices), PrimitiveMeshes.Hemisphere(rings / 2, slices, true), PrimitiveMeshes.Hemisphere(rings / 2, slices, false) })
            for (int i = 0; i < m.Positions.Count; i++)
            {
                Assert.Equal(0.5f, m.Positions[i].Length(), 4);
                Assert.Equal(1f, m.Normals[i].Length(), 4);
                Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i]) > 0.49f, "a sphere's normal points straight out");
            }

        var cyl = PrimitiveMeshes.Cylinder(slices);
        for (int i = 0; i < cyl.Positions.Count; i++)
        {
            var p = cyl.Positions[i];
            Assert.InRange(p.Y, -1e-5f, 1f + 1e-5f);
            Assert.Equal(1f, cyl.Normals[i].Length(), 4);
            bool onCap = MathF.Abs(cyl.Normals[i].Y) > 0.99f;
            if (!onCap) Assert.Equal(0.5f, new Vector2(p.X, p.Z).Length(), 4);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Half_balls_meet_the_cylinder_of_their_level_without_a_step(int level)
    {
        // A capsule is a cylinder from −h/2 to h/2 with the upper half ball at +h/2 and the lower at −h/2:
        // the rims must be the same ring of points, or light would leak through the seam.
        var (rings, slices) = PrimitiveMeshes.SphereLevels[level];
        var upper = Rim(PrimitiveMeshes.Hemisphere(rings / 2, slices, true), 0f);
        var lower = Rim(PrimitiveMeshes.Hemisphere(rings / 2, slices, false), 0f);
        var cyl = PrimitiveMeshes.Cylinder(slices);
        var top = Rim(cyl, 1f, sideOnly: true);
        var bottom = Rim(cyl, 0f, sideOnly: true);
        Assert.Equal(slices, upper.Count);
        // The cylinder's rims are at 0 and 1 before it is moved down by half and stretched; compare around the axis.
        Assert.Equal(Around(upper), Around(top), Near);
        Assert.Equal(Around(lower), Around(bottom), Near);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 0.7f)]
    [InlineData(1, 2.4f)]
    [InlineData(2, 0.05f)]
    public void A_capsule_in_one_mesh_lies_where_its_side_and_half_balls_did(int level, float body)
    {
        // The side runs from −body/2 to body/2 at radius 0.5 with level normals; each end is half a ball of
        // radius 0.5 around its end of the side, its normals pointing straight out from that centre.
        var (rings, slices) = PrimitiveMeshes.SphereLevels[level];
        var m = PrimitiveMeshes.Capsule(rings / 2, slices, body);
        float half = body / 2f, top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            top = MathF.Max(top, p.Y); bottom = MathF.Min(bottom, p.Y);
            Assert.Equal(1f, n.Length(), 4);
            if (MathF.Abs(n.Y) < 1e-6f && MathF.Abs(p.Y) <= half + 1e-5f)
            {
                Assert.Equal(0.5f, new Vector2(p.X, p.Z).Length(), 4);
                continue;
            }
            var centre = new Vector3(0f, n.Y > 0f ? half : -half, 0f);
            Assert.Equal(0.5f, Vector3.Distance(p, centre), 4);
            Assert.True(Vector3.Distance(n * 0.5f, p - centre) < 1e-4f, $"vertex {i}: the normal does not point out of its end");
        }
        Assert.Equal(half + 0.5f, top, 4);
        Assert.Equal(-half - 0.5f, bottom, 4);
        // One side band (no caps) and two half balls, as the three parts had less their hidden caps.
        int parts = PrimitiveMeshes.Hemisphere(rings / 2, slices, true).TriangleCount * 2 + (body > 0f ? 2 * slices : 0);
        Assert.Equal(parts, m.TriangleCount);
    }

    [Theory]
    [InlineData(500f, 0)]
    [InlineData(75f, 0)]
    [InlineData(74.9f, 1)]
    [InlineData(22f, 1)]
    [InlineData(21.9f, 2)]
    [InlineData(0f, 2)]
    public void Detail_follows_the_size_on_screen(float pixels, int level) =>
        Assert.Equal(level, PrimitiveMeshes.LevelFor(pixels));

    [Fact]
    public void Coarser_levels_have_fewer_triangles()
    {
        int last = int.MaxValue;
        foreach (var (rings, slices) in PrimitiveMeshes.SphereLevels)
        {
            int n = PrimitiveMeshes.Sphere(rings, slices).TriangleCount;
            Assert.True(n < last);
            last = n;
        }
    }

    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 1e-4f, _ => 0);

    private static List<Vector2> Around(List<Vector3> ring) => ring.ConvertAll(p => new Vector2(p.X, p.Z));

    /// <summary>The points at height y, in order around the axis.</summary>
    private static List<Vector3> Rim(MeshData m, float y, bool sideOnly = false)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i < m.Positions.Count; i++)
        {
            var p = m.Positions[i];
            if (MathF.Abs(p.Y - y) > 1e-5f) continue;
            if (sideOnly && MathF.Abs(m.Normals[i].Y) > 0.99f) continue;
            if (new Vector2(p.X, p.Z).Length() < 0.49f) continue;
            if (!pts.Exists(q => Vector3.Distance(q, p) < 1e-5f)) pts.Add(p);
        }
        pts.Sort((a, b) => MathF.Atan2(a.Z, a.X).CompareTo(MathF.Atan2(b.Z, b.X)));
        return pts;
    }

    private static int[] Weld(MeshData m)
    {
        var map = new int[m.Positions.Count];
        var seen = new List<Vector3>();
        for (int i = 0; i < m.Positions.Count; i++)
        {
            int j = seen.FindIndex(q => Vector3.Distance(q, m.Positions[i]) < 1e-5f);
            if (j < 0) { j = seen.Count; seen.Add(m.Positions[i]); }
            map[i] = j;
        }
        return map;
    }
}
