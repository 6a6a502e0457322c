using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Fight.Rig;

/// <summary>What the arena builder made: the road-side scenery, its cars and the road's two ends.</summary>
public sealed record Arena(SceneObject Root, Transform RoadSide, List<Transform> Cars, List<Transform> CarPoints, SceneObject SunObject);

/// <summary>
/// The fight's surroundings from primitive meshes: a long arena floor along X with a mat at each stage
/// centre, a road behind it with kerbs, lane marks and a few parked cars, scenery beyond, and the lights.
/// The fighters stand on the floor's top at <c>groundY</c>, around Z = <c>fighterZ</c>.
/// </summary>
public static class ArenaBuilder
{
    public const float StageSpacing = 5f;

    public static Arena Build(Transform? parent = null, int stages = 4, float groundY = 0f, float fighterZ = 0f)
    {
        var root = new SceneObject("Arena", parent);
        float firstX = -6f, lastX = StageSpacing * Math.Max(1, stages) + 6f;
        float midX = (firstX + lastX) * 0.5f, spanX = lastX - firstX + 30f;

        // Floor: one long slab; its top is the ground.
        var floor = Part(root.transform, "Floor", PrimitiveMesh.Cube, "#C9B79C", new Vector3(spanX, 0.4f, 9f), new Vector3(midX, groundY - 0.2f, fighterZ + 1.5f));
        floor.material!.specular = 0.05f;
        // What a fallen fighter lands on: one static box under the whole floor and the ground in front.
        var ground = new SceneObject("Ground", root.transform);
        ground.transform.localPosition = new Vector3(midX, groundY - 0.5f, fighterZ - 10f);
        ground.AddComponent<BoxCollider>().size = new Vector3(spanX, 1f, 40f);
        Part(root.transform, "FloorFront", PrimitiveMesh.Cube, "#B3A185", new Vector3(spanX, 0.4f, 40f), new Vector3(midX, groundY - 0.22f, fighterZ - 22f)).material!.specular = 0.02f;
        for (int s = 0; s <= stages; s++)
        {
            float x = s * StageSpacing;
            // Thin, so the fighters' soft shadows (just above the ground) still show on them.
            var mat = Part(root.transform, $"Mat_{s}", PrimitiveMesh.Cube, "#B0302A", new Vector3(3.2f, 0.008f, 2.2f), new Vector3(x, groundY, fighterZ));
            mat.material!.specular = 0.1f;
            Part(root.transform, $"MatInner_{s}", PrimitiveMesh.Cube, "#2E5EAA", new Vector3(2.8f, 0.01f, 1.8f), new Vector3(x, groundY, fighterZ)).material!.specular = 0.1f;
            Part(root.transform, $"MatLine_{s}", PrimitiveMesh.Cube, "#F2F2F2", new Vector3(0.05f, 0.012f, 1.8f), new Vector3(x, groundY, fighterZ));
        }

        // Road behind the arena, parallel to it.
        var roadSide = new SceneObject("RoadSide", root.transform);
        float roadZ = fighterZ + 5.2f;
        Part(roadSide.transform, "Kerb", PrimitiveMesh.Cube, "#9A9A9A", new Vector3(spanX, 0.12f, 0.35f), new Vector3(midX, groundY + 0.03f, roadZ - 1.9f));
        Part(roadSide.transform, "Road", PrimitiveMesh.Cube, "#3A3D42", new Vector3(spanX, 0.1f, 3.4f), new Vector3(midX, groundY - 0.03f, roadZ)).material!.specular = 0.05f;
        Part(roadSide.transform, "KerbFar", PrimitiveMesh.Cube, "#9A9A9A", new Vector3(spanX, 0.12f, 0.35f), new Vector3(midX, groundY + 0.03f, roadZ + 1.9f));
        for (float x = firstX - 14f; x < lastX + 14f; x += 2.4f)
            Part(roadSide.transform, "Dash", PrimitiveMesh.Cube, "#E8E2C8", new Vector3(1.1f, 0.105f, 0.1f), new Vector3(x, groundY - 0.028f, roadZ), unlit: false);
        Part(roadSide.transform, "Verge", PrimitiveMesh.Cube, "#6E9E4E", new Vector3(spanX, 0.3f, 30f), new Vector3(midX, groundY - 0.16f, roadZ + 17f)).material!.specular = 0f;

        // Scenery beyond the road: trees, lamps and blocky buildings.
        var rng = new Random(7);
        for (float x = firstX - 10f; x < lastX + 10f; x += 3.3f)
        {
            float tx = x + (float)rng.NextDouble() * 1.2f;
            Part(roadSide.transform, "Trunk", PrimitiveMesh.Cylinder, "#6B4A2B", new Vector3(0.16f, 0.9f, 0.16f), new Vector3(tx, groundY + 0.45f, roadZ + 3.1f));
            float r = 0.9f + (float)rng.NextDouble() * 0.5f;
            Part(roadSide.transform, "Crown", PrimitiveMesh.Sphere, rng.Next(2) == 0 ? "#3F7F3A" : "#4F8F3F", new Vector3(r, r * 1.1f, r), new Vector3(tx, groundY + 1.25f + r * 0.3f, roadZ + 3.1f));
        }
        for (float x = firstX - 8f; x < lastX + 8f; x += 6f)
        {
            Part(roadSide.transform, "Lamp", PrimitiveMesh.Cylinder, "#5A5F66", new Vector3(0.07f, 2.6f, 0.07f), new Vector3(x, groundY + 1.3f, roadZ - 2.2f));
            Part(roadSide.transform, "LampHead", PrimitiveMesh.Cube, "#FFF4C8", new Vector3(0.35f, 0.08f, 0.18f), new Vector3(x, groundY + 2.6f, roadZ - 2.1f), unlit: true);
        }
        string[] walls = { "#D9CBB4", "#C7D3DD", "#E3B9A0", "#BFC9B0", "#D6D0E4" };
        for (float x = firstX - 16f; x < lastX + 16f;)
        {
            float w = 3f + (float)rng.NextDouble() * 3f, h = 3f + (float)rng.NextDouble() * 5f;
            var wall = walls[rng.Next(walls.Length)];
            Part(roadSide.transform, "Building", PrimitiveMesh.Cube, wall, new Vector3(w, h, 4f), new Vector3(x + w * 0.5f, groundY + h * 0.5f, roadZ + 8.5f));
            for (float wy = 1.2f; wy < h - 0.6f; wy += 1.3f)
                for (float wx = 0.7f; wx < w - 0.4f; wx += 1.1f)
                    Part(roadSide.transform, "Window", PrimitiveMesh.Cube, "#5C7FA3", new Vector3(0.55f, 0.6f, 0.05f), new Vector3(x + wx, groundY + wy, roadZ + 6.48f));
            x += w + 0.4f + (float)rng.NextDouble();
        }

        // Cars on the near lane, and the road's two ends.
        var cars = new List<Transform>();
        string[] paints = { "#D7263D", "#1B998B", "#F4D35E", "#2E86AB", "#F5F5F5" };
        for (int i = 0; i < paints.Length; i++)
        {
            var car = Car(roadSide.transform, $"Car_{i}", paints[i]);
            float lane = i % 2 == 0 ? roadZ - 0.8f : roadZ + 0.8f;
            car.localPosition = new Vector3(firstX + 2f + i * (lastX - firstX) / paints.Length, groundY + 0.02f, lane);
            car.localRotation = MathX.Euler(0f, i % 2 == 0 ? 90f : -90f, 0f);
            cars.Add(car);
        }
        var points = new List<Transform>();
        for (int e = 0; e < 2; e++)
        {
            var p = new SceneObject($"CarPoint_{e}", roadSide.transform);
            p.transform.localPosition = new Vector3(e == 0 ? firstX - 14f : lastX + 14f, groundY + 0.02f, roadZ - 0.8f);
            points.Add(p.transform);
        }

        // Lights: a warm sun from above, behind the camera's left shoulder, and a cool sky fill.
        var sun = new SceneObject("Sun", root.transform);
        sun.transform.localRotation = MathX.Euler(50f, 30f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional;
        l.color = new Color(1f, 0.95f, 0.86f);
        l.intensity = 0.95f;
        var sky = new SceneObject("SkyLight", root.transform);
        var a = sky.AddComponent<Light>();
        a.type = LightType.Ambient;
        a.color = new Color(0.46f, 0.5f, 0.58f);
        return new Arena(root, roadSide.transform, cars, points, sun);
    }

    /// <summary>A small car facing +Z: body, cabin with dark windows, four wheels. About 1.9 long.</summary>
    public static Transform Car(Transform parent, string name, string paint)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<CarMovement>();
        var t = o.transform;
        Part(t, "Body", PrimitiveMesh.Cube, paint, new Vector3(0.85f, 0.32f, 1.9f), new Vector3(0f, 0.3f, 0f)).material!.specular = 0.6f;
        Part(t, "Cabin", PrimitiveMesh.Cube, paint, new Vector3(0.76f, 0.3f, 0.95f), new Vector3(0f, 0.6f, -0.1f)).material!.specular = 0.6f;
        Part(t, "Glass", PrimitiveMesh.Cube, "#22303C", new Vector3(0.78f, 0.22f, 0.8f), new Vector3(0f, 0.61f, -0.1f)).material!.specular = 0.9f;
        Part(t, "Lights", PrimitiveMesh.Cube, "#FFF2B0", new Vector3(0.7f, 0.07f, 0.02f), new Vector3(0f, 0.36f, 0.95f), unlit: true);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.4f : 0.4f, z = i < 2 ? 0.6f : -0.6f;
            var w = Part(t, "Wheel", PrimitiveMesh.Cylinder, "#1C1C1C", new Vector3(0.34f, 0.14f, 0.34f), new Vector3(x, 0.17f, z));
            w.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        }
        return t;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveMesh mesh, string hex, Vector3 size, Vector3 position, bool unlit = false)
    {
        var r = parent.gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(Color.FromHex(hex), unlit);
        r.size = size;
        r.offset = position;
        return r;
    }
}
