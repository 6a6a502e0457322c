using System.Numerics;
using Raylib_cs;

namespace Chainfist.Desktop.Rendering3D;

/// <summary>
/// raylib's generated spheres, cylinders and cones come with three vertices per triangle. Software GL shades
/// every vertex it is given, so those meshes cost several times what they need. Welding corners that share
/// position, normal and texture coordinate into one indexed vertex draws the very same triangles.
/// </summary>
internal static class MeshWeld
{
    public static unsafe Mesh Weld(Mesh src)
    {
        if (src.Indices != null || src.VertexCount == 0 || src.Vertices == null) return src;
        int n = src.VertexCount;
        var map = new Dictionary<(Vector3, Vector3, Vector2), ushort>(n);
        var order = new List<int>(n);
        var indices = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            var p = new Vector3(src.Vertices[i * 3], src.Vertices[i * 3 + 1], src.Vertices[i * 3 + 2]);
            var nn = src.Normals != null ? new Vector3(src.Normals[i * 3], src.Normals[i * 3 + 1], src.Normals[i * 3 + 2]) : Vector3.Zero;
            var uv = src.TexCoords != null ? new Vector2(src.TexCoords[i * 2], src.TexCoords[i * 2 + 1]) : Vector2.Zero;
            var key = (p, nn, uv);
            if (!map.TryGetValue(key, out var idx))
            {
                if (order.Count >= ushort.MaxValue) return src; // too big to index with 16 bits: keep it as it is
                idx = (ushort)order.Count;
                map[key] = idx;
                order.Add(i);
            }
            indices[i] = idx;
        }
        int m = order.Count;
        var dst = new Mesh(m, n / 3);
        dst.AllocVertices();
        if (src.Normals != null) dst.AllocNormals();
        if (src.TexCoords != null) dst.AllocTexCoords();
        dst.AllocIndices();
        for (int k = 0; k < m; k++)
        {
            int i = order[k];
            for (int c = 0; c < 3; c++) dst.Vertices[k * 3 + c] = src.Vertices[i * 3 + c];
            if (src.Normals != null) for (int c = 0; c < 3; c++) dst.Normals[k * 3 + c] = src.Normals[i * 3 + c];
            if (src.TexCoords != null) for (int c = 0; c < 2; c++) dst.TexCoords[k * 2 + c] = src.TexCoords[i * 2 + c];
        }
        for (int i = 0; i < n; i++) dst.Indices[i] = indices[i];
        Raylib.UploadMesh(ref dst, false);
        Raylib.UnloadMesh(src);
        return dst;
    }
}
