/*
 * Builds the fight's street from primitive meshes and sets up the fighters that stand on it.
 * BuildLights, BuildStreet and Fighter don't call one another; they share the constants, which
 * keep fighters, lanes and scenery in matching places along X and Z. BuildStreet hangs the
 * scenery, the car points and the cars under one root and gives them to the EnvironmentManager it
 * returns. Fighter joins a built body to a PlayerController and fills that from the level's entry.
 * Nearly every visible piece goes through M for its material and Mesh for its object.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Fight.Rig;

namespace Chainfist.Game.Scenes;

/// <summary>The street the fights happen on: ground, pavement, road with its traffic, buildings, trees, lights.</summary>
internal static class GameplayArena
{
    /// <summary>
    /// Inside the visible ground slab, which runs from z -4 to 4.
    /// </summary>
    public const float FighterZ = 1f;
    /// <summary>
    /// The depths of the two car points. Each is 1.15 from the lane line at z 6.75, so they fall on
    /// opposite sides of the road.
    /// </summary>
    public const float RoadNearZ = 5.6f, RoadFarZ = 7.9f;
    public const float StreetStartX = -18f, StreetEndX = 36f;

    private static Material M(string hex, float specular = 0.15f) => new(Color.FromHex(hex)) { specular = specular };

    /// <summary>
    /// The size goes to the renderer and the transform's scale is left alone, so children such as
    /// windows and wheels can be placed in plain units without being stretched. No collider is
    /// added, so a piece made here is only visual unless the caller adds one.
    /// </summary>
    private static MeshRenderer Mesh(Transform parent, string name, PrimitiveMesh mesh, Material mat, Vector3 pos, Vector3 size, Quaternion? rot = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = pos;
        if (rot != null) o.transform.localRotation = rot.Value;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = mat; r.size = size;
        return r;
    }

    /// <summary>
    /// A warm directional sun with a bluish ambient light at about half its strength, which keeps
    /// faces turned from the sun from going dark. The ambient light has no direction, so its
    /// rotation is left alone.
    /// </summary>
    public static void BuildLights()
    {
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathX.Euler(52f, -35f, 0f);
        var l = sun.AddComponent<Light>();
        l.type = LightType.Directional; l.color = Color.FromHex("#FFF4E0"); l.intensity = 1.05f;
        var amb = new SceneObject("Ambient").AddComponent<Light>();
        amb.type = LightType.Ambient; amb.color = Color.FromHex("#9DB4D8"); amb.intensity = 0.55f;
    }

    /// <summary>Builds the scenery and the road's cars; returns the traffic manager.</summary>
    public static EnvironmentManager BuildStreet()
    {
        var root = new SceneObject("RoadSide").transform;
        // With the present constants the slabs are 74 long and centred on x 9, from -28 to 46.
        // That is 10 units past the street at both ends, so the cars' end points still lie over
        // the road.
        float len = StreetEndX - StreetStartX + 20f, mid = (StreetStartX + StreetEndX) * 0.5f;

        // The ground the fighters stand and fall on.
        var ground = Mesh(root, "Ground", PrimitiveMesh.Cube, M("#8F8A80"), new Vector3(mid, -0.5f, 0f), new Vector3(len, 1f, 8f));
        var box = ground.gameObject.AddComponent<BoxCollider>();
        // The collider is 30 deep while the visible slab is 8, with the same top at y 0. A body
        // that falls or slides past the slab's edge still lands, since the kerb, road and far
        // pavement have no colliders of their own.
        box.size = new Vector3(len, 1f, 30f);
        // Paving joints give the eye a sense of distance when the camera moves.
        for (float x = StreetStartX; x <= StreetEndX; x += 2f)
            Mesh(root, "Joint", PrimitiveMesh.Cube, M("#7C776E"), new Vector3(x, 0.002f, 0f), new Vector3(0.04f, 0.004f, 8f));
        Mesh(root, "Kerb", PrimitiveMesh.Cube, M("#C9C4B8"), new Vector3(mid, 0.06f, 4.15f), new Vector3(len, 0.12f, 0.3f));
        // The top is at 0.05. The near edge starts under the kerb at z 4.15 and the far one, at
        // 9.35, runs just under the far pavement, so no gap shows between them.
        Mesh(root, "Road", PrimitiveMesh.Cube, M("#3A3D44", 0.05f), new Vector3(mid, -0.45f, 6.75f), new Vector3(len, 1f, 5.2f));
        // Dashes of 1.4 every 3 units. They are centred at 0.055 with a thickness of 0.01, so they
        // rest on the road's top instead of sharing its surface and flickering.
        for (float x = StreetStartX; x <= StreetEndX; x += 3f)
            Mesh(root, "Lane", PrimitiveMesh.Cube, new Material(Color.FromHex("#EDE7D0"), unlit: true), new Vector3(x, 0.055f, 6.75f), new Vector3(1.4f, 0.01f, 0.12f));
        Mesh(root, "FarPavement", PrimitiveMesh.Cube, M("#A39E93"), new Vector3(mid, -0.4f, 10.6f), new Vector3(len, 1f, 2.6f));

        // A row of buildings across the road.
        string[] walls = { "#C76B4A", "#D9B26F", "#7C9CB4", "#B7A58F", "#8E6F9E", "#6F9E87", "#D98E5F" };
        // The fixed seed gives the same row of buildings on each run. An extra draw inside the
        // loop would change the sizes of the buildings after it.
        var rng = new Random(7);
        float bx = StreetStartX - 6f;
        int n = 0;
        // Starts 6 units before the street and goes on until a plot begins at or beyond 8 units
        // past its end, so the row also fills the view at both ends.
        while (bx < StreetEndX + 8f)
        {
            float w = 3.2f + (float)rng.NextDouble() * 2.6f;
            float h = 4f + (float)rng.NextDouble() * 6f;
            var wall = M(walls[n % walls.Length]);
            // The wall is 0.2 narrower than its plot, which leaves a gap between neighbours, and
            // its base is sunk 0.1 below zero so that no slit shows under it.
            var b = Mesh(root, "Building" + n, PrimitiveMesh.Cube, wall, new Vector3(bx + w * 0.5f, h * 0.5f - 0.1f, 14f), new Vector3(w - 0.2f, h, 5f));
            var glass = new Material(Color.FromHex("#2C3E55")) { specular = 0.7f };
            // The window rows are counted from the building's base, then h / 2 is taken off
            // because a child's position is measured from the wall's centre. For h 6 and w 4 the
            // rows are at 1.4, 2.9 and 4.4 and the columns at -1.2, -0.1 and 1.0, nine windows in
            // all. At z -2.51 the panes lie just in front of the wall's face at -2.5.
            for (float wy = 1.4f; wy < h - 0.8f; wy += 1.5f)
                for (float wx = -w * 0.5f + 0.8f; wx < w * 0.5f - 0.5f; wx += 1.1f)
                    Mesh(b.transform, "Window", PrimitiveMesh.Cube, glass, new Vector3(wx, wy - h * 0.5f, -2.51f), new Vector3(0.6f, 0.8f, 0.02f));
            // As wide as the whole plot, so it overhangs the narrower wall by 0.1 at each side and
            // meets the next roof.
            Mesh(b.transform, "Roof", PrimitiveMesh.Cube, M("#4A4A4A"), new Vector3(0f, h * 0.5f, 0f), new Vector3(w, 0.2f, 5.2f));
            bx += w;
            n++;
        }

        // Trees and lamps along the kerb.
        var bark = M("#6B4A2B");
        var leaves = M("#3E8E41");
        var pole = M("#3B3F47", 0.5f);
        // Trees stand 4.5 apart with a lamp halfway between, on the fighters' side of the kerb.
        // The three materials above are made once and shared by every tree and lamp pole.
        for (float x = StreetStartX + 1f; x <= StreetEndX; x += 4.5f)
        {
            var tree = new SceneObject("Tree", root);
            tree.transform.localPosition = new Vector3(x, 0f, 3.6f);
            Mesh(tree.transform, "Trunk", PrimitiveMesh.Cylinder, bark, new Vector3(0f, 0.7f, 0f), new Vector3(0.18f, 1.4f, 0.18f));
            Mesh(tree.transform, "Crown", PrimitiveMesh.Sphere, leaves, new Vector3(0f, 1.8f, 0f), new Vector3(1.3f, 1.2f, 1.3f));
            Mesh(tree.transform, "Crown2", PrimitiveMesh.Sphere, leaves, new Vector3(0.3f, 2.3f, 0.1f), new Vector3(0.8f, 0.8f, 0.8f));
            var lamp = new SceneObject("Lamp", root);
            lamp.transform.localPosition = new Vector3(x + 2.25f, 0f, 3.8f);
            Mesh(lamp.transform, "Pole", PrimitiveMesh.Cylinder, pole, new Vector3(0f, 1.4f, 0f), new Vector3(0.08f, 2.8f, 0.08f));
            // Unlit, so it looks bright whatever the sun does; it carries no Light and brightens
            // nothing around it.
            Mesh(lamp.transform, "Head", PrimitiveMesh.Sphere, new Material(Color.FromHex("#FFF3C4"), unlit: true), new Vector3(0f, 2.85f, 0f), new Vector3(0.25f, 0.2f, 0.25f));
        }

        var envObj = new SceneObject("EnvironmentManager");
        var env = envObj.AddComponent<EnvironmentManager>();
        env.m_RoadSide = root;
        var endA = new SceneObject("CarPoint0", root);
        // Both points lie 4 units beyond the street's ends, at x -22 and 40, so a car's run begins
        // and ends outside the fights' stretch.
        endA.transform.localPosition = new Vector3(StreetStartX - 4f, 0f, RoadNearZ);
        var endB = new SceneObject("CarPoint1", root);
        endB.transform.localPosition = new Vector3(StreetEndX + 4f, 0f, RoadFarZ);
        // The order matters to code that reads the points by index: 0 is the near lane at the
        // street's start, 1 the far lane at its end.
        env.CarPoints.Add(endA.transform);
        env.CarPoints.Add(endB.transform);
        string[] paints = { "#E63946", "#F4D35E", "#2A9D8F", "#457B9D" };
        for (int i = 0; i < paints.Length; i++) env.Cars.Add(Car(root, "Car" + i, paints[i], i));
        return env;
    }

    // A car facing +Z: body, cabin, four wheels and lights.
    private static Transform Car(Transform parent, string name, string paint, int index)
    {
        var car = new SceneObject(name, parent);
        // Cars queue beyond the start, at x -22, -25, -28 and -31. Unrotated, they face +Z and are
        // 1.7 wide along X, so a spacing of 3 keeps them apart.
        car.transform.localPosition = new Vector3(StreetStartX - 4f - index * 3f, 0f, RoadNearZ);
        car.AddComponent<CarMovement>();
        var body = new Material(Color.FromHex(paint)) { specular = 0.6f };
        // Odd indexes become vans: a longer body and a tall cabin in the body's paint. Even ones
        // are cars with a dark, glassy cabin and a separate painted roof.
        bool van = index % 2 == 1;
        Mesh(car.transform, "Body", PrimitiveMesh.Cube, body, new Vector3(0f, 0.48f, 0f), new Vector3(1.7f, 0.5f, van ? 4.0f : 3.6f));
        Mesh(car.transform, "Cabin", PrimitiveMesh.Cube, van ? body : M("#1F2A38", 0.8f), new Vector3(0f, van ? 1.05f : 0.95f, van ? -0.2f : -0.2f), new Vector3(1.55f, van ? 0.7f : 0.5f, van ? 3.2f : 2.0f));
        if (!van) Mesh(car.transform, "Roof", PrimitiveMesh.Cube, body, new Vector3(0f, 1.22f, -0.2f), new Vector3(1.5f, 0.06f, 1.9f));
        var tyre = M("#111111");
        // The cylinder stands along Y, so a quarter turn about Z lays it along X as a wheel. Its
        // centre height of 0.32 is half its 0.64 diameter, which puts the tyre's lowest point at
        // the car's own origin height.
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (x, z) in new[] { (-0.8f, 1.2f), (0.8f, 1.2f), (-0.8f, -1.2f), (0.8f, -1.2f) })
            Mesh(car.transform, "Wheel", PrimitiveMesh.Cylinder, tyre, new Vector3(x, 0.32f, z), new Vector3(0.64f, 0.22f, 0.64f), axle);
        var lamp = new Material(Color.FromHex("#FFF6D5"), unlit: true);
        var rear = new Material(Color.FromHex("#FF3B30"), unlit: true);
        // Half the body length, 4.0 for a van and 3.6 for a car, so lamps sit on the front face
        // and rear lights at the negative. Change it together with the body's size.
        float front = van ? 2.0f : 1.8f;
        Mesh(car.transform, "LampL", PrimitiveMesh.Cube, lamp, new Vector3(-0.6f, 0.55f, front), new Vector3(0.3f, 0.14f, 0.04f));
        Mesh(car.transform, "LampR", PrimitiveMesh.Cube, lamp, new Vector3(0.6f, 0.55f, front), new Vector3(0.3f, 0.14f, 0.04f));
        Mesh(car.transform, "RearL", PrimitiveMesh.Cube, rear, new Vector3(-0.6f, 0.55f, -front), new Vector3(0.3f, 0.14f, 0.04f));
        Mesh(car.transform, "RearR", PrimitiveMesh.Cube, rear, new Vector3(0.6f, 0.55f, -front), new Vector3(0.3f, 0.14f, 0.04f));
        return car.transform;
    }

    /// <summary>A fighter of the scene with its authored numbers; enemies start hidden until their level is played.</summary>
    public static PlayerController Fighter(Transform parent, string objectName, FighterEntry entry, bool isEnemy, float x)
    {
        var look = FighterLook.Stock(entry.Look);
        var root = FighterBuilder.Build(objectName, look, parent, null, 0f);
        root.transform.localPosition = new Vector3(x, 0f, FighterZ);
        // The player looks along +X and the enemy along -X, so they face each other when the enemy
        // stands at the larger x.
        root.transform.localRotation = MathX.Euler(0f, isEnemy ? -90f : 90f, 0f);
        // FighterBuilder has to have added the rig, with its ragdoll and power collider already
        // set, because both are taken from it below.
        var rig = root.GetComponent<FighterRig>()!;
        var pc = root.AddComponent<PlayerController>();
        pc.IsEnemy = isEnemy;
        pc.PlayerName = entry.Name;
        pc.PlayerHealth = entry.Health;
        pc.OpponentDamage = entry.Damage;
        pc.OpponentPowerDamage = entry.PowerDamage;
        pc.PowerType = entry.Power;
        pc.m_RagdollTransform = rig.m_RagdollTransform;
        pc.m_PowerHitCollider = rig.m_PowerHitCollider;
        // The shirt's colour stands for the outfit; a look without a shirt falls back to its
        // trunks.
        root.AddComponent<FighterOutfit>().Colour = look.Shirt ?? look.Trunks;
        return pc;
    }
}
