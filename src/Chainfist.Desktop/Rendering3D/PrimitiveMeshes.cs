using System.Numerics;
using Raylib_cs;

namespace Chainfist.Desktop.Rendering3D;

/// <summary>Positions, normals and indices of one primitive, before it goes to the GPU.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<ushort> Indices = new();

    public int TriangleCount => Indices.Count / 3;

    public ushort Add(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(n);
        return (ushort)(Positions.Count - 1);
    }

    public void Tri(int a, int b, int c)
    {
        Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
    }

    /// <summary>An indexed raylib mesh of this data, uploaded.</summary>
    public unsafe Mesh Upload()
    {
        var m = new Mesh(Positions.Count, TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        for (int i = 0; i < Positions.Count; i++)
        {
            m.Vertices[i * 3] = Positions[i].X; m.Vertices[i * 3 + 1] = Positions[i].Y; m.Vertices[i * 3 + 2] = Positions[i].Z;
            m.Normals[i * 3] = Normals[i].X; m.Normals[i * 3 + 1] = Normals[i].Y; m.Normals[i * 3 + 2] = Normals[i].Z;
        }
        for (int i = 0; i < Indices.Count; i++) m.Indices[i] = Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>
/// The round primitives, built with as few triangles as their look needs. A software rasteriser pays for
/// every triangle, seen large or small, so the straight sides get one band and the round ones come in
/// several levels of detail, picked by how big they show on screen. Triangles wind counter-clockwise seen
/// from outside (raylib's front face).
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>Rings (pole to pole) and slices (around) of each level of detail, finest first.</summary>
    public static readonly (int Rings, int Slices)[] SphereLevels = { (14, 18), (10, 14), (6, 10) };

    /// <summary>Radius on screen, in pixels, from which a level is used: at or above the first, the finest.</summary>
    public static readonly float[] LevelFromPixels = { 75f, 22f };

    /// <summary>The level of detail for a round mesh whose bounding radius shows this many pixels wide.</summary>
    public static int LevelFor(float radiusPixels)
    {
        for (int i = 0; i < LevelFromPixels.Length; i++)
            if (radiusPixels >= LevelFromPixels[i]) return i;
        return LevelFromPixels.Length;
    }

    /// <summary>A sphere of radius 0.5 around the origin.</summary>
    public static MeshData Sphere(int rings, int slices) => Dome(rings, slices, 0f, MathF.PI);

    /// <summary>Half a sphere of radius 0.5: the upper one bulges towards +Y, the lower towards −Y; the cut is at Y = 0.</summary>
    public static MeshData Hemisphere(int rings, int slices, bool upper) =>
        upper ? Dome(rings, slices, 0f, MathF.PI / 2f) : Dome(rings, slices, MathF.PI / 2f, MathF.PI);

    /// <summary>Rings of a sphere of radius 0.5 between two polar angles (0 = +Y); a pole at either end is one vertex.</summary>
    private static MeshData Dome(int rings, int slices, float fromAngle, float toAngle)
    {
        var d = new MeshData();
        var rows = new List<(int Start, bool Pole)>(rings + 1);
        for (int r = 0; r <= rings; r++)
        {
            float theta = fromAngle + (toAngle - fromAngle) * r / rings;
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            if (ring < 1e-5f)
            {
                rows.Add((d.Add(new Vector3(0f, 0.5f * MathF.Sign(y), 0f), new Vector3(0f, MathF.Sign(y), 0f)), true));
                continue;
            }
            rows.Add((d.Positions.Count, false));
            for (int s = 0; s < slices; s++)
            {
                float phi = MathF.Tau * s / slices;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                d.Add(n * 0.5f, n);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            var (a, aPole) = rows[r];
            var (b, bPole) = rows[r + 1];
            for (int s = 0; s < slices; s++)
            {
                int s1 = (s + 1) % slices;
                if (aPole) d.Tri(a, b + s, b + s1);
                else if (bPole) d.Tri(a + s, a + s1, b);
                else
                {
                    d.Tri(a + s, b + s1, b + s);
                    d.Tri(a + s, a + s1, b + s1);
                }
            }
        }
        FixWinding(d);
        return d;
    }

    /// <summary>
    /// A capsule one unit across: a side <paramref name="body"/> long around the origin with half a ball of
    /// radius 0.5 on each end, as the three parts would be placed, in one mesh. The side has no caps: the ends
    /// cover them.
    /// </summary>
    public static MeshData Capsule(int halfRings, int slices, float body)
    {
        var d = new MeshData();
        float half = body * 0.5f;
        if (body > 0f)
        {
            var side = Lathe(slices, 0.5f, 0.5f, caps: false);
            Append(d, side, new Vector3(0f, -half, 0f), body);
        }
        Append(d, Hemisphere(halfRings, slices, upper: true), new Vector3(0f, half, 0f), 1f);
        Append(d, Hemisphere(halfRings, slices, upper: false), new Vector3(0f, -half, 0f), 1f);
        return d;
    }

    /// <summary>Another mesh's triangles added to this one, stretched along Y by <paramref name="stretchY"/> and moved.</summary>
    private static void Append(MeshData into, MeshData part, Vector3 move, float stretchY)
    {
        int start = into.Positions.Count;
        for (int i = 0; i < part.Positions.Count; i++)
        {
            var p = part.Positions[i];
            into.Add(new Vector3(p.X, p.Y * stretchY, p.Z) + move, part.Normals[i]);
        }
        for (int i = 0; i < part.Indices.Count; i += 3)
            into.Tri(start + part.Indices[i], start + part.Indices[i + 1], start + part.Indices[i + 2]);
    }

    /// <summary>A cylinder of radius 0.5 from Y = 0 to Y = 1, with flat caps.</summary>
    public static MeshData Cylinder(int slices) => Lathe(slices, 0.5f, 0.5f);

    /// <summary>A cone of base radius 0.5 at Y = 0 and its tip at Y = 1.</summary>
    public static MeshData Cone(int slices) => Lathe(slices, 0.5f, 0f);

    private static MeshData Lathe(int slices, float bottomRadius, float topRadius, bool caps = true)
    {
        var d = new MeshData();
        // The side's normal leans up as the radius shrinks towards the top.
        float slope = bottomRadius - topRadius;
        int side = d.Positions.Count;
        for (int s = 0; s < slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0f, slope, 0f));
            d.Add(dir * bottomRadius, n);
            d.Add(dir * topRadius + Vector3.UnitY, n);
        }
        for (int s = 0; s < slices; s++)
        {
            int s1 = (s + 1) % slices;
            int b0 = side + 2 * s, t0 = b0 + 1, b1 = side + 2 * s1, t1 = b1 + 1;
            d.Tri(b0, t0, t1);
            d.Tri(b0, t1, b1);
        }
        if (caps)
        {
            Cap(d, slices, 0f, bottomRadius, -Vector3.UnitY);
            if (topRadius > 0f) Cap(d, slices, 1f, topRadius, Vector3.UnitY);
        }
        FixWinding(d);
        return d;
    }

    private static void Cap(MeshData d, int slices, float y, float radius, Vector3 normal)
    {
        int centre = d.Add(new Vector3(0f, y, 0f), normal);
        int rim = d.Positions.Count;
        for (int s = 0; s < slices; s++)
        {
            float phi = MathF.Tau * s / slices;
            d.Add(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal);
        }
        for (int s = 0; s < slices; s++) d.Tri(centre, rim + s, rim + (s + 1) % slices);
    }

    /// <summary>Turns every triangle to face the way its vertex normals point, so the builders above need not get it right by hand.</summary>
    private static void FixWinding(MeshData d)
    {
        var idx = d.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = d.Positions[idx[i]]; var b = d.Positions[idx[i + 1]]; var c = d.Positions[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var n = d.Normals[idx[i]] + d.Normals[idx[i + 1]] + d.Normals[idx[i + 2]];
            if (Vector3.Dot(face, n) < 0f) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
    }
}
