/*
 * Assembles two viewing scenes entirely in code: one with two fighters face to face on a one-stage
 * arena, the other with the stock looks in rows. Build makes the camera, the animation and hit
 * tables, the arena and the fighters, then gives the fighters' rigs and the effects to a
 * FighterViewer, whose Step text reaches the caption through MoveCaption. BuildLooks has no viewer
 * and ties a name label to each fighter's transform instead. Both fill the AnimationManager before
 * building a fighter, so the tables are there when one is built.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Rig;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Scenes;

/// <summary>
/// A viewer for the fighters: two of them face to face at a stage as the fight places them, going through
/// every state of their animator — blows with hit sparks and reactions, steps, walk, a super power with its
/// charge and beam, victories — and a fall as a ragdoll. R drops the right one, T stands it up again.
/// </summary>
public static class FightersScene
{
    public const string Name = "Fighters";
    /// <summary>
    /// Passed to the arena and used to place the fighters, so the floor and the fighters agree on
    /// height and depth.
    /// </summary>
    public const float StageX = 0f, GroundY = 0f, FighterZ = 0f;

    internal static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        // From 4.6 units back, the 12 degree tilt lowers the line of sight by about 0.98, so it
        // meets the fighters' plane near height 0.77, about mid-body.
        camObj.transform.position = new Vector3(StageX, 1.75f, FighterZ - 4.6f);
        camObj.transform.localRotation = MathX.Euler(12f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 44f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.backgroundColor = Color.FromHex("#9CC3E6");

        var manager = new SceneObject("AnimationManager").AddComponent<AnimationManager>();
        manager.m_AnimationDatas = FighterTables.AnimationDatas();
        manager.m_HitDatas = FighterTables.HitDatas();

        var arena = ArenaBuilder.Build(null, stages: 1, groundY: GroundY, fighterZ: FighterZ);
        var env = arena.Root.AddComponent<EnvironmentManager>();
        env.m_RoadSide = arena.RoadSide;
        env.Cars = arena.Cars;
        env.CarPoints = arena.CarPoints;
        // The manager gets the cars and their points, but this flag keeps it from starting the
        // traffic by itself.
        env.StartTrafficOnStart = false;

        var fighters = new SceneObject("Fighters");
        var left = FighterBuilder.Build("Fighter_0", FighterLook.Stock(0), fighters.transform, groundY: GroundY);
        var right = FighterBuilder.Build("Fighter_1", FighterLook.Stock(3), fighters.transform, groundY: GroundY);
        // Half a unit either side of the stage leaves one unit between the two. Yaw 90 turns +Z to
        // +X and yaw -90 turns it to -X, so they look at each other.
        Place(left.transform, StageX - 0.5f, 90f);
        Place(right.transform, StageX + 0.5f, -90f);

        var viewer = new SceneObject("FighterViewer").AddComponent<FighterViewer>();
        viewer.Left = left.GetComponent<FighterRig>();
        viewer.Right = right.GetComponent<FighterRig>();
        viewer.StageX = StageX;
        viewer.SparkLeft = FightEffects.HitSpark("HitSpark_0", Color.FromHex("#FF8A2A"), viewer.transform);
        viewer.SparkRight = FightEffects.HitSpark("HitSpark_1", Color.FromHex("#3AA0FF"), viewer.transform);
        viewer.FireBall = FightEffects.FireBall(viewer.transform);
        viewer.Coins = FightEffects.Coins(viewer.transform);
        // The loop index is both the element number and the slot, so PowerTemplates needs at least
        // four slots.
        for (int e = 0; e < 4; e++) viewer.PowerTemplates[e] = FightEffects.ElementTemplate(e);
        // The caption takes a function, not a string: Step is read when the function is called, so
        // the words can follow the viewer from step to step.
        ShowcaseCaption.Build(Name, "R drops the right fighter, T stands it up", () => MoveCaption(viewer.Step));
    }

    /// <summary>What the viewer is showing, in words a visitor reads at a glance.</summary>
    public static string MoveCaption(string step) => step switch
    {
        "Idle" => "On guard",
        "Combo" => "Combo: punches, kicks, sparks, reactions",
        "Walk" => "Walk to the next stage",
        "Victory" => "Victory poses",
        "Ragdoll" => "Knock-out: the ragdoll fall",
        "SuperPower" => "Super power: charge, beam, hit",
        _ => step,
    };

    public const string LooksName = "FighterLooks";

    /// <summary>Every stock look side by side, facing the camera, on guard.</summary>
    internal static void BuildLooks(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0f, 2.1f, -7.4f);
        camObj.transform.localRotation = MathX.Euler(10f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 44f;
        cam.farClipPlane = 200f;
        // Only the animation table is set here; Build sets the hit table as well.
        new SceneObject("AnimationManager").AddComponent<AnimationManager>().m_AnimationDatas = FighterTables.AnimationDatas();
        ArenaBuilder.Build(null, stages: 1, groundY: GroundY, fighterZ: FighterZ);
        var labels = SceneObject.CreateUI("Look names");
        labels.AddComponent<Canvas>().sortingOrder = 10;
        int n = FighterLook.All.Length;
        for (int i = 0; i < n; i++)
        {
            // Two rows of three, the back row raised by the camera's tilt.
            int row = i / 3, col = i % 3;
            var f = FighterBuilder.Build(i, null);
            // The rows are shifted by a quarter unit in opposite directions, so the back fighters
            // show between the front ones. For example, look 0 stands at x -1.30 in the front row,
            // and look 4 at x 0.25, 1.5 units further back.
            f.transform.localPosition = new Vector3((col - 1) * 1.05f + (row == 0 ? -0.25f : 0.25f), GroundY, FighterZ + row * 1.5f);
            // Yaw 180 faces the camera. The outer columns get 165 and 195, which turns them
            // slightly inward.
            f.transform.localRotation = MathX.Euler(0f, 180f + (col - 1) * 15f, 0f);
            // The top-centre pivot makes the text hang below its point. The position can stay zero
            // because the WorldLabel added below is given the fighter to follow.
            var label = GameplayHud.Rect("Look " + FighterLook.All[i].Name, labels.transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 60f));
            ShellUi.Label(label, FighterLook.All[i].Name.ToUpperInvariant(), 44f, Color.White, TextAnchor.MiddleCenter, bold: true).outlineColor = new Color(0f, 0f, 0f, 0.7f);
            var follow = label.gameObject.AddComponent<WorldLabel>();
            follow.Target = f.transform;
            follow.Offset = new Vector3(0f, -0.05f, 0f);
        }
        ShowcaseCaption.Build(LooksName, "the six stock looks, named as the fights name them", () => "Fighter looks");
    }

    /// <summary>
    /// Sets local values, which equal world ones here because the parent is left at its default
    /// transform.
    /// </summary>
    private static void Place(Transform t, float x, float yaw)
    {
        t.localPosition = new Vector3(x, GroundY, FighterZ);
        t.localRotation = MathX.Euler(0f, yaw, 0f);
    }
}
